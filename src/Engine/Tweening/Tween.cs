using System.Numerics;

namespace Engine;

public enum LoopType { Restart, Yoyo }

/// <summary>
/// A value moving from where it stands when the tween starts (after its delay) to a target over a duration.
/// Runs in the tween phase of the frame on scaled time unless <see cref="SetUpdate"/> asks for real time.
/// A tween whose target object has been destroyed ends silently.
/// </summary>
public abstract class Tween
{
    private float _duration;
    private float _delay;
    // Kept in double, as the clock keeps its elapsed time: summing float frame times drifts far enough that a
    // one-second tween at sixty frames a second would end a frame late.
    private double _delayLeft;
    private double _elapsed;
    private Ease _ease = Ease.OutQuad;
    private Curve? _curve;
    private Action? _onComplete;
    private Action? _onUpdate;
    private bool _started;
    private int _loops = 1;
    private int _loopsDone;
    private LoopType _loopType;
    private bool _forward = true;

    internal int slot = -1;

    // The same allowance a routine's wait gets: frame times are floats, so whole frames can fall a hair short.
    private const double TimeTolerance = 1e-6;

    protected Tween(object? target, EngineObject? owner, float duration)
    {
        Target = target;
        Owner = owner;
        _duration = duration < 0 ? 0 : duration;
    }

    public object? Target { get; private set; }
    internal EngineObject? Owner { get; private set; }
    public bool IsActive { get; private set; } = true;
    public bool IsRealTime { get; private set; }
    public float Duration => _duration;
    public float Delay => _delay;
    public bool IsComplete { get; private set; }

    public Tween SetDelay(float seconds)
    {
        _delay = seconds < 0 ? 0 : seconds;
        _delayLeft = _delay;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        _ease = ease;
        _curve = null;
        return this;
    }

    /// <summary>Eases with a designer curve (progress in, eased progress out). A null curve keeps the named ease.</summary>
    public Tween SetEase(Curve? curve)
    {
        if (curve is not null && curve.keys.Count > 0) _curve = curve;
        return this;
    }

    public Tween SetUpdate(bool realTime)
    {
        IsRealTime = realTime;
        return this;
    }

    /// <summary>Repeat count (-1: forever) and whether each repeat starts over or plays backwards.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        _loops = loops == 0 ? 1 : loops;
        _loopType = type;
        return this;
    }

    public Tween OnComplete(Action callback)
    {
        _onComplete += callback;
        return this;
    }

    public Tween OnUpdate(Action callback)
    {
        _onUpdate += callback;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and tells its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            if (!_started) Begin();
            Apply(Eased(EndProgress()));
            Finish(tell: true);
        }
        else Finish(tell: false);
    }

    /// <summary>Puts the value back where the tween began and stops it.</summary>
    public void Rewind()
    {
        if (!IsActive) return;
        if (_started) Apply(0);
        Finish(tell: false);
    }

    private float EndProgress()
    {
        if (_loopType == LoopType.Yoyo && _loops > 0 && _loops % 2 == 0) return 0;
        return 1;
    }

    private void Begin()
    {
        _started = true;
        Capture();
    }

    private void Finish(bool tell)
    {
        IsActive = false;
        IsComplete = tell;
        Tweens.Forget(this);
        if (tell) _onComplete?.Invoke();
        if (!IsActive) Ended();
    }

    /// <summary>Called once the tween has ended and told its completion (a pooled tween goes back here).</summary>
    protected virtual void Ended() { }

    internal void Tick(float scaledDelta, float realDelta)
    {
        if (Owner is not null && Owner.IsDestroyed) { Finish(tell: false); return; }
        double dt = IsRealTime ? realDelta : scaledDelta;
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > TimeTolerance) return;
            dt = Math.Max(0, -_delayLeft);
            _delayLeft = 0;
        }
        if (!_started) Begin();
        _elapsed += dt;
        while (true)
        {
            float t = _duration <= 0 || _elapsed + TimeTolerance >= _duration ? 1 : (float)(_elapsed / _duration);
            Apply(Eased(_forward ? t : 1 - t));
            _onUpdate?.Invoke();
            if (t < 1) return;
            _loopsDone++;
            if (_loops > 0 && _loopsDone >= _loops) { Finish(tell: true); return; }
            _elapsed = Math.Max(0, _elapsed - _duration);
            if (_loopType == LoopType.Yoyo) _forward = !_forward;
            if (_duration <= 0) { Finish(tell: true); return; }
        }
    }

    /// <summary>
    /// Makes a tween that has ended new again, as if just made with <paramref name="duration"/> (no delay, the default
    /// ease, no callbacks), and starts it. Only for a tween its owner keeps to itself and never hands out.
    /// </summary>
    protected void Rearm(float duration) => Rearm(Target, Owner, duration);

    /// <summary><see cref="Rearm(float)"/> for another target (a pooled tween serves one target after another).</summary>
    protected void Rearm(object? target, EngineObject? owner, float duration)
    {
        if (IsActive) throw new InvalidOperationException("A tween is made new again only once it has ended.");
        Target = target;
        Owner = owner;
        _duration = duration < 0 ? 0 : duration;
        _delay = 0;
        _delayLeft = 0;
        _elapsed = 0;
        _ease = Ease.OutQuad;
        _curve = null;
        _onComplete = null;
        _onUpdate = null;
        _started = false;
        _loops = 1;
        _loopsDone = 0;
        _loopType = LoopType.Restart;
        _forward = true;
        IsActive = true;
        IsRealTime = false;
        IsComplete = false;
        Tweens.Add(this);
    }

    private float Eased(float t) => _curve is not null ? _curve.Evaluate(t) : Easing.Evaluate(_ease, t);

    /// <summary>Reads the start value when the tween begins.</summary>
    protected abstract void Capture();

    /// <summary>Writes the value at eased progress <paramref name="eased"/> (0 = start, 1 = end).</summary>
    protected abstract void Apply(float eased);
}

