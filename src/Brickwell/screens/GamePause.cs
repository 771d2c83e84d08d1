using Engine;

namespace Brickwell;

/// <summary>Why game time stands still: the settings popup (the game's pause) or the app in the background.</summary>
public enum PauseReason { Settings, Background }

/// <summary>
/// Game time: stopped while any pause reason holds, else running at <see cref="Speed"/> (a replay plays at double
/// speed). Everything on scaled time stops with it: the step, the pieces' moves, the idle-ad timer, the effects;
/// the popups animate on real time, so a popup still opens and closes while the game stands.
/// </summary>
public static class GamePause
{
    private static int _reasons;
    private static float _speed = 1f;

    static GamePause() => StaticState.Register(() =>
    {
        _reasons = 0;
        _speed = 1f;
    });

    public static bool IsPaused => _reasons != 0;

    public static bool Holds(PauseReason reason) => (_reasons & (1 << (int)reason)) != 0;

    /// <summary>Game time's speed while nothing pauses it (1 normally).</summary>
    public static float Speed
    {
        get => _speed;
        set
        {
            _speed = value > 0 ? value : 1f;
            Apply();
        }
    }

    public static void Set(PauseReason reason, bool paused)
    {
        if (paused) _reasons |= 1 << (int)reason;
        else _reasons &= ~(1 << (int)reason);
        Apply();
    }

    private static void Apply() => Time.TimeScale = IsPaused ? 0f : _speed;
}
