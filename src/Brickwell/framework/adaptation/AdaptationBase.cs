using Engine;

namespace OrinFramework;

/// <summary>
/// An adapter: from its creation to its destruction it follows the screen through the adaptation manager (made on
/// demand), so a disabled adapter still keeps up. It applies itself once at creation.
/// </summary>
public abstract class AdaptationBase : Component
{
    protected override void Awake()
    {
        AdaptationManager.Instance.onScreenResize += OnScreenResize;
        OnScreenResize();
    }

    protected override void OnDestroy()
    {
        AdaptationManager.Instance.onScreenResize -= OnScreenResize;
    }

    /// <summary>Applies the adaptation for the current screen.</summary>
    public abstract void OnScreenResize();
}
