using System.ComponentModel.DataAnnotations;
using Engine;

namespace OrinFramework;

/// <summary>The player's sound switches and volumes. Stored under "AudioDB".</summary>
public sealed class AudioDB : DataBase
{
    public bool isMusicOn = true;
    public bool isSoundOn = true;
    public float musicVolume = 1f;
    public float soundVolume = 1f;
}

/// <summary>One entry of the clip table.</summary>
public sealed class AudioKeyValue
{
    [Required] public string key = "";
    [Required] public AudioClip? value;
}

/// <summary>The clip table: the first entry with a key wins.</summary>
public sealed class AudioDictionary
{
    public List<AudioKeyValue> dic = new();

    public AudioClip? this[string key]
    {
        get
        {
            foreach (var entry in dic)
                if (entry.key == key) return entry.value;
            return null;
        }
    }

    public bool TryGetValue(string key, out AudioClip? clip)
    {
        clip = this[key];
        return clip is not null;
    }
}

/// <summary>The clips the game plays, by key.</summary>
public sealed class AudioClipSetting : DataAsset
{
#pragma warning disable IDE1006 // the framework's name for a singleton's instance
    private static AudioClipSetting? inst;
#pragma warning restore IDE1006

    static AudioClipSetting() => StaticState.Register(() => inst = null);

    [Required] public AudioDictionary audioClips = new();

    /// <summary>The registered table; an empty one (with a log line) when the game ships none.</summary>
    public static AudioClipSetting Instance
    {
        get
        {
            if (inst.Exists()) return inst;
            inst = ResManager.Instance.Load<AudioClipSetting>();
            if (inst is null)
            {
                Log.Warning("No clip table (AudioClipSetting) is registered: the game is silent.");
                inst = new AudioClipSetting { Name = nameof(AudioClipSetting) };
            }
            return inst;
        }
    }

    public override IEnumerable<string> Validate()
    {
        for (int i = 0; i < audioClips.dic.Count; i++)
        {
            var entry = audioClips.dic[i];
            if (string.IsNullOrEmpty(entry.key)) yield return $"audioClips.dic[{i}]: the key is empty";
            if (entry.value is null) yield return $"audioClips.dic[{i}] ({entry.key}): no clip";
        }
    }
}

/// <summary>
/// One looping music channel and a sound channel of overlapping one-shots, both chosen by key from the clip table.
/// The switches and volumes are the persisted record.
/// </summary>
public sealed class AudioManager : DataSingleton<AudioManager, AudioDB>
{
    private AudioSource? _musicSource;
    private AudioSource? _soundSource;

    public override AudioDB Default() => new();

    public bool IsMusicOn
    {
        get => data.isMusicOn;
        set { data.isMusicOn = value; if (_musicSource is not null) _musicSource.mute = !value; }
    }

    public bool IsSoundOn
    {
        get => data.isSoundOn;
        set { data.isSoundOn = value; if (_soundSource is not null) _soundSource.mute = !value; }
    }

    public float MusicVolume
    {
        get => data.musicVolume;
        set { data.musicVolume = Level(value); if (_musicSource is not null) _musicSource.volume = data.musicVolume; }
    }

    public float SoundVolume
    {
        get => data.soundVolume;
        set { data.soundVolume = Level(value); if (_soundSource is not null) _soundSource.volume = data.soundVolume; }
    }

    // The record holds what the channels play: a stored volume that is not a number or lies outside 0 to 1 (a file
    // edited by hand) would otherwise be written back as it is while the slider shows something else.
    protected override void OnAwake()
    {
        float music = Level(data.musicVolume), sound = Level(data.soundVolume);
        if (!music.Equals(data.musicVolume) || !sound.Equals(data.soundVolume))
            Log.Warning($"Saved volumes {data.musicVolume} and {data.soundVolume} are not all between 0 and 1; {music} and {sound} are used.");
        data.musicVolume = music;
        data.soundVolume = sound;
    }

    /// <summary>The music channel (null before the first frame or the first music request).</summary>
    public AudioSource? MusicSource => _musicSource;

    public AudioSource? SoundSource => _soundSource;

    protected override void OnStart()
    {
        _musicSource ??= NewSource(loop: true);
        _soundSource ??= NewSource(loop: false);
        _musicSource.mute = !data.isMusicOn;
        _musicSource.volume = Level(data.musicVolume);
        _soundSource.mute = !data.isSoundOn;
        _soundSource.volume = Level(data.soundVolume);
    }

    // A volume outside 0 to 1 (a record edited by hand, a slider gone wrong) is held to the range: never louder than full.
    private static float Level(float volume) => float.IsNaN(volume) ? 1f : Math.Clamp(volume, 0f, 1f);

    // A channel made before the first frame (music asked for early) takes the player's switches at once: music the
    // player turned off must not sound for the frames until the first-frame step.
    private AudioSource NewSource(bool loop)
    {
        var source = SceneObject.AddComponent<AudioSource>();
        source.loop = loop;
        source.mute = loop ? !data.isMusicOn : !data.isSoundOn;
        source.volume = Level(loop ? data.musicVolume : data.soundVolume);
        return source;
    }

    public void PlayMusic(string key)
    {
        _musicSource ??= NewSource(loop: true);
        if (!AudioClipSetting.Instance.audioClips.TryGetValue(key, out var clip)) return;
        if (ReferenceEquals(_musicSource.clip, clip)) return;
        _musicSource.clip = clip;
        _musicSource.Play();
    }

    public void PlaySound(string key)
    {
        if (AudioClipSetting.Instance.audioClips.TryGetValue(key, out var clip)) PlaySound(clip);
    }

    /// <summary>Plays the clip in the next frame (sounds asked for in one frame start together).</summary>
    public void PlaySound(AudioClip? clip) => StartPooledRoutine(DelayedCall.NextFrame(_playNow ??= PlayNow, clip));

    private Action<object?>? _playNow;

    private void PlayNow(object? clip)
    {
        _soundSource ??= NewSource(loop: false);
        if (clip is AudioClip c) _soundSource.PlayOneShot(c);
    }
}

/// <summary>Plays a clip key when its object is shown, or on demand.</summary>
public sealed class AudioPlayer : ResSelectorBehaviour
{
    public enum AudioType
    {
        Music = 0,
        Sound = 1,
    }

    public bool playOnAwake;
    public bool delay;
    public float delayTime;
    public AudioType type = AudioType.Sound;
    public string audioName = "";

    protected override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    public void Play()
    {
        if (type == AudioType.Sound)
        {
            if (delay) Utils.DelayInvoke(this, delayTime, PlayNow, false);
            else PlayNow();
        }
        else AudioManager.Instance.PlayMusic(audioName);
    }

    private void PlayNow() => AudioManager.Instance.PlaySound(audioName);
}
