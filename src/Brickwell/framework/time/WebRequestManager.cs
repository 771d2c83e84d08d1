using System.Collections;
using Engine;

namespace OrinFramework;

/// <summary>Downloads pictures from the web into textures, one routine per download.</summary>
public sealed class WebRequestManager : ComponentSingleton<WebRequestManager>
{
    /// <summary>A download that hangs longer than this gives up, so that no connection is held for good.</summary>
    public const float DownloadTimeoutSeconds = WebRequest.DefaultTimeout;

    private readonly List<WebRequest> _running = new();

    /// <summary>
    /// Downloads the picture at <paramref name="url"/> and hands the texture to <paramref name="successCall"/>. A failed
    /// download or bytes that hold no picture are written to the debug log and the callback is never called.
    /// </summary>
    public void LoadTexture(string? url, Action<Texture>? successCall) => StartRoutine(Download(url, successCall));

    private IEnumerator Download(string? url, Action<Texture>? successCall)
    {
        if (string.IsNullOrEmpty(url)) yield break;
        var request = WebRequest.Get(url);
        request.Timeout = DownloadTimeoutSeconds;
        _running.Add(request.Send());
        yield return request;
        _running.Remove(request);

        // Picture addresses often carry tokens in their query; the log and the texture's name keep only the rest.
        var address = WebRequest.ForLog(url);
        if (request.Error is not null) Debugger.Log($"LoadTexture {address}: {request.Error}");
        else if (request.IsDone)
        {
            var texture = Texture.Decode(request.Bytes, address);
            if (texture is null) Debugger.Log($"LoadTexture {address}: the reply holds no picture");
            else successCall?.Invoke(texture);
        }
        yield return Wait.Frame;
    }

    // Downloads end with their owner: no connection outlives the manager.
    protected override void OnDestroy()
    {
        foreach (var request in _running) request.Abort();
        _running.Clear();
    }
}
