using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>The main game display: score, best score, the rainbow progress and the props.</summary>
public sealed partial class MainUI : Component
{
    public static MainUI? inst;

    static MainUI() => StaticState.Register(() => inst = null);

    private int colourProgress;

    /// <summary>The created tutorial overlay, if any.</summary>
    public Tutorials? tutorials { get; set; }

    /// <summary>Points collected towards the rainbow piece.</summary>
    public int ColourProgress
    {
        get => colourProgress;
        set => colourProgress = value;
    }

    /// <summary>Parent of the floating per-group score texts.</summary>
    public Transform? scoreContent;

    /// <summary>The texts of the score and the best score.</summary>
    public Text? score;
    public Text? bestScore;

    public void SetScore()
    {
        if (score is not null && GameField.inst is not null) score.text = GameField.inst.score.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
    }

    public void SetBestScore(int value)
    {
        if (bestScore is not null) bestScore.text = value.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The step's praise and points; the animations come with the display's layout.</summary>
    public void ShowScore() { }

    public void ShowBestScore() { }

    public void HideNewRecord() { }

    public void PlayGridAnimation() { }

    protected override void Awake() => inst = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(inst, this)) inst = null;
    }
}
