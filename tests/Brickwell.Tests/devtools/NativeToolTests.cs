using System.Diagnostics;
using System.Text.Json.Nodes;
using Brickwell.Sim;
using TestSupport;

namespace Brickwell.Tests.Devtools;

/// <summary>
/// The auto-play tool compiled natively, as the README builds it, plays the same runs as the tool run by the runtime:
/// its data assets and records are read through the generated contexts alone, and its workers start as its own
/// program.
/// </summary>
public sealed class NativeToolTests
{
    private static (int code, string output, string errors) Start(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output, errors.Result);
    }

    private static List<string> Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();

    private static string WithoutSpeed(string summary)
    {
        var json = JsonNode.Parse(summary)!.AsObject();
        Assert.True(json.Remove("stepsPerSecond"));
        return json.ToJsonString();
    }

    [Fact]
    public void The_natively_compiled_tool_plays_the_same_runs_and_trace_in_its_process_and_in_workers()
    {
        var dir = TestTemp.Folder("brickwell-native-");
        try { PublishAndPlay(dir); }
        // The build's half a gigabyte goes at once, not only when the run's folder is swept.
        finally { Directory.Delete(dir, recursive: true); }
    }

    private static void PublishAndPlay(string dir)
    {
        string output = Path.Combine(dir, "tool");
        // Built apart from the source tree's own outputs, which other tests may be using meanwhile.
        var publish = Start(DotnetHost.Path, "publish", Path.Combine(RepoPaths.Root, "tools", "Brickwell.Sim", "Brickwell.Sim.csproj"),
            "-c", "Release", "-p:Native=true", "--artifacts-path", Path.Combine(dir, "build"), "-o", output, "-nologo");
        Assert.True(publish.code == 0, $"dotnet publish failed:\n{publish.output}\n{publish.errors}");
        string program = Path.Combine(output, OperatingSystem.IsWindows() ? "Brickwell.Sim.exe" : "Brickwell.Sim");
        Assert.False(File.Exists(Path.Combine(output, "Brickwell.Sim.dll")));

        string managedTrace = Path.Combine(dir, "managed.jsonl"), nativeTrace = Path.Combine(dir, "native.jsonl");
        var managedOut = new StringWriter();
        Assert.Equal(0, SimCommand.Run(["--runs", "8", "--seed", "21", "--parallel", "1", "--trace", managedTrace], managedOut, new StringWriter()));
        var managed = Lines(managedOut.ToString());
        foreach (var parallel in new[] { "1", "3" })
        {
            File.Delete(nativeTrace);
            var native = Start(program, "--runs", "8", "--seed", "21", "--parallel", parallel, "--trace", nativeTrace);
            Assert.True(native.code == 0, $"--parallel {parallel}: exit code {native.code}: {native.errors}");
            var lines = Lines(native.output);
            Assert.Equal(managed.SkipLast(1), lines.SkipLast(1));
            Assert.Equal(WithoutSpeed(managed[^1]), WithoutSpeed(lines[^1]));
            Assert.Equal(File.ReadAllBytes(managedTrace), File.ReadAllBytes(nativeTrace));
        }
    }
}
