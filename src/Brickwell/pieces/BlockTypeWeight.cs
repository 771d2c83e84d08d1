using System.ComponentModel.DataAnnotations;
using System.Globalization;
using Engine;
using OrinFramework;

namespace MainProject;

/// <summary>One band of the weight table: scores up to <see cref="maxScore"/> (inclusive) use these percentages.</summary>
public sealed class BlockTypeData
{
    [Required, Range(0, int.MaxValue)] public int maxScore;

    /// <summary>Comma-separated percentages, one per catalogue entry; item k is the weight of catalogue id k + 1.</summary>
    [Required] public string ratio = "";
}

/// <summary>Draws the ids of the three offered pieces from the row of the weight table that serves the score.</summary>
public sealed class BlockTypeWeight : AssetSingleton<BlockTypeWeight>
{
    /// <summary>The draw picks a point from 1 to 99, so a row must reach 99 before its items run out.</summary>
    internal const int HighestPoint = 99;

    /// <summary>
    /// The most a row's percentages may add up to. A row that adds up to more gives the items past the 99th point no
    /// chance at all, which is never what the numbers say.
    /// </summary>
    internal const int MostPercent = 100;

    [Required] public List<BlockTypeData> weightList = new();

    // A file may write "weightList": null; that reads as no rows.
    private List<BlockTypeData> Rows => weightList ??= new();

    /// <summary>
    /// Three catalogue ids drawn independently for <paramref name="score"/> (they may repeat). Above every row, or where a
    /// row's weights give out, the id is -1, which no entry carries.
    /// </summary>
    public int[] GetWeight(int score)
    {
        var ids = new int[3];
        GetWeight(score, ids);
        return ids;
    }

    /// <summary>The same draws into <paramref name="ids"/>, one per entry, allocating nothing once a row's items are read.</summary>
    public void GetWeight(int score, Span<int> ids)
    {
        int catalogueSize = BlockGroupsData.Instance.groups?.Count ?? 0;
        // Above every row no item weighs anything.
        string?[] items = Array.Empty<string?>();
        foreach (var row in Rows)
        {
            if (row is null || row.maxScore < score) continue;
            items = ItemsOf(row.ratio);
            break;
        }
        for (int i = 0; i < ids.Length; i++) ids[i] = GetID(items, catalogueSize);
    }

    // A row's items by its text, split once (the text is all they depend on).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string?[]> Items = new();
    private static readonly Func<string, string?[]> SplitItems = ratio => Split(ratio);

    private static string?[] ItemsOf(string? ratio) => Items.GetOrAdd(ratio ?? "", SplitItems);

    // One weighted draw: walk the items adding weights until the sum reaches the drawn point. Items the row lacks,
    // and items that are no number, weigh nothing (validation keeps both out of shipped data).
    private static int GetID(string?[] arrRatio, int catalogueSize)
    {
        int point = Rand.Range(1, HighestPoint + 1);
        int sum = 0;
        for (int k = 0; k < catalogueSize; k++)
        {
            sum += k < arrRatio.Length && TryWeight(arrRatio[k], out int weight) ? weight : 0;
            if (sum >= point) return k + 1;
        }
        return -1;
    }

    private static string?[] Split(string? ratio) => (ratio ?? "").Split(',');

    private static bool TryWeight(string? item, out int weight)
        => int.TryParse(item, NumberStyles.Integer, CultureInfo.InvariantCulture, out weight);

    public override IEnumerable<string> Validate()
    {
        if (Rows.Count == 0) yield return "weightList: there are no rows, so no piece could ever be offered";
        int? previousMax = null;
        for (int i = 0; i < Rows.Count; i++)
        {
            var row = Rows[i];
            if (row is null)
            {
                yield return $"weightList[{i}]: the row is empty";
                continue;
            }
            string entry = $"weightList[{i}] (maxScore {row.maxScore})";
            if (previousMax is int before && row.maxScore <= before)
                yield return $"{entry}: maxScore is not above the previous row's {before}; rows go in ascending maxScore";
            previousMax = row.maxScore;

            var items = Split(row.ratio);
            int sum = 0;
            bool readable = true;
            for (int k = 0; k < items.Length; k++)
            {
                if (!TryWeight(items[k], out int weight))
                {
                    readable = false;
                    yield return $"{entry}: item {k} ('{items[k]}') is not a decimal integer";
                }
                else if (weight < 0 || weight > MostPercent)
                {
                    readable = false;
                    yield return $"{entry}: item {k} ({weight}) is outside its range 0 to {MostPercent} percent";
                }
                else sum += weight;
            }
            if (readable && sum < HighestPoint)
                yield return $"{entry}: the items add up to {sum}, but a draw can ask for any point up to {HighestPoint}; they must add up to {HighestPoint} or {MostPercent}";
            if (readable && sum > MostPercent)
                yield return $"{entry}: the items add up to {sum}, but they are percentages; they must add up to {HighestPoint} or {MostPercent}";
        }
        // A score past the last row would find no row, and the tray would stay empty from then on.
        if (Rows.Count > 0 && Rows[^1] is { } last && last.maxScore != int.MaxValue)
            yield return $"weightList[{Rows.Count - 1}] (maxScore {last.maxScore}): the last row must reach the largest score, {int.MaxValue}";
    }

    /// <summary>
    /// Problems that only show against the catalogue: a row holds one item per catalogue entry (the draw reads that
    /// many, so fewer leave the last entries out and more are never read), and a weight given to an id the catalogue
    /// lacks offers no piece.
    /// </summary>
    public IEnumerable<string> CheckAgainst(BlockGroupsData catalogue)
    {
        var groups = catalogue.groups ?? new List<BlockGroupType>();
        var ids = new HashSet<int>(groups.Where(g => g is not null).Select(g => g.id));
        for (int i = 0; i < Rows.Count; i++)
        {
            var row = Rows[i];
            if (row is null) continue;
            string entry = $"weightList[{i}] (maxScore {row.maxScore})";
            var items = Split(row.ratio);
            if (items.Length != groups.Count)
                yield return $"{entry}: has {items.Length} items, but the catalogue holds {groups.Count} entries; a row gives one percentage per entry";
            for (int k = 0; k < groups.Count && k < items.Length; k++)
                if (TryWeight(items[k], out int weight) && weight > 0 && !ids.Contains(k + 1))
                    yield return $"{entry}: item {k} weighs id {k + 1}, which the catalogue does not hold";
        }
    }
}
