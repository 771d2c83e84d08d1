using System.Reflection;
using System.Text.Json.Nodes;
using Engine;

namespace OrinFramework;

/// <summary>
/// A persisted record: its public fields are what is stored, under the record's class name. Defaults are set by the
/// parameterless constructor.
/// </summary>
public class DataBase
{
    /// <summary>Raised by a record that changed, for the displays that show it. One event for all records.</summary>
    public static event Action<DataBase> DataChangedEvent = delegate { };

    static DataBase() => StaticState.Register(() => DataChangedEvent = delegate { });

    public void DataChanged() => DataChangedEvent(this);

    /// <summary>A shallow member-wise copy.</summary>
    public DataBase Clone() => (DataBase)MemberwiseClone();
}

/// <summary>The scene object under which every record manager lives, so that all of them survive scene loads.</summary>
public sealed class DataRoot : ComponentSingleton<DataRoot>
{
    public void AddData(SceneObject obj) => obj.Transform.SetParent(Transform, keepWorld: false);
}

/// <summary>
/// A component that owns one record: read once from the store when the manager is created, stored when the app goes
/// to the background or quits. Managers are made only through <see cref="Instance"/>.
/// </summary>
public abstract class DataSingleton<T, TData> : Component
    where T : DataSingleton<T, TData>
    where TData : DataBase, new()
{
    protected static T? inst;
    protected static bool isClearAll;

    static DataSingleton() => StaticState.Register(() => { inst = null; isClearAll = false; });

    public TData data = null!;

    /// <summary>The store key: the record's class name.</summary>
    public static string Key => typeof(TData).Name;

    public static T Instance
    {
        get
        {
            if (!inst.Exists()) inst = (T)new SceneObject(typeof(T).Name).AddComponent(typeof(T));
            return inst;
        }
    }

    /// <summary>From now on every pause and the quit delete the stored record instead of storing it.</summary>
    public static void ClearAll() => isClearAll = true;

    public static bool IsClearAll => isClearAll;

    protected sealed override void Awake()
    {
        if (data is null)
        {
            // What the store cannot read it reports (and a damaged file it moves aside), and the manager starts from
            // defaults; a record with some bad fields comes back with the sound ones.
            data = SaveStore.TryLoad<TData>(Key, out var stored) ? stored : Default();
        }
        DataRoot.Instance.AddData(SceneObject);
        OnAwake();
    }

    protected sealed override void Start() => OnStart();

    protected sealed override void OnApplicationPause(bool paused)
    {
        if (paused) Store();
    }

    protected sealed override void OnApplicationQuit() => Store();

    private void Store()
    {
        if (isClearAll) Clear();
        else Save();
    }

    public void Save()
    {
        OnPreSave();
        SaveStore.Save(Key, data);
    }

    /// <summary>
    /// Stores the record as it is now without making the frame wait for the disk: the game stores its run at the end
    /// of every step, so a kill or a power cut loses at most the step under way.
    /// </summary>
    public void SaveInBackground()
    {
        if (isClearAll)
        {
            Clear();
            return;
        }
        OnPreSave();
        TData? spare;
        lock (_spareCopies) _spareCopies.TryPop(out spare);
        if (CopyForStore(spare) is { } copy) SaveStore.SaveCopyInBackground(Key, copy, _takeBack ??= TakeBack);
        else SaveStore.SaveInBackground(Key, data);
    }

    /// <summary>
    /// A copy of the record that shares nothing that changes with it, for the background writer to serialise; null
    /// (the default) has the record serialised at once instead. <paramref name="spare"/>, when there is one, is an
    /// earlier copy the writer is done with, to be filled again instead of making a new one.
    /// </summary>
    protected virtual TData? CopyForStore(TData? spare) => null;

    // Copies the background writer has finished with (written, or overtaken by a newer store), handed back on its
    // thread. One being written, one waiting and one being filled is the most a store needs; more are let go.
    private const int SpareCopies = 3;
    private readonly Stack<TData> _spareCopies = new(SpareCopies);
    private Action<object>? _takeBack;

    private void TakeBack(object copy)
    {
        lock (_spareCopies)
            if (_spareCopies.Count < SpareCopies) _spareCopies.Push((TData)copy);
    }

    /// <summary>Deletes the stored record; the record in memory stays.</summary>
    public void Clear() => SaveStore.Delete(Key);

    /// <summary>Swaps in a record of defaults; nothing is stored until the next save.</summary>
    public void ResetData() => data = Default();

    protected virtual void OnAwake() { }
    protected virtual void OnStart() { }
    protected virtual void OnPreSave() { }
    public virtual void Init() { }

    /// <summary>A new record holding the defaults.</summary>
    public abstract TData Default();
}

