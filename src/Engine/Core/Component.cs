using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// A behaviour attached to a scene object. The engine calls, in this order: <see cref="Awake"/> once, when the
/// component exists on an object that is active in a live scene (inside AddComponent if it already is);
/// <see cref="OnEnable"/> every time it becomes enabled and active; <see cref="Start"/> once, in the first-frame
/// phase of the next frame; <see cref="Update"/> and <see cref="LateUpdate"/> every frame while enabled and active;
/// <see cref="OnDisable"/> when it stops being either; <see cref="OnDestroy"/> when it is destroyed after having awoken.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool live;          // OnEnable has run and OnDisable has not
    internal bool startQueued;
    internal int updateSlot = -1;
    internal int lateSlot = -1;
    internal int guiSlot = -1;
    internal List<Routine>? routines;
    internal LayoutRole layoutRole; // set once, as the component is made

    protected Component() => layoutRole = Canvas.RoleOf(this);

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => SceneObject?.Name ?? "";
        set { if (SceneObject is not null) SceneObject.Name = value; }
    }

    /// <summary>The component's own enabled flag.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || !awoken || !SceneObject.ActiveInHierarchy) return;
            if (value) Runtime.EnableComponent(this);
            else Runtime.DisableComponent(this);
        }
    }

    /// <summary>Enabled and on an object that is active in a live scene.</summary>
    public bool IsActiveAndEnabled => live;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>Draws with <see cref="Gui"/> in the immediate-mode pass, after the scene (only while a painter is installed).</summary>
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>
    /// Runs the routine up to its first wait at once, then continues it in the routine phase of later frames.
    /// The routine ends with its owner's deactivation or destruction. A routine cannot start on an inactive object.
    /// </summary>
    public Routine StartRoutine(IEnumerator body)
    {
        var routine = new Routine(this, body);
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: '{Name}' is inactive.");
            routine.Finish();
            return routine;
        }
        (routines ??= new List<Routine>()).Add(routine);
        Runtime.AddRoutine(routine);
        routine.Step();
        return routine;
    }

    /// <summary>
    /// Starts a routine nobody will wait for by hand: it runs exactly as <see cref="StartRoutine"/> would, but its
    /// bookkeeping comes from a pool and goes back when it ends, so a routine with a reusable body
    /// (<see cref="DelayedCall"/>) allocates nothing. The handle it returns tells whether this run goes on and stops
    /// it (<see cref="StopRoutine(RoutineHandle)"/>), and never reaches a later run of the same bookkeeping.
    /// </summary>
    public RoutineHandle StartPooledRoutine(IEnumerator body)
    {
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: '{Name}' is inactive.");
            return default;
        }
        var routine = Routine.Rent(this, body);
        (routines ??= new List<Routine>()).Add(routine);
        Runtime.AddRoutine(routine);
        var handle = new RoutineHandle(routine);
        routine.Step();
        return handle;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Finish();
    }

    /// <summary>Stops the run of a pooled routine the handle was made for, if it goes on and runs on this component.</summary>
    public void StopRoutine(RoutineHandle handle)
    {
        if (ReferenceEquals(handle.Owner, this)) handle.Finish();
    }

    public void StopAllRoutines()
    {
        if (routines is null) return;
        // Finish removes the routine from the list, so walk a copy-free countdown.
        for (int i = routines.Count - 1; i >= 0; i--)
        {
            if (i < routines.Count) routines[i].Finish();
        }
        routines.Clear();
    }

    internal void ForgetRoutine(Routine routine)
    {
        var list = routines;
        if (list is null) return;
        // By reference, as the list's Remove would compare (a routine is in its owner's list once), without asking
        // each entry whether it equals the one looked for.
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], routine))
            {
                list.RemoveAt(i);
                return;
            }
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool update, bool late, bool gui)> OverrideCache = new();
    private (bool update, bool late, bool gui)? _overrides;

    /// <summary>Whether this component's class has its own Update, LateUpdate and OnGUI (only those are called every frame).</summary>
    internal (bool update, bool late, bool gui) Overrides() => _overrides ??= OverrideCache.GetOrAdd(GetType(), static type =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        bool Own(string name) => type.GetMethod(name, flags, Type.EmptyTypes)!.DeclaringType != typeof(Component);
        return (Own(nameof(Update)), Own(nameof(LateUpdate)), Own(nameof(OnGUI)));
    });
}
