/*
 * Plays sounds along two paths that share one device. One-shots and non-looping plays take a voice
 * in turn from a cache keyed by clip path, while each looping source gets a music stream of its
 * own. Play records its source so that Stop, Update and Pump can reach it later; one-shots are not
 * recorded. Open comes first, Pump must then run every frame or the streams run dry, and Dispose
 * ends it by releasing streams and clips before the device.
 */
using Raylib_cs;

namespace Engine;

/// <summary>
/// Sound through Raylib's audio device. Clips load on first play; each clip gets a few voices so that quick repeats
/// overlap instead of cutting each other off; looping clips stream. Without an audio device (a server, a CI box)
/// everything is silently skipped after one log line; a missing or broken sound file is reported once.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int VoicesPerClip = 4;

    private sealed class Voices
    {
        public required Sound[] sounds;
        /// <summary>
        /// Index of the voice to use next, kept within 0 to the voice count less one.
        /// </summary>
        public int next;
    }

    private readonly bool _ready;
    /// <summary>
    /// A null value marks a file that was missing or unreadable, so it is neither tried nor
    /// reported again.
    /// </summary>
    private readonly Dictionary<string, Voices?> _clips = new();
    /// <summary>
    /// Each stream belongs to its one source and is unloaded when its entry goes.
    /// </summary>
    private readonly Dictionary<AudioSource, Music> _loops = new();
    /// <summary>
    /// These sounds are borrowed from the clip cache: they are stopped here, but unloaded only in
    /// Dispose.
    /// </summary>
    private readonly Dictionary<AudioSource, Sound> _playing = new();
    private readonly List<AudioSource> _gone = new();

    private RaylibAudioOutput(bool ready) => _ready = ready;

    /// <summary>Opens the default audio device, or gives a silent output when there is none.</summary>
    public static RaylibAudioOutput Open()
    {
        Raylib.InitAudioDevice();
        bool ready = Raylib.IsAudioDeviceReady();
        if (!ready) Log.Warning("No audio device could be opened; the game runs without sound.");
        return new RaylibAudioOutput(ready);
    }

    public bool IsSilent => !_ready;

    public void PlayOneShot(AudioSource source, AudioClip clip)
    {
        // A muted one-shot is dropped for good, whereas Play starts a muted source at volume 0 so
        // that unmuting can bring it back.
        if (!_ready || source.mute) return;
        var voices = VoicesOf(clip);
        if (voices is null) return;
        var sound = voices.sounds[voices.next];
        // Voices go round 0, 1, 2, 3, 0, so a fifth quick play restarts the first voice even if it
        // still sounds.
        voices.next = (voices.next + 1) % voices.sounds.Length;
        Raylib.SetSoundVolume(sound, Volume(source));
        Raylib.PlaySound(sound);
    }

    public void Play(AudioSource source)
    {
        if (!_ready || source.clip is null) return;
        // Ends what the source played before; overwriting its entry in _loops would otherwise leak
        // the old stream.
        Stop(source);
        if (source.loop)
        {
            // Called only for its report of the missing file; the voices are not used.
            if (!File.Exists(source.clip.FullPath)) { VoicesOf(source.clip); return; }
            var music = Raylib.LoadMusicStream(source.clip.FullPath);
            if (!Raylib.IsMusicValid(music)) { Report(source.clip, "cannot be streamed"); return; }
            music.Looping = true;
            _loops[source] = music;
            Raylib.SetMusicVolume(music, Volume(source));
            Raylib.PlayMusicStream(music);
            return;
        }
        var voices = VoicesOf(source.clip);
        if (voices is null) return;
        var sound = voices.sounds[voices.next];
        voices.next = (voices.next + 1) % voices.sounds.Length;
        Raylib.SetSoundVolume(sound, Volume(source));
        Raylib.PlaySound(sound);
        _playing[source] = sound;
    }

    public void Stop(AudioSource source)
    {
        if (!_ready) return;
        if (_loops.Remove(source, out var music))
        {
            Raylib.StopMusicStream(music);
            Raylib.UnloadMusicStream(music);
        }
        if (_playing.Remove(source, out var sound)) Raylib.StopSound(sound);
    }

    public void Update(AudioSource source)
    {
        if (!_ready) return;
        if (_loops.TryGetValue(source, out var music)) Raylib.SetMusicVolume(music, Volume(source));
        if (_playing.TryGetValue(source, out var sound)) Raylib.SetSoundVolume(sound, Volume(source));
    }

    /// <summary>Once a frame: feeds the streams and follows volume and mute changes of the playing sources.</summary>
    public void Pump()
    {
        if (!_ready || (_loops.Count == 0 && _playing.Count == 0)) return;
        _gone.Clear();
        foreach (var (source, music) in _loops)
        {
            if (source.IsDestroyed) { _gone.Add(source); continue; }
            Raylib.SetMusicVolume(music, Volume(source));
            Raylib.UpdateMusicStream(music);
        }
        foreach (var (source, sound) in _playing)
        {
            if (source.IsDestroyed || !Raylib.IsSoundPlaying(sound)) _gone.Add(source);
            else Raylib.SetSoundVolume(sound, Volume(source));
        }
        // Stop removes entries from both dictionaries, so it waits until the loops over them are
        // done.
        foreach (var source in _gone) Stop(source);
    }

    /// <summary>
    /// A volume of 1.4 gives 1, and one of -0.2 gives 0.
    /// </summary>
    private static float Volume(AudioSource source) => source.mute ? 0f : Math.Clamp(source.volume, 0f, 1f);

    private Voices? VoicesOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip.Path, out var known)) return known;
        Voices? voices = null;
        if (!File.Exists(clip.FullPath)) Report(clip, "is missing");
        else
        {
            var sound = Raylib.LoadSound(clip.FullPath);
            if (!Raylib.IsSoundValid(sound)) Report(clip, "cannot be read");
            else
            {
                var sounds = new Sound[VoicesPerClip];
                sounds[0] = sound;
                // Aliases share the sample data of the first sound, so four voices hold the
                // samples once.
                for (int i = 1; i < sounds.Length; i++) sounds[i] = Raylib.LoadSoundAlias(sound);
                voices = new Voices { sounds = sounds };
            }
        }
        _clips[clip.Path] = voices;
        return voices;
    }

    private static void Report(AudioClip clip, string what) => Log.Warning($"Sound '{clip.Path}' {what}; it plays silently.");

    public void Dispose()
    {
        if (!_ready) return;
        foreach (var music in _loops.Values)
        {
            Raylib.StopMusicStream(music);
            Raylib.UnloadMusicStream(music);
        }
        _loops.Clear();
        _playing.Clear();
        foreach (var voices in _clips.Values)
        {
            if (voices is null) continue;
            // Aliases go before the sound whose samples they use.
            for (int i = voices.sounds.Length - 1; i >= 1; i--) Raylib.UnloadSoundAlias(voices.sounds[i]);
            Raylib.UnloadSound(voices.sounds[0]);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
