using System.Diagnostics;
using TestSupport;

namespace Brickwell.WindowTests;

/// <summary>
/// The desktop program compiled natively, as the README builds it: it finds what the engine looks for by reflection,
/// reads its data assets and records through the generated contexts alone, reads the cache its publish made beside
/// it, and plays and stores a run like the program the runtime runs.
/// </summary>
public sealed class NativeProgramTests
{
    [WindowFact]
    public void The_natively_compiled_program_plays_stores_its_records_and_reads_the_cache_made_beside_it()
    {
        var dir = TestTemp.Folder("brickwell-native-desktop-");
        try
        {
            string output = Path.Combine(dir, "program");
            Publish(dir, output);
            Assert.False(File.Exists(Path.Combine(output, "Brickwell.Desktop.dll")));
            Assert.True(File.Exists(Path.Combine(output, "cache", "atlas.bin")) && File.Exists(Path.Combine(output, "cache", "font.bin")),
                "the publish made no cache beside the program");

            using var run = new DesktopRun(output);
            var shot = run.InData("shot.png");
            run.Run("--seed", "7", "--autoplay", "--frames", "520", "--window", "450x800", "--screenshot", shot);

            Assert.True(run.ExitCode == 0, run.Report);
            Assert.Contains("Scene 'Game'", run.Log);
            Assert.True(run.Record("GameData", "totalStep").GetInt32() > 0, run.Report);
            Assert.Matches(@"[1-9]\d* pieces dropped by the bot", run.Log);
            Assert.DoesNotContain("Warning Cache", run.Log);
            // The pictures and glyphs came from the cache beside the program: none were made for the data folder.
            Assert.False(Directory.Exists(run.InData("cache")), run.Report);
            var png = Png.Read(shot);
            Assert.Equal((450, 800), (png.Width, png.Height));
            Assert.True(png.ColourCount() > 200, $"only {png.ColourCount()} colours in the screenshot");
        }
        // The build's few hundred megabytes go at once, not only when the run's folder is swept.
        finally { Directory.Delete(dir, recursive: true); }
    }

    private static void Publish(string dir, string output)
    {
        var start = new ProcessStartInfo(DotnetHost.Path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Built apart from the source tree's own outputs, which other tests may be using meanwhile.
        foreach (var arg in new[] { "publish", Path.Combine(RepoPaths.Root, "src", "Brickwell.Desktop", "Brickwell.Desktop.csproj"), "-c", "Release",
                     "-p:Native=true", "--artifacts-path", Path.Combine(dir, "build"), "-o", output, "-nologo" })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var log = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"dotnet publish failed:\n{log}\n{errors.Result}");
    }
}
