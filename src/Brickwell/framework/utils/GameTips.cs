using Brickwell;

namespace OrinFramework;

/// <summary>Toasts: a short message for the player, shown by the platform (nothing is shown without a platform binding).</summary>
public sealed class GameTips : ComponentSingleton<GameTips>
{
    public void PopTips(string text)
    {
        var platform = PlatformManager.Instance;
        if (platform.HasHelper) platform.ShowToast(text);
    }
}
