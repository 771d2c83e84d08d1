/*
 * Checks the exact texts that analytics calls hand to the phone's plugin, and when the play-time
 * event goes out. Started puts a SimulatedPlugin behind AndroidHelper.Bridge and then calls
 * TrackManager.Init, so a report travels from TrackHelper or TrackManager to a call the plugin has
 * recorded, which Texts and AppEndDuration read back. The duration tests drive a headless host
 * with fixed frames, so seconds of play come from stepped frames and not from the wall clock. The
 * bridge and the analytics binding are shared static state, which is why a test sets them up
 * afresh before it reports anything.
 */
using System.Text.Json.Nodes;
using Engine;
using OrinFramework;

namespace Brickwell.Tests;

/// <summary>The analytics facade's texts and the game's events and properties, as the plugin receives them.</summary>
public sealed class AnalyticsTests
{
    /// <summary>A host with the simulated plugin as the bridge and the phone's analytics binding installed.</summary>
    private static (HeadlessHost host, SimulatedPlugin plugin) Started(float frame = 1f / 60f)
    {
        // The frame length decides how finely game time advances: at 0.1 a stretch of 75.6 seconds
        // is 756 frames, where the default of 1/60 would need 4536.
        var host = HeadlessHost.CreateTemporary(frameDuration: frame);
        var plugin = new SimulatedPlugin { Answers = false, LogCalls = false };
        // The bridge has to be in place before a report is made, since the plugin's recorded calls
        // are the sole evidence the tests look at.
        AndroidHelper.Bridge = plugin;
        TrackManager.Instance.Init();
        return (host, plugin);
    }

    /// <summary>
    /// Joins method and argument with a space, giving for example: userSet {"record":1200}.
    /// Comparing one string checks that the right method was called as well as what it was given.
    /// </summary>
    private static List<string> Texts(SimulatedPlugin plugin)
        => plugin.CallsTo(SimulatedPlugin.TrackClass).Select(c => $"{c.Method} {c.Text}").ToList();

    [Fact]
    public void An_event_is_an_array_of_its_name_and_its_properties_when_it_has_any_and_a_property_is_an_object()
    {
        var (host, plugin) = Started();
        using (host)
        {
            // Null properties must leave a one-element array, with neither a null nor an empty
            // object after the name.
            TrackManager.Instance.Track("game_start", null);
            TrackManager.Instance.Track("guide", new JsonObject { ["guide_step"] = 1 });
            TrackManager.Instance.UserSet(new JsonObject { ["record"] = 1200 });
            TrackManager.Instance.UserAdd(new JsonObject { ["total_video"] = 1 });
            Assert.Equal(["track [\"game_start\"]", "track [\"guide\",{\"guide_step\":1}]", "userSet {\"record\":1200}", "userAdd {\"total_video\":1}"], Texts(plugin));

            // With null as the binding a further Track must neither throw nor reach the plugin, so
            // the count stays at the four calls made above.
            TrackManager.Instance.Init(null);
            TrackManager.Instance.Track("game_start", null);
            Assert.Equal(4, Texts(plugin).Count);
        }
    }

