using Engine;

namespace OrinFramework;

/// <summary>
/// A coarse periodic callback: about once a second of scaled time, on the first frame on which a full second has
/// gathered. Time beyond the second is dropped, so the period is one second plus up to one frame.
/// </summary>
public sealed class UpdateManager : ComponentSingleton<UpdateManager>
{
    private Action _updateEvent = delegate { };
    private float _timer = 1f;

    public void AddEvent(Action action) => _updateEvent += action;

    /// <summary>Removes the last registration equal to <paramref name="action"/> (same target, same method).</summary>
    public void RemoveEvent(Action action) => _updateEvent = (Action?)Delegate.Remove(_updateEvent, action) ?? delegate { };

    protected override void Update()
    {
        _timer = MathEx.MoveTowards(_timer, 1f, Time.DeltaTime);
        if (_timer < 1f) return;
        // A failing callback stops this dispatch before the timer resets, so the next frame dispatches again.
        _updateEvent();
        _timer = 0;
    }
}

/// <summary>A component that gets <see cref="OnUpdate"/> once when enabled and then on every dispatch of the update manager.</summary>
public abstract class UpdatableBehaviour : Component
{
#pragma warning disable IDE1006 // the framework's name for it
    protected UpdateManager? _manager;
#pragma warning restore IDE1006

    protected abstract void OnUpdate();

    protected override void OnEnable()
    {
        if (!_manager.Exists()) _manager = UpdateManager.Instance;
        _manager.AddEvent(OnUpdate);
        OnUpdate();
    }

    protected override void OnDisable()
    {
        _manager?.RemoveEvent(OnUpdate);
    }
}
