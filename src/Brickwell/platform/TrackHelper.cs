using System.Text.Json.Nodes;
using OrinFramework;

namespace Brickwell;

/// <summary>The game's analytics events and player properties, one operation each, so no screen builds a text.</summary>
public sealed class TrackHelper : ComponentSingleton<TrackHelper>
{
    private static void Track(string eid, JsonObject? properties = null) => TrackManager.Instance.Track(eid, properties);

    public void GameStart() => Track("game_start");

    public void Guide(int guide_step) => Track("guide", new JsonObject { ["guide_step"] = guide_step });

    public void GameOver(int duration, int score, int combo, int max_crush, string grade, int use_refresh, int use_colour, int step, bool is_revival)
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

    public void Comment() => Track("comment");

    public void CommentReward() => Track("comment_reward");

    public void PropRefresh(string situation, int count)
        => Track("prop_refresh", new JsonObject { ["situation"] = situation, ["count"] = count });

    public void TotalGames(int round) => TrackManager.Instance.UserSet(new JsonObject { ["total_games"] = round });

    public void Record(int score) => TrackManager.Instance.UserSet(new JsonObject { ["record"] = score });

    public void TotalVideo(int total_video) => TrackManager.Instance.UserAdd(new JsonObject { ["total_video"] = total_video });
}
