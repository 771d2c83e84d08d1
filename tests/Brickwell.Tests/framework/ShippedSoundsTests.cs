/*
 * Checks the sound data without playing it: the clip table against the keys the game uses, and the
 * WAV files against limits on format, loudness, length and pitch. Table loads the clip table,
 * FileOf turns a key into a file path, and Read decodes that file into samples for the measuring
 * helpers Rms and Pitch. GameKeys is a hand-kept list, so adding or removing a sound means
 * changing it together with the table. The source scan is a second guard, which catches keys
 * written in the game code that the table does not hold.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using OrinFramework;
using TestSupport;

namespace Brickwell.Tests.Framework;

/// <summary>The sounds as shipped: the clip table, the WAV files the generator wrote, and what they sound like.</summary>
public sealed partial class ShippedSoundsTests
{
    /// <summary>Every fixed key and key family the game plays, as the screens and the board name them.</summary>
    public static readonly string[] GameKeys =
    {
        "putdown_block", "catch_block", "revive", "new_record", "prop_refresh", "prop_colour_use", "prop_colour_full",
        "num_appear", "num_add_long", "crush01", "crush02", "crush03", "crush04", "crush05", "crush06", "crush_colour",
        "grade_0", "grade_1", "grade_2", "grade_3", "grade_4",
        "encourage_good", "encourage_great", "encourage_perfect", "encourage_amazing", "bgm",
    };

    private sealed record Wave(int Rate, short[] Samples)
    {
        /// <summary>
        /// The files are mono, so one sample is one moment in time. The cast avoids integer
        /// division, which would turn a clip of 0.5 s into 0.
        /// </summary>
        public double Seconds => Samples.Length / (double)Rate;
    }

    private static List<AudioKeyValue> Table()
    {
        var asset = (AudioClipSetting)DataAssets.LoadFile(Path.Combine(RepoPaths.Assets, "data", "AudioClipSetting.json"), DataAssets.KnownTypes());
        return asset.audioClips.dic;
    }

    /// <summary>
    /// Throws when the key is not in the table. The path stored there is relative to the assets
    /// folder.
    /// </summary>
    private static string FileOf(string key) => Path.Combine(RepoPaths.Assets, Table().First(e => e.key == key).value!.Path);

    /// <summary>Reads a 16-bit mono PCM WAV file, walking its chunks; fails on anything else.</summary>
    private static Wave Read(string file)
    {
        var bytes = File.ReadAllBytes(file);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(bytes, 8, 4));
        // The RIFF size leaves out its own 8 bytes of id and length, so a file that was cut short
        // or has extra bytes at the end fails here.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        int rate = 0;
        short[]? samples = null;
        // Chunks start at byte 12, after "RIFF", the size and "WAVE". The loop goes on only while
        // a full 8-byte chunk header is left.
        for (int at = 12; at + 8 <= bytes.Length;)
        {
            var id = Encoding.ASCII.GetString(bytes, at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 4));
            // Throws if the chunk claims more bytes than the file has left.
            var body = bytes.AsSpan(at + 8, size);
            if (id == "fmt ")
            {
                Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(body));       // PCM
                Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(body[2..]));   // mono
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(body[14..])); // bits
            }
            else if (id == "data")
            {
                // Two bytes make one sample, low byte first.
                samples = new short[size / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(2 * i)..]);
            }
            // Chunks are padded to an even length, and the pad byte is not part of the size: a
            // size of 5 moves on by 8 + 5 + 1 = 14 bytes.
            at += 8 + size + (size & 1);
        }
        // Also catches a file without a format chunk, whose rate is still 0.
        Assert.InRange(rate, 8000, 48000);
        Assert.NotNull(samples);
        return new Wave(rate, samples);
    }

    [Fact]
    public void The_clip_table_holds_every_key_the_game_plays_once_and_nothing_else()
    {
        var keys = Table().Select(e => e.key).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        // Both sides are sorted, so order does not matter, but a key missing from either side
        // fails.
        Assert.Equal(GameKeys.Order(), keys.Order());
    }

    [Fact]
    public void Every_key_written_in_the_game_code_is_in_the_clip_table()
    {
        var keys = Table().Select(e => e.key).ToList();
        var source = Path.Combine(RepoPaths.Root, "src", "Brickwell");
        var found = Directory.EnumerateFiles(source, "*.cs", SearchOption.AllDirectories)
            .SelectMany(f => KeyInCode().Matches(File.ReadAllText(f)).Select(m => (file: Path.GetFileName(f), m)))
            .ToList();
        // A check on the pattern itself: if it stopped matching the way the code plays sounds, the
        // list would be empty and the loop below would pass without testing anything.
        Assert.Contains(found, u => u.m.Groups["key"].Value == "revive");
        foreach (var (file, m) in found)
        {
            // A key made in code ("crush0" + pass) names a family: some key must carry that start.
            if (m.Groups["prefix"].Success)
                Assert.True(keys.Any(k => k.StartsWith(m.Groups["prefix"].Value, StringComparison.Ordinal)), $"{file} plays '{m.Groups["prefix"].Value}…', which no key of the clip table starts with");
            else
                Assert.True(keys.Contains(m.Groups["key"].Value), $"{file} plays '{m.Groups["key"].Value}', which the clip table does not hold");
        }
    }

    /// <summary>
    /// Tried in this order: a literal followed by + inside a play call, kept as prefix; a call
    /// whose sole argument is a literal, kept as key; and an assignment to audioName, also kept as
    /// key. PlaySound("crush0" + pass) gives the prefix "crush0".
    /// </summary>
    [GeneratedRegex(@"(?:PlaySound|PlayMusic)\([^;]*?""(?<prefix>[a-z_0-9]+)""\s*\+|(?:PlaySound|PlayMusic)\(""(?<key>[^""]+)""\)|audioName\s*=\s*""(?<key>[^""]+)""")]
    private static partial Regex KeyInCode();

    [Fact]
    public void Every_clip_is_a_16_bit_mono_wav_that_is_audible_unclipped_and_distinct_and_the_folder_stays_small()
    {
        var folder = Path.Combine(RepoPaths.Assets, "sounds");
        var files = Table().Select(e => Path.Combine(RepoPaths.Assets, e.value!.Path)).ToList();
        // Comparing sorted paths fails for a clip whose file is absent, for a file that no key
        // uses, and for two keys that share one file.
        Assert.Equal(files.Order(), Directory.GetFiles(folder).Order()); // nothing stale beside them
        foreach (var file in files)
        {
            var wave = Read(file);
            // Widened to int first because Math.Abs throws for the short -32768. As an int it
            // becomes 32768, which fails the upper limit as it should.
            int peak = wave.Samples.Max(s => Math.Abs((int)s));
            Assert.True(peak is > 8000 and < 32000, $"{Path.GetFileName(file)}: peak {peak}");
            bool music = Path.GetFileName(file) == "bgm.wav";
            // The music must last 20 to 40 seconds, any other clip 0.05 to 2.5.
            Assert.InRange(wave.Seconds, music ? 20 : 0.05, music ? 40 : 2.5);
        }
        // Compares hashes of the contents, so two clips with the same bytes under different names
        // are found.
        Assert.Equal(files.Count, files.Select(f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))).Distinct().Count());
        Assert.True(files.Sum(f => new FileInfo(f).Length) < 2_000_000);
    }

    [Fact]
    public void The_music_loops_without_a_seam()
    {
        var s = Read(FileOf("bgm")).Samples;
        int largestStep = 0;
        for (int i = 1; i < s.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(s[i] - s[i - 1]));
        // When the clip repeats, the last sample is followed by the first. That jump may be at
        // most half the largest step found inside the piece, so the limit follows the music
        // instead of being a fixed number.
        int seam = Math.Abs(s[0] - s[^1]);
        Assert.True(seam <= largestStep / 2, $"the jump from the last sample to the first is {seam}, the largest inside is {largestStep}");
        // Music fills the loop point: its first and last tenth of a second are not silence.
        Assert.True(Rms(s.AsSpan(0, s.Length / 240)) > 1000);
        // A 240th of the clip is 0.1 s when it lasts 24 s, and between about 0.08 and 0.17 s over
        // the allowed lengths.
        Assert.True(Rms(s.AsSpan(s.Length - s.Length / 240)) > 1000);
    }

    /// <summary>
    /// Root of the mean square, a measure of loudness in sample units. An empty span gives NaN,
    /// which is not above any limit, so the caller's check fails.
    /// </summary>
    private static double Rms(ReadOnlySpan<short> s)
    {
        double sum = 0;
        foreach (var v in s) sum += (double)v * v;
        return Math.Sqrt(sum / s.Length);
    }

    /// <summary>The strongest frequency in the first tenth of a second, scanned in 2 Hz steps (Goertzel).</summary>
    private static double Pitch(Wave wave)
    {
        // A clip shorter than a tenth of a second is used whole.
        int n = Math.Min(wave.Samples.Length, wave.Rate / 10);
        // Starts below any real power, so the first frequency is taken even for silence, which
        // gives 100.
        double best = 0, bestPower = -1;
        for (double f = 100; f < 3000; f += 2)
        {
            // The factor depends only on the frequency being tested; s1 and s2 hold the last two
            // filter values and must start from 0 for each frequency.
            double coeff = 2 * Math.Cos(2 * Math.PI * f / wave.Rate), s1 = 0, s2 = 0;
            for (int i = 0; i < n; i++)
            {
                double s0 = wave.Samples[i] + coeff * s1 - s2;
                s2 = s1;
                s1 = s0;
            }
            // The squared strength of this frequency, taken from the last two filter values. Only
            // comparisons matter, so no root or scaling is needed.
            double power = s1 * s1 + s2 * s2 - coeff * s1 * s2;
            // On a tie the lower frequency stays.
            if (power > bestPower) (best, bestPower) = (f, power);
        }
        return best;
    }

    [Fact]
    public void Crush_sounds_rise_in_pitch_with_the_crush_pass_and_the_rainbow_crush_is_brighter_still()
    {
        // Index 0 holds crush01, so pitches[i] belongs to crush0{i + 1}. Each must be strictly
        // higher than the one before, and two equal pitches fail.
        var pitches = Enumerable.Range(1, 6).Select(i => Pitch(Read(FileOf($"crush0{i}")))).ToList();
        for (int i = 1; i < pitches.Count; i++)
            Assert.True(pitches[i] > pitches[i - 1], $"crush0{i + 1} ({pitches[i]} Hz) is not above crush0{i} ({pitches[i - 1]} Hz)");
        // Compared with crush06, the highest of the six, so it lies above all of them.
        Assert.True(Pitch(Read(FileOf("crush_colour"))) > pitches[^1]);
    }
}
