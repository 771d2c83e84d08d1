using System.Text.Json.Nodes;

namespace Brickwell.Server;

/// <summary>
/// A request the server answers with "ec" not 0 and a "status" text. The "ec" values: 1 the action was refused (its
/// "status" is the action's failure code, or a reason), 2 the request is malformed, 3 the action is unknown,
/// 5 the server failed.
/// </summary>
public sealed class GameFailure(int ec, string status) : Exception(status)
{
    public const int EcRefused = 1, EcMalformed = 2, EcUnknownAction = 3, EcServerError = 5;

    public int Ec { get; } = ec;
    public string Status { get; } = status;

    public static GameFailure Refused(string status) => new(EcRefused, status);
    public static GameFailure Malformed(string status) => new(EcMalformed, status);

    public JsonObject Envelope() => new() { ["ec"] = Ec, [TovParamKey.kStatus] = Status };
}
