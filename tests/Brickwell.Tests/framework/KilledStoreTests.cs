using System.Diagnostics;
using Engine;
using TestSupport;

namespace Brickwell.Tests.Framework;

/// <summary>
/// Killing the game (SIGKILL, nothing runs after it) in the middle of storing its record, again and again: the
/// record must load, whole, every time. The writer is Brickwell.StoreWriter, a program that stores the real record
/// through the real store in a loop; it is killed at random moments after its first store.
/// </summary>
public sealed class KilledStoreTests
{
    private const int Workers = 4;
    private const int KillsPerWorker = 55;

    private static string WriterPath => Path.Combine(AppContext.BaseDirectory, "Brickwell.StoreWriter.dll");

    /// <summary>Starts the writer on a folder, waits until it has stored once, lets it run a random moment and kills it.</summary>
    private static void StartAndKill(string dataDirectory, int pauseMicroseconds, string? mode = null)
    {
        var start = new ProcessStartInfo(DotnetHost.Path)
        {
            ArgumentList = { "exec", WriterPath, dataDirectory },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (mode is not null) start.ArgumentList.Add(mode);
        start.Environment["DOTNET_TieredPGO"] = "0";
        // A killed process cannot remove the runtime's diagnostics socket and debugger pipes from the temporary folder;
        // the writer needs neither.
        start.Environment["DOTNET_EnableDiagnostics"] = "0";
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the writer did not start");
        try
        {
            var line = process.StandardOutput.ReadLine();
            if (line != "ready") throw new InvalidOperationException($"the writer said '{line}': {process.StandardError.ReadToEnd()}");
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalMicroseconds < pauseMicroseconds) Thread.SpinWait(50);
        }
        finally
        {
            process.Kill(); // SIGKILL on Unix
            process.WaitForExit();
        }
    }

    [Fact]
    public async Task A_record_stored_by_a_process_killed_at_any_moment_always_loads_whole()
    {
        var root = Directory.CreateTempSubdirectory("brickwell-kills-").FullName;
        try
        {
            // Each kill leaves its folder as the next launch would find it; they are all read afterwards, one host each.
            var folders = new List<string>();
            var workers = Enumerable.Range(0, Workers).Select(w => Task.Run(() =>
            {
                var random = new Random(1000 + w);
                for (int k = 0; k < KillsPerWorker; k++)
                {
                    var folder = Path.Combine(root, $"w{w}-{k}");
                    StartAndKill(folder, random.Next(0, 20_000));
                    lock (folders) folders.Add(folder);
                }
            })).ToArray();
            await Task.WhenAll(workers);
            Assert.True(folders.Count >= 200);

            int leftovers = 0;
            foreach (var folder in folders.Order(StringComparer.Ordinal))
            {
                var save = Path.Combine(folder, "save");
                leftovers += Directory.GetFiles(save, "*.tmp").Length;
                using var host = new HeadlessHost(new HostOptions { DataDirectory = folder, AssetsDirectory = Path.Combine(folder, "no-assets") });
                Assert.True(SaveStore.TryLoad<GameData>("GameData", out var record), $"{folder}: the record did not load ({string.Join("; ", Log.Recent.Select(e => e.Message))})");
                Assert.Null(StoredRun.Check(record));
                Assert.Equal(new[] { "GameData.json" }, Directory.GetFiles(save).Select(Path.GetFileName)); // no damaged file, no leftover
            }
            // Most kills land inside a store: the temporary files they leave behind show it.
            Assert.True(leftovers > 0, "no kill interrupted a store");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public async Task Analytics_lines_appended_by_a_process_killed_at_any_moment_are_whole_once_the_next_run_starts()
    {
        var root = Directory.CreateTempSubdirectory("brickwell-line-kills-").FullName;
        try
        {
            // Each worker relaunches its writer on the same folder after every kill, as the game would be
            // relaunched, and reads the files after each kill. A kill can cut the last write short (Linux stops a
            // write at a page boundary once the process is being killed), so right after a kill the last line may
            // lack its line break; every line that has one must be whole, which also shows that the next run cut
            // the torn end off before it appended.
            var workers = Enumerable.Range(0, 2).Select(w => Task.Run(() =>
            {
                var random = new Random(2000 + w);
                var folder = Path.Combine(root, $"w{w}");
                var problems = new List<string>();
                int lines = 0;
                for (int k = 0; k < 20; k++)
                {
                    StartAndKill(folder, random.Next(0, 30_000), "lines");
                    foreach (var name in new[] { "analytics.1.jsonl", "analytics.jsonl" })
                    {
                        var path = Path.Combine(folder, "logs", name);
                        if (!File.Exists(path)) continue;
                        var text = File.ReadAllText(path);
                        int end = text.LastIndexOf('\n') + 1;
                        if (name != "analytics.jsonl" && end != text.Length) problems.Add($"kill {k}: {name} ends inside a line");
                        foreach (var line in text[..end].Split('\n', StringSplitOptions.RemoveEmptyEntries))
                        {
                            lines++;
                            if (StoredLine.Check(line) is { } problem) problems.Add($"kill {k}: {name}: {problem}");
                        }
                    }
                }
                return (problems, lines, rotated: File.Exists(Path.Combine(folder, "logs", "analytics.1.jsonl")));
            })).ToArray();
            var results = await Task.WhenAll(workers);
            Assert.Empty(results.SelectMany(r => r.problems));
            Assert.All(results, r => Assert.True(r.rotated, "no writer filled a file"));
            Assert.All(results, r => Assert.True(r.lines > 40, $"only {r.lines} lines were read"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
