using OrinFramework;

namespace MainProject;

/// <summary>The six values of the two-colour chance formula.</summary>
public sealed class TwoColorBlockData
{
    public float valueA;
    public float valueB;
    public float valueC;
    public float valueD;
    public int minScore;
    public int maxScore;
}

/// <summary>Turns the score into the chance, in percent, that a block of a rising line carries a second colour.</summary>
public sealed class TwoColorBlockWeight : AssetSingleton<TwoColorBlockWeight>
{
    public TwoColorBlockData ratioFormula = new();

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
        if (ratioFormula is null)
        {
            yield return "ratioFormula: is missing";
            yield break;
        }
        if (ratioFormula.valueB == 0f)
            yield return "ratioFormula.valueB: the score difference is divided by it, so it cannot be 0";
    }
}
