using System.Numerics;
using Engine;
using MainProject;
using OrinFramework;

namespace Brickwell;

public sealed partial class GameField
{
    /// <summary>The template of an offered piece.</summary>
    public BlockGroup? blockGroupTemplate;

    /// <summary>The tray slots, one per offered piece.</summary>
    public List<Transform> touchFields = new();

    /// <summary>Played whenever new pieces are offered.</summary>
    public List<ParticleSystem> psRefreshBlockGroup = new();

#pragma warning disable IDE1006 // the game's name for the tray's pieces
    /// <summary>The offered pieces still in the tray, in tray order.</summary>
    public List<BlockGroup> _cubeGroups = new();
#pragma warning restore IDE1006

    /// <summary>The run's three colours, one of <see cref="colorCombinationList"/>.</summary>
    public ColorType[] colors = { ColorType.Blue, ColorType.Purple, ColorType.Yellow };

    public List<ColorType[]> colorCombinationList = new();

    private void BuildColorCombinations() => colorCombinationList = ColourSets();

    /// <summary>The seven colour sets a run draws from, in their fixed order.</summary>
    public static List<ColorType[]> ColourSets()
    {
        return new List<ColorType[]>
        {
            new[] { ColorType.Blue, ColorType.Purple, ColorType.Yellow },
            new[] { ColorType.Blue, ColorType.Red, ColorType.Yellow },
            new[] { ColorType.Blue, ColorType.Green, ColorType.Yellow },
            new[] { ColorType.Green, ColorType.Purple, ColorType.Yellow },
            new[] { ColorType.Blue, ColorType.Green, ColorType.Purple },
            new[] { ColorType.Purple, ColorType.Red, ColorType.Yellow },
            new[] { ColorType.Blue, ColorType.Red, ColorType.Yellow },
        };
    }

    /// <summary>Ids of the tutorial's first three pieces: a single block, a horizontal pair, a block of 3 by 2.</summary>
    internal static readonly int[] TutorialPieceIds = { 1, 3, 16 };

    private static readonly ColorType[][] TutorialPieceColours =
    {
        new[] { ColorType.Green },
        new[] { ColorType.Yellow, ColorType.Green },
        new[] { ColorType.Green, ColorType.Yellow, ColorType.Yellow, ColorType.Green, ColorType.Green, ColorType.Yellow },
    };

    /// <summary>
    /// What the catalogue lacks for the tutorial: each of its pieces by id, with as many blocks as the tutorial has
    /// colours for it. Without them the tutorial's tray has holes and its steps can never be done.
    /// </summary>
    internal static IEnumerable<string> TutorialProblems(BlockGroupsData catalogue)
    {
        for (int p = 0; p < TutorialPieceIds.Length; p++)
        {
            int id = TutorialPieceIds[p], blocks = TutorialPieceColours[p].Length;
            var entry = catalogue.GetGroupData(id);
            if (entry is null) yield return $"groups: the tutorial offers id {id}, which the catalogue does not hold";
            else if (entry.BlockCount != blocks)
                yield return $"groups[{catalogue.groups.IndexOf(entry)}] (id {id}): the tutorial offers it with {blocks} blocks, but it has {entry.BlockCount}";
        }
    }

    /// <summary>The tutorial runs while the saved step is 4 or less.</summary>
    internal bool InTutorial => Data.tutorialStep <= 4;

    /// <summary>Draws the run's colour set and stores its index in the record.</summary>
    public void RandomColor()
    {
        int index = Rand.Range(0, colorCombinationList.Count);
        colors = (ColorType[])colorCombinationList[index].Clone();
        Data.colorIndex = index;
    }

    /// <summary>A run colour other than <paramref name="colorType"/> (any run colour when it is not one).</summary>
    public ColorType GetNewRandomColor(ColorType colorType)
    {
        // The run's colours less the first one equal to colorType, in their order, on the stack.
        Span<ColorType> left = stackalloc ColorType[colors.Length];
        int count = 0;
        bool removed = false;
        foreach (var c in colors)
        {
            if (!removed && c == colorType) removed = true;
            else left[count++] = c;
        }
        return left[Rand.Range(0, count)];
    }

    /// <summary>A run colour outside <paramref name="exceptColors"/>; callers never exclude all three.</summary>
    public ColorType GetExceptColor(ColorType[] exceptColors) => GetExceptColor((ReadOnlySpan<ColorType>)exceptColors);

    internal ColorType GetExceptColor(ReadOnlySpan<ColorType> exceptColors)
    {
        Span<ColorType> left = stackalloc ColorType[colors.Length];
        int count = 0;
        foreach (var c in colors)
            if (!exceptColors.Contains(c)) left[count++] = c;
        return left[Rand.Range(0, count)];
    }

    /// <summary>The catalogue entries of the next three pieces (null where the drawn id has no entry).</summary>
    public BlockGroupType?[] GetFakeRandomVaildBlocks() => NextEntries(new BlockGroupType?[3]);

    // The next pieces' entries, drawn into a kept array by each offer.
    private readonly BlockGroupType?[] _nextEntries = new BlockGroupType?[3];

    private BlockGroupType?[] NextEntries(BlockGroupType?[] entries)
    {
        Span<int> ids = stackalloc int[entries.Length];
        BlockTypeWeight.Instance.GetWeight(score, ids);
        for (int i = 0; i < ids.Length; i++) entries[i] = BlockGroupsData.Instance.GetGroupData(ids[i]);
        return entries;
    }

