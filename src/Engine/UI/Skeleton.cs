namespace Engine;

/// <summary>
/// A named animation of a skeleton: how long it lasts and the pose it gives the skeleton's parts at a time (seconds
/// from its start, within its duration). The parts are the child objects under the skeleton, found by path.
/// </summary>
public sealed class SkeletonClip
{
    public SkeletonClip(string name, float duration, Action<Skeleton, float> apply)
    {
        Name = name;
        Duration = duration;
        Apply = apply;
    }

    public string Name { get; }
    public float Duration { get; }
    public Action<Skeleton, float> Apply { get; }
}

/// <summary>The animations of one kind of skeleton, by name (what an animation tool would export).</summary>
public sealed class SkeletonData
{
    private readonly Dictionary<string, SkeletonClip> _clips = new();

    public SkeletonData(string name) => Name = name;

    public string Name { get; }
    public IEnumerable<string> Animations => _clips.Keys;

    public SkeletonData Add(string name, float duration, Action<Skeleton, float> apply)
    {
        _clips[name] = new SkeletonClip(name, duration, apply);
        return this;
    }

    public SkeletonClip? Find(string name) => _clips.TryGetValue(name, out var clip) ? clip : null;
}

/// <summary>
/// One animation playing on a track. Entries are used again: once an entry has left its track (cleared, or replaced
/// by another animation) and the events of that frame are over, its skeleton may hand it out for a later animation,
/// so an entry must not be kept past that, unless something listens to its own <see cref="Complete"/> (such an entry
/// is never used again).
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, SkeletonClip animation, bool loop) => Start(trackIndex, animation, loop);

    internal void Start(int trackIndex, SkeletonClip animation, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
        TrackTime = 0;
        completions = 0;
    }

    public int TrackIndex { get; private set; }
    public SkeletonClip Animation { get; private set; } = null!;
    public bool Loop { get; set; }

    /// <summary>Seconds since the animation started on its track.</summary>
    public float TrackTime { get; internal set; }

    internal int completions;

    /// <summary>Raised each time this entry reaches its end (every loop when looping).</summary>
    public event Action<TrackEntry>? Complete;

    internal void RaiseComplete() => Complete?.Invoke(this);

    internal bool HasListeners => Complete is not null;

    /// <summary>The time within the animation the pose is taken at.</summary>
    public float AnimationTime
    {
        get
        {
            float d = Animation.Duration;
            if (d <= 0) return 0;
            if (!Loop) return Math.Min(TrackTime, d);
            return TrackTime % d;
        }
    }
}

/// <summary>
/// The animations playing on a skeleton, one per track; later tracks pose over earlier ones. A finished animation
/// that does not loop holds its last pose until its track is cleared or another animation is set.
/// </summary>
public sealed class AnimationState
{
    private readonly List<TrackEntry?> _tracks = new();
    private readonly Skeleton _owner;

    internal AnimationState(Skeleton owner) => _owner = owner;

    /// <summary>Raised whenever an animation on any track reaches its end (every loop when looping).</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>Starts an animation on a track from its beginning; null (and a log line) for a name the skeleton lacks.</summary>
    public TrackEntry? SetAnimation(int trackIndex, string name, bool loop)
    {
        var clip = _owner.skeletonData?.Find(name);
        if (clip is null)
        {
            Log.Warning($"Skeleton '{_owner.Name}' has no animation '{name}'.");
            return null;
        }
        while (_tracks.Count <= trackIndex) _tracks.Add(null);
        // The same animation set again over itself once it has played to its end (a tap's ripple, the tutorial's
        // hand) starts that entry over instead of making another, unless something listens to the entry itself.
        if (_tracks[trackIndex] is { } ended && ReferenceEquals(ended.Animation, clip) && !loop && !ended.Loop
            && ended.completions > 0 && !ended.HasListeners)
        {
            ended.TrackTime = 0;
            ended.completions = 0;
            return ended;
        }
        Ended(_tracks[trackIndex]);
        TrackEntry entry;
        if (_free.TryPop(out var kept))
        {
            kept.Start(trackIndex, clip, loop);
            entry = kept;
        }
        else entry = new TrackEntry(trackIndex, clip, loop);
        _tracks[trackIndex] = entry;
        return entry;
    }

    public TrackEntry? GetCurrent(int trackIndex) => trackIndex < _tracks.Count ? _tracks[trackIndex] : null;

