using Engine;

namespace Brickwell;

/// <summary>
/// The engine's bridge to Java, as the native plugin is reached: proxies of Java classes for their static methods,
/// the app's current activity, and new Java objects. Only an Android build supplies one; the developers' simulated
/// plugin (<see cref="SimulatedPlugin"/>) stands in for it on the desktop and in tests.
/// </summary>
public interface IJavaBridge
{
    /// <summary>A proxy of a Java class, for calling its static methods; disposing it releases it.</summary>
    IJavaObject OpenClass(string className);

    /// <summary>The app's current activity, or null when there is none; disposing it releases it.</summary>
    IJavaObject? CurrentActivity();

    /// <summary>A new Java object, made by the constructor that takes these arguments; the caller releases it.</summary>
    IJavaObject NewObject(string className, params object?[] args);
}

/// <summary>A Java object or class held from C#; disposing it releases the reference.</summary>
public interface IJavaObject : IDisposable
{
    /// <summary>Calls a static void method (on a class proxy).</summary>
    void CallStatic(string method, object?[] args);

    /// <summary>Calls a static method with a result (on a class proxy).</summary>
    T? CallStatic<T>(string method, object?[] args);

    /// <summary>Calls an instance void method.</summary>
    void Call(string method, object?[] args);

    /// <summary>Calls the instance method of this JNI signature (for overloads) and gives its object result, if any.</summary>
    IJavaObject? CallObject(string method, string signature, object?[] args);
}

/// <summary>
/// Static calls into Java. Off Android (no bridge) every call does nothing and returns false or null. A failure of
/// the Java call itself is not caught: the proxy is released and the failure goes on to the caller.
/// </summary>
public static class AndroidHelper
{
    /// <summary>The Java bridge of an Android build (or the simulated plugin); null on a plain desktop and headless.</summary>
    public static IJavaBridge? Bridge { get; set; }

    /// <summary>Whether calls go anywhere (callers skip building arguments when they do not).</summary>
    public static bool HasBridge => Bridge is not null;

    static AndroidHelper() => StaticState.Register(() => Bridge = null);

    public static void CallAndroidStatic(string className, string method, params object?[] args)
    {
        if (Bridge is null) return;
        using var proxy = Bridge.OpenClass(className);
        proxy.CallStatic(method, args);
    }

    /// <summary>A static call with a result: used with bool and string; default (false or null) off Android.</summary>
    public static T? CallAndroidStatic<T>(string className, string method, params object?[] args)
    {
        if (Bridge is null) return default;
        using var proxy = Bridge.OpenClass(className);
        return proxy.CallStatic<T>(method, args);
    }

    /// <summary>Calls an instance method of the app's current activity, when there is one.</summary>
    public static void CallCurrentActivity(string method, params object?[] args)
    {
        if (Bridge is null) return;
        using var activity = Bridge.CurrentActivity();
        activity?.Call(method, args);
    }

    private const string PutSignature = "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;";

    /// <summary>
    /// A new java.util.HashMap holding every pair as two new java.lang.String objects; the caller owns (and
    /// releases) the map. Null off Android.
    /// </summary>
    public static IJavaObject? ToJavaHashMap(Dictionary<string, string> parameters)
    {
        if (Bridge is null) return null;
        var map = Bridge.NewObject("java.util.HashMap");
        try
        {
            foreach (var (key, value) in parameters)
            {
                using var javaKey = Bridge.NewObject("java.lang.String", key);
                using var javaValue = Bridge.NewObject("java.lang.String", value);
                using var previous = map.CallObject("put", PutSignature, new object?[] { javaKey, javaValue });
            }
            return map;
        }
        catch
        {
            map.Dispose();
            throw;
        }
    }
}
