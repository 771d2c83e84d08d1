using Engine;

namespace OrinFramework;

/// <summary>A plain object created on first use and kept for the process.</summary>
public abstract class Singleton<T> where T : class, new()
{
    protected static T? inst;

    static Singleton() => StaticState.Register(() => inst = null);

    public static T Instance => inst ??= new T();
}

/// <summary>
/// A data asset reached by its class: the registered asset named after the class, or, when none is registered,
/// an empty asset holding the declared defaults.
/// </summary>
public abstract class AssetSingleton<T> : DataAsset where T : AssetSingleton<T>, new()
{
    protected static T? inst;

    static AssetSingleton() => StaticState.Register(() => inst = null);

    public static T Instance
    {
        get
        {
            if (!inst.Exists()) inst = ResManager.Instance.Load<T>();
            if (!inst.Exists()) inst = new T { Name = typeof(T).Name };
            return inst;
        }
    }
}

/// <summary>
/// A component service that survives scene loads. The first <see cref="Instance"/> call finds an active one in the
/// loaded scenes or makes a scene object named after the class; only a made one gets <see cref="OnCreate"/>.
/// Once created, the type stays created: a destroyed instance is not replaced.
/// </summary>
public abstract class ComponentSingleton<T> : Component where T : ComponentSingleton<T>
{
    protected static T? inst;
    protected static bool isCreated;

    static ComponentSingleton() => StaticState.Register(() => { inst = null; isCreated = false; });

    public static T Instance
    {
        get
        {
            if (!inst.Exists() && !isCreated)
            {
                var found = SceneObject.FindComponent<T>();
                if (found is not null)
                {
                    inst = found;
                }
                else
                {
                    var created = (T)new SceneObject(typeof(T).Name).AddComponent(typeof(T));
                    inst = created;
                    created.OnCreate();
                }
            }
            return inst!;
        }
    }

    protected sealed override void Awake()
    {
        inst = (T)this;
        isCreated = true;
        SceneObject.KeepAcrossLoads(SceneObject);
        OnAwake();
    }

    protected sealed override void Start() => OnStart();

    protected virtual void OnAwake() { }
    protected virtual void OnStart() { }
    protected virtual void OnCreate() { }

    /// <summary>An explicit start for services that need one after creation.</summary>
    public virtual void Init() { }
}

/// <summary>A component reachable while its scene lives; the last one created wins. Nothing is made on demand.</summary>
public abstract class SimpleSingleton<T> : Component where T : SimpleSingleton<T>
{
    private static T? _instance;

    static SimpleSingleton() => StaticState.Register(() => _instance = null);

    public static T? Instance
    {
        get => _instance;
        set => _instance = value;
    }

    protected sealed override void Awake()
    {
        _instance = (T)this;
        OnAwake();
    }

    protected sealed override void Start() => OnStart();

    protected virtual void OnAwake() { }
    protected virtual void OnStart() { }
}

/// <summary>
/// A component service made from its registered template on the first <see cref="Instance"/> call (or as a plain
/// scene object when there is none). Only the first call can create anything.
/// </summary>
public abstract class EntitySingleton<T> : Component where T : EntitySingleton<T>
{
    protected static T? inst;
    protected static bool isInit;

    static EntitySingleton() => StaticState.Register(() => { inst = null; isInit = false; });

    public static T? Instance
    {
        get
        {
            if (!isInit)
            {
                isInit = true;
                if (!inst.Exists()) inst = ResManager.Instance.CreateEntity<T>(typeof(T).Name, null);
                if (!inst.Exists()) inst = (T)new SceneObject(typeof(T).Name).AddComponent(typeof(T));
            }
            return inst;
        }
    }

    protected sealed override void Awake()
    {
        inst = (T)this;
        SceneObject.KeepAcrossLoads(SceneObject);
        OnAwake();
    }

    protected sealed override void Start() => OnStart();

    protected virtual void OnAwake() { }
    protected virtual void OnStart() { }
}
