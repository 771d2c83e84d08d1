using Engine;

namespace Brickwell;

/// <summary>
/// The map editor's palette: a toggle per colour and per second colour (one of each switched on, the selected one),
/// the clear toggle, and the buttons that empty the board and play it.
/// </summary>
public sealed class TestMapUI : Component
{
    public static TestMapUI? inst;

    static TestMapUI() => StaticState.Register(() => inst = null);

    public Toggle blockBlue = null!;
    public Toggle blockGreen = null!;
    public Toggle blockPurple = null!;
    public Toggle blockRed = null!;
    public Toggle blockYellow = null!;

    public Toggle blockSecondBlue = null!;
    public Toggle blockSecondGreen = null!;
    public Toggle blockSecondPurple = null!;
    public Toggle blockSecondRed = null!;
    public Toggle blockSecondYellow = null!;
    public Toggle blockSecondNone = null!;

    /// <summary>Cell pictures per colour, Blue to Yellow.</summary>
    public List<Sprite> colorList = new();

    /// <summary>Second-colour pictures per colour, Blue to Yellow.</summary>
    public List<Sprite> secondColorList = new();

    /// <summary>While on, a click empties the cell instead of painting it.</summary>
    public Toggle clearToggle = null!;

    public Button? clearBoardButton;
    public Button? playButton;

    private ColorType _color = ColorType.Blue;
    private ColorType _secondColor = ColorType.None;

#pragma warning disable IDE1006 // the palette's names for its picks
    public ColorType color
    {
        get => _color;
        set
        {
            _color = value;
            ShowSelection();
        }
    }

    public ColorType secondColor
    {
        get => _secondColor;
        set
        {
            _secondColor = value;
            ShowSelection();
        }
    }
#pragma warning restore IDE1006

    private (Toggle toggle, ColorType colour)[] Colours =>
    [
        (blockBlue, ColorType.Blue), (blockGreen, ColorType.Green), (blockPurple, ColorType.Purple),
        (blockRed, ColorType.Red), (blockYellow, ColorType.Yellow),
    ];

    private (Toggle toggle, ColorType colour)[] SecondColours =>
    [
        (blockSecondBlue, ColorType.Blue), (blockSecondGreen, ColorType.Green), (blockSecondPurple, ColorType.Purple),
        (blockSecondRed, ColorType.Red), (blockSecondYellow, ColorType.Yellow), (blockSecondNone, ColorType.None),
    ];

    protected override void Awake()
    {
        inst = this;
        foreach (var (toggle, colour) in Colours) toggle.onValueChanged += on => OnColorSelect(on, colour);
        foreach (var (toggle, colour) in SecondColours) toggle.onValueChanged += on => OnSecondColorSelect(on, colour);
        if (clearBoardButton is not null) clearBoardButton.onClick += () => TestMap.inst?.ClearBoard();
        if (playButton is not null) playButton.onClick += OnPlayClick;
        ShowSelection();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(inst, this)) inst = null;
    }

    public void OnColorSelect(bool isSelect, ColorType color)
    {
        if (isSelect) _color = color;
        ShowSelection();
    }

    public void OnSecondColorSelect(bool isSelect, ColorType color)
    {
        if (isSelect) _secondColor = color;
        ShowSelection();
    }

    /// <summary>Starts a run on the painted board.</summary>
    public void OnPlayClick()
    {
        if (TestMap.inst is { } map) PaintedBoardRun.Play(map.mapBlockList);
    }

    // The toggles work as one group each: the selected colour's toggle is on, the others off, and switching the
    // selected one off leaves it on.
    private void ShowSelection()
    {
        foreach (var (toggle, colour) in Colours) toggle?.SetIsOnWithoutNotify(colour == _color);
        foreach (var (toggle, colour) in SecondColours) toggle?.SetIsOnWithoutNotify(colour == _secondColor);
    }
}
