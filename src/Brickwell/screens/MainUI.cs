using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using MainProject;
using OrinFramework;

namespace Brickwell;

/// <summary>
/// The display over the board: the score with its bump and each step's points and praise, the best score and the
/// new-record animation, the rainbow progress bar and its button, the refresh prop with its count and video
/// button, the diamond display, the settings buttons and the tutorial overlay. The board, the pieces and the popups
/// reach it through <see cref="inst"/>; its buttons are bound to the handlers below.
/// </summary>
public sealed class MainUI : Component
{
    public static MainUI? inst;

    static MainUI() => StaticState.Register(() => inst = null);

    public Text score = null!;
    public Text bestScore = null!;
    public UIImage colorBlockProgress = null!;
    public SceneObject fullProgressAnim = null!;
    public Skeleton gridAnim = null!;
    public Skeleton scoreAnim = null!;
    public Text scoreText = null!;
    public Skeleton newRecordAnim = null!;
    public SceneObject newRecordTip = null!;
    public Text refreshTimesText = null!;
    public SceneObject refreshVideoBtn = null!;
    public Transform? scoreContent;
    public SceneObject diamondContent = null!;
    public SceneObject settingBtn = null!;
    public SceneObject settingBtn_EN = null!;
    public Tutorials? tutorialObj;

#pragma warning disable IDE1006 // the main display's names for these
    /// <summary>The created tutorial overlay, if any.</summary>
    public Tutorials? tutorials { get; set; }

    /// <summary>The running step-result routine, if any (the default handle when none has run).</summary>
    public RoutineHandle ShowScoreRoutine;
    private int colourProgress;
#pragma warning restore IDE1006
    public Action<TrackEntry>? animAction;

    // The buttons, bound to the handlers when the display is created.
    public Button refreshBtn = null!;
    public Button refreshVideoButton = null!;
    public Button colorBlockBtn = null!;
    public Button diamondBtn = null!;

    /// <summary>The best score's label: the usual best, or the daily board's.</summary>
    public Localize? bestLabel;

    private Action? _languageHandler;
    private Vector2 _laidOutFor;

    private static GameData Data => GameDataManager.Instance.data;

    /// <summary>Points collected towards the rainbow piece; a full bar plays its sound and shows its glow.</summary>
    public int ColourProgress
    {
        get => colourProgress;
        set
        {
            int full = ColorBlockData.Instance.colourProgressScore;
            if (value >= full)
            {
                AudioManager.Instance.PlaySound("prop_colour_full");
                value = full;
            }
            colourProgress = value;
            colorBlockProgress.fillAmount = full <= 0 ? 1f : value / (float)full;
            fullProgressAnim.SetActive(value == full);
        }
    }

    protected override void Awake()
    {
        if (inst.Exists() && !ReferenceEquals(inst, this))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        inst = this;
        ShowLanguage();
        _languageHandler = ShowLanguage;
        Localization.LanguageChanged += _languageHandler;
        PopupManager.Instance.Show<ClickEffect>();
        _ = SaveFailureBanner.Instance; // made once, over the popups: it speaks up when progress cannot be saved

        var field = GameField.inst;
        float boardScale = field?.gameFiledScale ?? 1f;
        Transform.LocalScale *= boardScale;
        FitToView();

        score.text = "0";
        newRecordTip.SetActive(false);
        SetBestScore(Data.RunBest);
        if (Data.round == 0) Data.refreshTimes = GameSetting.Instance.initialRefreshTimes;
        refreshTimesText.text = Data.refreshTimes.ToString(CultureInfo.InvariantCulture);
        refreshVideoBtn.SetActive(Data.refreshTimes == 0);
        if (Data.tutorialStep <= 4 && tutorialObj is not null)
            tutorials = SceneObject.Instantiate(tutorialObj, Transform);

        refreshBtn.onClick += RefreshBlockGroup;
        refreshVideoButton.onClick += OnRefreshVideoClick;
        colorBlockBtn.onClick += OnColorBlockClick;
        diamondBtn.onClick += OnDiamondClick;
        settingBtn.GetComponent<Button>()!.onClick += OnSettingClick;
        settingBtn_EN.GetComponent<Button>()!.onClick += OnSettingClick;
    }

    protected override void OnDestroy()
    {
        if (_languageHandler is not null) Localization.LanguageChanged -= _languageHandler;
        if (ReferenceEquals(inst, this)) inst = null;
    }

