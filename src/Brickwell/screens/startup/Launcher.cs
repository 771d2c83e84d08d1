using System.Collections;
using System.Numerics;
using Engine;
using MainProject;

namespace Brickwell;

/// <summary>
/// The start scene's driver: sizes the launch background to the screen, takes down the platform's loading view,
/// starts the launch language and loads the game scene behind a count of at least 100 frames, shown by a filling
/// bar and a percentage.
/// </summary>
public sealed class Launcher : Component
{
    public RectTransform launchBg = null!;
    public UIImage logo = null!;
    public SceneObject tips = null!;

    /// <summary>The bar and the percentage that show the count.</summary>
    public UIImage? progressFill;
    public Text? progressText;

    /// <summary>The count so far, 0 to 100.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// The background's size for a screen: a square of the screen's height when the screen is at least twice as tall
    /// as it is wide, else the screen's width by twice that.
    /// </summary>
    public static Vector2 BackgroundSize(int screenWidth, int screenHeight)
        => screenHeight / Math.Max(1, screenWidth) > 1
            ? new Vector2(screenHeight, screenHeight)
            : new Vector2(screenWidth, 2 * screenWidth);

    protected override void Start()
    {
        launchBg.sizeDelta = BackgroundSize(App.ScreenWidth, App.ScreenHeight);
        PlatformManager.Instance.HideLoadingView();
        Localization.CurrentLanguage = BrickwellGame.LaunchLanguage;
        Show();
        StartRoutine(Loading());
    }

    private IEnumerator Loading()
    {
        var op = Scenes.LoadInBackground((int)SceneIndex.Game);
        if (op is null) yield break; // nothing to go to: the start scene stays
        Count = 0;
        while (Count < 100)
        {
            int target = op.Progress >= SceneLoad.ReadDone ? 100 : (int)(op.Progress * 100);
            if (Count < target) Count++;
            Show();
            if (Count < 100) yield return Wait.Frame;
        }
        op.AllowActivation = true;
        yield return Wait.Until(() => op.IsDone);
    }

    private int _shown = -1;

    private void Show()
    {
        if (_shown == Count) return;
        _shown = Count;
        if (progressFill is not null) progressFill.fillAmount = Count / 100f;
        if (progressText is not null) progressText.text = Percent[Count];
    }

    // Made once, so the count writes its text without building one every frame.
    private static readonly string[] Percent = Enumerable.Range(0, 101).Select(i => i + "%").ToArray();
}

/// <summary>The title screen: the content of the current language and a start button that enters the game.</summary>
public sealed class LoginMain : Component
{
#pragma warning disable IDE1006 // the launch screen's names for these
    public SceneObject CN_Content = null!;
    public SceneObject EN_Content = null!;
#pragma warning restore IDE1006

    protected override void Awake()
    {
        bool english = Localization.CurrentLanguage == Localization.English;
        EN_Content.SetActive(english);
        CN_Content.SetActive(!english);
    }

    public void OnStartClick() => Scenes.Load(GameScene.Name);
}
