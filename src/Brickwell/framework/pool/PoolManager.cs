using Engine;

namespace OrinFramework;

/// <summary>What ends the life of a pooled object that recycles itself.</summary>
public enum StopAction
{
    Recycle = 0,
    Disable = 1,
    Destroy = 2,
    Callback = 3,
}

/// <summary>
/// Marks an object as poolable. With <see cref="autoRecycle"/> it ends its own life <see cref="duration"/> seconds
/// after each showing.
/// </summary>
public sealed class PoolObject : Component
{
    public string poolName = "";
    public bool autoRecycle;
    public bool unscaleTime;
    public float duration;
    public StopAction stopAction;
    public bool autoDestroy;
    public float destroyInterval;
    public float destroyStartTime;

    // Whether the object waits in its pool's list: kept by the manager so that membership costs no list scan.
    internal bool listed;

    public void Recycle() => PoolManager.Instance.Recycle(this);

    public bool IsInPool() => PoolManager.Instance.Contains(this);

    protected override void OnEnable()
    {
        if (autoRecycle) StartPooledRoutine(DelayedCall.Get(duration, EndOfLife, this, realTime: unscaleTime));
    }

    protected override void OnDisable() => StopAllRoutines();

    private static readonly Action<object?> EndOfLife = state => ((PoolObject)state!).EndLife();

    private void EndLife()
    {
        switch (stopAction)
        {
            case StopAction.Recycle: Recycle(); break;
            case StopAction.Disable: SceneObject.SetActive(false); break;
            case StopAction.Destroy: SceneObject.Destroy(SceneObject); break;
            case StopAction.Callback: break;
            default: Log.Error($"Pool template '{Name}' has an unknown stop action {(int)stopAction}."); break;
        }
    }
}

/// <summary>
/// Hands out copies of templates by name and takes them back, keeping returned objects inactive for reuse.
/// Objects idle for more than 120 seconds (or their own interval) are destroyed by a sweep every 10 seconds.
/// </summary>
public sealed class PoolManager : ComponentSingleton<PoolManager>
{
    /// <summary>An object returned this recently is not handed out again, so a return and a request in one moment never share it.</summary>
    public const float ReuseDelay = 0.1f;
    public const float SweepPeriod = 10f;
    public const float IdleLifetime = 120f;
    public const string PoolTempName = "PoolTemp";

    private readonly Dictionary<string, PoolObject> _originals = new();
    private readonly Dictionary<string, List<PoolObject>> _pools = new();
    private float _timer;
    private SceneObject? _poolTemp;

    public SceneObject? CreateObject(PoolObject? original, bool active, Transform? parent, string? poolName = null)
    {
        if (!original.Exists()) return null;
        var key = original.Name;
        if (!_pools.TryGetValue(key, out var list)) _pools[key] = list = new List<PoolObject>();

        PoolObject? picked = null;
        float now = Time.Elapsed;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (p.Exists() && !p.SceneObject.ActiveInHierarchy && now - p.destroyStartTime > ReuseDelay)
            {
                picked = p;
                list.RemoveAt(i);
                p.listed = false;
                break;
            }
        }

