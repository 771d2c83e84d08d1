/*
 * Turns game happenings into event names and JSON property objects and hands them to TrackManager,
 * which writes them as text for the installed binding or the debug log. Events go through Track
 * and player properties through UserSet, except the video total, which goes through UserAdd. These
 * operations are static and keep no state; the component instance exists for the engine's
 * callbacks, which share _startTime to time each stretch of play. Outside the editor, a text sent
 * before TrackManager.Init has installed a binding is dropped silently.
 */
using System.Text.Json.Nodes;
using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>
/// The game's analytics: one operation per event or player property, so no screen builds a text. It also reports
/// how long each stretch of play lasted ("app_end", in whole seconds of game time) when the app is left or quits.
/// </summary>
public sealed class TrackHelper : ComponentSingleton<TrackHelper>
{
    /// <summary>The game time at which the current stretch of play began.</summary>
    private float _startTime;

#pragma warning disable IDE0051 // run by the engine's run-on-load hook
    /// <summary>
    /// The static operations never touch Instance, so this hook is what reaches for the component
    /// whose callbacks do the timing.
    /// </summary>
    [RunOnLoad]
    private static void Initialize() => Instance.Init();
#pragma warning restore IDE0051

    protected override void OnStart() => _startTime = Time.Elapsed;

    /// <summary>
    /// A pause closes the stretch and a resume opens a new one, so time spent away is not counted:
    /// started at 10, paused at 75.5 and resumed at 80 reports 65, and the next stretch counts from
    /// 80.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) AppEnd();
        else _startTime = Time.Elapsed;
    }

    protected override void OnApplicationQuit() => AppEnd();

    /// <summary>
    /// The cast drops the fraction, so a stretch shorter than one second is reported as 0.
    /// </summary>
    private void AppEnd() => Track("app_end", new JsonObject { ["duration"] = (int)(Time.Elapsed - _startTime) });

    /// <summary>
    /// Without properties the text holds the name alone, as in ["comment"]; with them it is like
    /// ["guide",{"guide_step":3}].
    /// </summary>
    private static void Track(string eid, JsonObject? properties = null) => TrackManager.Instance.Track(eid, properties);

    /// <summary>
    /// Each call sends an object with a single member; a null value is written as JSON null, not
    /// left out.
    /// </summary>
    private static void UserSet(string property, JsonNode? value) => TrackManager.Instance.UserSet(new JsonObject { [property] = value });

    // ----- events -----

    public static void Guide(int guide_step) => Track("guide", new JsonObject { ["guide_step"] = guide_step });

    public static void GameStart() => Track("game_start");

    /// <summary>
    /// The keys are literals, so renaming a parameter leaves the sent text unchanged.
    /// </summary>
    public static void GameOver(int duration, int score, int combo, int max_crush, string grade, int use_refresh, int use_colour, int step, bool is_revival)
        => Track("game_over", new JsonObject
        {
            ["duration"] = duration,
            ["score"] = score,
            ["combo"] = combo,
            ["max_crush"] = max_crush,
            ["grade"] = grade,
            ["use_refresh"] = use_refresh,
            ["use_colour"] = use_colour,
            ["step"] = step,
            ["is_revival"] = is_revival,
        });

    public static void Comment() => Track("comment");

    public static void CommentReward() => Track("comment_reward");

    public static void PropRefresh(string situation, int count)
        => Track("prop_refresh", new JsonObject { ["situation"] = situation, ["count"] = count });

    public static void AdShow(string ad_type, string ad_situation)
        => Track("ad_show", new JsonObject { ["ad_type"] = ad_type, ["ad_situation"] = ad_situation });

    /// <summary>
    /// Nothing here remembers the preceding AdShow, so the caller passes both texts again.
    /// </summary>
    public static void AdShowEnd(string ad_type, string ad_situation)
        => Track("ad_show_end", new JsonObject { ["ad_type"] = ad_type, ["ad_situation"] = ad_situation });

    public static void AdClose(string ad_type) => Track("ad_close", new JsonObject { ["ad_type"] = ad_type });

    public static void AdClick(string ad_type) => Track("ad_click", new JsonObject { ["ad_type"] = ad_type });

    public static void AdLoadStart(string ad_type) => Track("ad_load_start", new JsonObject { ["ad_type"] = ad_type });

    public static void AdLoadSuccess(string ad_type) => Track("ad_load_success", new JsonObject { ["ad_type"] = ad_type });

    public static void AdLoadFail(string ad_type) => Track("ad_load_fail", new JsonObject { ["ad_type"] = ad_type });

    // ----- player properties -----

    public static void GtLatestTime(string time) => UserSet("gt_latest_time", time);

    public static void GtFirstTime(string time) => UserSet("gt_first_time", time);

    public static void Channel(string channel) => UserSet("channel", channel);

    public static void ReportActivate(bool activate) => UserSet("report_activate", activate);

    public static void ReportRetention(bool retention) => UserSet("report_retention", retention);

    public static void InitialVersion(string version) => UserSet("initial_version", version);

    public static void CurrentVersion(string version) => UserSet("current_version", version);

    public static void CampaignId(string id) => UserSet("campaign_id", id);

    public static void CampaignName(string name) => UserSet("campaign_name", name);

    public static void AID(string aid) => UserSet("AID", aid);

    public static void AIDName(string name) => UserSet("AID_name", name);

    public static void TotalGames(int total_games) => UserSet("total_games", total_games);

    public static void Record(int record) => UserSet("record", record);

    /// <summary>
    /// UserAdd reaches a different plugin method from the UserSet used for the other properties.
    /// </summary>
    public static void TotalVideo(int total_video) => TrackManager.Instance.UserAdd(new JsonObject { ["total_video"] = total_video });
}
