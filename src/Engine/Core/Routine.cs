using System.Collections;

namespace Engine;

/// <summary>
/// A routine: an iterator owned by a component, resumed in the routine phase of the frame once its wait is over.
/// Yield null or <see cref="Wait.Frame"/> for one frame, a <see cref="Wait"/> for the others, another
/// <see cref="Routine"/> or iterator to wait for it to end, or any <see cref="IWait"/>.
/// </summary>
public sealed class Routine : IWait
{
    // The iterator running now; the ones it was started from wait in _outer (made only when a routine nests).
    private IEnumerator? _top;
    private Stack<IEnumerator>? _outer;
    private object? _wait;
    private double _deadline;
    private long _frame;
    private long _fixedStep;
    private List<Routine>? _waiters;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _top = body;
        IsRunning = true;
    }

    // Routines nobody keeps a handle to come from here, and go back once they have left the routine list (per
    // thread, as every world's state is).
    [ThreadStatic] private static Stack<Routine>? _free;
    private bool _pooled;

    internal static Routine Rent(Component owner, IEnumerator body)
    {
        if (_free is null || !_free.TryPop(out var r)) return new Routine(owner, body) { _pooled = true };
        r.Run++;
        r.Owner = owner;
        r._top = body;
        r.IsRunning = true;
        return r;
    }

    /// <summary>Called when a finished routine leaves the routine list: a pooled one is ready to be handed out again.</summary>
    internal void Release()
    {
        if (!_pooled || IsRunning) return;
        Owner = null!;
        _wait = null;
        _waiters = null;
        _deadline = 0;
        _frame = _fixedStep = 0;
        (_free ??= new Stack<Routine>()).Push(this);
    }

    public Component Owner { get; private set; }
    public bool IsRunning { get; private set; }

    /// <summary>Counts the runs of a pooled routine: a <see cref="RoutineHandle"/> is good for the run it was made in.</summary>
    internal int Run { get; private set; }
    bool IWait.IsDone => !IsRunning;

    internal void Finish()
    {
        if (!IsRunning) return;
        IsRunning = false;
        if (_top is DelayedCall call) call.Abandon();
        _top = null;
        _outer?.Clear();
        _wait = null;
        Owner.ForgetRoutine(this);
        Runtime.RoutineFinished();
    }

    internal bool ReadyToResume()
    {
        if (Time.FrameCount <= _frame) return false; // every wait lasts at least until the next frame
        switch (_wait)
        {
            case null:
            case FrameWait:
                return true;
            case SecondsWait or SecondsWaitSlot:
                return Time.ElapsedPrecise + 1e-6 >= _deadline;
            case RealSecondsWait:
                return Time.RealElapsedPrecise + 1e-6 >= _deadline;
            case FixedStepWait:
                return Time.FixedStepCount > _fixedStep;
            case UntilWait until:
                return until.Condition();
            case IWait w:
                return w.IsDone;
            default:
                return true;
        }
    }

    internal void Step()
    {
        while (IsRunning)
        {
            var top = _top!;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Runtime.Report(e, Owner, "routine");
                Finish();
                return;
            }
            if (!IsRunning) return; // the body stopped its own routine (or deactivated its owner)
            if (!moved)
            {
                if (_outer is null || _outer.Count == 0) { Finish(); ResumeWaiters(); return; }
                _top = _outer.Pop();
                continue; // the enclosing iterator goes on in the same frame
            }
            if (top.Current is IEnumerator nested && top.Current is not Routine)
            {
                (_outer ??= new Stack<IEnumerator>()).Push(top);
                _top = nested;
                continue;
            }
            SetWait(top.Current);
            return;
        }
    }

    /// <summary>
    /// Routines waiting for this one go on in the frame it ends. Polling alone would leave a waiter that comes earlier
    /// in the routine list (the usual case: it started this one) a frame behind.
    /// </summary>
    private void ResumeWaiters()
    {
        var waiters = _waiters;
        if (waiters is null) return;
        _waiters = null;
        foreach (var w in waiters)
            if (w.IsRunning && ReferenceEquals(w._wait, this) && w._frame < Time.FrameCount) w.Step();
    }

    private void SetWait(object? wait)
    {
        _wait = wait;
        _frame = Time.FrameCount;
        switch (wait)
        {
            case Routine other when other.IsRunning: (other._waiters ??= new List<Routine>()).Add(this); break;
            case SecondsWait s: _deadline = Time.ElapsedPrecise + s.Duration; break;
            case SecondsWaitSlot s: _deadline = Time.ElapsedPrecise + s.Duration; break;
            case RealSecondsWait r: _deadline = Time.RealElapsedPrecise + r.Duration; break;
            case FixedStepWait: _fixedStep = Time.FixedStepCount; break;
        }
    }
}

