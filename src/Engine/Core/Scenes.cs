namespace Engine;

/// <summary>
/// Scenes are built by code: each build index has a name and a builder that creates the scene's objects.
/// A load replaces the active scene at the start of the next frame; objects kept across loads stay.
/// </summary>
public static class Scenes
{
    private sealed record Entry(int Index, string Name, Action Build);

    private static readonly List<Entry> Registered = new();
    private static readonly List<SceneLoad> Pending = new();

    static Scenes() => StaticState.Register(() => { Loaded = delegate { }; ReadProgress = null; });

    /// <summary>Raised after a loaded scene has gone live and its objects have awoken.</summary>
    public static event Action<Scene> Loaded = delegate { };

    /// <summary>
    /// How far the engine has read a background load, asked at the start of every frame while the load is pending:
    /// 0 to 0.9, where 0.9 means read and ready to switch to. Null: every scene is read at once. A host that reads
    /// scenes from storage reports its reading here; tests hold a load at a chosen point with it.
    /// </summary>
    public static Func<SceneLoad, float>? ReadProgress { get; set; }

    public static Scene Active { get; internal set; } = null!;
    public static Scene Kept { get; internal set; } = null!;
    internal static Scene Staging { get; set; } = null!;

    /// <summary>Number of scenes in the build.</summary>
    public static int Count => Registered.Count == 0 ? 0 : Registered.Max(e => e.Index) + 1;

    public static void Register(int buildIndex, string name, Action build)
    {
        Registered.RemoveAll(e => e.Index == buildIndex);
        Registered.Add(new Entry(buildIndex, name, build));
    }

    public static void ClearRegistrations() => Registered.Clear();

    public static string? NameOf(int buildIndex) => Registered.FirstOrDefault(e => e.Index == buildIndex)?.Name;

    /// <summary>Replaces the active scene at the start of the next frame. Unknown scenes are refused with a log line.</summary>
    public static void Load(int buildIndex)
    {
        var op = LoadInBackground(buildIndex);
        if (op is not null) op.AllowActivation = true;
    }

    public static void Load(string name)
    {
        var op = LoadInBackground(name);
        if (op is not null) op.AllowActivation = true;
    }

    /// <summary>
    /// Starts reading a scene without switching to it. The scene is read (progress 0.9, see <see cref="ReadProgress"/>)
    /// and switched to at the start of the first frame on which it is read and <see cref="SceneLoad.AllowActivation"/>
    /// is set. Null when the scene is unknown.
    /// </summary>
    public static SceneLoad? LoadInBackground(int buildIndex)
    {
        var entry = Registered.FirstOrDefault(e => e.Index == buildIndex);
        if (entry is null)
        {
            Log.Error($"Scene with build index {buildIndex} is not in the build.");
            return null;
        }
        return Queue(entry);
    }

    public static SceneLoad? LoadInBackground(string name)
    {
        var entry = Registered.FirstOrDefault(e => e.Name == name);
        if (entry is null)
        {
            Log.Error($"Scene '{name}' is not in the build.");
            return null;
        }
        return Queue(entry);
    }

    private static SceneLoad Queue(Entry entry)
    {
        var op = new SceneLoad(entry.Index, entry.Name);
        op.Read();
        Pending.Add(op);
        return op;
    }

    /// <summary>Loads a scene now, outside the frame loop (hosts use it for the first scene).</summary>
    public static Scene LoadNow(int buildIndex)
    {
        var entry = Registered.FirstOrDefault(e => e.Index == buildIndex)
                    ?? throw new ArgumentException($"Scene with build index {buildIndex} is not in the build.");
        return Switch(entry);
    }

    internal static void RunPendingLoads()
    {
        for (int i = 0; i < Pending.Count; i++)
        {
            var op = Pending[i];
            op.Read();
            if (!op.AllowActivation || op.Progress < SceneLoad.ReadDone) continue;
            Pending.RemoveAt(i--);
            var entry = Registered.FirstOrDefault(e => e.Index == op.BuildIndex);
            if (entry is null) continue;
            Switch(entry);
            op.Complete();
        }
    }

    private static Scene Switch(Entry entry)
    {
        RunOnLoad.RunOnce();
        var old = Active;
        foreach (var root in old.RootList.ToArray()) SceneObject.Destroy(root);
        old.IsLoaded = false;
        old.IsLive = false;

        var scene = new Scene(entry.Name, entry.Index, live: false);
        Active = scene;
        using (Runtime.BuildIn(scene)) entry.Build();
        scene.IsLive = true;
        foreach (var root in scene.RootList.ToArray()) Runtime.RefreshActive(root);
        Log.Info($"Scene '{entry.Name}' (build index {entry.Index}) loaded.");
        Loaded(scene);
        return scene;
    }

    internal static void ResetState()
    {
        Pending.Clear();
        RunOnLoad.Reset();
        Kept = new Scene("KeptAcrossLoads", -1, live: true);
        Staging = new Scene("Templates", -1, live: false);
        Active = new Scene("Untitled", -1, live: true);
    }
}

/// <summary>A background scene load: read (see <see cref="Scenes.ReadProgress"/>), switched to when activation is allowed.</summary>
public sealed class SceneLoad
{
    /// <summary>The progress of a load that has been read and waits only for its activation.</summary>
    public const float ReadDone = 0.9f;

    internal SceneLoad(int buildIndex, string name)
    {
        BuildIndex = buildIndex;
        Name = name;
    }

    public int BuildIndex { get; }
    public string Name { get; }

    /// <summary>Up to 0.9 while the scene is read or its activation is held back, 1 when done.</summary>
    public float Progress { get; private set; }

    public bool AllowActivation { get; set; }
    public bool IsDone { get; private set; }

    internal void Read()
    {
        if (IsDone) return;
        float read = Scenes.ReadProgress?.Invoke(this) ?? ReadDone;
        Progress = float.IsNaN(read) ? 0 : Math.Clamp(read, 0, ReadDone);
    }

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
    }
}