    /// <summary>
    /// English shows the diamond display and its own settings button and hides the refresh video icon (the
    /// English refresh button opens the shop-style offer instead); every other language the other way round.
    /// The display follows a change of language made in the settings.
    /// </summary>
    private void ShowLanguage()
    {
        bool english = Localization.IsEnglish;
        diamondContent.SetActive(english);
        settingBtn_EN.SetActive(english);
        settingBtn.SetActive(!english);
        refreshVideoBtn.Transform.Find("video")?.SceneObject.SetActive(!english);
    }

    /// <summary>
    /// The display is 720 units wide at the board's scale and as tall as the camera's view, so its top and bottom
    /// rows sit at the screen's edges whatever the window's shape (on a 9:16 screen this is 720 x 1280).
    /// </summary>
    private void FitToView()
    {
        var camera = Camera.Main;
        float unit = Transform.LossyScale.Y;
        if (camera is null || unit <= 0) return;
        var rt = GetComponent<RectTransform>()!;
        rt.sizeDelta = new Vector2(720, 2 * camera.orthographicSize / unit);
        _laidOutFor = new Vector2(App.ScreenWidth, App.ScreenHeight);
    }

    protected override void LateUpdate()
    {
        if (_laidOutFor != new Vector2(App.ScreenWidth, App.ScreenHeight)) FitToView();
    }

    /// <summary>The board's score, with a bump.</summary>
    public void SetScore()
    {
        if (GameField.inst is null) return;
        score.text = NumberText.Of(GameField.inst.score);
        var t = score.Transform;
        t.KillTweens();
        _scoreBump = t.ScaleTo(new Vector3(1.5f, 1.5f, 1), 0.05f, _scoreBump).OnComplete(_scoreBumpBack ??= ScoreBumpBack);
    }

    // The score's bump is played on every crush pass: its two tweens and its callback are kept and played again.
    private Tween? _scoreBump, _scoreShrink;
    private Action? _scoreBumpBack;

    private void ScoreBumpBack() => _scoreShrink = score.Transform.ScaleTo(Vector3.One, 0.1f, _scoreShrink);

    public void SetBestScore(int value)
    {
        bestScore.text = NumberText.Of(value);
        bestLabel?.SetTerm(Data.dailyDate != 0 ? "daily_best" : "best");
    }

    /// <summary>The step's praise (from three crush passes on) and its points.</summary>
    public void ShowScore()
    {
        var grade = GameField.inst?.ScoreLv();
        if (grade is not null)
        {
            scoreAnim.AnimationState.ClearTrack(0);
            scoreAnim.AnimationState.SetAnimation(0, grade, false);
        }
        if (ShowScoreRoutine is { IsRunning: true })
        {
            StopRoutine(ShowScoreRoutine);
            scoreText.Transform.KillTweens(complete: true);
            scoreText.SceneObject.SetActive(false);
        }
        ShowScoreRoutine = StartPooledRoutine((_stepScore ??= new StepScore(this)).For(grade));
    }

    // Every crushing step shows its result the same way: the routine's body is kept and run again from its start.
    // The last run has always ended (or been stopped just above) before the body starts over, and the handle of an
    // ended run reaches no later one.
    private StepScore? _stepScore;

    /// <summary>
    /// The step result: after 0.1 s the points (and with a grade the praise and its sound) show; a second later the
    /// points shrink away.
    /// </summary>
    private sealed class StepScore(MainUI ui) : IEnumerator
    {
        private string? _grade;
        private int _at;

        public StepScore For(string? grade)
        {
            _grade = grade;
            _at = 0;
            return this;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            switch (_at++)
            {
                case 0:
                    Current = Wait.Seconds(0.1f);
                    return true;
                case 1:
                    ui.ShowStepPoints(_grade);
                    Current = Wait.Seconds(1f);
                    return true;
                case 2:
                    Current = null;
                    ui.HideStepPoints();
                    return false;
                default:
                    Current = null;
                    return false;
            }
        }

        public void Reset() => For(_grade);
    }

    private void ShowStepPoints(string? grade)
    {
        scoreText.text = NumberText.Plus(GameField.inst?.onceScore ?? 0);
        scoreText.SceneObject.SetActive(true);
        if (grade is not null)
        {
            scoreAnim.SceneObject.SetActive(true);
            AudioManager.Instance.PlaySound(PraiseSound(grade));
        }
    }

    private void HideStepPoints()
        => _scoreTextOut = scoreText.Transform.ScaleTo(new Vector3(0.01f, 0.01f, 1), 0.1f, _scoreTextOut)
            .OnComplete(_scoreTextGone ??= ScoreTextGone);

