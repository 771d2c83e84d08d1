using System.Text.Json.Nodes;
using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>
/// The account manager: owns the stored account record and, while the app runs, the withdrawal tiers and records,
/// the weekly ranks and the rank rewards the server last sent. It starts the server conversation, keeps nickname and
/// avatar in step with the platform, and answers what a withdrawal screen asks. Caches are replaced whole by each
/// reply, never merged; a failed request leaves them as they were.
/// </summary>
public sealed class TovDataManager : DataSingleton<TovDataManager, TovUserData>
{
    public List<TovWithdrawConfig> withdrawConfigs = new();
    public List<TovWithdrawRecord> withdrawRecords = new();
    public Dictionary<string, TovRankData?> myRankDatas = new();
    public Dictionary<string, List<TovRankData?>> rankDatas = new();
    public Dictionary<string, List<TovRankWithdrawConfig>> rankWithdrawConfigs = new();
    public List<TovRankWithdrawRecord> rankWithdrawRecords = new();
    public List<TovRankRewardData> myRewards = new();

    public static Action onWithdrawConfigs = delegate { };
    public static Action onWithdrawRecords = delegate { };
    public static Action onRankWithdrawConfigs = delegate { };
    public static Action onRankWithdrawRecords = delegate { };
    public static Action onGetMyRankReward = delegate { };

    /// <summary>A rank reply was taken in; true when only the player's own row was asked for.</summary>
    public static Action<bool> onGetRankData = delegate { };

    static TovDataManager() => StaticState.Register(() =>
    {
        onWithdrawConfigs = delegate { };
        onWithdrawRecords = delegate { };
        onRankWithdrawConfigs = delegate { };
        onRankWithdrawRecords = delegate { };
        onGetMyRankReward = delegate { };
        onGetRankData = delegate { };
    });

    public override TovUserData Default() => new();

    protected override TovUserData CopyForStore(TovUserData? spare) => data.Copy();

    // A stored file whose list was written as null (damaged or edited by hand) reads as no tier withdrawn.
    protected override void OnAwake()
    {
        data.openId ??= "";
        data.nickname ??= "";
        data.avatarUrl ??= "";
        data.withdrawRecord ??= new();
    }

    /// <summary>The start-up requests, sent together: the login, the two custom-data requests and the game configuration.</summary>
    public override void Init()
    {
        TovHttpRequest.RequestLogin();
        TovHttpRequest.RequestCustomData(TovApiAction.ACTION_GET_LATE);
        TovHttpRequest.RequestCustomData(TovApiAction.ACTION_GET_AD_CONFIG);
        TovHttpRequest.RequestGameConfig();
    }

    /// <summary>
    /// The record changed by a reply: the displays are told, and it is stored now, without the frame waiting for the
    /// disk, so that a player id the server gave is not lost to a kill before the next pause.
    /// </summary>
    public void Changed()
    {
        data.DataChanged();
        SaveInBackground();
    }

    // ----- queries of a withdrawal screen -----

    public bool IsWithdrawn(int index) => index >= 0 && index < data.withdrawRecord.Count && data.withdrawRecord[index] == 1;

    public int GetWithdrawVideoLimit(int id) => id >= 0 && id < withdrawConfigs.Count ? withdrawConfigs[id].videoNumLimit : 0;

    /// <summary>-1 for no such tier or one that needs more videos, 0 for a tier already withdrawn, 1 for one open.</summary>
    public int GetWithdrawStatus(int index)
    {
        if (index < 0 || index >= withdrawConfigs.Count) return -1;
        if (IsWithdrawn(index)) return 0;
        return data.videoNum < withdrawConfigs[index].videoNumLimit ? -1 : 1;
    }

    /// <summary>The first tier not withdrawn, or null.</summary>
    public TovWithdrawConfig? GetCurWithdrawConfig()
    {
        for (int i = 0; i < withdrawConfigs.Count; i++)
            if (!IsWithdrawn(i)) return withdrawConfigs[i];
        return null;
    }

    /// <summary>Whether some tier not withdrawn is open to the player, whose level the caller gives.</summary>
    public bool AnyValidWithdraw(int limit)
    {
        for (int i = 0; i < withdrawConfigs.Count; i++)
        {
            var tier = withdrawConfigs[i];
            if (!IsWithdrawn(i) && data.loginDay >= tier.loginDayLimit && data.videoNum >= tier.videoNumLimit && limit >= tier.levelLimit)
                return true;
        }
        return false;
    }