/// <summary>
/// A handle on one run of a pooled routine (<see cref="Component.StartPooledRoutine"/>): whether that run goes on, and
/// stopping it. Once the run has ended the handle touches nothing, even when the routine's bookkeeping has gone on to
/// a later run; the default handle stands for no routine.
/// </summary>
public readonly struct RoutineHandle
{
    private readonly Routine? _routine;
    private readonly int _run;

    internal RoutineHandle(Routine routine)
    {
        _routine = routine;
        _run = routine.Run;
    }

    public bool IsRunning => _routine is { } r && r.Run == _run && r.IsRunning;

    /// <summary>The component the routine runs on while this run goes on; null once it has ended.</summary>
    public Component? Owner => IsRunning ? _routine!.Owner : null;

    internal void Finish()
    {
        if (IsRunning) _routine!.Finish();
    }
}

/// <summary>Something a routine can wait on; polled once per frame.</summary>
public interface IWait
{
    bool IsDone { get; }
}

/// <summary>The waits a routine can yield.</summary>
public abstract class Wait
{
    /// <summary>Wait one frame (the same as yielding null).</summary>
    public static readonly Wait Frame = new FrameWait();

    /// <summary>Wait until the next fixed step (0.02 s of game time) has run.</summary>
    public static readonly Wait FixedStep = new FixedStepWait();

    // A routine reads a wait when it yields it and keeps nothing of it, so equal waits can be one object; the game's
    // waits are a handful of designer timings, and past this many distinct ones each wait is made afresh.
    private const int KeptSeconds = 256;
    [ThreadStatic] private static Dictionary<float, SecondsWait>? _secondsKept;

    /// <summary>Wait this many seconds of scaled game time.</summary>
    public static Wait Seconds(float seconds) => Kept(ref _secondsKept, seconds, static s => new SecondsWait(s));

    private static T Kept<T>(ref Dictionary<float, T>? keptWaits, float seconds, Func<float, T> make) where T : Wait
    {
        keptWaits ??= new Dictionary<float, T>();
        if (keptWaits.TryGetValue(seconds, out var kept)) return kept;
        var wait = make(seconds);
        if (keptWaits.Count < KeptSeconds) keptWaits[seconds] = wait;
        return wait;
    }

    [ThreadStatic] private static Dictionary<float, RealSecondsWait>? _realSecondsKept;

    /// <summary>Wait this many seconds of real time, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => Kept(ref _realSecondsKept, seconds, static s => new RealSecondsWait(s));

    /// <summary>Wait until the condition holds, checked once per frame.</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    public static Wait While(Func<bool> condition) => new UntilWait(() => !condition());
}

/// <summary>
/// A wait of seconds of game time that a routine keeps and yields again with a new length each time (for a wait
/// whose length changes every frame, which <see cref="Wait.Seconds"/> would make afresh each time). A routine reads
/// the length when it yields the wait, so changing it afterwards changes nothing for that wait.
/// </summary>
public sealed class SecondsWaitSlot : Wait
{
    public float Duration { get; private set; }

    public SecondsWaitSlot For(float seconds)
    {
        Duration = seconds;
        return this;
    }
}

internal sealed class FrameWait : Wait;
internal sealed class FixedStepWait : Wait;
internal sealed class SecondsWait(float seconds) : Wait { public readonly float Duration = seconds; }
internal sealed class RealSecondsWait(float seconds) : Wait { public readonly float Duration = seconds; }
internal sealed class UntilWait(Func<bool> condition) : Wait { public readonly Func<bool> Condition = condition; }