    public void ClearTrack(int trackIndex)
    {
        if (trackIndex >= _tracks.Count) return;
        Ended(_tracks[trackIndex]);
        _tracks[trackIndex] = null;
    }

    public void ClearTracks()
    {
        foreach (var entry in _tracks) Ended(entry);
        _tracks.Clear();
    }

    // Entries that have left their tracks, to be handed out again. One that leaves while the completions are raised
    // waits until they are over: the handlers of that frame (and the loop raising them) still have it in hand. An
    // entry someone listens to is theirs and is never used again.
    private readonly Stack<TrackEntry> _free = new();
    private readonly List<TrackEntry> _endedInUpdate = new();
    private bool _updating;

    private void Ended(TrackEntry? entry)
    {
        if (entry is null || entry.HasListeners) return;
        if (_updating) _endedInUpdate.Add(entry);
        else _free.Push(entry);
    }

    internal void Update(float delta)
    {
        _updating = true;
        try
        {
            for (int i = 0; i < _tracks.Count; i++)
            {
                var entry = _tracks[i];
                if (entry is null) continue;
                entry.TrackTime += delta;
                float d = entry.Animation.Duration;
                int due = d <= 0 ? 1 : entry.Loop ? (int)(entry.TrackTime / d) : entry.TrackTime >= d ? 1 : 0;
                while (entry.completions < due)
                {
                    entry.completions++;
                    entry.RaiseComplete();
                    Complete?.Invoke(entry);
                    // A handler may have started something else on this track.
                    if (i >= _tracks.Count || !ReferenceEquals(_tracks[i], entry)) break;
                    if (!entry.Loop) break;
                }
            }
        }
        finally
        {
            _updating = false;
            foreach (var entry in _endedInUpdate) Ended(entry);
            _endedInUpdate.Clear();
        }
    }

    internal void Apply(Skeleton skeleton)
    {
        for (int i = 0; i < _tracks.Count; i++)
        {
            var entry = _tracks[i];
            entry?.Animation.Apply(skeleton, entry.AnimationTime);
        }
    }
}

/// <summary>
/// The skeleton stand-in: a component that plays named procedural animations (<see cref="SkeletonData"/>) on its
/// child objects, on tracks, with loop flags and completion events. It plays on game time unless
/// <see cref="unscaledTime"/> is set; a hidden skeleton stands still.
/// </summary>
public sealed class Skeleton : Component
{
    public SkeletonData? skeletonData;

    /// <summary>Started on track 0 when the skeleton is created (empty: nothing).</summary>
    public string startingAnimation = "";
    public bool startingLoop;

    public float timeScale = 1f;
    public bool unscaledTime;

    // The parts found so far by path. A pose asks for a handful of parts by the same path texts every frame, so a
    // short list compared by reference first is quicker than hashing the path.
    private (string path, Transform? part)[] _parts = Array.Empty<(string, Transform?)>();

    public Skeleton() => AnimationState = new AnimationState(this);

    public AnimationState AnimationState { get; }

    protected internal override void Awake()
    {
        if (startingAnimation.Length > 0) AnimationState.SetAnimation(0, startingAnimation, startingLoop);
        UpdatePose();
    }

    protected internal override void Update()
    {
        AnimationState.Update((unscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * timeScale);
        AnimationState.Apply(this);
    }

    /// <summary>Poses the parts for the current times at once, without waiting for the next frame.</summary>
    public void UpdatePose() => AnimationState.Apply(this);

    /// <summary>A part of the skeleton by its path under the skeleton's object ("" is the object itself).</summary>
    public Transform? Part(string path)
    {
        if (path.Length == 0) return Transform;
        var parts = _parts;
        int at = -1;
        for (int i = 0; i < parts.Length; i++)
            if (ReferenceEquals(parts[i].path, path)) { at = i; break; }
        if (at < 0)
            for (int i = 0; i < parts.Length; i++)
                if (string.Equals(parts[i].path, path, StringComparison.Ordinal)) { at = i; break; }
        if (at >= 0 && parts[at].part is { IsDestroyed: false } kept) return kept;
        var part = Transform.FindPath(path);
        if (at < 0)
        {
            at = parts.Length;
            Array.Resize(ref _parts, at + 1);
        }
        _parts[at] = (path, part);
        return part;
    }
}
