using System.ComponentModel.DataAnnotations;

namespace OrinFramework;

/// <summary>Where the time service reads the network time: any web server whose replies carry a correct Date header.</summary>
public sealed class TimeSetting : AssetSingleton<TimeSetting>
{
    /// <summary>The server's address (http or https). Empty: the game follows the device clock only.</summary>
    [Required] public string url = "";

    /// <summary>How long one time request may take before the device clock stands in for it.</summary>
    [Required, Range(1, 30)] public float timeoutSeconds = 5f;

    public override IEnumerable<string> Validate()
    {
        if (url.Length > 0 && !(Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)))
            yield return $"url: '{url}' is not an http or https address (leave it empty to use the device clock only)";
    }
}
