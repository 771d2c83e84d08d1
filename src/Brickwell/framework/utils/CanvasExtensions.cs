using Engine;

namespace OrinFramework;

public static class CanvasExtensions
{
    /// <summary>Whether the primary pointer is over a screen control.</summary>
    public static bool IsPointerOverUIObject() => PointerEvents.IsOverScreenControl(Input.PointerPosition);

    /// <summary>Whether a screen point (pixels from the bottom left) lies over a screen control.</summary>
    public static bool IsPointerOverUIObject(System.Numerics.Vector2 screen) => PointerEvents.IsOverScreenControl(screen);
}
