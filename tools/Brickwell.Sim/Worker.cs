using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Brickwell.Sim;

/// <summary>
/// Plays runs in worker processes, one contiguous slice of run indices each. The engine keeps one world per process
/// (its services are static), so separate processes run side by side without sharing anything, and a run depends
/// only on its seed and the assets: the merged results, in run order, are those of a serial run.
/// </summary>
internal static class Worker
{
    /// <summary>In a worker: plays its slice and writes every run whole, one JSON object a line.</summary>
    public static int Play(SimOptions options, int first, int count, TextWriter output, TextWriter error)
    {
        var (runs, _) = SimCommand.PlayHere(options.Assets, options.Seed, count, options.TracePath,
            run => output.WriteLine(JsonSerializer.Serialize(run, RunJson.Default.SimRun)), first);
        output.Flush();
        return runs.Any(r => r.violation is not null) ? 1 : 0;
    }

    /// <summary>
    /// Plays <paramref name="count"/> runs in <paramref name="workers"/> processes and hands them to
    /// <paramref name="onRun"/> in run order, up to and including the first that broke a rule. A trace is written
    /// by each worker beside the final file and joined in run order.
    /// </summary>
    public static (List<SimRun> runs, string? failure) PlayInWorkers(string assets, int seed, int count, int workers,
        string? tracePath, Action<SimRun> onRun)
    {
        // Opening the final trace first tells a trace that cannot be written before any run starts.
        if (tracePath is not null) SimCommand.OpenTrace(tracePath).Dispose();
        var slices = Enumerable.Range(0, workers)
            .Select(k => (first: (int)((long)count * k / workers), end: (int)((long)count * (k + 1) / workers)))
            .Where(s => s.end > s.first)
            .Select((s, k) => new Slice(s.first, s.end - s.first, tracePath is null ? null : $"{tracePath}.part{k}"))
            .ToList();
        foreach (var slice in slices) slice.Start(assets, seed);

        var results = new List<SimRun>(count);
        string? failure = null;
        int joined = 0;
        try
        {
            foreach (var slice in slices)
            {
                var (runs, problem) = slice.Finish();
                results.AddRange(runs);
                joined++;
                foreach (var run in runs) onRun(run);
                if (problem is not null)
                {
                    failure = problem;
                    break;
                }
                if (runs.Count > 0 && runs[^1].violation is not null) break;
            }
            if (failure is null && tracePath is not null) JoinTrace(tracePath, slices.Take(joined));
        }
        finally
        {
            foreach (var slice in slices) slice.Dispose();
        }
        return (results, failure);
    }

    private static void JoinTrace(string tracePath, IEnumerable<Slice> slices)
    {
        using var trace = new FileStream(tracePath, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        foreach (var slice in slices)
        {
            using var part = File.OpenRead(slice.TracePart!);
            part.CopyTo(trace);
        }
    }

    private sealed class Slice(int first, int count, string? tracePart) : IDisposable
    {
        private Process? _process;
        private Task<List<string>>? _lines;
        private Task<string>? _errors;

        public string? TracePart => tracePart;

        public void Start(string assets, int seed)
        {
            var start = WorkerStart();
            foreach (var a in new[]
                     {
                         "--worker", first.ToString(CultureInfo.InvariantCulture), count.ToString(CultureInfo.InvariantCulture),
                         "--seed", seed.ToString(CultureInfo.InvariantCulture), "--assets", assets,
                     })
                start.ArgumentList.Add(a);
            if (tracePart is not null)
            {
                start.ArgumentList.Add("--trace");
                start.ArgumentList.Add(tracePart);
            }
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            start.UseShellExecute = false;
            _process = Process.Start(start) ?? throw new InvalidOperationException("a worker process did not start");
            var process = _process;
            _lines = Task.Run(() =>
            {
                var lines = new List<string>(count);
                while (process.StandardOutput.ReadLine() is { } line) lines.Add(line);
                return lines;
            });
            _errors = process.StandardError.ReadToEndAsync();
        }

        /// <summary>Waits for the worker; its runs, and what went wrong when it failed.</summary>
        public (List<SimRun> runs, string? failure) Finish()
        {
            var lines = _lines!.GetAwaiter().GetResult();
            string errors = _errors!.GetAwaiter().GetResult();
            _process!.WaitForExit();
            var runs = new List<SimRun>(lines.Count);
            try
            {
                foreach (var line in lines)
                    runs.Add(JsonSerializer.Deserialize(line, RunJson.Default.SimRun) ?? throw new JsonException("an empty run"));
            }
            catch (JsonException e)
            {
                return (runs, Failed($"wrote a line that is not a run ({e.Message})", errors));
            }
            bool broke = runs.Count > 0 && runs[^1].violation is not null;
            if (_process.ExitCode is not (0 or 1) || (!broke && runs.Count != count))
                return (runs, Failed($"exited with code {_process.ExitCode} after {runs.Count} of {count} runs", errors));
            return (runs, null);
        }

        private string Failed(string what, string errors)
        {
            var last = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
            return $"the worker of runs {first} to {first + count - 1} {what}{(last is null ? "" : ": " + last)}";
        }

        public void Dispose()
        {
            if (_process is { HasExited: false }) _process.Kill();
            _process?.Dispose();
            if (tracePart is not null)
            {
                try { File.Delete(tracePart); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>
    /// This tool again: its own program when it was started as one (its launcher, or the tool compiled natively), else
    /// the dotnet host with its dll.
    /// </summary>
    private static ProcessStartInfo WorkerStart()
    {
        string name = typeof(Worker).Assembly.GetName().Name!;
        string? self = Environment.ProcessPath;
        // The program's name has a dot of its own: "Brickwell.Sim", or "Brickwell.Sim.exe" on Windows.
        if (Path.GetFileName(self) is { } file && (file == name || file == name + ".exe")) return new ProcessStartInfo(self!);
        string dll = Path.Combine(AppContext.BaseDirectory, name + ".dll");
        string host = self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet"
            ? self
            : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        return new ProcessStartInfo(host) { ArgumentList = { "exec", dll } };
    }
}
