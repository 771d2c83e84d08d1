/*
 * Drives AudioManager and AudioPlayer on a headless host and judges them by the static
 * AudioSource.Played event, which reports each clip as it starts. Timing matters throughout: a
 * sound is played on the frame after the request, music at once, and the manager's two sources are
 * missing until its first frame or an earlier music request needs one. Tests therefore step the
 * host between asking and asserting. Further tests relaunch on the same data folder, run without a
 * clip table, and open the whole game scene.
 */
using Engine;
using OrinFramework;
using TestSupport;

namespace Brickwell.Tests.Framework;

/// <summary>The audio service with the shipped clip table, read from the headless host's recorded plays.</summary>
public sealed class AudioTests : IDisposable
{
    /// <summary>
    /// As a record it compares by value, so a test can match whole plays, frame included. Music
    /// holds the source's loop flag, which tells the channels apart because the music source loops
    /// and the sound source does not.
    /// </summary>
    private sealed record Play(long Frame, string Clip, bool Music, bool Muted, float Volume);

    /// <summary>
    /// The test runner makes a new instance of the class for each test, so the host and the list of
    /// plays start fresh every time.
    /// </summary>
    private readonly HeadlessHost _host;
    private readonly List<Play> _plays = new();

    public AudioTests() : this(HeadlessHost.CreateTemporary(assetsDirectory: GameHarness.AssetsFolder)) { }

    /// <summary>
    /// The host is made first and the recorder is attached before the test body runs, so no play is
    /// missed.
    /// </summary>
    private AudioTests(HeadlessHost host)
    {
        _host = host;
        Record();
    }

    // Each play as it happens, with the channel's switches at that moment (what the player would hear).
    private void Record()
        => AudioSource.Played += (source, clip) => _plays.Add(new Play(Time.FrameCount, clip.Name, source.loop, source.mute, source.volume));

    public void Dispose() => _host.Dispose();

    private static AudioManager Audio => AudioManager.Instance;

    /// <summary>Makes the service and runs its first frame.</summary>
    private void StartAudio()
    {
        // Reading Instance is what creates the service; the step then gives it its sources with
        // the stored volumes and switches.
        _ = Audio;
        _host.Step();
    }

    [Fact]
    public void A_sound_played_while_sound_is_off_is_not_heard_and_is_not_replayed_when_sound_comes_back()
    {
        StartAudio();
        Audio.IsSoundOn = false;
        // The request still reaches the channel, but muted. It is used up there, so nothing is
        // left to play when the switch comes back.
        Audio.PlaySound("revive");
        _host.Step();
        var play = Assert.Single(_plays);
        Assert.True(play.Muted);
        Audio.IsSoundOn = true;
        Assert.False(Audio.SoundSource!.mute);
        _host.Step(30);
        Assert.Single(_plays);
    }

    [Fact]
    public void Music_with_the_key_already_set_neither_restarts_nor_resumes()
    {
        StartAudio();
        Audio.PlayMusic("bgm");
        Audio.PlayMusic("bgm");
        Assert.Single(_plays);
        // Stopping the source does not clear the key the manager remembers, so asking for the same
        // key again is still ignored.
        Audio.MusicSource!.Stop();
        Audio.PlayMusic("bgm");
        Assert.Single(_plays);
        Assert.False(Audio.MusicSource.isPlaying);

        // Another key replaces the remembered one, after which "bgm" counts as new and starts
        // again: three plays in all.
        Audio.PlayMusic("grade_4");
        Audio.PlayMusic("bgm");
        Assert.Equal(new[] { "bgm", "grade_4", "bgm" }, _plays.Select(p => p.Clip));
        Assert.All(_plays, p => Assert.True(p.Music));
        Assert.True(Audio.MusicSource.isPlaying);
        Assert.True(Audio.MusicSource.loop);
    }

    [Fact]
    public void Two_sounds_asked_for_in_one_frame_both_play_one_frame_later_as_overlapping_voices()
    {
        StartAudio();
        // Requests wait for the next frame, so both plays are expected at this number plus one, in
        // the order asked.
        long asked = Time.FrameCount;
        Audio.PlaySound("crush01");
        Audio.PlaySound("crush02");
        Assert.Empty(_plays);
        _host.Step();
        Assert.Equal(new[] { new Play(asked + 1, "crush01", false, false, 1f), new Play(asked + 1, "crush02", false, false, 1f) }, _plays);
        Assert.Null(Audio.SoundSource!.clip); // one-shots: neither replaces the other
    }

