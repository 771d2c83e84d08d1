using System.Numerics;
using Engine;

namespace OrinFramework;

/// <summary>
/// Every dialog is a popup: one instance per class, made from the template named after the class on first request
/// and afterwards only shown and hidden. The manager owns the camera and the canvas the popups are drawn with, over
/// every scene; both survive scene loads, and so do the popups.
/// </summary>
public sealed class PopupManager : ComponentSingleton<PopupManager>
{
    /// <summary>The layer the popups are drawn on: the only one the popup camera sees.</summary>
    public const int PopupLayer = 10;

    public Camera uiCamera = null!;
    public Canvas dialogCanvas = null!;
    private readonly Dictionary<string, PopupBase> _dialogPool = new();
    public int cullingLayer = 1 << PopupLayer;

    /// <summary>The camera first, then the canvas its popups are children of.</summary>
    protected override void OnAwake()
    {
        var cameraObj = new SceneObject("Camera");
        cameraObj.Transform.SetParent(Transform, keepWorld: false);
        cameraObj.Transform.LocalPosition = new Vector3(0, 0, -10);
        uiCamera = cameraObj.AddComponent<Camera>();
        uiCamera.clearFlags = CameraClearFlags.Depth;
        uiCamera.orthographic = true;
        uiCamera.depth = 10;
        uiCamera.farClipPlane = 10;
        uiCamera.orthographicSize = 6.4f;
        uiCamera.cullingMask = cullingLayer;
        cameraObj.AddComponent<AdaptationCamera2D>();

        var canvasObj = new SceneObject("Canvas") { Layer = PopupLayer };
        canvasObj.Transform.SetParent(Transform, keepWorld: false);
        canvasObj.SetActive(false);
        var scaler = canvasObj.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(720, 1280);
        scaler.screenMatchMode = ScreenMatchMode.Expand;
        dialogCanvas = canvasObj.AddComponent<Canvas>();
        dialogCanvas.renderMode = RenderMode.ScreenSpaceCamera;
        dialogCanvas.worldCamera = uiCamera;
        dialogCanvas.planeDistance = 5;
        dialogCanvas.sortingOrder = 6;
        canvasObj.AddComponent<GraphicRaycaster>();
        canvasObj.SetActive(true);
    }

    /// <summary>The parent of every popup.</summary>
    public Transform DialogRoot => dialogCanvas.Transform;

    /// <summary>
    /// Shows the popup of class T, making it on first use, on top of the others; null when no template is
    /// registered. A made popup has run its creation and enable steps when this returns, so callers configure it
    /// after its <c>OnEnableProc</c>.
    /// </summary>
    public T? Show<T>() where T : PopupBase
    {
        var name = typeof(T).Name;
        if (_dialogPool.TryGetValue(name, out var pooled) && pooled.Exists())
        {
            // Shown again while its close animation still runs: the close is finished first, so this showing is a
            // whole one (enabled, animated open) instead of one that vanishes when the old close ends.
            if (pooled.IsClosing) pooled.FinishClose();
            pooled.SceneObject.SetActive(true);
            pooled.Transform.SetAsLastSibling();
            return pooled as T;
        }
        var popup = ResManager.Instance.CreateEntity<T>(name, DialogRoot);
        if (popup is null) return null;
        _dialogPool[name] = popup;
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

    /// <summary>
    /// The visible popup drawn over the others, leaving out the touch effect, the tip and a popup already closing;
    /// null when there is none.
    /// </summary>
    public PopupBase? Top
    {
        get
        {
            PopupBase? top = null;
            foreach (var popup in _dialogPool.Values)
            {
                if (!popup.Exists() || !popup.SceneObject.ActiveInHierarchy || popup.IsClosing) continue;
                if (popup.Name is "ClickEffect" or "Tips") continue;
                if (top is null || popup.Transform.GetSiblingIndex() > top.Transform.GetSiblingIndex()) top = popup;
            }
            return top;
        }
    }

    /// <summary>The pooled popup of class T if it was ever made (shown or hidden).</summary>
    public T? Find<T>() where T : PopupBase
        => _dialogPool.TryGetValue(typeof(T).Name, out var popup) && popup.Exists() ? popup as T : null;

    /// <summary>The popups made so far, by class name.</summary>
    public IReadOnlyDictionary<string, PopupBase> Pooled => _dialogPool;

    /// <summary>Closes, as a close button does, every visible popup whose object has this name.</summary>
    public void CloseDialog(string dialogName)
    {
        foreach (var popup in _dialogPool.Values.ToArray())
            if (popup.Exists() && popup.SceneObject.ActiveInHierarchy && popup.Name == dialogName) popup.ClickClose();
    }

    /// <summary>Hides every popup at once: no animation, no close hook, no listener told.</summary>
    public void HideAllDialog()
    {
        foreach (var popup in _dialogPool.Values)
            if (popup.Exists()) popup.SceneObject.SetActive(false);
    }

    /// <summary>
    /// The world point in the plane of <paramref name="rt"/> that lies under <paramref name="worldPoint"/> as the
    /// popup camera sees it (whether it fell on the plane is not reported).
    /// </summary>
    public void WorldPointToWorldPointInRectangle(Vector3 worldPoint, RectTransform rt, out Vector3 worldPointInRt)
    {
        var screen = uiCamera.WorldToScreenPoint(worldPoint);
        float depth = rt.Transform.Position.Z - uiCamera.Transform.Position.Z;
        worldPointInRt = uiCamera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, depth));
    }
}

