/*
 * Covers how LaunchOptions.Parse turns command-line words into options, which lines it refuses
 * with a UsageException, and what its Usage text names. A last test checks where
 * DataFolder.Default puts the data. Parse is called straight on arrays of words; only the data
 * folder test touches shared state, the XDG_DATA_HOME variable of the process.
 */
namespace Brickwell.Desktop.Tests;

public sealed class LaunchOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // The -4 after --seed must be read as a value although it starts with a dash. --record and
        // --autoplay take no value, so the word after them is an option again.
        var o = LaunchOptions.Parse(new[]
        {
            "--data-dir", "/tmp/x", "--seed", "-4", "--lang", "English", "--window", "800x600", "--frames", "90",
            "--screenshot", "a.png", "--autoplay", "--scene", "Game", "--record", "--platform", "sim",
            "--server", "http://127.0.0.1:5080", "--record-run", "run.jsonl", "--make-cache", "/tmp/cache",
        });
        Assert.Equal("/tmp/x", o.DataDirectory);
        Assert.Equal(-4, o.Seed);
        Assert.Equal("English", o.Language);
        Assert.Equal((800, 600), (o.WindowWidth, o.WindowHeight));
        Assert.Equal(90, o.Frames);
        Assert.Equal("a.png", o.Screenshot);
        Assert.True(o.AutoPlay);
        Assert.Equal("Game", o.Scene);
        Assert.True(o.Record);
        Assert.Equal("run.jsonl", o.RecordRun);
        Assert.Null(o.Trace);
        Assert.True(o.SimulatePhone);
        Assert.Equal("http://127.0.0.1:5080", o.Server);
        Assert.Equal("/tmp/cache", o.MakeCache);
        Assert.False(o.Help);
    }

    [Theory]
    [InlineData("--trace", "steps.jsonl")]
    [InlineData("--scene", "step-viewer", "--trace", "steps.jsonl")]
    [InlineData("--trace", "steps.jsonl", "--scene", "step-viewer")]
    public void A_trace_opens_the_step_viewer(params string[] args)
    {
        // --trace alone sets the scene, and naming that same scene before or after it is no
        // conflict.
        var o = LaunchOptions.Parse(args);
        Assert.Equal("steps.jsonl", o.Trace);
        Assert.Equal("step-viewer", o.Scene);
    }

    [Fact]
    public void Without_options_the_window_is_placed_by_the_screen_and_runs_until_closed()
    {
        var o = LaunchOptions.Parse(Array.Empty<string>());
        // Null marks an option that was not given, which keeps an absent seed apart from a seed of
        // 0. Frames uses 0 for that instead, a value that --frames itself refuses.
        Assert.Null(o.DataDirectory);
        Assert.Null(o.Seed);
        Assert.Null(o.WindowWidth);
        Assert.False(o.Daily);
        Assert.Null(o.ReplayRun);
        Assert.Equal(0, o.Frames);
        Assert.False(o.AutoPlay);
        Assert.Equal("desktop", o.Platform);
        Assert.Null(o.Server);
        Assert.Null(o.MakeCache);
    }

    /// <summary>
    /// The two long seeds lie one past each end of a 32-bit int. Some rows leave out a value, and
    /// others pair options that exclude each other, such as a fixed seed with --daily, or a replay
    /// with a seed or a recording.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--window", "800")]
    [InlineData("--window", "10x10")]
    [InlineData("--lang", "French")]
    [InlineData("--seed")]
    [InlineData("--seed", "2147483648")]
    [InlineData("--seed", "-2147483649")]
    [InlineData("--seed", "3", "--daily")]
    [InlineData("--replay-run", "a.jsonl", "--seed", "3")]
    [InlineData("--replay-run", "a.jsonl", "--record-run", "b.jsonl")]
    [InlineData("--record-run")]
    [InlineData("--trace")]
    [InlineData("--trace", "steps.jsonl", "--scene", "map-editor")]
    [InlineData("--fullscreen")]
    [InlineData("--platform", "android")]
    [InlineData("--server", "127.0.0.1:5080")]
    [InlineData("--server", "ftp://127.0.0.1/")]
    [InlineData("--server")]
    [InlineData("--make-cache")]
    public void A_bad_command_line_is_refused_with_what_is_wrong(params string[] args)
    {
        var e = Assert.Throws<LaunchOptions.UsageException>(() => LaunchOptions.Parse(args));
        // A new row has to start with the option its message names, because the first word is what
        // is looked for.
        Assert.Contains(args[0], e.Message);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        Assert.True(LaunchOptions.Parse(new[] { "--help" }).Help);
        foreach (var option in new[] { "--data-dir", "--seed", "--daily", "--lang", "--window", "--frames", "--screenshot", "--autoplay",
                     "--scene", "--record", "--record-run", "--replay-run", "--trace", "--platform", "--server", "--help", "F11", "Alt+Enter", "Tab", "Space", "Escape" })
            Assert.Contains(option, LaunchOptions.Usage);
    }

    [Fact]
    public void The_data_folder_follows_XDG_DATA_HOME_on_linux()
    {
        if (!OperatingSystem.IsLinux()) return;
        var before = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/srv/data");
            Assert.Equal("/srv/data/brickwell", DataFolder.Default());
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/ignored");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            // A relative path counts as if the variable were not set.
            Assert.Equal(Path.Combine(home, ".local", "share", "brickwell"), DataFolder.Default());
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            Assert.Equal(Path.Combine(home, ".local", "share", "brickwell"), DataFolder.Default());
        }
        finally
        {
            // When the variable was not set before, the null kept here removes it again.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", before);
        }
    }
}
