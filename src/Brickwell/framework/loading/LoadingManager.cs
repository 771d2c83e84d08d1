using System.Collections;
using Engine;

namespace OrinFramework;

/// <summary>
/// Loads a scene in the background and tells a loading screen how far it is. The progress it reports climbs by at
/// most one hundredth a frame towards the engine's, and the scene is switched to only once it has reached 1, so a
/// load always shows at least 100 frames of a filling bar.
/// </summary>
public sealed class LoadingManager : ComponentSingleton<LoadingManager>
{
    public static event Action LoadStartEvent = delegate { };
    public static event Action<float> LoadProcessEvent = delegate { };
    public static event Action LoadEndEvent = delegate { };

    static LoadingManager() => StaticState.Register(() =>
    {
        LoadStartEvent = delegate { };
        LoadProcessEvent = delegate { };
        LoadEndEvent = delegate { };
    });

    private bool _byName;
    private string _sceneName = "";
    private int _index = -1;

    protected override void OnStart() => Scenes.Loaded += OnSceneLoaded;

    /// <summary>Loads the scene with this build index; an index outside the build is ignored.</summary>
    public void LoadScene(int index)
    {
        if (index < 0 || index >= Scenes.Count) return;
        _byName = false;
        _index = index;
        StartRoutine(Loading(() => Scenes.LoadInBackground(index)));
    }

    /// <summary>Loads the scene with this name; an empty name is ignored, and a name not in the build stops after the start event.</summary>
    public void LoadScene(string sceneName)
    {
        if (string.IsNullOrEmpty(sceneName)) return;
        _byName = true;
        _sceneName = sceneName;
        StartRoutine(Loading(() => Scenes.LoadInBackground(sceneName)));
    }

    private static IEnumerator Loading(Func<SceneLoad?> begin)
    {
        LoadStartEvent();
        var op = begin();
        if (op is null) yield break;
        int nowProcess = 0;
        while (true)
        {
            int target = op.Progress >= SceneLoad.ReadDone ? 100 : (int)(op.Progress * 100);
            if (nowProcess < target) nowProcess++;
            LoadProcessEvent(nowProcess / 100f);
            if (nowProcess == 100)
            {
                op.AllowActivation = true;
                yield return Wait.Until(() => op.IsDone);
                yield return Wait.Frame;
                yield break;
            }
            yield return Wait.Frame;
        }
    }

    private void OnSceneLoaded(Scene scene)
    {
        bool requested = _byName ? string.Equals(scene.Name, _sceneName, StringComparison.Ordinal) : scene.BuildIndex == _index;
        if (requested) LoadEndEvent();
    }
}
