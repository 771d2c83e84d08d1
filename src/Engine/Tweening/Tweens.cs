using System.Numerics;

namespace Engine;

/// <summary>The running tweens, and the ways to start one that are not tied to a transform.</summary>
public static class Tweens
{
    private static readonly List<Tween?> Running = new();
    private static bool _dirty;

    internal static void Reset()
    {
        Running.Clear();
        _dirty = false;
    }

    public static int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in Running) if (t is { IsActive: true }) n++;
            return n;
        }
    }

    internal static T Add<T>(T tween) where T : Tween
    {
        tween.slot = Running.Count;
        Running.Add(tween);
        return tween;
    }

    internal static void Forget(Tween tween)
    {
        if (tween.slot >= 0 && tween.slot < Running.Count && ReferenceEquals(Running[tween.slot], tween))
        {
            Running[tween.slot] = null;
            _dirty = true;
        }
        tween.slot = -1;
    }

    internal static void Update(float scaledDelta, float realDelta)
    {
        int count = Running.Count;
        for (int i = 0; i < count; i++) Running[i]?.Tick(scaledDelta, realDelta);
        if (!_dirty) return;
        _dirty = false;
        int w = 0;
        for (int r = 0; r < Running.Count; r++)
        {
            var t = Running[r];
            if (t is null) continue;
            t.slot = w;
            Running[w++] = t;
        }
        Running.RemoveRange(w, Running.Count - w);
    }

    /// <summary>Stops every tween of <paramref name="target"/>; with <paramref name="complete"/> each first jumps to its end.</summary>
    public static int Kill(object target, bool complete = false)
    {
        int killed = 0;
        for (int i = 0; i < Running.Count; i++)
        {
            var t = Running[i];
            if (t is null || !ReferenceEquals(t.Target, target)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    public static bool IsTweening(object target)
    {
        foreach (var t in Running)
            if (t is { IsActive: true } && ReferenceEquals(t.Target, target)) return true;
        return false;
    }

    /// <summary>Stops every tween; with <paramref name="complete"/> each first jumps to its end.</summary>
    public static void KillAll(bool complete = false)
    {
        foreach (var t in Running.ToArray()) t?.Kill(complete);
    }

    /// <summary>
    /// Starts a tween its owner kept from an earlier call of the same kind (the same value of the same target) again
    /// toward <paramref name="to"/>, so that a value tweened over and over allocates only once. Null when there is
    /// none to start again (none kept, or the kept one still runs): the caller then makes a new one.
    /// </summary>
    public static Tween? Again<T>(Tween? kept, object target, T to, float duration)
    {
        if (kept is not ValueTween<T> tween || tween.IsActive || !ReferenceEquals(tween.Target, target)) return null;
        tween.Again(to, duration);
        return tween;
    }

    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration, object? target = null)
        => Add(new ValueTween<float>(target, target as EngineObject, duration, getter, setter, to, Lerps.Float));

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration, object? target = null)
        => Add(new ValueTween<Vector3>(target, target as EngineObject, duration, getter, setter, to, Lerps.Vector));

    public static Tween To(Func<Color> getter, Action<Color> setter, Color to, float duration, object? target = null)
        => Add(new ValueTween<Color>(target, target as EngineObject, duration, getter, setter, to, Lerps.Colour));

    /// <summary>A number running from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/>.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> onValue, object? target = null)
        => Add(new FromToTween<float>(target, target as EngineObject, duration, from, to, onValue, Lerps.Float));

    /// <summary>Calls <paramref name="callback"/> after a delay, as a tween (so KillAll stops it too).</summary>
    public static Tween Delay(float seconds, Action callback, object? target = null)
    {
        var tween = Value(0, 1, 0, static _ => { }, target);
        tween.SetDelay(seconds).OnComplete(callback);
        return tween;
    }
}

/// <summary>Tweens of a transform; each is targeted at the transform, so <c>Tweens.Kill(transform)</c> stops them.</summary>
public static class TransformTweens
{
    public static Tween Move(this Transform t, Vector3 to, float duration)
        => Tweens.To(() => t.Position, v => t.Position = v, to, duration, t);

    public static Tween MoveX(this Transform t, float to, float duration)
        => Tweens.To(() => t.Position.X, v => t.Position = t.Position with { X = v }, to, duration, t);

    public static Tween MoveY(this Transform t, float to, float duration)
        => Tweens.To(() => t.Position.Y, v => t.Position = t.Position with { Y = v }, to, duration, t);

    public static Tween LocalMove(this Transform t, Vector3 to, float duration)
        => Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration, t);

    /// <summary><see cref="LocalMove(Transform, Vector3, float)"/> with the tween kept from the last call started again (see <see cref="Tweens.Again"/>).</summary>
    public static Tween LocalMove(this Transform t, Vector3 to, float duration, Tween? kept)
        => Tweens.Again(kept, t, to, duration) ?? t.LocalMove(to, duration);

    public static Tween LocalMoveX(this Transform t, float to, float duration)
        => Tweens.To(() => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, to, duration, t);

    public static Tween LocalMoveY(this Transform t, float to, float duration)
        => Tweens.To(() => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, to, duration, t);

    public static Tween ScaleTo(this Transform t, Vector3 to, float duration)
        => Tweens.To(() => t.LocalScale, v => t.LocalScale = v, to, duration, t);

    public static Tween ScaleTo(this Transform t, float to, float duration)
        => t.ScaleTo(new Vector3(to, to, to), duration);

    /// <summary>
    /// Moves the object in world space along a smooth Catmull-Rom path from where it stands through every waypoint,
    /// at an even speed measured over <paramref name="subdivisions"/> points per segment. No waypoints: it stays put.
    /// </summary>
    public static Tween PathMove(this Transform t, IEnumerable<Vector3> waypoints, float duration, int subdivisions = 10)
        => Tweens.Add(new PathTween(t, waypoints.ToArray(), duration, subdivisions));

    /// <summary><see cref="ScaleTo(Transform, Vector3, float)"/> with the tween kept from the last call started again (see <see cref="Tweens.Again"/>).</summary>
    public static Tween ScaleTo(this Transform t, Vector3 to, float duration, Tween? kept)
        => Tweens.Again(kept, t, to, duration) ?? t.ScaleTo(to, duration);

    public static Tween RotateTo(this Transform t, float angle, float duration)
        => Tweens.To(() => t.LocalAngle, v => t.LocalAngle = v, angle, duration, t);

    /// <summary>Stops this transform's tweens; with <paramref name="complete"/> each first jumps to its end.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Tweens.Kill(t, complete);
}
