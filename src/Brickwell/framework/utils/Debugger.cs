using Brickwell;

namespace OrinFramework;

/// <summary>The debug log: written only while the platform's debug flag is on (on when the platform says nothing).</summary>
public static class Debugger
{
    public static void Log(string message)
    {
        if (PlatformDataHelper.IsDebug()) Engine.Log.Info(message);
    }

    public static void Log(string message, object? context)
    {
        if (PlatformDataHelper.IsDebug()) Engine.Log.Info(context is null ? message : $"{message} ({context})");
    }
}