/// <summary>
/// Base of every popup. It comes to the front whenever it is shown and watches its open animation; a close plays
/// the close animation before the popup is hidden and its listener told. Popups with an animation controller follow
/// its contract: states "Open" and "Close" on the first layer and a bool "IsOpen", true on every showing, that the
/// code only ever turns false.
/// </summary>
public abstract class PopupBase : Component
{
    private const string IsOpen = "IsOpen";

#pragma warning disable IDE1006 // the framework's name for it
    public static event Action<PopupBase> onDialogShow = delegate { };
#pragma warning restore IDE1006

    static PopupBase() => StaticState.Register(() => onDialogShow = delegate { });

    public Action? closeListener;
    public Animator? animator;

    private Routine? _closeWait;

    /// <summary>Between a close and the end of the close animation.</summary>
    public bool IsClosing => _closeWait is { IsRunning: true };

    // An animator that cannot say "IsOpen" could never be closed (a close waits for it to turn false first), so
    // only one that follows the contract counts; any other popup closes at once.
    private bool Animated => animator is { runtimeAnimatorController: not null } a && a.HasParameter(IsOpen);

    // Holds the popup's controls still while it closes: a popup on its way out still catches taps (they do not fall
    // through to what lies below) but its buttons no longer act, so a double tap does its deed once.
    private CanvasGroup _touches = null!;

    protected sealed override void Awake()
    {
        animator = GetComponent<Animator>();
        _touches = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        AwakeProc();
    }

    protected sealed override void OnEnable()
    {
        _touches.interactable = true;
        Transform.SetAsLastSibling();
        StartRoutine(WatchOpen());
        onDialogShow(this);
        OnEnableProc();
    }

    /// <summary>Stretched over the parent, then the popup's own first start.</summary>
    protected sealed override void Start()
    {
        var rt = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        rt.Stretch();
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalScale = Vector3.One;
        StartProc();
    }

    protected sealed override void OnDisable() => OnDisableProc();

    /// <summary>What close buttons are bound to.</summary>
    public void ClickClose() => Close();

    public void SetCloseListener(Action? listener) => closeListener = listener;

    protected virtual void Close()
    {
        if (Animated)
        {
            if (!animator!.GetBool(IsOpen)) return; // a close is already under way
            animator.SetBool(IsOpen, false);
            _touches.interactable = false;
            _closeWait = StartRoutine(WaitForClose());
            return;
        }
        SceneObject.SetActive(false);
        OnClose();
    }

    /// <summary>Ends a running close animation at once: hidden and told, as its end would have done.</summary>
    internal void FinishClose()
    {
        if (!IsClosing) return;
        StopRoutine(_closeWait);
        _closeWait = null;
        SceneObject.SetActive(false);
        OnClose();
    }

    private IEnumerator<object?> WatchOpen()
    {
        var a = animator;
        if (a?.runtimeAnimatorController is null || !a.HasState(0, "Open"))
        {
            OnPopAnimEnd();
            yield return Wait.Frame;
            yield break;
        }
        while (true)
        {
            var state = a.GetCurrentAnimatorStateInfo(0);
            if (state.IsName("Open") && state.normalizedTime >= 1f)
            {
                OnPopAnimEnd();
                yield return Wait.Frame;
                yield break;
            }
            yield return Wait.Frame;
        }
    }

    private IEnumerator<object?> WaitForClose()
    {
        bool wantToClose = true;
        var a = animator!;
        if (a.HasState(0, "Close"))
        {
            while (true)
            {
                var state = a.GetCurrentAnimatorStateInfo(0);
                if (state.IsName("Close") && state.normalizedTime >= 1f) break;
                wantToClose = !a.GetBool(IsOpen);
                yield return Wait.Frame;
            }
        }
        _closeWait = null;
        if (!wantToClose)
        {
            _touches.interactable = true;
            yield break;
        }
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
