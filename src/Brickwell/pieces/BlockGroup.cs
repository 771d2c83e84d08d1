using Engine;
using MainProject;

namespace Brickwell;

/// <summary>
/// A piece on screen: its blocks laid out by a catalogue shape, small while it waits in its tray slot and full size
/// while it is held. The board builds it with one of the three build operations.
/// </summary>
public sealed partial class BlockGroup : Component
{
    /// <summary>Raised when the piece is picked up.</summary>
    public static event Action<BlockGroup> GroupTouchedEvent = delegate { };

    /// <summary>Raised on every drag move.</summary>
    public static event Action<BlockGroup> GroupDragEvent = delegate { };

    /// <summary>Raised when the piece is let go where it can be put; the board puts it.</summary>
    public static event Action<BlockGroup> GroupPutEvent = delegate { };

    static BlockGroup() => StaticState.Register(() =>
    {
        GroupTouchedEvent = delegate { };
        GroupDragEvent = delegate { };
        GroupPutEvent = delegate { };
    });

    internal static void RaiseTouched(BlockGroup g) => GroupTouchedEvent(g);
    internal static void RaiseDrag(BlockGroup g) => GroupDragEvent(g);
    internal static void RaisePut(BlockGroup g) => GroupPutEvent(g);

    private BlockGroupType? _data;
    private ColorBlockGroupType? _dataColour;
    private int _index;

    /// <summary>The catalogue shape of an ordinary piece.</summary>
    public BlockGroupType? Data => _data;

    /// <summary>The shape of a rainbow piece.</summary>
    public ColorBlockGroupType? DataColour => _dataColour;

    public bool isColour;

    /// <summary>The rainbow particle effect, shown only on rainbow pieces.</summary>
    public SceneObject? psColour;

#pragma warning disable IDE1006 // the game's names for these
    /// <summary>The tray slot (0 to 2) the piece waits in.</summary>
    public int index
    {
        get => _index;
        set => _index = value;
    }
#pragma warning restore IDE1006

    /// <summary>Per shape column, the height of its top-most block above the bottom of the shape's box (0 for an empty column).</summary>
    public int[] groupMaxRow = Array.Empty<int>();

#pragma warning disable IDE1006 // the game's names for these
    /// <summary>When true the piece can be picked up through a screen control lying over it.</summary>
    public bool canClickCrossUI
    {
        get => GetComponent<TouchArea>() is { throughScreenControls: true };
        set
        {
            // The pointer only hands a touch under a screen control to a touch area that asks for it.
            if (GetComponent<TouchArea>() is { } area) area.throughScreenControls = value;
        }
    }
#pragma warning restore IDE1006

    public List<Block> cubes = new();
    public float tempUpPos;
    public float moveOffset;
    public float previewOffset;
    public bool canPut;
    public bool isClick;
    public int[] columnMaxRow = new int[9];
    public int tutorialStep;

    /// <summary>Columns of the piece's shape (of the rainbow shape for a rainbow piece).</summary>
    public int Width => isColour ? _dataColour?.column ?? 1 : _data?.column ?? 1;

    /// <summary>Rows of the piece's shape.</summary>
    public int Height => isColour ? _dataColour?.row ?? 1 : _data?.row ?? 1;

    /// <summary>The catalogue id, or 0 for a rainbow piece (how the saved tray names it).</summary>
    public int CatalogueId => isColour || _data is null ? 0 : _data.id;

    public List<Block> GetBlockList() => cubes;
}
