using System.Numerics;
using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>
/// The overlay laid over the whole game while an ad is up: opaque with a loading line and the game's time stopped
/// (<see cref="Show"/>), or invisible so that it only swallows touches (<see cref="ShowEmpty"/>). Pieces cannot be
/// dragged while <see cref="isMasking"/> is set. It is built the first time it is needed.
/// </summary>
public sealed class AdMask : ComponentSingleton<AdMask>
{
    /// <summary>The layer the overlay is drawn on; its own camera sees only that one and draws after every other.</summary>
    public const int MaskLayer = 11;

    /// <summary>The overlay's canvas comes before every other canvas.</summary>
    public const int SortingOrder = 32765;

    public const string ChineseTip = "广告加载中...";
    public const string EnglishTip = "Ad is loading...";

    private Canvas? _maskCanvas;
    private float _timeScale = 1f;
    private CanvasGroup? _canvasGroup;
    private Camera? _camera;

    /// <summary>True while the overlay is up.</summary>
    public static bool isMasking;

    static AdMask() => StaticState.Register(() => isMasking = false);

    /// <summary>The overlay's canvas, once built.</summary>
    public Canvas? MaskCanvas => _maskCanvas;

    /// <summary>The overlay's fade group, once built (1 opaque, 0 invisible).</summary>
    public CanvasGroup? Group => _canvasGroup;

    /// <summary>Whether the overlay is on screen now.</summary>
    public bool IsUp => _maskCanvas.Exists() && _maskCanvas!.SceneObject.ActiveSelf;

    /// <summary>The opaque overlay with its loading line; the game's time stands still until <see cref="Hide"/>.</summary>
    public void Show()
    {
        Build();
        _canvasGroup!.alpha = 1f;
        SetUp(true);
        _timeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        isMasking = true;
    }

    /// <summary>The invisible overlay: it only takes the touches; the game's time goes on.</summary>
    public void ShowEmpty()
    {
        Build();
        _canvasGroup!.alpha = 0f;
        SetUp(true);
        isMasking = true;
    }

    /// <summary>Takes the overlay down and gives the game back the time scale the last <see cref="Show"/> found (1 before any).</summary>
    public void Hide()
    {
        isMasking = false;
        Time.TimeScale = _timeScale;
        if (_maskCanvas.Exists()) SetUp(false);
    }

    private void SetUp(bool up)
    {
        _maskCanvas!.SceneObject.SetActive(up);
        _camera!.SceneObject.SetActive(up);
    }

    /// <summary>
    /// The overlay: a canvas in front of everything with the screen covered by a black veil at 0.78 and, in its
    /// middle, the loading line in the system's language. The engine has no canvas laid over the screen without a
    /// camera, so the canvas has a camera of its own, drawn after every other and seeing nothing but the overlay;
    /// it stands far below the game, out of every other camera's view.
    /// </summary>
    private void Build()
    {
        if (_maskCanvas.Exists()) return;

        var cameraObj = new SceneObject("Camera") { Layer = MaskLayer };
        cameraObj.Transform.SetParent(Transform, keepWorld: false);
        cameraObj.Transform.LocalPosition = new Vector3(0, -10000, 0);
        _camera = cameraObj.AddComponent<Camera>();
        _camera.clearFlags = CameraClearFlags.Depth;
        _camera.depth = 100;
        _camera.orthographicSize = 6.4f;
        _camera.farClipPlane = 10;
        _camera.cullingMask = 1 << MaskLayer;

        var canvasObj = new SceneObject("Canvas") { Layer = MaskLayer };
        canvasObj.Transform.SetParent(Transform, keepWorld: false);
        _maskCanvas = canvasObj.AddComponent<Canvas>();
        _maskCanvas.renderMode = RenderMode.ScreenSpaceCamera;
        _maskCanvas.worldCamera = _camera;
        _maskCanvas.planeDistance = 5;
        _maskCanvas.sortingOrder = SortingOrder;
        canvasObj.AddComponent<CanvasScaler>();
        canvasObj.AddComponent<GraphicRaycaster>();

        var mask = new SceneObject("Mask") { Layer = MaskLayer };
        mask.Transform.SetParent(canvasObj.Transform, keepWorld: false);
        mask.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        mask.Transform.LocalScale = Vector3.One;
        var veil = mask.AddComponent<UIImage>();
        veil.sprite = UiArt.White;
        veil.color = new Color(0, 0, 0, 0.78f); // black with every component times 0.78
        veil.raycastTarget = true;
        _canvasGroup = mask.AddComponent<CanvasGroup>();
        _canvasGroup.alpha = 1f;

        var tipObj = new SceneObject("Tip") { Layer = MaskLayer };
        tipObj.Transform.SetParent(mask.Transform, keepWorld: false);
        tipObj.AddComponent<RectTransform>().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 30));
        var tip = tipObj.AddComponent<Text>();
        tip.fontSize = 45;
        tip.alignment = TextAlignment.Center;
        tip.color = Color.White;
        tip.text = App.IsChinese(App.SystemLanguage) ? ChineseTip : EnglishTip;

        SetUp(false);
    }
}