    [Fact]
    public void A_volume_set_before_the_first_frame_only_changes_the_record_until_the_first_frame_applies_it()
    {
        // Kept without a step, so the sources do not exist yet and the volumes can only go into
        // the data record.
        var audio = Audio;
        audio.MusicVolume = 0.3f;
        audio.SoundVolume = 0.6f;
        Assert.Equal((0.3f, 0.6f), (audio.data.musicVolume, audio.data.soundVolume));
        Assert.Null(audio.MusicSource);
        Assert.Null(audio.SoundSource);
        _host.Step();
        Assert.Equal((0.3f, 0.6f), (audio.MusicSource!.volume, audio.SoundSource!.volume));
        Assert.True(audio.MusicSource.loop);
        Assert.False(audio.SoundSource.loop);
    }

    [Fact]
    public void Music_asked_for_before_the_first_frame_respects_a_music_switch_that_is_off()
    {
        Audio.IsMusicOn = false;
        Audio.PlayMusic("bgm");
        // The play is recorded before any step, so the mute has to be on the source when the music
        // starts; waiting for the first frame to apply it would let the music be heard.
        var play = Assert.Single(_plays);
        Assert.True(play.Muted);
        _host.Step();
        Assert.True(Audio.MusicSource!.mute);
    }

    [Fact]
    public void Keys_the_table_does_not_hold_are_ignored_and_the_music_goes_on()
    {
        StartAudio();
        Audio.PlayMusic("bgm");
        Audio.PlayMusic("no_such_music");
        Audio.PlaySound("no_such_sound");
        Audio.PlaySound("");
        _host.Step(3);
        Assert.Equal("bgm", Assert.Single(_plays).Clip);
        Assert.Equal("bgm", Audio.MusicSource!.clip!.Name);
        Assert.True(Audio.MusicSource.isPlaying);
        // Unknown keys are skipped without a warning or an error in the log.
        Assert.DoesNotContain(Log.Recent, e => e.Level != LogLevel.Info);
    }