    // ----- listening while enabled -----

    protected override void OnEnable()
    {
        TovHttpResponseEvent.onWithdrawConfig += OnWithdrawConfig;
        TovHttpResponseEvent.onWithdrawRecord += OnWithdrawRecord;
        TovHttpResponseEvent.onGetRankData += OnGetRankData;
        TovHttpResponseEvent.onRankWithdrawConfig += OnRankWithdrawConfig;
        TovHttpResponseEvent.onRankWithdrawRecord += OnRankWithdrawRecord;
        TovHttpResponseEvent.onGetRankRewardData += OnGetRankRewardData;
        TovHttpResponseEvent.onGetCustomData += OnGetCustomData;
        PlatformEvent.updateDataEvent += OnUpdatePlatformData;
    }

    protected override void OnDisable()
    {
        TovHttpResponseEvent.onWithdrawConfig = Listeners.Without(TovHttpResponseEvent.onWithdrawConfig, OnWithdrawConfig);
        TovHttpResponseEvent.onWithdrawRecord = Listeners.Without(TovHttpResponseEvent.onWithdrawRecord, OnWithdrawRecord);
        TovHttpResponseEvent.onGetRankData = Listeners.Without(TovHttpResponseEvent.onGetRankData, OnGetRankData);
        TovHttpResponseEvent.onRankWithdrawConfig = Listeners.Without(TovHttpResponseEvent.onRankWithdrawConfig, OnRankWithdrawConfig);
        TovHttpResponseEvent.onRankWithdrawRecord = Listeners.Without(TovHttpResponseEvent.onRankWithdrawRecord, OnRankWithdrawRecord);
        TovHttpResponseEvent.onGetRankRewardData = Listeners.Without(TovHttpResponseEvent.onGetRankRewardData, OnGetRankRewardData);
        TovHttpResponseEvent.onGetCustomData = Listeners.Without(TovHttpResponseEvent.onGetCustomData, OnGetCustomData);
        PlatformEvent.updateDataEvent = Listeners.Without(PlatformEvent.updateDataEvent, OnUpdatePlatformData);
    }

    private void OnWithdrawConfig(JsonObject obj)
    {
        withdrawConfigs = TovDataHelper.MakeWithdrawConfigs(obj);
        onWithdrawConfigs();
    }

    private void OnWithdrawRecord(JsonArray array)
    {
        withdrawRecords = TovDataHelper.MakeWithdrawRecords(array);
        onWithdrawRecords();
    }

    private void OnGetRankData(JsonObject reply, string rankName, bool onlyMe)
    {
        myRankDatas[rankName] = TovDataHelper.MakeMyRankData(reply);
        if (!onlyMe) rankDatas[rankName] = TovDataHelper.MakeRankDatas(reply);
        onGetRankData(onlyMe);
    }

    private void OnRankWithdrawConfig(JsonObject obj)
    {
        rankWithdrawConfigs = TovDataHelper.MakeRankWithdrawConfigs(obj);
        onRankWithdrawConfigs();
    }

    private void OnRankWithdrawRecord(JsonArray array)
    {
        rankWithdrawRecords = TovDataHelper.MakeRankWithdrawRecords(array);
        onRankWithdrawRecords();
    }

    private void OnGetRankRewardData(JsonArray array)
    {
        myRewards = TovDataHelper.MakeRankRewardDatas(array);
        onGetMyRankReward();
    }

    private void OnGetCustomData(JsonObject obj) => TovDataHelper.HandleCustomData(obj);

    /// <summary>
    /// New platform data: a nickname or avatar that differs from the stored one is stored and sent to the server. A
    /// platform that gives none leaves the stored one as it is (the guest name stays).
    /// </summary>
    private void OnUpdatePlatformData()
    {
        bool changed = false;
        var nickname = PlatformDataHelper.GetNickname();
        if (!string.IsNullOrEmpty(nickname) && nickname != data.nickname)
        {
            data.nickname = nickname;
            changed = true;
            TovHttpRequest.RequestUploadData(TovParamKey.kNickname, nickname, false);
        }
        var avatarUrl = PlatformDataHelper.GetAvatarUrl();
        if (!string.IsNullOrEmpty(avatarUrl) && avatarUrl != data.avatarUrl)
        {
            data.avatarUrl = avatarUrl;
            changed = true;
            TovHttpRequest.RequestUploadData(TovParamKey.kAvatarUrl, avatarUrl, false);
        }
        if (changed) Changed();
    }
}
