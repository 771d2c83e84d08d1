using OrinFramework;

namespace Brickwell;

/// <summary>The game's analytics events. Off the phone each event's text goes to the debug log.</summary>
public sealed partial class TrackHelper : ComponentSingleton<TrackHelper>
{
    public void GameStart() => Debugger.Log("track: game_start");

    public void TotalGames(int round) => Debugger.Log($"track: total_games {round}");
}

public sealed partial class TrackHelper
{
    public void Guide(int step) => Debugger.Log($"track: guide {step}");
}

public sealed partial class TrackHelper
{
    public void Record(int score) => Debugger.Log($"track: record {score}");
}
