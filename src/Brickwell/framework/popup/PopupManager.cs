using Engine;

namespace OrinFramework;

/// <summary>
/// Every dialog is a popup: one instance per class, made from the template named after the class on first
/// request and then only shown and hidden.
/// </summary>
public sealed partial class PopupManager : ComponentSingleton<PopupManager>
{
    private readonly Dictionary<string, PopupBase> _dialogPool = new();

    /// <summary>The parent of every popup.</summary>
    public Transform DialogRoot => Transform;

    /// <summary>Shows the popup of class T, making it on first use; null when no template is registered.</summary>
    public T? Show<T>() where T : PopupBase
    {
        var name = typeof(T).Name;
        if (_dialogPool.TryGetValue(name, out var pooled) && pooled.Exists())
        {
            pooled.SceneObject.SetActive(true);
            pooled.Transform.SetAsLastSibling();
            return pooled as T;
        }
        var popup = ResManager.Instance.CreateEntity<T>(name, DialogRoot);
        if (popup is not null) _dialogPool[name] = popup;
        return popup;
    }

    /// <summary>True while any popup other than the touch effect and the tip is visible.</summary>
    public bool IsShowing
    {
        get
        {
            foreach (var popup in _dialogPool.Values)
                if (popup.Exists() && popup.SceneObject.ActiveInHierarchy && popup.Name != "ClickEffect" && popup.Name != "Tips")
                    return true;
            return false;
        }
    }

    /// <summary>The pooled popup of class T if it was ever made (shown or hidden).</summary>
    public T? Find<T>() where T : PopupBase
        => _dialogPool.TryGetValue(typeof(T).Name, out var popup) && popup.Exists() ? popup as T : null;

    /// <summary>Closes every visible popup whose object has this name.</summary>
    public void CloseDialog(string dialogName)
    {
        foreach (var popup in _dialogPool.Values.ToArray())
            if (popup.Exists() && popup.SceneObject.ActiveInHierarchy && popup.Name == dialogName) popup.ClickClose();
    }

    /// <summary>Hides every popup at once, telling nobody.</summary>
    public void HideAllDialog()
    {
        foreach (var popup in _dialogPool.Values)
            if (popup.Exists()) popup.SceneObject.SetActive(false);
    }
}

/// <summary>Base of every popup.</summary>
public abstract class PopupBase : Component
{
    public static event Action<PopupBase> onDialogShow = delegate { };

    static PopupBase() => StaticState.Register(() => onDialogShow = delegate { });

    public Action? closeListener;

    protected sealed override void Awake() => AwakeProc();

    protected sealed override void OnEnable()
    {
        Transform.SetAsLastSibling();
        onDialogShow(this);
        OnEnableProc();
    }

    protected sealed override void Start() => StartProc();

    protected sealed override void OnDisable() => OnDisableProc();

    public void ClickClose() => Close();

    public void SetCloseListener(Action? listener) => closeListener = listener;

    protected virtual void Close()
    {
        SceneObject.SetActive(false);
        OnClose();
    }

    protected virtual void AwakeProc() { }
    protected virtual void StartProc() { }
    protected virtual void OnEnableProc() { }
    protected virtual void OnDisableProc() { }
    protected virtual void OnPopAnimEnd() { }
    protected virtual void OnClose() => closeListener?.Invoke();
}
