using System.ComponentModel.DataAnnotations;
using OrinFramework;

namespace Brickwell;

/// <summary>One game server: the app package it serves, its endpoint and the keys of the body scrambler.</summary>
public sealed class TovServer
{
    /// <summary>The app package identifier this entry serves.</summary>
    public string package = "";

    /// <summary>The endpoint every request is posted to (http or https).</summary>
    public string url = "";

    /// <summary>Key of the request body scrambler.</summary>
    public int encryptKey;

    /// <summary>Key of the reply body unscrambler.</summary>
    public int decryptKey;
}

/// <summary>
/// The game servers the client may talk to (assets/data/TovServerSetting.json). The entry of the app's own package
/// is used, else the first one; with none the game plays offline.
/// </summary>
public sealed class TovServerSetting : AssetSingleton<TovServerSetting>
{
    public List<TovServer> servers = new();

    /// <summary>How long one request may take, from sending it to the end of the reply.</summary>
    [Range(1, 120)] public float timeoutSeconds = 10f;

    public override IEnumerable<string> Validate()
    {
        for (int i = 0; i < servers.Count; i++)
        {
            var url = servers[i].url;
            if (!(Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)))
                yield return $"servers[{i}].url: '{url}' is not an http or https address";
        }
    }
}
