using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Messages by method name to a scene object found by its name: how a native plugin answers the game. A message
/// can be sent at once from the main thread, or posted from any thread to be delivered at the start of the next
/// frame, in the order posted. A message that finds no object or no method is logged and dropped; a receiver that
/// fails is reported like any failing game code and the frame goes on.
/// </summary>
public static class ObjectMessages
{
    private readonly record struct Posted(string ObjectName, string Method, string? Text);

    private static readonly ConcurrentQueue<Posted> Queue = new();

    static ObjectMessages() => StaticState.Register(Queue.Clear);

    /// <summary>Queues a message for the start of the next frame; safe from any thread.</summary>
    public static void Post(string objectName, string method, string? text) => Queue.Enqueue(new Posted(objectName, method, text));

    /// <summary>Messages posted and not yet delivered.</summary>
    public static int Pending => Queue.Count;

    /// <summary>
    /// Delivers a message now to the components of the first active object named <paramref name="objectName"/>.
    /// Returns whether a component took it. The text is never logged: a plugin's answers may carry anything.
    /// </summary>
    public static bool Send(string objectName, string method, string? text)
    {
        var target = SceneObject.Find(objectName);
        if (target is null)
        {
            Log.Warning($"Message {method} for '{objectName}' dropped: there is no active object of that name.");
            return false;
        }
        try
        {
            if (target.SendMessage(method, text)) return true;
            Log.Warning($"Message {method} for '{objectName}' dropped: no component there has such a method.");
        }
        catch (TargetInvocationException e)
        {
            Runtime.Report(e.InnerException ?? e, null, $"{objectName}.{method} (message)");
            return true;
        }
        return false;
    }

    /// <summary>Delivers what was posted before this frame began (the host calls it once a frame).</summary>
    internal static void DeliverPosted()
    {
        if (Queue.IsEmpty) return;
        for (int n = Queue.Count; n > 0 && Queue.TryDequeue(out var m); n--) Send(m.ObjectName, m.Method, m.Text);
    }
}