        SceneObject obj;
        if (picked is not null)
        {
            obj = picked.SceneObject;
            if (!string.IsNullOrEmpty(poolName)) picked.poolName = poolName;
            obj.Transform.SetParent(parent ?? Folder(picked, PoolTemp().Transform), keepWorld: false);
        }
        else
        {
            // Built inactive in place, so that its first wake-up happens with the state the caller asked for.
            var template = original.SceneObject;
            obj = SceneObject.Instantiate(template, parent ?? Folder(original, PoolTemp().Transform));
            obj.Name = key;
            var copy = obj.GetComponent<PoolObject>();
            if (copy is not null) copy.listed = false; // a field-by-field copy of a listed object is not listed itself
            if (copy is not null && !string.IsNullOrEmpty(poolName))
            {
                copy.poolName = poolName;
                if (parent is null) obj.Transform.SetParent(Folder(copy, PoolTemp().Transform), keepWorld: false);
            }
        }
        obj.SetActive(active);
        return obj;
    }

    public SceneObject? CreateObject(string objName, bool active, Transform? parent, string? poolName = null)
    {
        if (!_originals.TryGetValue(objName, out var original))
        {
            original = ResManager.Instance.Load<PoolObject>(objName);
            if (original is null)
            {
                // An unknown name gets a placeholder of the current scene; it goes with that scene.
                var placeholder = new SceneObject(objName);
                original = placeholder.AddComponent<PoolObject>();
            }
            _originals[objName] = original;
        }
        return CreateObject(original, active, parent, poolName);
    }

    public T? CreateObject<T>(string objName, bool active, Transform? parent, string? poolName = null) where T : class
        => CreateObject(objName, active, parent, poolName)?.GetComponent<T>();

    public T? CreateObject<T>(bool active, Transform? parent, string? poolName = null) where T : class
        => CreateObject<T>(typeof(T).Name, active, parent, poolName);

    public void Recycle(PoolObject? obj)
    {
        if (!obj.Exists()) return;
        obj.destroyStartTime = Time.Elapsed;
        // Hidden first, then moved: an object moved while hidden has nothing under it to wake or put to sleep.
        obj.SceneObject.SetActive(false);
        obj.Transform.SetParent(Folder(obj, Transform), keepWorld: false);
        if (!obj.listed && _pools.TryGetValue(obj.Name, out var list))
        {
            list.Add(obj);
            obj.listed = true;
        }
    }

    public void Clear(string name)
    {
        if (!_pools.TryGetValue(name, out var list)) return;
        foreach (var p in list)
        {
            p.listed = false;
            SceneObject.Destroy(p.SceneObject);
        }
        list.Clear();
    }

    public bool Contains(PoolObject? poolObject)
        => poolObject is not null && poolObject.listed && _pools.ContainsKey(poolObject.Name);

    /// <summary>Objects waiting in the pool of this name (for tools and tests).</summary>
    public int WaitingCount(string name) => _pools.TryGetValue(name, out var list) ? list.Count : 0;

    protected override void Update()
    {
        _timer = MathEx.MoveTowards(_timer, SweepPeriod, Time.DeltaTime);
        if (_timer < SweepPeriod) return;
        _timer = 0;
        float now = Time.Elapsed;
        foreach (var list in _pools.Values)
        {
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var p = list[i];
                if (!p.Exists()) { list.RemoveAt(i); p.listed = false; continue; }
                if (p.SceneObject.ActiveInHierarchy) continue;
                float idle = now - p.destroyStartTime;
                float limit = p.autoDestroy ? p.destroyInterval : IdleLifetime;
                if (idle > limit)
                {
                    list.RemoveAt(i);
                    p.listed = false;
                    SceneObject.Destroy(p.SceneObject);
                }
            }
        }
    }

    private SceneObject PoolTemp()
    {
        if (_poolTemp.Exists()) return _poolTemp;
        _poolTemp = SceneObject.Find(PoolTempName);
        if (_poolTemp is null)
        {
            _poolTemp = new SceneObject(PoolTempName);
        }
        return _poolTemp;
    }

    /// <summary>The root itself when the object names no folder, else the root's child of that name (made on need).</summary>
    private static Transform Folder(PoolObject p, Transform root)
    {
        if (string.IsNullOrEmpty(p.poolName)) return root;
        var folder = root.Find(p.poolName);
        if (folder is not null) return folder;
        var made = new SceneObject(p.poolName);
        made.Transform.SetParent(root, keepWorld: false);
        return made.Transform;
    }
}

/// <summary>Returns any object to the pool, making it poolable first if it is not.</summary>
public static class PoolMgrExternal
{
    public static void Recycle(Component? component)
    {
        if (component.Exists()) Recycle(component.SceneObject);
    }

    public static void Recycle(SceneObject? obj)
    {
        if (!obj.Exists()) return;
        var p = obj.GetComponent<PoolObject>() ?? obj.AddComponent<PoolObject>();
        PoolManager.Instance.Recycle(p);
    }
}
