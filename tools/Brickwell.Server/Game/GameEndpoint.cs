/*
 * Turns one POST body into one JSON reply. The constructor builds the action objects over a shared
 * database, configuration and calendar, and fills a table from action name to handler. Handle
 * reads and parses the body, looks the action up, awaits its handler and turns exceptions into
 * envelopes, so a handler refuses by throwing GameFailure instead of building an error reply. The
 * reply is written first and logged after, through LogLine.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Brickwell.Server;

/// <summary>
/// The game's one endpoint: a POST of a JSON object whose "action" names the operation, answered with the envelope
/// {"ec": 0, ...the action's members} or {"ec": not 0, "status": why}. Every answer is HTTP 200 with that envelope,
/// so the client always reads "status"; no request ends in an error page.
/// </summary>
public sealed class GameEndpoint
{
    /// <summary>
    /// Filled once in the constructor and only read afterwards, by requests that may run at the
    /// same time; names must match exactly, letter case included.
    /// </summary>
    private readonly Dictionary<string, Func<GameRequest, Task<JsonObject>>> _actions;
    private readonly ILogger _log;
    private readonly bool _logRequests;

    public GameEndpoint(Database db, GameConfig config, ServerCalendar calendar, ILogger log, bool logRequests)
    {
        _log = log;
        _logRequests = logRequests;
        var players = new PlayerActions(db, config, calendar);
        var withdrawals = new WithdrawActions(db, config, calendar);
        var ranks = new RankActions(db, config, calendar);
        JsonObject Custom(string action)
        {
            var reply = new JsonObject { ["ec"] = 0 };
            // A JsonNode can have only one parent, so putting the configuration's own node into a
            // reply would throw; the clone also keeps the loaded configuration apart from what is
            // sent.
            foreach (var (name, value) in config.CustomData[action]) reply[name] = value?.DeepClone();
            return reply;
        }
        // Handlers without a task of their own are wrapped in Task.FromResult to fit the one
        // delegate type; what they throw still reaches Handle's catch blocks, since the call
        // itself is inside the try.
        _actions = new()
        {
            [TovApiAction.ACTION_LOGIN] = players.Login,
            [TovApiAction.ACTION_BIND_WX] = players.BindWx,
            [TovApiAction.ACTION_GET_PLAYER_DATA] = players.GetPlayerData,
            [TovApiAction.ACTION_UPLOAD_DATA] = players.UpdatePlayerData,
            [TovApiAction.ACTION_WITHDRAW] = withdrawals.Withdraw,
            [TovApiAction.ACTION_GET_WITHDRAW_CONFIG] = r => Task.FromResult(withdrawals.GetWithdrawConfig(r)),
            [TovApiAction.ACTION_GET_WITHDRAW_RECORD] = withdrawals.WithdrawRecord,
            [TovApiAction.ACTION_GET_RANK_DATA] = ranks.RankGet,
            [TovApiAction.ACTION_RANK_WITHDRAW_CONFIG] = r => Task.FromResult(ranks.GetWeekRankWithdrawConfig(r)),
            [TovApiAction.ACTION_GET_RANK_REWARD] = ranks.GetWeekRankCanWithdrawData,
            [TovApiAction.ACTION_RANK_WITHDRAW_RECORD] = ranks.WeekRankWithdrawRecord,
            [TovApiAction.ACTION_RANK_WITHDRAW] = ranks.WeekRankWithdraw,
            [TovApiAction.ACTION_GET_LATE] = _ => Task.FromResult(Custom(TovApiAction.ACTION_GET_LATE)),
            [TovApiAction.ACTION_GET_AD_CONFIG] = _ => Task.FromResult(Custom(TovApiAction.ACTION_GET_AD_CONFIG)),
            [TovApiAction.ACTION_GET_GAME_CONFIG] = _ => Task.FromResult(new JsonObject
            {
                ["ec"] = 0,
                [TovParamKey.kGameConfig] = config.GameConfigObject.DeepClone(),
            }),
        };
    }

    public async Task Handle(HttpContext context)
    {
        var started = Stopwatch.GetTimestamp();
        if (!HttpMethods.IsPost(context.Request.Method))
        {
            await HttpBodies.Write(context.Response, GameFailure.Malformed("the game endpoint takes POST").Envelope(), StatusCodes.Status405MethodNotAllowed);
            LogLine(context, "-", 405, GameFailure.EcMalformed, started);
            return;
        }

        // Stays "-" until the name is found in the table, so a body error or an unknown action is
        // logged without the client's text.
        string action = "-";
        JsonObject reply;
        try
        {
            var body = await HttpBodies.Read(context.Request)
                ?? throw GameFailure.Malformed($"the request body is larger than {HttpBodies.MaxRequestBytes} bytes");
            var request = GameRequest.Parse(body);
            if (!_actions.TryGetValue(request.Action, out var handle))
                throw new GameFailure(GameFailure.EcUnknownAction, $"unknown action \"{PlayerActions.Shown(request.Action)}\"");
            action = request.Action;
            reply = await handle(request);
        }
        catch (GameFailure failure)
        {
            reply = failure.Envelope();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The exception's type and message only: database messages name tables, never request texts.
            _log.LogError("{Action} failed: {Type}: {Message}", action, e.GetType().Name, e.Message);
            // An unexpected failure in this action answers ec 1 with status "-4", where the others
            // give ec 5 and "server error". A cancelled request matches neither catch, so it gets
            // no envelope and no log line here.
            reply = action == TovApiAction.ACTION_RANK_WITHDRAW
                ? GameFailure.Refused("-4").Envelope()
                : new GameFailure(GameFailure.EcServerError, "server error").Envelope();
        }
        await HttpBodies.Write(context.Response, reply);
        // A handler's reply must hold an integer "ec", and its "status", if present, must be a
        // string, or these reads throw after the answer has been written.
        LogLine(context, action, 200, (int)reply["ec"]!, started, reply[TovParamKey.kStatus]?.GetValue<string>());
    }

    /// <summary>
    /// With status "-4" the line ends in status=-4; with "server error" or a malformed-body reason
    /// it shows the ec alone.
    /// </summary>
    private void LogLine(HttpContext context, string action, int code, int ec, long started, string? status = null)
    {
        if (!_logRequests) return;
        var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        // Only names the server chose go into the line: the action when it is known, the status of a refusal
        // (a table code), never a text the client sent.
        if (status is not null && !status.StartsWith('-')) status = null;
        _log.LogInformation("POST {Path} {Action} -> {Code} ec={Ec}{Status} {Ms:0.0} ms", context.Request.Path.Value, action, code, ec,
            status is null ? "" : $" status={status}", ms);
    }
}
