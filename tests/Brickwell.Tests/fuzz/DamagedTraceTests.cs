using System.Text;
using Brickwell.Tests.Damage;
using CsCheck;
using Engine;
using TestSupport;
using Xunit.Abstractions;

namespace Brickwell.Tests.Fuzzing;

/// <summary>
/// Trace lines of the auto-play tool, damaged: a line is read or refused with <see cref="StepTrace.TraceFormatException"/>
/// and nothing else; a trace file with a damaged line keeps every sound line and names the skipped ones; the tool's
/// replay goes on past it; and the step viewer shows such a file (a sample of the cases is replayed and shown).
/// </summary>
public sealed class DamagedTraceTests(ITestOutputHelper output)
{
    private const int ShowEvery = 30;

    /// <summary>Sound trace lines of a short seeded run.</summary>
    private static readonly Lazy<string[]> SoundLines = new(() =>
    {
        var lines = new List<string>();
        new Simulation(GameHarness.AssetsFolder) { MaxSteps = 6, OnStep = step => lines.Add(StepTrace.ToJson(step)) }.Run(0, 4);
        return lines.ToArray();
    });

    private int _shown;

    private void Property(string folder, byte[] damaged, bool show)
    {
        var sound = SoundLines.Value;
        var text = Encoding.UTF8.GetString(damaged);
        try { StepTrace.Parse(text); }
        catch (StepTrace.TraceFormatException) { }

        // The damaged line leads the file (where a byte-order mark would stand), the sound ones follow.
        var path = Path.Combine(folder, "steps.jsonl");
        File.WriteAllBytes(path, [.. damaged, (byte)'\n', .. Encoding.UTF8.GetBytes(string.Join("\n", sound) + "\n")]);
        var file = StepTraceFile.Open(path);
        Assert.Null(file.Failure);
        Assert.True(file.Count >= sound.Length, $"{file.Count} steps read of {sound.Length} sound lines; skipped: {string.Join("; ", file.Skipped)}");
        for (int i = 0; i < file.Count; i++) Assert.NotNull(file.Read(i, out _));
        int lines = damaged.Count(b => b == (byte)'\n') + 1;
        Assert.Equal(sound.Length + lines, file.Count + file.SkippedCount + BlankLines(damaged));
        Assert.All(file.Skipped, reason => Assert.Matches(@"^line \d+: .+", reason));

        if (!show) return;
        _shown++;
        var reports = new List<string>();
        var (replayed, _, unreadable) = StepTrace.ReplayLines(text.Split('\n'), GameHarness.AssetsFolder, reports.Add);
        Assert.Equal(text.Split('\n').Count(l => !string.IsNullOrWhiteSpace(l)), replayed + unreadable);
        using var host = HeadlessHost.CreateTemporary(1, 1f / 60f, GameHarness.AssetsFolder);
        BrickwellGame.Boot();
        TestMain.TraceFile = path;
        Scenes.LoadNow(DevScenes.StepViewerIndex);
        host.Step(3);
        foreach (var keys in new[] { Keys.Right, Keys.End, Keys.Left, Keys.Home })
        {
            host.Pointer.PressKeys(keys);
            host.Step(2);
        }
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// Lines of the damaged text that hold nothing but blanks (a trace skips them without a word). The damaged line
    /// leads the file, so a byte-order mark at its start is the file's, not part of the line.
    /// </summary>
    private static int BlankLines(byte[] damaged)
    {
        var text = Encoding.UTF8.GetString(damaged);
        if (text.StartsWith('\uFEFF')) text = text[1..];
        return text.Split('\n').Count(l => string.IsNullOrWhiteSpace(l.TrimEnd('\r')));
    }

    [Fact]
    public void A_damaged_trace_line_is_read_or_named_and_the_sound_lines_around_it_are_kept()
    {
        var folder = TestTemp.Folder("brickwell-damaged-trace-");
        var sound = SoundLines.Value;
        var cases = Gen.Select(JsonDamage.Of(sound), Gen.Int[0, ShowEvery - 1], (damaged, show) => (damaged, show: show == 0));
        try
        {
            Fuzz.Check(cases, c => Property(folder, c.damaged.Bytes, c.show), 2000, output.WriteLine,
                c => $"{c.damaged}{(c.show ? " (shown)" : "")}");
        }
        finally { TestMain.TraceFile = null; }
        output.WriteLine($"{_shown} of them replayed and shown");
    }

    /// <summary>Damaged trace lines the generated cases found, shrunk (see <see cref="Damaged.Literal"/>).</summary>
    public static TheoryData<string> Found => new()
    {
        // A member written twice threw out of the reader (the tool's replay stopped; the step viewer lost the file).
        "{\"run\":0,\"run\":1}",
        // A member name, or a sound, written as a lone surrogate threw when it was read.
        "{\"\\ud800\":0}",
        "{\"run\":0,\"step\":1,\"seed\":4,\"before\":[],\"piece\":[[0,0,\"Blue\"]],\"width\":1,\"putColumn\":1,\"after\":[],\"onceScore\":0,\"combo\":0,\"destoryBlocks\":0,\"sounds\":[\"\\udc00\"]}",
    };

    [Fact]
    public void A_trace_led_by_a_byte_order_mark_keeps_its_first_line()
    {
        var path = Path.Combine(TestTemp.Folder("brickwell-damaged-trace-"), "steps.jsonl");
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(string.Join("\n", SoundLines.Value))]);
        var file = StepTraceFile.Open(path);
        Assert.Equal((SoundLines.Value.Length, 0), (file.Count, file.SkippedCount));
        Assert.Equal(SoundLines.Value[0], StepTrace.ToJson(file.Read(0, out _)!));
    }

    [Theory]
    [MemberData(nameof(Found))]
    public void Trace_damage_once_found_is_named(string literal)
    {
        try { Property(TestTemp.Folder("brickwell-damaged-trace-"), Damaged.FromLiteral(literal), show: true); }
        finally { TestMain.TraceFile = null; }
    }
}