    /// <summary>
    /// Rows pair a deferred call with the full text it must produce. Since whole strings are
    /// compared, the order of the keys counts, as does the type: 95 stays bare, "b" is quoted and
    /// true is a JSON boolean.
    /// </summary>
    public static TheoryData<Action, string> Reports() => new()
    {
        { () => TrackHelper.Guide(3), "track [\"guide\",{\"guide_step\":3}]" },
        { TrackHelper.GameStart, "track [\"game_start\"]" },
        { () => TrackHelper.GameOver(95, 640, 5, 17, "b", 2, 1, 48, true),
            "track [\"game_over\",{\"duration\":95,\"score\":640,\"combo\":5,\"max_crush\":17,\"grade\":\"b\",\"use_refresh\":2,\"use_colour\":1,\"step\":48,\"is_revival\":true}]" },
        { () => TrackHelper.GameOver(1, 0, 0, 0, "d", 0, 0, 1, false),
            "track [\"game_over\",{\"duration\":1,\"score\":0,\"combo\":0,\"max_crush\":0,\"grade\":\"d\",\"use_refresh\":0,\"use_colour\":0,\"step\":1,\"is_revival\":false}]" },
        { TrackHelper.Comment, "track [\"comment\"]" },
        { TrackHelper.CommentReward, "track [\"comment_reward\"]" },
        { () => TrackHelper.PropRefresh("Ad", 3), "track [\"prop_refresh\",{\"situation\":\"Ad\",\"count\":3}]" },
        { () => TrackHelper.AdShow("Video", "Restart"), "track [\"ad_show\",{\"ad_type\":\"Video\",\"ad_situation\":\"Restart\"}]" },
        { () => TrackHelper.AdShowEnd("Video", "Restart"), "track [\"ad_show_end\",{\"ad_type\":\"Video\",\"ad_situation\":\"Restart\"}]" },
        { () => TrackHelper.AdClose("Native"), "track [\"ad_close\",{\"ad_type\":\"Native\"}]" },
        { () => TrackHelper.AdClick("Native"), "track [\"ad_click\",{\"ad_type\":\"Native\"}]" },
        { () => TrackHelper.AdLoadStart("Banner"), "track [\"ad_load_start\",{\"ad_type\":\"Banner\"}]" },
        { () => TrackHelper.AdLoadSuccess("Banner"), "track [\"ad_load_success\",{\"ad_type\":\"Banner\"}]" },
        { () => TrackHelper.AdLoadFail("Banner"), "track [\"ad_load_fail\",{\"ad_type\":\"Banner\"}]" },
        { () => TrackHelper.GtLatestTime("2026-03-01"), "userSet {\"gt_latest_time\":\"2026-03-01\"}" },
        { () => TrackHelper.GtFirstTime("2026-01-01"), "userSet {\"gt_first_time\":\"2026-01-01\"}" },
        { () => TrackHelper.Channel("huawei"), "userSet {\"channel\":\"huawei\"}" },
        { () => TrackHelper.ReportActivate(true), "userSet {\"report_activate\":true}" },
        { () => TrackHelper.ReportRetention(false), "userSet {\"report_retention\":false}" },
        { () => TrackHelper.InitialVersion("1.0.0"), "userSet {\"initial_version\":\"1.0.0\"}" },
        { () => TrackHelper.CurrentVersion("1.2.0"), "userSet {\"current_version\":\"1.2.0\"}" },
        { () => TrackHelper.CampaignId("c1"), "userSet {\"campaign_id\":\"c1\"}" },
        { () => TrackHelper.CampaignName("spring"), "userSet {\"campaign_name\":\"spring\"}" },
        { () => TrackHelper.AID("a7"), "userSet {\"AID\":\"a7\"}" },
        { () => TrackHelper.AIDName("plan"), "userSet {\"AID_name\":\"plan\"}" },
        { () => TrackHelper.TotalGames(12), "userSet {\"total_games\":12}" },
        { () => TrackHelper.Record(1200), "userSet {\"record\":1200}" },
        { () => TrackHelper.TotalVideo(1), "userAdd {\"total_video\":1}" },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void Each_event_and_property_has_its_name_and_its_values_typed_numbers_texts_and_flags(Action report, string text)
    {
        var (host, plugin) = Started();
        using (host)
        {
            // The delegate runs only here, after Started has installed the plugin; building the
            // table sends nothing.
            report();
            Assert.Equal([text], Texts(plugin));
        }
    }

    /// <summary>
    /// Gives the duration of the latest app_end event, or null if none was sent. The closing quote
    /// in the prefix keeps longer event names from matching, and GetValue of int throws on a
    /// fraction such as 75.6, so a duration that is not whole fails the test.
    /// </summary>
    private static int? AppEndDuration(SimulatedPlugin plugin)
    {
        var last = plugin.CallsTo(SimulatedPlugin.TrackClass, "track").LastOrDefault(c => c.Text!.StartsWith("[\"app_end\""));
        return last is null ? null : JsonNode.Parse(last.Text!)![1]!["duration"]!.GetValue<int>();
    }

    [Fact]
    public void Leaving_the_app_reports_the_whole_seconds_of_game_time_played_since_the_start_or_the_last_return()
    {
        var (host, plugin) = Started(frame: 0.1f);
        using (host)
        {
            // The property is read for its effect alone: the component has to exist before the
            // next step can start it.
            _ = TrackHelper.Instance;
            host.Step(); // the component starts: the stretch of play begins
            host.Advance(75.6);
            // Going to the background sends the event itself; 75.6 seconds are cut down to 75, not
            // rounded up to 76.
            host.Pause(true);
            Assert.Equal(75, AppEndDuration(plugin));

            host.Advance(30); // away: nothing counts
            host.Pause(false);
            host.Step();
            host.Quit();
            // The count restarted on return: one 0.1 second frame gives 0, where carrying on from
            // before would give 75.
            Assert.Equal(0, AppEndDuration(plugin));
            // One event for the pause and one for quitting; coming back sends none.
            Assert.Equal(2, plugin.CallsTo(SimulatedPlugin.TrackClass, "track").Count(c => c.Text!.Contains("app_end")));
        }
    }

    [Fact]
    public void Game_time_that_stands_still_behind_the_opaque_overlay_is_not_play()
    {
        var (host, plugin) = Started(frame: 0.1f);
        using (host)
        {
            _ = TrackHelper.Instance;
            host.Step();
            host.Advance(10);
            AdMask.Instance.Show();
            host.Advance(20);
            // Without Hide the game clock would stay still and the last stretch would be lost.
            // Play is 10 + 5.05 = 15.05 seconds, reported as 15; counting the 20 behind the
            // overlay would give 35.
            AdMask.Instance.Hide();
            host.Advance(5.05);
            host.Quit();
            Assert.Equal(15, AppEndDuration(plugin));
        }
    }

    [Fact]
    public void The_game_makes_its_analytics_service_when_it_loads_and_start_up_installs_the_phone_binding()
    {
        using var h = GameHarness.OpenSettled();
        // Finds the object by name instead of reading TrackHelper.Instance, because that access
        // could itself create the service and the check would then prove nothing about loading.
        Assert.NotNull(SceneObject.Find("TrackHelper")?.GetComponent<TrackHelper>());
        Assert.Contains("Track:[\"game_start\"]", Screens.ScreenSteps.Tracked);
    }
}
