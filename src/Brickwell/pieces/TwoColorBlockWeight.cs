using System.ComponentModel.DataAnnotations;
using OrinFramework;

namespace MainProject;

/// <summary>The six values of the two-colour chance formula.</summary>
public sealed class TwoColorBlockData
{
    [Required, Range(0, 1.0)] public float valueA;

    /// <summary>Score points per radian of the wave; the score difference is divided by it.</summary>
    [Required, Range(1, 10000.0)] public float valueB;

    [Required, Range(-100, 100.0)] public float valueC;
    [Required, Range(0, 10.0)] public float valueD;
    [Required, Range(0, int.MaxValue)] public int minScore;
    [Required, Range(0, int.MaxValue)] public int maxScore;
}

/// <summary>Turns the score into the chance, in percent, that a block of a rising line carries a second colour.</summary>
public sealed class TwoColorBlockWeight : AssetSingleton<TwoColorBlockWeight>
{
    [Required] public TwoColorBlockData ratioFormula = new();

    /// <summary>
    /// 0 up to <see cref="TwoColorBlockData.minScore"/>; above it (A x min(maxScore, score) + C + sin((score - minScore) / B)) x D,
    /// in 32-bit floats. The linear term stops growing at maxScore while the sine keeps moving.
    /// </summary>
    public float GetRatio(int score)
    {
        var f = ratioFormula ?? new TwoColorBlockData();
        if (score <= f.minScore) return 0f;
        float linear = f.valueA * Math.Min(f.maxScore, score);
        // The difference is taken in 64 bits so that a very low minScore cannot wrap it round to a negative number.
        float angle = (float)((long)score - f.minScore) / f.valueB;
        float wave = (float)Math.Sin(angle);
        float chance = (linear + f.valueC + wave) * f.valueD;
        // Values with B = 0 (an empty asset has them) give no number; treat that as no chance at all.
        return float.IsNaN(chance) ? 0f : chance;
    }

    public override IEnumerable<string> Validate()
    {
        if (ratioFormula is null) yield break;
        if (ratioFormula.maxScore < ratioFormula.minScore)
            yield return $"ratioFormula.maxScore: {ratioFormula.maxScore} is below minScore {ratioFormula.minScore}; the chance would stop rising before it starts";
    }
}
