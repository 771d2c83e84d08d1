using Brickwell;
using Engine;

namespace OrinFramework;

/// <summary>Hides the interface that only the red-pack edition has: outside it, every object of <see cref="guis"/> is deactivated.</summary>
public sealed class RedPackGUI : Component
{
    public List<SceneObject> guis = new();

    protected override void Awake()
    {
        if (PlatformDataHelper.IsRedVersion()) return;
        foreach (var gui in guis)
            if (gui.Exists()) gui.SetActive(false);
    }
}