    /// <summary>
    /// NaN compares false with both limits, so an ordinary clamp would let it through; it has to
    /// come out as full volume.
    /// </summary>
    [Theory]
    [InlineData(3f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(0.5f, 0.5f)]
    public void A_volume_outside_zero_to_one_is_held_to_the_range_on_the_channel_and_in_the_record(float set, float heard)
    {
        StartAudio();
        Audio.SoundVolume = set;
        Audio.MusicVolume = set;
        Assert.Equal(heard, Audio.SoundSource!.volume);
        Assert.Equal(heard, Audio.MusicSource!.volume);
        Assert.Equal(heard, Audio.data.soundVolume);
        Assert.Equal(heard, Audio.data.musicVolume);
    }

    /// <summary>
    /// The fields are set in the callback, so they are in place when the player wakes and decides
    /// whether to play. A delay of 0 also leaves the delay switch off.
    /// </summary>
    private AudioPlayer NewPlayer(AudioPlayer.AudioType type, string key, bool playOnAwake = true, float delay = 0)
    {
        var obj = new SceneObject("player");
        return obj.AddComponentWith<AudioPlayer>(p =>
        {
            p.type = type;
            p.audioName = key;
            p.playOnAwake = playOnAwake;
            p.delay = delay > 0;
            p.delayTime = delay;
        });
    }

    [Fact]
    public void A_player_that_plays_on_awake_plays_each_time_it_is_shown()
    {
        StartAudio();
        var player = NewPlayer(AudioPlayer.AudioType.Sound, "num_appear");
        _host.Step();
        // Hiding and showing the object counts as a new appearance and asks for the sound again,
        // which the next step plays.
        player.SceneObject.SetActive(false);
        player.SceneObject.SetActive(true);
        _host.Step();
        Assert.Equal(new[] { "num_appear", "num_appear" }, _plays.Select(p => p.Clip));
    }

    [Fact]
    public void A_delayed_player_waits_in_game_time_and_is_cancelled_when_hidden()
    {
        StartAudio();
        // At half speed the delay of 0.5 s takes 1 s of host time. After 0.6 s only 0.3 s has
        // passed and nothing sounds; after 1.2 s it is 0.6 s and the player still shown has
        // played.
        Time.TimeScale = 0.5f;
        NewPlayer(AudioPlayer.AudioType.Sound, "grade_1", delay: 0.5f);
        var hidden = NewPlayer(AudioPlayer.AudioType.Sound, "grade_2", delay: 0.5f);
        _host.Advance(0.6); // 0.3 s of game time
        Assert.Empty(_plays);
        // Hidden at 0.3 s, before its delay ran out, so "grade_2" must never be heard.
        hidden.SceneObject.SetActive(false);
        _host.Advance(0.6);
        Assert.Equal("grade_1", Assert.Single(_plays).Clip);
    }

    [Fact]
    public void A_music_player_ignores_the_delay()
    {
        StartAudio();
        NewPlayer(AudioPlayer.AudioType.Music, "bgm", delay: 5f);
        // Asserted with no step at all: the delay of 5 s plays no part for music.
        var play = Assert.Single(_plays);
        Assert.Equal(("bgm", true), (play.Clip, play.Music));
    }

    /// <summary>
    /// Keys are compared with case, and of two equal keys the earlier entry wins. A missing key
    /// gives null instead of throwing, and an entry without a clip counts as not found.
    /// </summary>
    [Fact]
    public void A_lookup_takes_the_first_entry_with_exactly_that_key()
    {
        var first = new AudioClip("sounds/a.wav");
        var dictionary = new AudioDictionary
        {
            dic =
            {
                new AudioKeyValue { key = "hit", value = first },
                new AudioKeyValue { key = "hit", value = new AudioClip("sounds/b.wav") },
                new AudioKeyValue { key = "empty", value = null },
            },
        };
        Assert.Same(first, dictionary["hit"]);
        Assert.Null(dictionary["Hit"]);
        Assert.Null(dictionary["empty"]);
        Assert.False(dictionary.TryGetValue("empty", out _));
        Assert.True(dictionary.TryGetValue("hit", out var clip));
        Assert.Same(first, clip);
    }
}

/// <summary>Audio tests that make their own hosts.</summary>
public sealed class AudioLaunchTests
{
    [Fact]
    public void The_switches_and_volumes_are_stored_on_pause_and_applied_on_the_next_launch()
    {
        var dir = TestTemp.Folder("brickwell-audio-");
        try
        {
            using (var first = new HeadlessHost(new HostOptions { DataDirectory = dir, AssetsDirectory = GameHarness.AssetsFolder }))
            {
                AudioManager.Instance.IsMusicOn = false;
                AudioManager.Instance.SoundVolume = 0.25f;
                // The pause is what writes the record. The file is checked while the first host is
                // still open, so closing the host cannot be what stored it.
                first.Pause(true);
                Assert.True(SaveStore.Exists("AudioDB"));
            }
            // The second host reads the folder the first one wrote. It is disposed at the end of
            // the try block, before the folder is deleted.
            using var next = new HeadlessHost(new HostOptions { DataDirectory = dir, AssetsDirectory = GameHarness.AssetsFolder });
            var audio = AudioManager.Instance;
            next.Step();
            Assert.False(audio.IsMusicOn);
            Assert.True(audio.MusicSource!.mute);
            Assert.Equal(0.25f, audio.SoundSource!.volume);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void Without_a_clip_table_the_game_is_silent_and_says_so_once()
    {
        var empty = TestTemp.Folder("brickwell-no-assets-");
        try
        {
            using var host = HeadlessHost.CreateTemporary(assetsDirectory: empty);
            int plays = 0;
            AudioSource.Played += (_, _) => plays++;
            host.Step();
            AudioManager.Instance.PlayMusic("bgm");
            AudioManager.Instance.PlaySound("revive");
            // Asked a second time on purpose: three requests in all must still leave a single
            // message.
            AudioManager.Instance.PlaySound("revive");
            host.Step(2);
            Assert.Equal(0, plays);
            Assert.Single(Log.Recent, e => e.Message.Contains("No clip table"));
            Assert.Empty(host.Errors);
        }
        finally { Directory.Delete(empty, recursive: true); }
    }
}

public sealed class GameSceneMusicTests
{
    [Fact]
    public void The_game_scene_starts_the_looping_music_once_and_a_restart_or_a_new_scene_load_does_not_start_it_again()
    {
        using var h = GameHarness.OpenSettled();
        Assert.Equal(1, h.Sounds.Count(s => s == "bgm"));
        var music = AudioManager.Instance.MusicSource!;
        Assert.Equal("bgm", music.clip!.Name);
        Assert.True(music.loop && music.isPlaying);

        // A restart and a reload of the same scene both give the game a chance to ask for the
        // music again; the count has to stay at 1.
        h.Field.Restart();
        Scenes.LoadNow(GameScene.BuildIndex);
        h.Host.Step(3);
        Assert.Equal(1, h.Sounds.Count(s => s == "bgm"));
        // The same source object is still there, so the service outlives the scene load and the
        // music is not cut.
        Assert.Same(music, AudioManager.Instance.MusicSource);
        Assert.True(music.isPlaying);
    }
}