internal sealed class ValueTween<T>(
    object? target, EngineObject? owner, float duration, Func<T> getter, Action<T> setter, T to, Func<T, T, float, T> lerp)
    : Tween(target, owner, duration)
{
    private T _from = default!;
    private T _to = to;

    protected override void Capture() => _from = getter();
    protected override void Apply(float eased) => setter(lerp(_from, _to, eased));

    /// <summary>Runs again toward a new value, as a tween just made would.</summary>
    public void Again(T to, float duration)
    {
        _to = to;
        Rearm(duration);
    }
}

internal sealed class FromToTween<T>(
    object? target, EngineObject? owner, float duration, T from, T to, Action<T> setter, Func<T, T, float, T> lerp)
    : Tween(target, owner, duration)
{
    protected override void Capture() { }
    protected override void Apply(float eased) => setter(lerp(from, to, eased));
}

/// <summary>
/// A move of a transform's height, in the world or in its parent, exactly as <see cref="TransformTweens.MoveY"/> and
/// <see cref="TransformTweens.LocalMoveY"/> make it, from a pool: when it ends it goes back and is used for the next
/// move. Blocks rise and slide down many times a game, and this way moving them allocates nothing. Its handle is only
/// for setting it up at once (ease, delay): nothing may keep it.
/// </summary>
public sealed class MoveYTween : Tween
{
    [ThreadStatic] private static Stack<MoveYTween>? _free;

    private Transform _transform;
    private bool _local;
    private float _from, _to;

    private MoveYTween(Transform t, float to, float duration) : base(t, t, duration)
    {
        _transform = t;
        _to = to;
    }

    /// <summary>Moves the world height (<paramref name="local"/>: the height in the parent).</summary>
    public static Tween Start(Transform t, float to, float duration, bool local = false)
    {
        if (_free is null || !_free.TryPop(out var tween)) return Tweens.Add(new MoveYTween(t, to, duration) { _local = local });
        tween._transform = t;
        tween._to = to;
        tween._local = local;
        tween.Rearm(t, t, duration);
        return tween;
    }

    protected override void Capture() => _from = _local ? _transform.LocalPosition.Y : _transform.Position.Y;

    protected override void Apply(float eased)
    {
        float y = _from + (_to - _from) * eased;
        if (_local) _transform.LocalPosition = _transform.LocalPosition with { Y = y };
        else _transform.Position = _transform.Position with { Y = y };
    }
    protected override void Ended() => (_free ??= new Stack<MoveYTween>()).Push(this);
}

internal static class Lerps
{
    public static readonly Func<float, float, float, float> Float = (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector3, Vector3, float, Vector3> Vector = (a, b, t) => a + (b - a) * t;
    public static readonly Func<Color, Color, float, Color> Colour = Color.Lerp;
}
