namespace Engine;

/// <summary>One key of a designer curve: a value at a time, with the slopes coming in and going out.</summary>
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value, float inTangent = 0, float outTangent = 0)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }
}

/// <summary>
/// A designer curve: keys joined by cubic Hermite segments. Before the first key and after the last the curve holds
/// the end values. Used as an ease: progress 0 to 1 goes in, eased progress comes out.
/// </summary>
public sealed class Curve
{
    public List<Keyframe> keys = new();

    public Curve() { }

    public Curve(params Keyframe[] keys) => this.keys = keys.OrderBy(k => k.time).ToList();

    /// <summary>A straight line from (0, 0) to (1, 1).</summary>
    public static Curve Linear() => new(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1));

    /// <summary>Starts and ends flat, like the editor's default ease-in-out curve.</summary>
    public static Curve EaseInOut() => new(new Keyframe(0, 0), new Keyframe(1, 1));

    public float Evaluate(float t)
    {
        int n = keys.Count;
        if (n == 0) return 0;
        if (n == 1 || t <= keys[0].time) return keys[0].value;
        if (t >= keys[n - 1].time) return keys[n - 1].value;
        int i = 0;
        while (i < n - 2 && t > keys[i + 1].time) i++;
        var a = keys[i];
        var b = keys[i + 1];
        float dt = b.time - a.time;
        if (dt <= 0) return b.value;
        float s = (t - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1;
        float h10 = s3 - 2 * s2 + s;
        float h01 = -2 * s3 + 3 * s2;
        float h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    /// <summary>Key times of an ease run over its progress, 0 to 1.</summary>
    public const float EaseMinTime = 0f, EaseMaxTime = 1f;

    /// <summary>How far an ease may overshoot or fall back (a settle); beyond this a move would leave the screen.</summary>
    public const float EaseMinValue = -1f, EaseMaxValue = 2f;

    /// <summary>The steepest slope a key may have; steeper ones swing a move far past its keys between them.</summary>
    public const float EaseMaxTangent = 20f;

    /// <summary>
    /// Problems that make the curve unusable as an ease, each naming its key ("keys[2].time: ..."): fewer than two keys,
    /// keys out of time order, times outside 0 to 1, values outside -1 to 2, slopes outside -20 to 20, and ends other than
    /// (0, 0) and (1, 1), which would make every move jump at its start or stop beside its cell.
    /// </summary>
    public IEnumerable<string> EaseProblems()
    {
        if (keys.Count < 2)
        {
            yield return $"keys: an ease needs at least two keys, has {keys.Count}";
            yield break;
        }
        for (int i = 0; i < keys.Count; i++)
        {
            var k = keys[i];
            if (!(k.time >= EaseMinTime && k.time <= EaseMaxTime)) yield return $"keys[{i}].time: {Text(k.time)} is outside its range 0 to 1";
            if (!(k.value >= EaseMinValue && k.value <= EaseMaxValue)) yield return $"keys[{i}].value: {Text(k.value)} is outside its range -1 to 2";
            if (!(Math.Abs(k.inTangent) <= EaseMaxTangent)) yield return $"keys[{i}].inTangent: {Text(k.inTangent)} is outside its range -20 to 20";
            if (!(Math.Abs(k.outTangent) <= EaseMaxTangent)) yield return $"keys[{i}].outTangent: {Text(k.outTangent)} is outside its range -20 to 20";
            if (i > 0 && !(k.time > keys[i - 1].time)) yield return $"keys[{i}].time: {Text(k.time)} is not later than key {i - 1}'s";
        }
        var first = keys[0];
        var last = keys[^1];
        if (first.time != 0 || first.value != 0) yield return $"keys[0]: an ease starts at time 0 with value 0, not at ({Text(first.time)}, {Text(first.value)})";
        if (last.time != 1 || last.value != 1) yield return $"keys[{keys.Count - 1}]: an ease ends at time 1 with value 1, not at ({Text(last.time)}, {Text(last.value)})";
    }

    private static string Text(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
