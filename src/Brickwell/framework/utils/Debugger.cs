using Engine;

namespace OrinFramework;

/// <summary>The debug log: written only while the platform's debug flag is on (on when the platform says nothing).</summary>
public static class Debugger
{
    /// <summary>Set from the platform data's debug flag.</summary>
    public static bool IsDebug { get; set; } = true;

    static Debugger() => StaticState.Register(() => IsDebug = true);

    public static void Log(string message)
    {
        if (IsDebug) Engine.Log.Info(message);
    }

    public static void Log(string message, object? context)
    {
        if (IsDebug) Engine.Log.Info(context is null ? message : $"{message} ({context})");
    }
}
