using Engine;

namespace Brickwell;

/// <summary>
/// The seam to Java classes. Only an Android build supplies a bridge; everywhere else every call does nothing and
/// returns false or null. Tests install a recording bridge.
/// </summary>
public interface IJavaBridge
{
    /// <summary>Calls a method on the app's current activity; returns the method's result, if any.</summary>
    object? CallActivity(string method, object?[] args);

    /// <summary>Calls a static method of a Java class.</summary>
    object? CallStatic(string className, string method, object?[] args);
}

public static class AndroidHelper
{
    /// <summary>The bridge of an Android build; null on the desktop and headless.</summary>
    public static IJavaBridge? Bridge { get; set; }

    /// <summary>Whether calls go anywhere (callers skip building arguments when they do not).</summary>
    public static bool HasBridge => Bridge is not null;

    static AndroidHelper() => StaticState.Register(() => Bridge = null);

    public static object? CallActivity(string method, params object?[] args) => Bridge?.CallActivity(method, args);

    public static object? CallStatic(string className, string method, params object?[] args) => Bridge?.CallStatic(className, method, args);
}