    /// <summary>Clears the tray and offers a full set of new pieces.</summary>
    public void AutoSpawnGroup()
    {
        foreach (var group in _cubeGroups) RecyclePiece(group);
        _cubeGroups.Clear();

        foreach (var ps in psRefreshBlockGroup)
        {
            ps.SceneObject.SetActive(true);
            ps.Play();
        }

        var entries = NextEntries(_nextEntries);
        bool tutorial = InTutorial;
        if (tutorial)
        {
            entries = _nextEntries;
            for (int i = 0; i < entries.Length; i++)
                entries[i] = i < TutorialPieceIds.Length ? BlockGroupsData.Instance.GetGroupData(TutorialPieceIds[i]) : null;
        }

        for (int slot = 0; slot < touchFields.Count; slot++)
        {
            var entry = slot < entries.Length ? entries[slot] : null;
            if (entry is null) continue;
            var group = NewPiece(slot);
            group.InitWithData(entry);
            _cubeGroups.Add(group);
        }

        if (!tutorial) return;
        for (int p = 0; p < _cubeGroups.Count && p < TutorialPieceColours.Length; p++)
        {
            var cubes = _cubeGroups[p].cubes;
            var colours = TutorialPieceColours[p];
            for (int k = 0; k < cubes.Count && k < colours.Length; k++) cubes[k].SetColor(colours[k]);
        }
    }

    // Pieces that were put or replaced, hidden under the board until an offer takes them again.
    private readonly Stack<BlockGroup> _piecePool = new();
    private int _piecesOffered;

    /// <summary>
    /// Takes a piece out of play: its blocks go back to the block pool, and the piece itself, hidden and out of the
    /// tray, to the board's piece pool, from which the next offers take their pieces instead of making new ones.
    /// </summary>
    internal void RecyclePiece(BlockGroup group)
    {
        foreach (var block in group.cubes) ReturnBlock(block);
        group.cubes.Clear();
        if (!group.Exists()) return;
        group.Transform.KillTweens();
        group.SceneObject.SetActive(false);
        group.Transform.SetParent(Transform, keepWorld: false);
        _piecePool.Push(group);
    }

    /// <summary>
    /// A piece in tray slot <paramref name="slot"/>, at the slot's origin: one from the piece pool, brought back to
    /// the piece template's state, or a new copy of the template when the pool is empty.
    /// </summary>
    internal BlockGroup NewPiece(int slot)
    {
        var template = blockGroupTemplate ?? throw new InvalidOperationException("The board has no piece template.");
        BlockGroup? group = null;
        while (group is null && _piecePool.TryPop(out var pooled))
            if (pooled.Exists()) group = pooled;
        if (group is null) group = SceneObject.Instantiate(template, touchFields[slot]);
        else
        {
            group.ResetTo(template);
            group.Transform.SetParent(touchFields[slot], keepWorld: false);
            group.SceneObject.SetActive(true);
        }
        group.index = slot;
        group.OfferSerial = ++_piecesOffered;
        group.Transform.LocalPosition = Vector3.Zero;
        group.Transform.LocalRotation = Quaternion.Identity;
        group.Transform.LocalScale = Vector3.One;
        return group;
    }

    /// <summary>The rainbow prop: one offered piece becomes a rainbow piece in the same slot.</summary>
    public void ChangeGroupToColour()
    {
        if (_cubeGroups.Count == 0) return;
        bool tutorialStepThree = Data.tutorialStep == 3;
        int position = tutorialStepThree ? 0 : Rand.Range(0, _cubeGroups.Count);
        var shape = tutorialStepThree ? ColorBlockData.Instance.GetGroupData(0) : ColorBlockData.Instance.GetGroupData();
        if (shape is null)
        {
            // Only a rainbow table without shapes (or whose ratios fall short of 1) gets here; the tray stays as it is.
            Log.Error("No rainbow shape could be drawn; the rainbow piece was not made.");
            return;
        }
        var old = _cubeGroups[position];
        int slot = old.index;
        RecyclePiece(old);

        var group = NewPiece(slot);
        group.CreateColourGroup(shape);
        if (tutorialStepThree) Data.tutorialStep += 1;

        var effect = PoolManager.Instance.CreateObject<ParticleSystem>("PS_ChangeToColour", true, Transform);
        if (effect is not null)
        {
            effect.Transform.Position = group.Transform.Position;
            effect.Transform.LocalScale = Vector3.One;
            effect.Play();
        }

        _cubeGroups[position] = group;
        if (Data.tutorialStep == 4) Tutorials.Current?.GoStep();
    }

    /// <summary>The offered piece at position <paramref name="index"/> of the tray list, or null.</summary>
    public BlockGroup? GetGroup(int index) => index >= 0 && index < _cubeGroups.Count ? _cubeGroups[index] : null;

    // ----- the drop preview -----

    /// <summary>The sprite that marks the target columns while a piece is dragged; its origin is its left edge.</summary>
    public SpriteRenderer preview = null!;

    /// <summary>The preview blocks of the piece being dragged; a put makes them board blocks.</summary>
    public List<Block> previewBlocks = new();

    public List<Block> GetPreviewBlocks() => previewBlocks;

    public void AddPreviewBlocks(Block block) => previewBlocks.Add(block);

    public void ResyclePreviewBlocks()
    {
        foreach (var block in previewBlocks) PoolMgrExternal.Recycle(block);
        previewBlocks.Clear();
    }
}
