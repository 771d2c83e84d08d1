namespace OrinFramework;

/// <summary>
/// The game's clock. Until the network clock is wired in, it follows the device clock, which is also what it falls
/// back to whenever the network time cannot be had.
/// </summary>
public sealed partial class TimeManager : ComponentSingleton<TimeManager>
{
    /// <summary>Local time now.</summary>
    public static DateTime Now => DateTime.Now;
}
