namespace Brickwell.SoundGen;

/// <summary>
/// The timbre of a note: its partials (frequency ratio and weight; a negative weight flips the phase), a linear
/// attack, an exponential decay while held (no decay when 0) and a fade after it is let go. Upper partials die away
/// faster, the way a struck bar or a bell sounds.
/// </summary>
internal sealed record Voice(
    (double ratio, double weight)[] Partials,
    double Attack = 0.005,
    double Decay = 0,
    double Release = 0.05,
    double Vibrato = 0)
{
    public static readonly (double, double)[] SinePartials = { (1, 1) };

    // A band-limited triangle: odd harmonics falling as 1/n^2 with alternating sign.
    public static readonly (double, double)[] TrianglePartials = { (1, 1), (3, -1 / 9.0), (5, 1 / 25.0), (7, -1 / 49.0), (9, 1 / 81.0) };

    public static readonly (double, double)[] BellPartials = { (1, 1), (2, 0.35), (3, 0.12), (4.2, 0.06) };

    public static readonly (double, double)[] WarmPartials = { (1, 1), (2, 0.18), (3, 0.05) };

    public static Voice Sine(double attack, double decay, double release = 0.05) => new(SinePartials, attack, decay, release);
    public static Voice Triangle(double attack, double decay, double release = 0.05) => new(TrianglePartials, attack, decay, release);
    public static Voice Bell(double decay, double attack = 0.003) => new(BellPartials, attack, decay, decay);
    public static Voice Warm(double attack, double decay, double release) => new(WarmPartials, attack, decay, release);
}

/// <summary>
/// A mono mix buffer. Notes are added by start time in seconds; on a looping track a note that runs past the end
/// carries on at the start, so the loop point is as smooth as any other moment of the music.
/// </summary>
internal sealed class Track
{
    private readonly bool _loops;

    public Track(int sampleRate, double seconds, bool loops = false)
    {
        SampleRate = sampleRate;
        Samples = new float[(int)Math.Round(seconds * sampleRate)];
        _loops = loops;
    }

    public int SampleRate { get; }
    public float[] Samples { get; private set; }

    public static double Midi(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>A note held for <paramref name="length"/> seconds, then faded; its pitch glides to <paramref name="toFrequency"/> while held.</summary>
    public void Note(double start, double length, double frequency, Voice voice, double amplitude, double? toFrequency = null)
    {
        double end = length + Math.Max(voice.Release, 0.002);
        int count = (int)(end * SampleRate);
        int first = (int)Math.Round(start * SampleRate);
        double nyquist = SampleRate * 0.45;
        var phases = new double[voice.Partials.Length];
        double glide = toFrequency is { } target ? Math.Log(target / frequency) : 0;
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)SampleRate;
            double f = frequency * Math.Exp(glide * Math.Min(t / length, 1));
            if (voice.Vibrato > 0) f *= 1 + voice.Vibrato * Math.Sin(2 * Math.PI * 5.2 * t) * Math.Min(t / 0.3, 1);
            double env = Envelope(voice, t, length);
            double sum = 0;
            for (int p = 0; p < voice.Partials.Length; p++)
            {
                var (ratio, weight) = voice.Partials[p];
                phases[p] += 2 * Math.PI * f * ratio / SampleRate;
                if (f * ratio >= nyquist) continue;
                double partialDecay = voice.Decay > 0 && ratio > 1 ? Math.Exp(-t * (ratio - 1) / (voice.Decay * 2)) : 1;
                sum += weight * partialDecay * Math.Sin(phases[p]);
            }
            Add(first + i, (float)(amplitude * env * sum));
        }
    }

    private static double Envelope(Voice v, double t, double length)
    {
        double env = t < v.Attack ? t / v.Attack : 1;
        if (v.Decay > 0 && t > v.Attack) env *= Math.Exp(-(t - v.Attack) / v.Decay);
        if (t > length) env *= Math.Max(0, 1 - (t - length) / Math.Max(v.Release, 0.002));
        return env;
    }

    /// <summary>Several notes at once, each started <paramref name="spread"/> seconds after the one before (a strum).</summary>
    public void Chord(double start, double length, double[] midiNotes, Voice voice, double amplitude, double spread = 0)
    {
        for (int i = 0; i < midiNotes.Length; i++)
            Note(start + i * spread, length, Midi(midiNotes[i]), voice, amplitude / Math.Sqrt(midiNotes.Length));
    }

    /// <summary>Notes one after another, <paramref name="step"/> seconds apart.</summary>
    public void Run(double start, double step, double length, double[] midiNotes, Voice voice, double amplitude)
    {
        for (int i = 0; i < midiNotes.Length; i++) Note(start + i * step, length, Midi(midiNotes[i]), voice, amplitude);
    }

    private void Add(int index, float value)
    {
        if (_loops) index = ((index % Samples.Length) + Samples.Length) % Samples.Length;
        else if (index < 0 || index >= Samples.Length) return;
        Samples[index] += value;
    }

    /// <summary>Repeats of the whole mix, <paramref name="delay"/> seconds apart and quieter each time: a small room.</summary>
    public void Echo(double delay, double feedback, int repeats = 3)
    {
        int d = (int)(delay * SampleRate);
        var dry = (float[])Samples.Clone();
        double gain = feedback;
        for (int r = 1; r <= repeats; r++, gain *= feedback)
            for (int i = 0; i < dry.Length; i++)
                Add(i + r * d, (float)(dry[i] * gain));
    }

    /// <summary>
    /// Scales the mix so its loudest sample reaches <paramref name="peak"/>. A one-shot also loses its silent tail
    /// (below -60 dB of the peak) and fades over its last 10 ms, so it ends without a click.
    /// </summary>
    public Track Finish(double peak)
    {
        float max = 0;
        foreach (var s in Samples) max = Math.Max(max, Math.Abs(s));
        float scale = max > 0 ? (float)(peak / max) : 0;
        for (int i = 0; i < Samples.Length; i++) Samples[i] *= scale;
        if (_loops) return this;
        int length = Samples.Length;
        while (length > 0 && Math.Abs(Samples[length - 1]) < peak * 0.001) length--;
        int fade = Math.Min(length, SampleRate / 100);
        for (int i = 0; i < fade; i++) Samples[length - 1 - i] *= i / (float)fade;
        Samples = Samples[..length];
        return this;
    }
}
