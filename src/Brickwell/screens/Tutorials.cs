using Engine;

namespace Brickwell;

/// <summary>The tutorial overlay: walks a first-time player through four steps of the first game.</summary>
public sealed partial class Tutorials : Component
{
    /// <summary>The two fixed rising lines of the tutorial board, as (row, column, colour); line k feeds the board's tutorial line k.</summary>
    public static readonly List<List<(int, int, ColorType)>> mapData = new()
    {
        Line(1, ColorType.Yellow, ColorType.Yellow, ColorType.Purple, ColorType.Purple, ColorType.Green, ColorType.Green, ColorType.Purple, ColorType.Purple, ColorType.Yellow),
        Line(2, ColorType.Purple, ColorType.Purple, ColorType.Green, ColorType.Green, ColorType.Yellow, ColorType.Yellow, ColorType.Green, ColorType.Green, ColorType.Purple),
    };

    private static List<(int, int, ColorType)> Line(int row, params ColorType[] colours)
        => colours.Select((colour, i) => (row, i + 1, colour)).ToList();

    /// <summary>The overlay in the scene, if the tutorial is running.</summary>
    public static Tutorials? Current => MainUI.inst?.tutorials;

    /// <summary>The step the overlay last showed.</summary>
    public int ShownStep { get; private set; }

    /// <summary>Shows the step of the saved tutorial progress.</summary>
    public void GoStep()
    {
        int step = GameDataManager.Instance.data.tutorialStep;
        ShownStep = step;
        if (step is >= 1 and <= 4) TrackHelper.Instance.Guide(step);
        if (step == 5) SceneObject.Destroy(SceneObject);
    }
}
