using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Brickwell.Server.Tests;

/// <summary>The server program run as its own process on a free loopback port, its output kept.</summary>
public sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly List<string> _output = new();

    public string Url { get; private set; } = "";

    public IReadOnlyList<string> Output { get { lock (_output) return _output.ToList(); } }

    private ServerProcess(Process process) => _process = process;

    private static ProcessStartInfo Program(string db, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet",
            [Path.Combine(AppContext.BaseDirectory, "Brickwell.Server.dll"), .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["BRICKWELL_SERVER_DB"] = db;
        start.Environment.Remove("BRICKWELL_IDENTITY_SECRET");
        return start;
    }

    /// <summary>Runs the program with arguments that make it stop by itself; its exit code and all it wrote.</summary>
    public static async Task<(int exitCode, string output)> RunToEnd(string db, params string[] args)
    {
        using var process = Process.Start(Program(db, args))!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(timeout.Token);
        return (process.ExitCode, await output + await errors);
    }

    /// <summary>Starts the program over the database (handed over in BRICKWELL_SERVER_DB, as a password would be).</summary>
    public static async Task<ServerProcess> Start(string db, string configPath, string dataDir)
    {
        var server = new ServerProcess(Process.Start(Program(db,
            ["--urls", "http://127.0.0.1:0", "--config", configPath, "--data-dir", dataDir]))!);
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Keep(string? line)
        {
            if (line is null) return;
            lock (server._output) server._output.Add(line);
            if (ListeningLine().Match(line) is { Success: true } m) listening.TrySetResult(m.Groups[1].Value);
        }
        server._process.OutputDataReceived += (_, e) => Keep(e.Data);
        server._process.ErrorDataReceived += (_, e) => Keep(e.Data);
        server._process.BeginOutputReadLine();
        server._process.BeginErrorReadLine();
        var exited = server._process.WaitForExitAsync();
        var first = await Task.WhenAny(listening.Task, exited, Task.Delay(TimeSpan.FromSeconds(60)));
        if (first != listening.Task)
        {
            await server.DisposeAsync();
            throw new InvalidOperationException("the server did not start:\n" + string.Join("\n", server.Output));
        }
        server.Url = listening.Task.Result;
        return server;
    }

    [GeneratedRegex(@"Now listening on: (http://\S+)")]
    private static partial Regex ListeningLine();

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>Ctrl+C: asks the server to stop and returns its exit code.</summary>
    public async Task<int> Interrupt()
    {
        kill(_process.Id, 2);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await _process.WaitForExitAsync(timeout.Token);
        return _process.ExitCode;
    }

    /// <summary>
    /// Asks a running server to stop, as Ctrl+C does, so that it ends cleanly (a killed one leaves the runtime's
    /// diagnostics socket and debugger pipes in the temporary folder); kills one that has not ended after a while.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            kill(_process.Id, 2);
            using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try { await _process.WaitForExitAsync(grace.Token); }
            catch (OperationCanceledException)
            {
                _process.Kill(entireProcessTree: true);
                await _process.WaitForExitAsync();
            }
        }
        _process.Dispose();
    }
}