    // The step's points leave the same way after every step: the tween and its callback are kept.
    private Tween? _scoreTextOut;
    private Action? _scoreTextGone;

    private void ScoreTextGone()
    {
        scoreText.SceneObject.SetActive(false);
        scoreAnim.SceneObject.SetActive(false);
        scoreText.Transform.LocalScale = Vector3.One;
    }

    private static readonly Dictionary<string, string> PraiseSounds = new();

    /// <summary>"encourage_" and the grade, made once per grade.</summary>
    private static string PraiseSound(string grade)
    {
        lock (PraiseSounds)
        {
            if (!PraiseSounds.TryGetValue(grade, out var key)) PraiseSounds[grade] = key = "encourage_" + grade;
            return key;
        }
    }

    /// <summary>The new-record animation; the marker by the score stays once it has played.</summary>
    public void ShowBestScore()
    {
        newRecordAnim.SceneObject.SetActive(true);
        newRecordAnim.AnimationState.SetAnimation(0, "animation", false);
        newRecordAnim.UpdatePose();
        AudioManager.Instance.PlaySound("new_record");
        if (animAction is not null) newRecordAnim.AnimationState.Complete -= animAction;
        animAction = _ =>
        {
            newRecordAnim.SceneObject.SetActive(false);
            newRecordAnim.AnimationState.Complete -= animAction;
            newRecordTip.SetActive(true);
        };
        newRecordAnim.AnimationState.Complete += animAction;
    }

    /// <summary>The board hides the marker when a new game starts.</summary>
    public void HideNewRecord()
    {
        newRecordTip.SetActive(false);
        if (animAction is not null) newRecordAnim.AnimationState.Complete -= animAction;
        newRecordAnim.SceneObject.SetActive(false);
    }

    /// <summary>The board's frame glows from a new game on.</summary>
    public void PlayGridAnimation() => gridAnim.AnimationState.SetAnimation(0, "animation", true);

    /// <summary>Grants refreshes earned by a video.</summary>
    public void AddRefreshTime(int addCount)
    {
        TrackHelper.TotalVideo(1);
        Data.refreshTimes += addCount;
        TrackHelper.PropRefresh("Ad", addCount);
        refreshTimesText.text = Data.refreshTimes.ToString(CultureInfo.InvariantCulture);
        refreshVideoBtn.SetActive(false);
        PopupManager.Instance.Show<RewardPopup>()?.RewardCount(addCount);
    }

    /// <summary>The refresh button: three new pieces for one refresh, within the per-game limit.</summary>
    public void RefreshBlockGroup()
    {
        var data = Data;
        if (data.refreshTimes <= 0)
        {
            OnRefreshVideoClick();
            return;
        }
        if (data.nowRefreshTimes >= GameSetting.Instance.useRefreshTimes)
        {
            PopupManager.Instance.Show<Tips>()?.ShowText(0);
            return;
        }
        var field = GameField.inst;
        // Pieces cannot be swapped under a step that is still running, nor once the run has ended.
        if (field is null || field.isMoving) return;
        AudioManager.Instance.PlaySound("prop_refresh");
        data.refreshTimes -= 1;
        refreshTimesText.text = data.refreshTimes.ToString(CultureInfo.InvariantCulture);
        field.AutoSpawnPlayableGroup();
        field.useRefreshTimes += 1;
        data.nowRefreshTimes += 1;
        field.RaiseRunAction("refresh");
        if (data.refreshTimes == 0) refreshVideoBtn.SetActive(true);
    }

    /// <summary>Earns refreshes: a video (English: the offer popup, which has its own video button).</summary>
    public void OnRefreshVideoClick()
    {
        if (Localization.IsEnglish)
        {
            PopupManager.Instance.Show<BuyItemPopup>();
            return;
        }
        AdManager.Instance.ShowVideo("AddRefresh", () => AddRefreshTime(GameSetting.Instance.RefreshTimes));
    }

    /// <summary>The rainbow button: a full bar turns one waiting piece into a rainbow piece.</summary>
    public void OnColorBlockClick()
    {
        if (colourProgress < ColorBlockData.Instance.colourProgressScore) return;
        var field = GameField.inst;
        if (field is null) return;
        AudioManager.Instance.PlaySound("prop_colour_use");
        field.ChangeGroupToColour();
        field.useColourTimes += 1;
        ColourProgress = 0;
        field.RaiseRunAction("rainbow");
    }

    public void OnDiamondClick() => PopupManager.Instance.Show<ShopPopup>();

    public void OnSettingClick() => PopupManager.Instance.Show<SettingPopup>();
}
