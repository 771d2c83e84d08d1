using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>
/// The game-over screen: it counts up the run's figures one after another, stamps the grade letter, may ask for a
/// rating, and then offers a new game.
/// </summary>
public sealed class GameOverPopup : PopupBase
{
    public static readonly string[] GradeLetters = { "d", "c", "b", "a", "s" };

    public Text score = null!;
    public Text bestScore = null!;
    public Text maxCombo = null!;
    public Text maxDestory = null!;
    public Skeleton grade = null!;
    public SceneObject btnStart = null!;
    public Transform line = null!;
    public SceneObject newRecordTip = null!;
    public SceneObject noAdBtn = null!;
    public string gradeStr = "";
    public Action<TrackEntry>? animAction;

    /// <summary>The run's seed, and its label ("Seed", or "Daily" for the daily board).</summary>
    public Text? txtSeed;
    public Localize? seedLabel;

    /// <summary>The groups the figures appear in, one after another: the score's, the best score's, and the two rows.</summary>
    public SceneObject scoreGroup = null!;
    public SceneObject bestGroup = null!;
    public SceneObject comboRow = null!;
    public SceneObject crushRow = null!;

    private Routine? _show;

    private static GameData Data => GameDataManager.Instance.data;

    protected override void AwakeProc()
    {
        btnStart.GetComponent<Button>()!.onClick += OnRestartClick;
        noAdBtn.GetComponent<Button>()!.onClick += OnNoAdClick;
    }

    protected override void OnEnableProc() => noAdBtn.SetActive(Localization.IsEnglish);

    /// <summary>Called right after opening: the ended run cannot be continued, one more run is counted, the show begins.</summary>
    public void Init()
    {
        var data = Data;
        if (txtSeed is not null) txtSeed.text = data.runSeed.ToString(CultureInfo.InvariantCulture);
        seedLabel?.SetTerm(data.dailyDate != 0 ? "daily_seed" : "seed");
        GameField.inst?.ClearData();
        data.round += 1;
        // The ended run is gone from the store too: reopened, the game does not offer it again.
        GameField.inst?.StoreRun();
        TrackHelper.TotalGames(data.round);
        if (_show is { IsRunning: true }) StopRoutine(_show);
        _show = StartRoutine(Show());
    }

    private IEnumerator Show()
    {
        var field = GameField.inst;

        newRecordTip.SetActive(false);
        comboRow.SetActive(false);
        crushRow.SetActive(false);
        grade.SceneObject.SetActive(false);
        btnStart.SetActive(false);
        bestGroup.SetActive(false);
        scoreGroup.SetActive(false);
        line.LocalScale = new Vector3(0.001f, 1, 1);
        yield return Wait.Seconds(0.4f);

        bestGroup.SetActive(true);
        scoreGroup.SetActive(true);
        bestScore.text = Data.RunBest.ToString(CultureInfo.InvariantCulture);
        StartRoutine(NumAdd(score, 0, field?.score ?? 0, 0.7f, 0.05f));
        AudioManager.Instance.PlaySound("num_add_long");
        yield return Wait.Seconds(0.8f);

        if (field is { isShowBestAnim: true }) newRecordTip.SetActive(true);
        line.ScaleTo(Vector3.One, 0.13f);
        yield return Wait.Seconds(0.2f);

        comboRow.SetActive(true);
        StartRoutine(NumAdd(maxCombo, 0, field?.maxCombo ?? 0, 0.3f, 0.05f));
        AudioManager.Instance.PlaySound("num_appear");
        yield return Wait.Seconds(0.4f);

        crushRow.SetActive(true);
        StartRoutine(NumAdd(maxDestory, 0, field?.maxDestoryBlocks ?? 0, 0.3f, 0.05f));
        AudioManager.Instance.PlaySound("num_appear");
        yield return Wait.Seconds(0.6f);

        gradeStr = GradeLv(field?.maxCombo ?? 0, field?.maxDestoryBlocks ?? 0);
        grade.AnimationState.SetAnimation(0, gradeStr + "1", false);
        grade.UpdatePose();
        grade.SceneObject.SetActive(true);
        animAction = _ =>
        {
            grade.AnimationState.SetAnimation(0, gradeStr + "2", true);
            grade.AnimationState.Complete -= animAction;
        };
        grade.AnimationState.Complete += animAction;
        yield return Wait.Seconds(1f);

        var data = Data;
        bool promptedBefore = data.lastShowEvaluate != default;
        if (!data.isEvaluate && (data.round == 2 || (promptedBefore && data.lastShowEvaluate.Date < TimeManager.Now.Date)))
        {
            data.lastShowEvaluate = TimeManager.Now;
            PopupManager.Instance.Show<CommentPopup>();
        }

        btnStart.SetActive(true);
        if (field is not null)
            TrackHelper.GameOver(field.duration, field.score, field.maxCombo, field.maxDestoryBlocks, gradeStr,
                field.useRefreshTimes, field.useColourTimes, field.totalStep, field.isRevival);
    }

    /// <summary>The grade letter of a run's figures ("d" to "s"); plays the grade's sound.</summary>
    public static string GradeLv(int maxCombo, int maxDestoryBlocks)
    {
        float v = (Math.Clamp((maxCombo - 1) * 0.5f, 0f, 6f) + (maxDestoryBlocks - 3) / 7f) * 0.5f;
        // Below 0 (no combo and fewer than three blocks crushed) is still the lowest grade.
        int i = Math.Clamp((int)v, 0, 4);
        AudioManager.Instance.PlaySound("grade_" + i.ToString(CultureInfo.InvariantCulture));
        return GradeLetters[i];
    }

    /// <summary>
    /// Counts a text up from <paramref name="startValue"/> to <paramref name="targetValue"/> within about
    /// <paramref name="maxDuration"/> seconds, one tick every <paramref name="interval"/> seconds, each tick adding
    /// at least 1.
    /// </summary>
    public static IEnumerator NumAdd(Text txt, int startValue, int targetValue, float maxDuration, float interval)
    {
        double start = Time.Elapsed, last = start;
        float value = startValue;
        while (true)
        {
            double now = Time.Elapsed;
            bool reached = targetValue >= startValue ? value >= targetValue : value <= targetValue;
            if (now - start >= maxDuration || reached)
            {
                txt.text = NumberText.Of(targetValue);
                yield break;
            }
            float step = (float)((now - last) / maxDuration) * (targetValue - startValue);
            if (Math.Abs(step) <= 1) step = step < 0 ? -1 : 1;
            value += step;
            // The count's numbers are the same every game: made once, then taken from the kept texts.
            txt.text = NumberText.Of((int)value);
            last = now;
            yield return Wait.Seconds(interval);
        }
    }

    /// <summary>The new-game button: a fresh run, and the screen goes.</summary>
    public void OnRestartClick()
    {
        GameField.inst?.Restart();
        StopAllRoutines();
        ClickClose();
    }

    public void OnNoAdClick() { }
}
