using System.Text.Json.Nodes;
using OrinFramework;

namespace Brickwell;

/// <summary>
/// What receives the outcome of one request: the reply object of a success ("ec" 0), or the text of a failure (the
/// transport's error, the reply's "status" or its "ec"). Handlers call the base first, which writes the debug log.
/// </summary>
public class TovHttpResponse
{
    public virtual void OnSuccess(JsonObject data) => Debugger.Log(GetType().Name + " OnSuccess => data:" + TovJson.Compact(data));

    public virtual void OnFailed(string errMsg) => Debugger.Log(GetType().Name + " onFailed => errMsg:" + errMsg);
}
