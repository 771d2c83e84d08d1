namespace Brickwell;

/// <summary>The overlay shown while an ad is up; the pieces cannot be dragged under it.</summary>
public sealed partial class AdMask : OrinFramework.ComponentSingleton<AdMask>
{
    public static bool isMasking;

    static AdMask() => Engine.StaticState.Register(() => isMasking = false);
}
