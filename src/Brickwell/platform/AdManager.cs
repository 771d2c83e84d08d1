using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>The ad facade. Without the native plugin no ad shows and rewarded videos pay out at once.</summary>
public sealed partial class AdManager : ComponentSingleton<AdManager>
{
    /// <summary>Native ads asked for, by placement name, in order (the desktop shows none; tests read this).</summary>
    public List<string> NativeRequests { get; } = new();

    public void ShowNative(string placement)
    {
        NativeRequests.Add(placement);
        Debugger.Log($"ad: native '{placement}' (no ad plugin)");
    }
}
