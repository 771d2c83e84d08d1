using Engine;

namespace OrinFramework;

/// <summary>Makes a screen canvas scale with the screen, matching the side that keeps the design area in view.</summary>
public sealed class AdaptationCanvas : AdaptationBase
{
    private CanvasScaler? _canvasScaler;

    protected override void Awake()
    {
        // The scaler is set up before the first adaptation runs.
        _canvasScaler = GetComponent<CanvasScaler>();
        if (_canvasScaler is not null)
        {
            var manager = AdaptationManager.Instance;
            _canvasScaler.screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
            _canvasScaler.referenceResolution = new System.Numerics.Vector2(manager.defaultWidth, manager.defaultHeight);
            _canvasScaler.matchWidthOrHeight = 0;
        }
        base.Awake();
    }

    public override void OnScreenResize()
    {
        var manager = AdaptationManager.Instance;
        if (_canvasScaler is null || manager.wideMode) return;
        _canvasScaler.matchWidthOrHeight = manager.actualRatio > manager.defaultRatio ? 1 : 0;
    }
}

/// <summary>Fits a rectangle into the part of the screen that notches and rounded corners leave free (once, when made).</summary>
public sealed class SafeArea : Component
{
    protected override void Awake()
    {
        var rect = GetComponent<RectTransform>();
        float w = App.ScreenWidth, h = App.ScreenHeight;
        if (rect is null || w <= 0 || h <= 0) return;
        var safe = App.SafeArea;
        rect.anchorMin = new System.Numerics.Vector2(safe.X / w, safe.Y / h);
        rect.anchorMax = new System.Numerics.Vector2((safe.X + safe.Width) / w, (safe.Y + safe.Height) / h);
    }
}
