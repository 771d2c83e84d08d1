namespace Brickwell.SoundGen;

/// <summary>
/// One recipe per sound key. Everything sits in C major so that sounds overlapping each other and the music never
/// clash; the crush sounds climb the major pentatonic with the crush pass, and the praise and grade jingles grow
/// longer and fuller with the achievement.
/// </summary>
internal static class Sounds
{
    // 16 kHz keeps every partial of these tones (they stay below 7 kHz) at three quarters of the size of 22 kHz.
    public const int SampleRate = 16000;

    // MIDI note numbers of the notes the sounds use.
    private const double G4 = 67, C5 = 72, D5 = 74, E5 = 76, G5 = 79, A5 = 81;
    private const double C6 = 84, D6 = 86, E6 = 88, G6 = 91, A6 = 93, C7 = 96, E7 = 100;

    public static readonly IReadOnlyDictionary<string, Func<Track>> Recipes = new Dictionary<string, Func<Track>>
    {
        ["putdown_block"] = PutDown,
        ["catch_block"] = Catch,
        ["revive"] = Revive,
        ["new_record"] = NewRecord,
        ["prop_refresh"] = Refresh,
        ["prop_colour_use"] = ColourUse,
        ["prop_colour_full"] = ColourFull,
        ["num_appear"] = NumberAppears,
        ["num_add_long"] = NumberCounts,
        ["crush01"] = () => Crush(C5),
        ["crush02"] = () => Crush(D5),
        ["crush03"] = () => Crush(E5),
        ["crush04"] = () => Crush(G5),
        ["crush05"] = () => Crush(A5),
        ["crush06"] = () => Crush(C6),
        ["crush_colour"] = CrushColour,
        ["grade_0"] = () => Jingle(new[] { E5, C5 }, 0.16, new[] { C5, E5 }, 0.5, Voice.Triangle(0.01, 0.35, 0.2)),
        ["grade_1"] = () => Jingle(new[] { C5, E5, G5 }, 0.13, new[] { C5, G5 }, 0.45, Voice.Triangle(0.008, 0.3, 0.15)),
        ["grade_2"] = () => Jingle(new[] { C5, E5, G5 }, 0.11, new[] { C5, E5, G5, C6 }, 0.6, Voice.Bell(0.35)),
        ["grade_3"] = () => Jingle(new[] { G4, C5, E5, G5 }, 0.1, new[] { C5, E5, G5, C6 }, 0.75, Voice.Bell(0.4), echo: true),
        ["grade_4"] = () => Jingle(new[] { C5, E5, G5, C6, E6 }, 0.09, new[] { C5, G5, C6, E6, G6 }, 0.95, Voice.Bell(0.45), echo: true, sparkle: true),
        ["encourage_good"] = () => Jingle(new[] { G5 }, 0.09, new[] { C6 }, 0.3, Voice.Bell(0.22)),
        ["encourage_great"] = () => Jingle(new[] { E5, G5 }, 0.08, new[] { C6, E6 }, 0.35, Voice.Bell(0.25)),
        ["encourage_perfect"] = () => Jingle(new[] { C5, E5, G5 }, 0.075, new[] { C6, E6, G6 }, 0.45, Voice.Bell(0.3), echo: true),
        ["encourage_amazing"] = () => Jingle(new[] { C5, E5, G5, C6 }, 0.07, new[] { C6, E6, G6, C7 }, 0.6, Voice.Bell(0.35), echo: true, sparkle: true),
        ["bgm"] = Music.Render,
    };

    private static Track NewTrack(double seconds) => new(SampleRate, seconds);

    /// <summary>A soft wooden knock: a low tone that drops in pitch, with a short bright edge.</summary>
    private static Track PutDown()
    {
        var t = NewTrack(0.2);
        t.Note(0, 0.08, 230, Voice.Sine(0.002, 0.045), 1.0, toFrequency: 135);
        t.Note(0, 0.03, 520, Voice.Triangle(0.001, 0.012), 0.35, toFrequency: 380);
        return t.Finish(0.75);
    }

    /// <summary>A light upward blip as a piece is picked up.</summary>
    private static Track Catch()
    {
        var t = NewTrack(0.13);
        t.Note(0, 0.06, 620, Voice.Triangle(0.002, 0.035), 1.0, toFrequency: 930);
        t.Note(0.005, 0.05, 1240, Voice.Sine(0.002, 0.025), 0.25, toFrequency: 1860);
        return t.Finish(0.6);
    }

    /// <summary>A rising arpeggio that opens into a warm held chord.</summary>
    private static Track Revive()
    {
        var t = NewTrack(1.4);
        t.Run(0, 0.085, 0.12, new[] { C5, E5, G5, C6, E6 }, Voice.Bell(0.3), 0.55);
        t.Chord(0.42, 0.5, new[] { C5, E5, G5, C6 }, Voice.Warm(0.12, 0, 0.45), 0.6);
        t.Echo(0.11, 0.3);
        return t.Finish(0.75);
    }

