using System.ComponentModel.DataAnnotations;
using Engine;
using OrinFramework;

namespace MainProject;

/// <summary>The catalogue of ordinary piece shapes, in catalogue order.</summary>
public sealed class BlockGroupsData : AssetSingleton<BlockGroupsData>
{
    [Required] public List<BlockGroupType> groups = new();

    /// <summary>
    /// Fewest blocks a shape id with its own run-breaking pass must have: the passes read blocks by fixed positions
    /// (up to block 3 for 10 and 11, block 2 for 12, block 4 for 15, block 5 for 16, and 13 and 14 need a run of 3).
    /// </summary>
    internal static readonly IReadOnlyDictionary<int, int> MinimumBlocks = new Dictionary<int, int>
    {
        [10] = 4, [11] = 4, [12] = 3, [13] = 3, [14] = 3, [15] = 5, [16] = 6,
    };

    // A file may write "groups": null; that reads as an empty catalogue.
    private List<BlockGroupType> Groups => groups ??= new();

    /// <summary>The first entry with this id, or null.</summary>
    public BlockGroupType? GetGroupData(int id)
    {
        foreach (var g in Groups)
            if (g is not null && g.id == id) return g;
        return null;
    }

    /// <summary>One entry drawn uniformly from the whole catalogue, or null when it is empty.</summary>
    public BlockGroupType? GetRandomData() => Groups.Count == 0 ? null : Groups[Rand.Range(0, Groups.Count)];

    /// <summary>
    /// An entry drawn uniformly again and again until its id is in <paramref name="specialBlockGroups"/>
    /// (<paramref name="include"/> true) or is not (false). An empty list draws from the whole catalogue.
    /// Null when no entry qualifies, where drawing again would never end.
    /// </summary>
    public BlockGroupType? GetRandomData(List<int>? specialBlockGroups, bool include)
    {
        if (specialBlockGroups is null || specialBlockGroups.Count == 0) return GetRandomData();
        bool Eligible(BlockGroupType? g) => g is not null && specialBlockGroups.Contains(g.id) == include;
        if (!Groups.Exists(Eligible)) return null;
        while (true)
        {
            var drawn = Groups[Rand.Range(0, Groups.Count)];
            if (Eligible(drawn)) return drawn;
        }
    }

    /// <summary>A new list of every entry of this family, in catalogue order.</summary>
    public List<BlockGroupType> GetGroupsByType(int type) => Groups.FindAll(g => g is not null && g.type == type);

    /// <summary>Every entry of the family of the entry with this id; null when no entry has the id.</summary>
    public List<BlockGroupType>? GetGroupsById(int id)
    {
        var entry = GetGroupData(id);
        return entry is null ? null : GetGroupsByType(entry.type);
    }

    /// <summary>The distinct families of this difficulty class in order of first appearance; null (not empty) when the class is unused.</summary>
    public List<int>? GetBlockTypeList(BlockGroupHardType blockGroupHardType)
    {
        var types = new List<int>();
        foreach (var g in Groups)
            if (g is not null && g.blockGroupHardType == blockGroupHardType && !types.Contains(g.type)) types.Add(g.type);
        return types.Count == 0 ? null : types;
    }

    /// <summary>The entries of this difficulty class in catalogue order; null (not empty) when the class is unused.</summary>
    public List<BlockGroupType>? GetBlockTypeListForData(BlockGroupHardType blockGroupHardType)
    {
        var entries = InClasses(blockGroupHardType);
        return entries.Count == 0 ? null : entries;
    }

    /// <summary>The easy shapes (classes A and B).</summary>
    public List<BlockGroupType> GetRevivalGroup() => InClasses(BlockGroupHardType.A, BlockGroupHardType.B);

    /// <summary>The shapes of classes A, B and C.</summary>
    public List<BlockGroupType> GetRefreshGroup() => InClasses(BlockGroupHardType.A, BlockGroupHardType.B, BlockGroupHardType.C);

    private List<BlockGroupType> InClasses(params BlockGroupHardType[] classes)
        => Groups.FindAll(g => g is not null && Array.IndexOf(classes, g.blockGroupHardType) >= 0);

    public override IEnumerable<string> Validate()
    {
        if (Groups.Count == 0) yield return "groups: the catalogue is empty, so no piece could ever be offered";
        var firstWithId = new Dictionary<int, int>();
        for (int i = 0; i < Groups.Count; i++)
        {
            var g = Groups[i];
            if (g is null)
            {
                yield return $"groups[{i}]: the entry is empty";
                continue;
            }
            string entry = $"groups[{i}] (id {g.id})";
            // Id 0 is how the saved tray marks a rainbow piece, and the weight table starts at id 1.
            if (g.id < 1) yield return $"{entry}: ids start at 1";
            if (firstWithId.TryGetValue(g.id, out int first))
                yield return $"{entry}: id {g.id} is already used by groups[{first}]";
            else firstWithId[g.id] = i;
            if (!Enum.IsDefined(g.blockGroupHardType))
                yield return $"{entry}: blockGroupHardType {(int)g.blockGroupHardType} is not one of A to F";

            bool shapeOk = true;
            foreach (var problem in ShapeMask.Problems(g.row, g.column, g.data))
            {
                shapeOk = false;
                yield return $"{entry}: {problem}";
            }
            if (shapeOk && MinimumBlocks.TryGetValue(g.id, out int needed) && g.BlockCount < needed)
                yield return $"{entry}: has {g.BlockCount} blocks, but the colour pass of id {g.id} reads at least {needed}";
        }
    }
}
