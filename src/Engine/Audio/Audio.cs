using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>A sound: a name and the file under the assets folder that holds it. Data files name a clip by its path.</summary>
[JsonConverter(typeof(AudioClipJson))]
public sealed class AudioClip : EngineObject
{
    public AudioClip(string path)
    {
        Path = path;
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
    }

    /// <summary>Path relative to the assets folder, with forward slashes.</summary>
    public string Path { get; }

    public string FullPath => System.IO.Path.Combine(App.AssetsDirectory, Path);
}

public sealed class AudioClipJson : JsonConverter<AudioClip>
{
    public override AudioClip? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.String) throw new JsonException("a clip is named by its file path");
        var path = reader.GetString()!;
        if (path.Length == 0 || System.IO.Path.IsPathRooted(path) || path.Split('/', '\\').Contains(".."))
            throw new JsonException($"clip path '{path}' must stay inside the assets folder");
        return new AudioClip(path);
    }

    public override void Write(Utf8JsonWriter writer, AudioClip value, JsonSerializerOptions options) => writer.WriteStringValue(value.Path);
}

/// <summary>Where sounds go: the desktop plays them, the headless host only records them.</summary>
public interface IAudioOutput
{
    void PlayOneShot(AudioSource source, AudioClip clip);
    void Play(AudioSource source);
    void Stop(AudioSource source);
    void Update(AudioSource source);
}

/// <summary>A sound channel: one clip that can loop, plus any number of one-shot voices, with mute and volume.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public bool loop;
    public bool mute;
    public float volume = 1f;

#pragma warning disable IDE1006 // the Unity name that game code knows
    public bool isPlaying { get; private set; }
#pragma warning restore IDE1006

    /// <summary>The backend's output; null plays nothing.</summary>
    public static IAudioOutput? Output { get; set; }

    /// <summary>Every play in order (clip name, source object), for tests and traces.</summary>
    public static event Action<AudioSource, AudioClip>? Played;

    static AudioSource() => StaticState.Register(() => { Output = null; Played = null; });

    public void Play()
    {
        if (clip is null) return;
        isPlaying = true;
        Played?.Invoke(this, clip);
        Output?.Play(this);
    }

    public void Stop()
    {
        isPlaying = false;
        Output?.Stop(this);
    }

    public void PlayOneShot(AudioClip shot)
    {
        Played?.Invoke(this, shot);
        Output?.PlayOneShot(this, shot);
    }

    protected internal override void OnDisable()
    {
        if (isPlaying) Output?.Stop(this);
    }
}