/// <summary>Shows one field of a record and redraws when that very record announces a change.</summary>
public abstract class DataBaseGUIReceiver<TData> : Component where TData : DataBase
{
    public string dataFieldName = "";
    public bool autoChange = true;
#pragma warning disable IDE1006 // the framework's name for it
    protected FieldInfo? _fieldInfo;
#pragma warning restore IDE1006
    private Action<DataBase>? _handler;

    public abstract TData GetData();

    protected sealed override void Awake()
    {
        var record = GetData();
        _fieldInfo = record.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public)
            .FirstOrDefault(f => f.Name == dataFieldName)
            ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}': {record.GetType().Name} has no public field '{dataFieldName}'.");
        OnAwake();
    }

    protected sealed override void OnEnable()
    {
        _handler ??= OnRecordChanged;
        DataBase.DataChangedEvent += _handler;
        OnValueChanged();
        OnEnableProc();
    }

    protected sealed override void OnDisable()
    {
        if (_handler is not null) DataBase.DataChangedEvent -= _handler;
        OnDisableProc();
    }

    private void OnRecordChanged(DataBase record)
    {
        if (ReferenceEquals(record, GetData()) && autoChange) OnValueChanged();
    }

    public object? GetValue() => _fieldInfo?.GetValue(GetData());

    public TValue? GetValue<TValue>() => GetValue() is TValue v ? v : default;

    protected virtual void OnAwake() { }
    protected virtual void OnEnableProc() { }
    protected virtual void OnDisableProc() { }
    protected virtual void OnValueChanged() { }
}

/// <summary>Player-wide switches offered by the framework.</summary>
public sealed class PublicData : DataBase
{
    public bool isMusicOn = true;
    public bool isSoundOn = true;
    public bool isAgreePrivacy;
    public bool isComment;
}

/// <summary>A data asset holding a default record, found like an asset singleton.</summary>
public abstract class DataDefault<TAsset, TData> : DataAsset
    where TAsset : DataDefault<TAsset, TData>, new()
    where TData : DataBase, new()
{
    protected static TAsset? inst;

    static DataDefault() => StaticState.Register(() => inst = null);

    public string filePath = "";
    public TData data = new();

    public static TAsset Instance
    {
        get
        {
            if (!inst.Exists()) inst = ResManager.Instance.Load<TAsset>();
            if (!inst.Exists()) inst = new TAsset { Name = typeof(TAsset).Name };
            return inst;
        }
    }
}

/// <summary>Names of a record's public fields, for a server that stores records by column.</summary>
public static class RemoteDataBase<TData> where TData : DataBase
{
    /// <summary>The public field names in declaration order, as a compact JSON array of strings.</summary>
    public static string GetFieldNames()
        => new JsonArray(typeof(TData).GetFields(BindingFlags.Instance | BindingFlags.Public)
            .OrderBy(f => f.MetadataToken).Select(f => (JsonNode?)JsonValue.Create(f.Name)).ToArray()).ToJsonString();
}

/// <summary>A value stamped with a date and time.</summary>
public sealed class TimeValue<TValue>
{
    public DateTime key;
    public TValue value = default!;
}

[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Class, AllowMultiple = true)]
public sealed class OnDataChangedAttribute(Type type) : Attribute
{
    public Type type = type;
}
