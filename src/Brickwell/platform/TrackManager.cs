using System.Text.Json.Nodes;
using OrinFramework;

namespace Brickwell;

/// <summary>
/// The analytics facade: an event is a JSON array of its name and, when it has any, its properties object; player
/// properties are one JSON object. Without the native plugin the texts go to the debug log.
/// </summary>
public sealed class TrackManager : Singleton<TrackManager>
{
    private const int Keep = 500;

    /// <summary>The latest texts handed on, oldest first, each with its kind ("Track:", "UserSet:", "UserAdd:") in front.</summary>
    public List<string> Sent { get; } = new();

    public void Track(string eid, JsonObject? eventObj)
    {
        var array = new JsonArray(JsonValue.Create(eid));
        if (eventObj is not null) array.Add(eventObj);
        Send("Track:", array.ToJsonString());
    }

    public void UserSet(JsonObject json) => Send("UserSet:", json.ToJsonString());

    public void UserAdd(JsonObject json) => Send("UserAdd:", json.ToJsonString());

    private void Send(string kind, string text)
    {
        if (Sent.Count == Keep) Sent.RemoveAt(0);
        Sent.Add(kind + text);
        Debugger.Log(kind + text);
    }
}
