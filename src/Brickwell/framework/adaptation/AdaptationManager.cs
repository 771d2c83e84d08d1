using System.Numerics;
using Engine;

namespace OrinFramework;

/// <summary>When the adaptation manager reads the screen again.</summary>
public enum ResizeType
{
    OnStart = 0,
    OnActivate = 1,
    OnScreenChange = 2,
}

/// <summary>
/// Watches the screen's size and tells the adapters when it changes. The game is laid out for a portrait design
/// resolution (720 x 1280 pixels, 7.2 x 12.8 world units); the adapters keep that design visible on any screen.
/// </summary>
public sealed class AdaptationManager : ComponentSingleton<AdaptationManager>
{
    public int defaultWidth = 720;
    public int defaultHeight = 1280;
    public ResizeType resizeType = ResizeType.OnScreenChange;

    /// <summary>Design width over design height (0.5625 with the defaults).</summary>
    public float defaultRatio;

    /// <summary>Screen width over screen height, in pixels.</summary>
    public float actualRatio;

    /// <summary>A landscape screen.</summary>
    public bool wideMode;

    /// <summary>The screen size seen at the last re-read (watching for changes).</summary>
    public Vector2 screenSize;

    /// <summary>The adapters' handlers, called after every re-read.</summary>
    public Action? onScreenResize;

    private Vector2 _tempSize;

    protected override void OnCreate()
    {
        defaultRatio = defaultWidth / (float)defaultHeight;
        actualRatio = App.ScreenWidth / (float)App.ScreenHeight;
        wideMode = actualRatio > 1;
        _tempSize = new Vector2(App.ScreenWidth, App.ScreenHeight);
    }

    protected override void OnEnable()
    {
        if (resizeType == ResizeType.OnActivate) RefreshData();
    }

    protected override void OnStart()
    {
        if (resizeType == ResizeType.OnStart) RefreshData();
    }

    protected override void Update()
    {
        if (resizeType != ResizeType.OnScreenChange) return;
        _tempSize = new Vector2(App.ScreenWidth, App.ScreenHeight);
        // Sizes closer than 0.00001 count as the same, as the engine's vector equality has it.
        if (Vector2.DistanceSquared(_tempSize, screenSize) < 1e-10f) return;
        screenSize = _tempSize;
        RefreshData();
    }

    /// <summary>Reads the screen again and tells the adapters. The design ratio is not worked out again.</summary>
    public void RefreshData()
    {
        actualRatio = App.ScreenWidth / (float)App.ScreenHeight;
        wideMode = actualRatio > 1;
        onScreenResize?.Invoke();
    }
}
