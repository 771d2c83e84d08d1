using Engine;

namespace OrinFramework;

/// <summary>Sets its camera's orthographic size so that the whole design area stays visible on any aspect ratio.</summary>
public sealed class AdaptationCamera2D : AdaptationBase
{
    private Camera? _camera;

    /// <summary>The design area in world units.</summary>
    public float width = 7.2f;
    public float height = 12.8f;

    public override void OnScreenResize()
    {
        _camera ??= GetComponent<Camera>();
        if (_camera is null) return;
        var manager = AdaptationManager.Instance;
        float size;
        if (manager.wideMode)
        {
            float r = App.ScreenHeight / (float)App.ScreenWidth;
            size = r < manager.defaultRatio ? height * 0.5f : height * (r / manager.defaultRatio) * 0.5f;
        }
        else if (manager.actualRatio < manager.defaultRatio)
        {
            // Narrower than the design: the full design width fits.
            size = width / manager.actualRatio * 0.5f;
        }
        else
        {
            // As wide or wider: the full design height fits.
            size = width * (manager.actualRatio / manager.defaultRatio) / manager.actualRatio * 0.5f;
        }
        _camera.orthographicSize = size;
    }
}
