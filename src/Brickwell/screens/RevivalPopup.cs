using System.Collections;
using System.Globalization;
using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>
/// The revival screen: ten seconds to watch a video that clears the bottom rows and lets the run go on; declining,
/// or letting the time run out, opens the game-over screen.
/// </summary>
public sealed class RevivalPopup : PopupBase
{
    public const float Seconds = 10f;

    public Slider timeCount = null!;
    public Text timeCountTxt = null!;
    public SceneObject btnDiamondRestart = null!;
    public SceneObject btnRestart = null!;
    public SceneObject videoRemain = null!;
    public Text videoRemainTxt = null!;
#pragma warning disable IDE1006 // the game's name for it
    public Routine? CountDown;
#pragma warning restore IDE1006
    public float time;

    /// <summary>The decline button.</summary>
    public Button btnCancel = null!;

    private static GameData Data => GameDataManager.Instance.data;

    protected override void AwakeProc()
    {
        ShowLanguage();
        btnRestart.GetComponent<Button>()!.onClick += OnRestartClick;
        btnDiamondRestart.GetComponent<Button>()!.onClick += OnDiamondRestartClick;
        btnCancel.onClick += OnCancelClick;
    }

    private void ShowLanguage()
    {
        bool english = Localization.IsEnglish;
        btnDiamondRestart.SetActive(english);
        videoRemain.SetActive(english);
    }

    protected override void OnEnableProc()
    {
        // The language may have been switched in the settings since the screen was made.
        ShowLanguage();
        if (Localization.IsEnglish)
        {
            var data = Data;
            if (data.lastPlayTime.Date < TimeManager.Now.Date)
            {
                data.todayVideoTimes = 0;
                data.lastPlayTime = TimeManager.Now;
            }
            int limit = GameSetting.Instance.dayVideoTimes;
            bool spent = data.todayVideoTimes >= limit;
            btnRestart.SetActive(!spent);
            if (!spent) videoRemainTxt.text = (limit - data.todayVideoTimes).ToString(CultureInfo.InvariantCulture);
        }
        else btnRestart.SetActive(true);
        timeCount.maxValue = Seconds;
        timeCount.SetValueWithoutNotify(Seconds);
        time = Seconds;
        timeCountTxt.text = "10";
        timeCountTxt.Transform.LocalScale = System.Numerics.Vector3.One;
        CountDown = StartRoutine(Countdown());
    }

    // The countdown's wait of one frame's duration and its pulse each second are kept, so counting allocates nothing.
    private readonly SecondsWaitSlot _frameWait = new();
    private Tween? _pulse;

    private IEnumerator Countdown()
    {
        while (true)
        {
            yield return _frameWait.For(Time.DeltaTime);
            if (time <= 0)
            {
                PopupManager.Instance.Show<GameOverPopup>()?.Init();
                ClickClose();
                yield break;
            }
            time -= Time.DeltaTime;
            timeCount.SetValueWithoutNotify(time);
            int s = (int)time + 1;
            if (!int.TryParse(timeCountTxt.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int shown)) shown = int.MaxValue;
            if (s < shown)
            {
                var t = timeCountTxt.Transform;
                t.KillTweens();
                t.LocalScale = new System.Numerics.Vector3(1.2f, 1.2f, 1);
                _pulse = t.ScaleTo(System.Numerics.Vector3.One, 0.1f, _pulse);
            }
            if (s != shown) timeCountTxt.text = NumberText.Of(s);
        }
    }

    /// <summary>Revive by video: the reward revives the run.</summary>
    public void OnRestartClick() => AdManager.Instance.ShowVideo("Restart", VideoRestart);

    /// <summary>The video's reward: three rows cleared and the run goes on.</summary>
    public void VideoRestart()
    {
        if (Localization.IsEnglish) Data.todayVideoTimes += 1;
        TrackHelper.TotalVideo(1);
        GameField.inst?.RestartDestoryRow(3);
        StopRoutine(CountDown);
        ClickClose();
    }

    /// <summary>Decline: the game-over screen, and no later time-out.</summary>
    public void OnCancelClick()
    {
        PopupManager.Instance.Show<GameOverPopup>()?.Init();
        StopRoutine(CountDown);
        ClickClose();
    }

    public void OnDiamondRestartClick() { }
}
