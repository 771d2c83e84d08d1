using Brickwell;
using Engine;
using OrinFramework;

namespace MainProject;

/// <summary>The two scenes the game itself loads, by build index.</summary>
public enum SceneIndex
{
    Login = 0,
    Game = 1,
}

/// <summary>
/// Starts the game's services once per process, before the first scene's components start: the platform facade,
/// the ad facade, analytics and the game-server client, in that order.
/// </summary>
public static class AppInit
{
    /// <summary>The services in the order they are started, each with what starts it.</summary>
    public static readonly IReadOnlyList<(string name, Action start)> Services = new (string, Action)[]
    {
        (nameof(PlatformManager), static () => PlatformManager.Instance.Init()),
        (nameof(AdManager), static () => AdManager.Instance.Init()),
        (nameof(TrackManager), static () => TrackManager.Instance.Init()),
        (nameof(TovHttpRequest), static () => TovHttpRequest.Init()),
    };

    private static readonly List<string> StartedList = new();

    static AppInit() => StaticState.Register(StartedList.Clear);

    /// <summary>The services started in this process so far, in the order they were started.</summary>
    public static IReadOnlyList<string> Started => StartedList;

    [RunOnLoad]
    public static void Init()
    {
        StartAll();
        StartedList.AddRange(Services.Select(s => s.name));
        Log.Info($"Services started: {string.Join(", ", StartedList)}.");
    }

    /// <summary>
    /// Runs the services' initialisations once more, in the same order, on the same services (each is one per
    /// process): each installs its binding again and the game-server client sends its start-up requests again. The
    /// developers' plugin and server panel does this as it opens.
    /// </summary>
    public static void StartAgain()
    {
        StartAll();
        Log.Info($"Services started again: {string.Join(", ", Services.Select(s => s.name))}.");
    }

    private static void StartAll()
    {
        foreach (var (name, start) in Services)
        {
            // A service that fails to start is logged; the ones after it still start.
            try { start(); }
            catch (Exception e) { Log.Error($"{name} did not start: {e}"); }
        }
    }
}

/// <summary>A bootstrap: it lets the screen adaptation catch up, then loads the start scene.</summary>
public sealed class GameLaunch : Component
{
    protected override void Start()
    {
        OrinFramework.AdaptationManager.Instance.onScreenResize?.Invoke();
        LoadScene();
    }

    public void LoadScene() => Scenes.Load((int)SceneIndex.Login);
}
