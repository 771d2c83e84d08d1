using System.Collections;

namespace Engine;

/// <summary>
/// The routine body "wait this many seconds of game time, then call back with this state", kept in a pool and used
/// again: with <see cref="Component.StartPooledRoutine"/> a timed step of the game allocates nothing. It behaves as the
/// iterator <c>yield return Wait.Seconds(s); then(state);</c> does, frame for frame. A body whose routine is stopped
/// before it calls back is free again at once.
/// </summary>
public sealed class DelayedCall : IEnumerator
{
    [ThreadStatic] private static Stack<DelayedCall>? _free;

    private Wait? _wait;
    private Action<object?>? _then;
    private object? _state;
    private bool _waiting;

    private DelayedCall() { }

    /// <summary>The body "wait <paramref name="seconds"/>, then call back with <paramref name="state"/>".</summary>
    /// <param name="seconds">How long to wait, in game seconds unless <paramref name="realTime"/>.</param>
    /// <param name="then">A delegate made once (a static lambda or a kept field), so that nothing is captured per call.</param>
    /// <param name="state">What the callback is handed.</param>
    /// <param name="realTime">Wait real seconds, whatever the time scale.</param>
    public static DelayedCall Get(float seconds, Action<object?> then, object? state = null, bool realTime = false)
        => Get(realTime ? Wait.RealSeconds(seconds) : Wait.Seconds(seconds), then, state);

    /// <summary>The body "wait one frame, then call back" (<c>yield return Wait.Frame; then(state);</c>).</summary>
    public static DelayedCall NextFrame(Action<object?> then, object? state = null) => Get(Wait.Frame, then, state);

    private static DelayedCall Get(Wait wait, Action<object?> then, object? state)
    {
        var call = _free is not null && _free.TryPop(out var kept) ? kept : new DelayedCall();
        call._wait = wait;
        call._then = then;
        call._state = state;
        call._waiting = false;
        return call;
    }

    public object? Current => _waiting ? _wait : null;

    public bool MoveNext()
    {
        if (_then is null) return false;
        if (!_waiting)
        {
            _waiting = true;
            return true;
        }
        var (then, state) = (_then, _state);
        _then = null;
        _state = null;
        _wait = null;
        then(state);
        // Only now, after the call back (which may start calls of its own), is this body free again.
        (_free ??= new Stack<DelayedCall>()).Push(this);
        return false;
    }

    public void Reset() => throw new NotSupportedException();

    /// <summary>
    /// Called when the routine running this body is stopped before the call back (its owner was deactivated, say):
    /// the body will never be moved again, so it is free at once instead of being left to the collector.
    /// </summary>
    internal void Abandon()
    {
        if (_then is null) return; // called back already (or calling back now): it frees itself
        _then = null;
        _state = null;
        _wait = null;
        (_free ??= new Stack<DelayedCall>()).Push(this);
    }
}
