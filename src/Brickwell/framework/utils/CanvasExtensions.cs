using Engine;

namespace OrinFramework;

public static class CanvasExtensions
{
    /// <summary>Whether the primary pointer is over a screen control.</summary>
    public static bool IsPointerOverUIObject() => PointerEvents.IsOverScreenControl(Input.PointerPosition);
}
