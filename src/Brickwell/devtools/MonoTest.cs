using Engine;
using MainProject;
using OrinFramework;

namespace Brickwell;

/// <summary>
/// The plugin and server test panel (<c>--scene plugin-test</c>): a button for every plugin operation
/// (<see cref="Click"/>) and for every server request (<see cref="Request"/>), the app's version, channel and player
/// id, and a message dialog that collects every server outcome and login until it is closed. As it opens it starts
/// the game's services again, so the server client's start-up requests go out at once and show in the dialog.
/// </summary>
public sealed class MonoTest : Component
{
    /// <summary>What a login shows before its id. The "\n" in it is a backslash and an n, not a line break.</summary>
    public const string LoginMessage = "登录微信成功\\n openId:";

    /// <summary>Not read.</summary>
    public Dictionary<string, string> dictionary = new();

    public Text versionLabel = null!;
    public Text channelLabel = null!;
    public Text pidLabel = null!;
    public TestMessageDialog dialog = null!;

    private string _openId = "";

    /// <summary>The id of the last login.</summary>
    public string OpenId => _openId;

    /// <summary>The same initialisations as the start of the process, in the same order, on the same services.</summary>
    protected override void Awake() => AppInit.StartAgain();

    protected override void OnEnable()
    {
        PlatformEvent.loginEvent += OnLogin;
        TovServerManager.requestCallback += ShowMsg;
    }

    protected override void OnDisable()
    {
        PlatformEvent.loginEvent = Listeners.Without(PlatformEvent.loginEvent, OnLogin);
        TovServerManager.requestCallback = Listeners.Without(TovServerManager.requestCallback, ShowMsg);
    }

    protected override void Start()
    {
        versionLabel.text = App.Version;
        channelLabel.text = PlatformDataHelper.GetChannel();
        PlatformManager.Instance.SetData(UDataKey.kRealName, 1);
        PlatformManager.Instance.SetData(UDataKey.kNativePress, 2);
    }

    // The platform may send new data at any time (a login, the plugin's update): the id follows it.
    protected override void Update() => pidLabel.text = PlatformDataHelper.GetPid();

    /// <summary>A plugin button; a value without one does nothing.</summary>
    public void Click(int type)
    {
        var ads = AdManager.Instance;
        var platform = PlatformManager.Instance;
        switch (type)
        {
            case 0: ads.ShowBanner(false); break;
            case 1: ads.HideBanner(); break;
            case 2: ads.ShowVideo("None", null); break;
            case 3: ads.ShowInterstitial(""); break;
            case 4: ads.ShowVideoInterstitial(""); break;
            case 5: ads.ShowNative(""); break;
            case 6: ads.ShowSplash(); break;
            case 7: ads.ShowHotSplash(); break;
            case 8: platform.GoGameCenter(); break;
            case 9: ads.ShowOptimizedInter(""); break;
            case 10: platform.GoGameComment(); break;
            case 11: platform.ShowUserAgreement(); break;
            case 12: platform.ShowPrivacyPolicy(); break;
            case 14: platform.OnBackPressed(); break;
            case 15: platform.Login(LoginType.WECHAT); break;
        }
    }

    /// <summary>A server button; a value without one does nothing. Its outcome shows in the dialog.</summary>
    public void Request(int id)
    {
        switch (id)
        {
            case 0: TovHttpRequest.RequestCustomData(TovApiAction.ACTION_GET_LATE); break;
            case 1: TovHttpRequest.RequestCustomData(TovApiAction.ACTION_GET_AD_CONFIG); break;
            case 2: TovHttpRequest.RequestLogin(); break;
            case 3: TovHttpRequest.RequestBindWx(); break;
            case 4: TovHttpRequest.RequestPlayerData(); break;
            case 5: TovHttpRequest.RequestWithdraw(1); break;
            case 6: TovHttpRequest.RequestWithdrawConfig(); break;
            case 7: TovHttpRequest.RequestWithdrawRecord(); break;
            case 8: TovHttpRequest.RequestUploadData(TovParamKey.kMaxLevel, 1, false); break;
            case 9: TovHttpRequest.RequestRankData(TovParamKey.kTotalPay, false); break;
            case 10: TovHttpRequest.RequestRankWithdrawConfig(); break;
            case 11: TovHttpRequest.RequestMyRankReward(); break;
            case 12: TovHttpRequest.RequestRankWithdrawRecord(); break;
        }
    }

    /// <summary>Adds a message to the dialog and shows it.</summary>
    public void ShowMsg(string msg)
    {
        // A dialog on its way out would empty itself, this message too, when its close ends: it ends now instead.
        if (dialog.IsClosing) dialog.FinishClose();
        dialog.Init(msg);
        dialog.SceneObject.SetActive(true);
    }

    /// <summary>A login: its id becomes the account's WeChat id, which a binding request then sends.</summary>
    private void OnLogin(LoginType type, string id)
    {
        _openId = id;
        var account = TovDataManager.Instance;
        account.data.openId = id;
        account.Changed();
        ShowMsg(LoginMessage + id);
    }
}
