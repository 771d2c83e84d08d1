namespace Brickwell.SoundGen;

/// <summary>
/// The background music: eight bars in C major at 80 beats a minute (24 seconds), a soft pad, a bass on the strong
/// beats, a quiet bell arpeggio and a simple tune. The last bar rests on the dominant and leads back into the first,
/// and the notes that ring past the end are mixed into the start, so the track loops without a seam.
/// </summary>
internal static class Music
{
    // Soft tones only (the pad and bass stay below 1.5 kHz, the bells below 5 kHz), so 11 kHz is enough and keeps
    // the 24 seconds near half a megabyte.
    public const int SampleRate = 11025;
    private const double Beat = 60.0 / 80;
    private const double Bar = 4 * Beat;

    // Per bar: the pad chord (close voicing around middle C) and the bass root.
    private static readonly (double[] pad, double bass)[] Bars =
    {
        (new double[] { 60, 64, 67 }, 48), // C
        (new double[] { 57, 60, 64 }, 45), // Am
        (new double[] { 57, 60, 65 }, 41), // F
        (new double[] { 59, 62, 67 }, 43), // G
        (new double[] { 60, 64, 67 }, 48), // C
        (new double[] { 59, 64, 67 }, 40), // Em
        (new double[] { 57, 60, 65 }, 41), // F
        (new double[] { 59, 62, 67 }, 43), // G
    };

    // The tune: (bar, beat in the bar, length in beats, MIDI note).
    private static readonly (int bar, double beat, double length, double note)[] Tune =
    {
        (0, 0, 1, 76), (0, 1, 1, 79), (0, 2, 2, 84),
        (1, 0, 1, 83), (1, 1, 1, 81), (1, 2, 2, 76),
        (2, 0, 1, 77), (2, 1, 1, 81), (2, 2, 1, 84), (2, 3, 1, 81),
        (3, 0, 3, 79), (3, 3, 1, 74),
        (4, 0, 1, 76), (4, 1, 1, 79), (4, 2, 1, 88), (4, 3, 1, 86),
        (5, 0, 2, 83), (5, 2, 2, 79),
        (6, 0, 1, 81), (6, 1, 1, 84), (6, 2, 1, 81), (6, 3, 1, 77),
        (7, 0, 2, 79), (7, 2, 1, 74), (7, 3, 1, 71),
    };

    private static readonly int[] ArpeggioSteps = { 0, 1, 2, 3, 2, 1, 2, 1 };

    public static Track Render()
    {
        var t = new Track(SampleRate, Bars.Length * Bar, loops: true);
        var pad = Voice.Warm(0.6, 0, 1.2);
        var bass = Voice.Warm(0.015, 1.1, 0.35);
        var arpeggio = Voice.Bell(0.35, attack: 0.006);
        var tune = new Voice(Voice.TrianglePartials, 0.03, 1.4, 0.3, Vibrato: 0.004);

        for (int b = 0; b < Bars.Length; b++)
        {
            double start = b * Bar;
            var (chord, root) = Bars[b];
            foreach (var note in chord) t.Note(start, Bar - 0.3, Track.Midi(note), pad, 0.09);
            t.Note(start, 2 * Beat - 0.1, Track.Midi(root), bass, 0.2);
            t.Note(start + 2 * Beat, 2 * Beat - 0.1, Track.Midi(root + (b % 2 == 0 ? 7 : 0)), bass, 0.16);
            var tones = new[] { chord[0] + 12, chord[1] + 12, chord[2] + 12, chord[0] + 24 };
            for (int i = 0; i < ArpeggioSteps.Length; i++)
                t.Note(start + i * Beat / 2, Beat / 2, Track.Midi(tones[ArpeggioSteps[i]]), arpeggio, 0.045);
        }
        foreach (var (bar, beat, length, note) in Tune)
            t.Note(bar * Bar + beat * Beat, length * Beat - 0.05, Track.Midi(note), tune, 0.13);
        return t.Finish(0.5);
    }
}
