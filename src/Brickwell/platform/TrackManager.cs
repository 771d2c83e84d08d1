using System.Text.Json.Nodes;
using Engine;

namespace OrinFramework;

/// <summary>The analytics binding: where the texts of events and player properties go on this kind of build.</summary>
public abstract class TrackHelperBase
{
    /// <summary>The Java class the binding calls.</summary>
    public abstract string AndroidClass { get; }

    public abstract void Track(string s);

    public abstract void UserSet(string s);

    public abstract void UserAdd(string s);
}

/// <summary>The phone's analytics binding: each text goes to a static method of the plugin's track manager.</summary>
public sealed class TrackHelper : TrackHelperBase
{
    public override string AndroidClass => "com.orin.plugin.mgr.TrackManager";

    public override void Track(string s) => Brickwell.AndroidHelper.CallAndroidStatic(AndroidClass, "track", s);

    public override void UserSet(string s) => Brickwell.AndroidHelper.CallAndroidStatic(AndroidClass, "userSet", s);

    public override void UserAdd(string s) => Brickwell.AndroidHelper.CallAndroidStatic(AndroidClass, "userAdd", s);
}

/// <summary>
/// The analytics facade: an event is handed on as a JSON array of its name and, when it has any, its properties
/// object; player properties as one JSON object. In the engine's editor the texts go to the debug log instead.
/// </summary>
public sealed class TrackManager : Singleton<TrackManager>
{
    private TrackHelperBase? _trackHelper;

    static TrackManager() => StaticState.Register(() => CreateHelper = static () => new TrackHelper());

    /// <summary>The binding <see cref="Init()"/> installs: the phone's by default.</summary>
    public static Func<TrackHelperBase?> CreateHelper { get; set; } = static () => new TrackHelper();

    /// <summary>Installs the binding of this kind of build (start-up calls it once, after the ad facade).</summary>
    public void Init() => Init(CreateHelper());

    public void Init(TrackHelperBase? trackHelper) => _trackHelper = trackHelper;

    private static bool InEditor => App.IsEditor && App.Platform is RuntimePlatform.WindowsPlayer or RuntimePlatform.OSXPlayer;

    public void Track(string eid, JsonObject? eventObj)
    {
        var array = new JsonArray(JsonValue.Create(eid));
        if (eventObj is not null) array.Add((JsonNode)eventObj);
        var text = array.ToJsonString();
        if (InEditor) Debugger.Log("Track:" + text);
        else _trackHelper?.Track(text);
    }

    public void UserSet(JsonObject json)
    {
        var text = json.ToJsonString();
        if (InEditor) Debugger.Log("UserSet:" + text);
        else _trackHelper?.UserSet(text);
    }

    public void UserAdd(JsonObject json)
    {
        var text = json.ToJsonString();
        if (InEditor) Debugger.Log("UserAdd:" + text);
        else _trackHelper?.UserAdd(text);
    }
}
