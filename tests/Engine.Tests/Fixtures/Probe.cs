namespace Engine.Tests.Fixtures;

/// <summary>Writes down every lifecycle call it receives, tagged with the frame it came in ("Start@1").</summary>
public class Probe : Component
{
    public readonly List<string> Calls = new();

    /// <summary>Calls without the frame tags, for tests that only care about the order.</summary>
    public IEnumerable<string> Names => Calls.Select(c => c[..c.IndexOf('@')]);

    public int Updates => Calls.Count(c => c.StartsWith("Update@", StringComparison.Ordinal));

    private void Note(string what) => Calls.Add($"{what}@{Time.FrameCount}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

/// <summary>A component that only runs routines.</summary>
public sealed class Runner : Component;

/// <summary>Remembers what its builder had set by the time it woke.</summary>
public sealed class Configured : Component
{
    public int value;
    public Configured? partner;
    public int valueSeenInAwake = -1;
    public bool partnerSeenInAwake;

    protected internal override void Awake()
    {
        valueSeenInAwake = value;
        partnerSeenInAwake = partner is not null;
    }
}

/// <summary>Runs an action in its first Update, to exercise calls made from inside the frame loop.</summary>
public sealed class OnFirstUpdate : Component
{
    public Action<OnFirstUpdate>? action;
    private bool _done;

    protected internal override void Update()
    {
        if (_done) return;
        _done = true;
        action?.Invoke(this);
    }
}

public static class Objects
{
    /// <summary>A new object in the active scene with one probe.</summary>
    public static Probe NewProbe(string name = "probe", Transform? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent is not null) obj.Transform.SetParent(parent, keepWorld: false);
        return obj.AddComponent<Probe>();
    }

    public static Runner NewRunner(string name = "runner") => new SceneObject(name).AddComponent<Runner>();
}
