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

    /// <summary>
    /// Whether the piece is on offer: waiting in its tray slot or held. A piece that was put or replaced is not; it
    /// waits, hidden, in the board's piece pool until a new offer takes it again.
    /// </summary>
    public bool InTray => this.Exists() && SceneObject.ActiveSelf;

    /// <summary>
    /// Which offer of the board this piece is, counted from 1 (0 for a piece no board offered): a piece taken from the
    /// pool again is a new offer with a new number, so whoever tells offers apart does so by it, not by the object.
    /// </summary>
    public int OfferSerial { get; internal set; }

    /// <summary>
    /// Brings a used piece back to the state of a fresh copy of <paramref name="template"/>: every field of the piece,
    /// its touch area and its rainbow effect, and the effect's place and visibility. Nothing of its earlier life stays:
    /// no blocks, no shape, no return move, no tutorial step, no listener of its effect. Its own lists and arrays are
    /// kept and filled again, so taking a piece from the pool makes nothing new.
    /// </summary>
    internal void ResetTo(BlockGroup template)
    {
        Transform.KillTweens();
        _returnMove = template._returnMove;
        _data = template._data;
        _dataColour = template._dataColour;
        _index = template._index;
        isColour = template.isColour;
        groupMaxRow = template.groupMaxRow.Length == 0 ? Array.Empty<int>() : (int[])template.groupMaxRow.Clone();
        cubes.Clear();
        cubes.AddRange(template.cubes);
        tempUpPos = template.tempUpPos;
        moveOffset = template.moveOffset;
        previewOffset = template.previewOffset;
        canPut = template.canPut;
        isClick = template.isClick;
        if (columnMaxRow.Length == template.columnMaxRow.Length) Array.Copy(template.columnMaxRow, columnMaxRow, columnMaxRow.Length);
        else columnMaxRow = (int[])template.columnMaxRow.Clone();
        tutorialStep = template.tutorialStep;
        Enabled = template.Enabled;

        if (GetComponent<TouchArea>() is { } area && template.GetComponent<TouchArea>() is { } model)
        {
            area.size = model.size;
            area.offset = model.offset;
            area.order = model.order;
            area.throughScreenControls = model.throughScreenControls;
            area.Enabled = model.Enabled;
        }

        if (psColour is { } effect && template.psColour is { } original)
        {
            effect.Transform.KillTweens();
            effect.Transform.LocalPosition = original.Transform.LocalPosition;
            effect.Transform.LocalRotation = original.Transform.LocalRotation;
            effect.Transform.LocalScale = original.Transform.LocalScale;
            effect.SetActive(original.ActiveSelf);
            if (effect.GetComponent<ParticleSystem>() is { } ps && original.GetComponent<ParticleSystem>() is { } modelEffect)
            {
                ps.ResetTo(modelEffect);
                ps.Enabled = modelEffect.Enabled;
            }
        }
    }
}