    /// <summary>A short fanfare: three pick-up notes and a bright chord with a shimmer on top.</summary>
    private static Track NewRecord()
    {
        var t = NewTrack(1.5);
        t.Run(0, 0.11, 0.1, new[] { G4, C5, E5 }, Voice.Triangle(0.004, 0.12, 0.06), 0.7);
        t.Chord(0.33, 0.55, new[] { C5, E5, G5, C6 }, Voice.Triangle(0.006, 0.5, 0.4), 0.8, spread: 0.012);
        t.Chord(0.33, 0.5, new[] { E6, G6 }, new Voice(Voice.SinePartials, 0.02, 0.4, 0.4, Vibrato: 0.006), 0.35);
        t.Echo(0.12, 0.25);
        return t.Finish(0.78);
    }

    /// <summary>A quick upward sweep through the scale: the tray is dealt again.</summary>
    private static Track Refresh()
    {
        var t = NewTrack(0.55);
        t.Run(0, 0.035, 0.05, new[] { C5, D5, E5, G5, A5, C6, D6, E6 }, Voice.Triangle(0.002, 0.07, 0.05), 0.6);
        t.Echo(0.07, 0.3, 2);
        return t.Finish(0.7);
    }

    /// <summary>A sparkling run up the pentatonic and a high shimmer: the rainbow piece is made.</summary>
    private static Track ColourUse()
    {
        var t = NewTrack(0.9);
        t.Run(0, 0.05, 0.08, new[] { A5, C6, D6, E6, G6, A6 }, Voice.Bell(0.2), 0.5);
        t.Chord(0.3, 0.25, new[] { E6, A6, C7 }, new Voice(Voice.SinePartials, 0.03, 0.3, 0.3, Vibrato: 0.01), 0.45);
        t.Echo(0.09, 0.35);
        return t.Finish(0.7);
    }

    /// <summary>Two bell strokes, a fourth apart: the rainbow bar is full.</summary>
    private static Track ColourFull()
    {
        var t = NewTrack(0.8);
        t.Note(0, 0.1, Track.Midi(E6), Voice.Bell(0.28), 0.8);
        t.Note(0.13, 0.1, Track.Midi(A6), Voice.Bell(0.32), 0.9);
        t.Echo(0.1, 0.25);
        return t.Finish(0.7);
    }

    /// <summary>A tiny pop as a score number appears.</summary>
    private static Track NumberAppears()
    {
        var t = NewTrack(0.1);
        t.Note(0, 0.035, 880, Voice.Sine(0.002, 0.03), 1.0, toFrequency: 1320);
        return t.Finish(0.55);
    }

    /// <summary>A counter ticking upward and settling on a soft chime.</summary>
    private static Track NumberCounts()
    {
        var t = NewTrack(1.0);
        const int ticks = 14;
        for (int i = 0; i < ticks; i++)
        {
            double f = 900 * Math.Pow(1500 / 900.0, i / (double)(ticks - 1));
            t.Note(i * 0.052, 0.015, f, Voice.Sine(0.001, 0.012, 0.01), 0.6);
        }
        t.Note(ticks * 0.052, 0.1, Track.Midi(G6), Voice.Bell(0.18), 0.45);
        return t.Finish(0.6);
    }

    /// <summary>A soft pop and a chime on the pass's note, with a quiet fifth above it.</summary>
    private static Track Crush(double note)
    {
        var t = NewTrack(0.42);
        double f = Track.Midi(note);
        t.Note(0, 0.018, f * 2, Voice.Sine(0.001, 0.012, 0.008), 0.35, toFrequency: f);
        t.Note(0, 0.09, f, Voice.Bell(0.16), 1.0);
        t.Note(0.01, 0.08, f * 1.5, Voice.Bell(0.12), 0.18);
        return t.Finish(0.72);
    }

    /// <summary>A rainbow crush: a bright, strummed high major chord with sparkles above it.</summary>
    private static Track CrushColour()
    {
        var t = NewTrack(0.85);
        t.Chord(0, 0.15, new[] { C6, E6, G6, C7 }, Voice.Bell(0.28), 1.0, spread: 0.018);
        t.Run(0.06, 0.045, 0.03, new[] { G6, C7, E7, C7, E7 }, Voice.Sine(0.002, 0.05, 0.03), 0.22);
        t.Echo(0.08, 0.3);
        return t.Finish(0.75);
    }

    /// <summary>Pick-up notes, then a chord to land on; longer and fuller jingles for better results.</summary>
    private static Track Jingle(double[] run, double step, double[] chord, double hold, Voice voice, bool echo = false, bool sparkle = false)
    {
        double chordAt = run.Length * step;
        var t = NewTrack(chordAt + hold + 0.6);
        t.Run(0, step, step * 0.9, run, voice, 0.6);
        t.Chord(chordAt, hold, chord, voice, 0.85, spread: 0.01);
        if (sparkle) t.Chord(chordAt + 0.05, hold, new[] { G6, C7 }, new Voice(Voice.SinePartials, 0.04, hold, 0.3, Vibrato: 0.008), 0.3);
        if (echo) t.Echo(0.12, 0.28);
        return t.Finish(0.72);
    }
}
