using System.ComponentModel.DataAnnotations;
using Engine;
using OrinFramework;

namespace MainProject;

/// <summary>One shape of the rainbow piece, addressed by its list position; <see cref="ratio"/> is its probability.</summary>
public sealed class ColorBlockGroupType
{
    public int row = 1;
    public int column = 1;
    [Required, Range(0, 1.0)] public float ratio;

    /// <summary>Row-major cell mask, as in <see cref="BlockGroupType.data"/>.</summary>
    public byte[] data = Array.Empty<byte>();
}

/// <summary>The rainbow piece's shapes with their probabilities, and the points that fill the rainbow progress bar.</summary>
public sealed class ColorBlockData : AssetSingleton<ColorBlockData>
{
    /// <summary>How far the ratios may add up away from 1 before the file is refused; float sums are never exact.</summary>
    internal const float RatioTolerance = 1e-4f;

    [Required] public List<ColorBlockGroupType> groups = new();

    /// <summary>Points that fill the bar: from a rainbow piece nearly every crush to one every few runs.</summary>
    [Required, Range(10, 10000)] public int colourProgressScore;

    // A file may write "groups": null; that reads as no shapes.
    private List<ColorBlockGroupType> Groups => groups ??= new();

    /// <summary>
    /// A shape drawn by the ratios; null when there are none. Ratios that add up a hair short of 1 leave the top of the
    /// draw uncovered, and that slice goes to the last shape that can be drawn at all.
    /// </summary>
    public ColorBlockGroupType? GetGroupData()
    {
        int position = GetID();
        if (position < 0) position = Groups.FindLastIndex(g => g is not null && g.ratio > 0);
        return GetGroupData(position);
    }

    /// <summary>The shape at list position <paramref name="id"/>; null when there is none.</summary>
    public ColorBlockGroupType? GetGroupData(int id) => id >= 0 && id < Groups.Count ? Groups[id] : null;

    // The first position at which the running sum of ratios reaches the draw; -1 when the walk ends first.
    private int GetID()
    {
        float point = Rand.Range(0f, 1f);
        float sum = 0f;
        for (int i = 0; i < Groups.Count; i++)
        {
            sum += Groups[i]?.ratio ?? 0f;
            if (point <= sum) return i;
        }
        return -1;
    }

    public override IEnumerable<string> Validate()
    {
        if (Groups.Count == 0)
        {
            yield return "groups: there are no rainbow shapes, so the rainbow prop could not give a piece";
            yield break;
        }
        float sum = 0f;
        bool ratiosOk = true;
        for (int i = 0; i < Groups.Count; i++)
        {
            var g = Groups[i];
            if (g is null)
            {
                ratiosOk = false;
                yield return $"groups[{i}]: the entry is empty";
                continue;
            }
            foreach (var problem in ShapeMask.Problems(g.row, g.column, g.data))
                yield return $"groups[{i}]: {problem}";
            sum += g.ratio;
        }
        if (ratiosOk && MathF.Abs(sum - 1f) > RatioTolerance)
            yield return $"groups: the ratios add up to {sum}, not 1";
    }
}
