namespace Engine;

/// <summary>
/// A state of an animation controller: a name, a length in seconds, and the pose it gives its object at a point of
/// its time (normalised: 0 at its start, 1 at its end).
/// </summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, float length, Action<Animator, float>? sample = null, bool loop = false)
    {
        Name = name;
        Length = length;
        Sample = sample;
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public Action<Animator, float>? Sample { get; }
}

/// <summary>A move from one state to another as soon as a boolean parameter has a value.</summary>
public readonly record struct AnimatorTransition(string From, string To, string Parameter, bool When);

/// <summary>
/// What an editor would author as an animation controller: one layer of states (the first is where the animator
/// starts), boolean parameters with their defaults, and the transitions between states.
/// </summary>
public sealed class AnimatorController
{
    public AnimatorController(string name) => Name = name;

    public string Name { get; }
    public List<AnimatorState> States { get; } = new();
    public Dictionary<string, bool> BoolDefaults { get; } = new();
    public List<AnimatorTransition> Transitions { get; } = new();

    public AnimatorState? Find(string name) => States.Find(s => s.Name == name);
}

#pragma warning disable IDE1006 // the Unity names that game code knows
/// <summary>Where an animator's first layer stands: its state and how far through it (past 1 once it has played).</summary>
public readonly record struct AnimatorStateInfo(string Name, float normalizedTime, float length)
{
    public bool IsName(string name) => Name == name;
}
#pragma warning restore IDE1006

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object. Every time the object is shown it starts over: the
/// parameters return to their defaults and the first state plays from its start, posed at once, so the first frame
/// drawn already shows the start of the animation. It runs on game time unless <see cref="unscaledTime"/> is set.
/// </summary>
public sealed class Animator : Component
{
    public AnimatorController? runtimeAnimatorController;
    public bool unscaledTime;
    public float speed = 1f;

    private readonly Dictionary<string, bool> _bools = new();
    private AnimatorState? _state;
    private float _time;

    public bool HasState(int layer, string name) => layer == 0 && runtimeAnimatorController?.Find(name) is not null;

    public bool HasParameter(string name) => runtimeAnimatorController?.BoolDefaults.ContainsKey(name) == true;

    public void SetBool(string name, bool value)
    {
        if (!HasParameter(name))
        {
            Log.Warning($"Animator on '{Name}' has no parameter '{name}'.");
            return;
        }
        _bools[name] = value;
    }

    /// <summary>The parameter's value; false for a parameter the controller does not have.</summary>
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (layer != 0 || _state is null) return new AnimatorStateInfo("", 0, 0);
        return new AnimatorStateInfo(_state.Name, Normalised(), _state.Length);
    }

    /// <summary>Jumps to a state's start.</summary>
    public void Play(string state)
    {
        var s = runtimeAnimatorController?.Find(state);
        if (s is null) return;
        _state = s;
        _time = 0;
        Pose();
    }

    private float Normalised() => _state is null ? 0 : _state.Length <= 0 ? 1f + _time : _time / _state.Length;

    protected internal override void OnEnable()
    {
        _bools.Clear();
        var controller = runtimeAnimatorController;
        if (controller is null) return;
        foreach (var (name, value) in controller.BoolDefaults) _bools[name] = value;
        _state = controller.States.Count > 0 ? controller.States[0] : null;
        _time = 0;
        Pose();
    }

    protected internal override void Update()
    {
        var controller = runtimeAnimatorController;
        if (controller is null || _state is null) return;
        foreach (var t in controller.Transitions)
        {
            if (t.From != _state.Name || GetBool(t.Parameter) != t.When) continue;
            var next = controller.Find(t.To);
            if (next is null) continue;
            _state = next;
            _time = 0;
            break;
        }
        _time += (unscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * speed;
        Pose();
    }

    private void Pose()
    {
        if (_state?.Sample is not { } sample) return;
        float t = Normalised();
        t = _state.Loop ? t - MathF.Floor(t) : Math.Min(t, 1f);
        sample(this, t);
    }
}
