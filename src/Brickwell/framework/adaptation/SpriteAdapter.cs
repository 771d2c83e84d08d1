using Engine;

namespace OrinFramework;

/// <summary>How one sprite is fitted to the camera's view.</summary>
public enum EFillModel
{
    /// <summary>The whole sprite stays visible.</summary>
    ShowAll = 0,

    /// <summary>The sprite covers the whole view.</summary>
    Full = 1,

    WithHeight = 2,
    WithWidth = 3,
}

public enum EUpdateType
{
    UpdateOnAwake = 0,
    UpdateOnViewportChanged = 1,
}

/// <summary>One sprite a <see cref="SpriteAdapter"/> fits, and how.</summary>
[Serializable]
public sealed class SpriteInfo
{
#pragma warning disable IDE1006 // the framework's names for these
    public SpriteRenderer? Value;
    public EFillModel Model;
#pragma warning restore IDE1006
}

/// <summary>
/// Scales full-screen sprites (backgrounds) on a camera's object so that they show whole or fill the camera's view.
/// The factor comes from each sprite's current bounds, so fitting again every frame keeps a fitted sprite steady and
/// follows any change of the camera's size or aspect.
/// </summary>
public sealed class SpriteAdapter : Component
{
#pragma warning disable IDE1006 // the framework's names for these
    /// <summary>Set by the scene's author; no rule reads it.</summary>
    public EUpdateType TickType;

    public SpriteInfo[] Members = Array.Empty<SpriteInfo>();
#pragma warning restore IDE1006

#pragma warning disable IDE1006 // the framework's names for these
    /// <summary>The camera on the same object, taken at creation.</summary>
    public Camera? Viewport;
#pragma warning restore IDE1006

#pragma warning disable IDE1006 // the framework's names for these
    /// <summary>The camera's aspect ratio after the last fitting.</summary>
    public float ScreenRatio;
#pragma warning restore IDE1006

    protected override void Awake()
    {
        Viewport = GetComponent<Camera>();
        UpdateAll();
    }

    protected override void LateUpdate() => UpdateAll();

    public void UpdateAll()
    {
        if (Viewport is null) return;
        foreach (var info in Members) AdaptSpriteRender(info);
        ScreenRatio = Viewport.Aspect;
    }

    public void AdaptSpriteRender(SpriteInfo info)
    {
        var renderer = info.Value;
        if (Viewport is null || renderer?.sprite is null) return;
        var t = renderer.Transform;
        var s = t.LocalScale;
        float viewHeight = 2f * Viewport.orthographicSize;
        float viewWidth = viewHeight * Viewport.Aspect;
        float viewRatio = viewWidth / viewHeight;
        // The picture's own proportions: its world size is its pixel size at a fixed density.
        float textureRatio = renderer.sprite.Size.X / renderer.sprite.Size.Y;

        bool fitHeight = info.Model switch
        {
            EFillModel.WithHeight => true,
            EFillModel.WithWidth => false,
            EFillModel.ShowAll => viewRatio >= textureRatio,
            _ => viewRatio < textureRatio,
        };
        var scale = t.LossyScale;
        var size = renderer.DrawSize;
        float bounds = fitHeight ? MathF.Abs(size.Y * scale.Y) : MathF.Abs(size.X * scale.X);
        if (bounds <= 0) return;
        float factor = (fitHeight ? viewHeight : viewWidth) / bounds;
        t.LocalScale = s * factor;
    }
}
