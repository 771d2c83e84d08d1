using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Npgsql;

namespace Brickwell.Server.Tests;

/// <summary>
/// The PostgreSQL server the PostgreSQL tests use: the one BRICKWELL_TEST_POSTGRES names (an administrator's
/// connection string; .ci/run starts one and sets it), else a throwaway cluster started here on a free loopback port
/// from Debian's postgresql binaries and removed when the run ends. Without either the tests are skipped with the
/// reason, except on CI, where they must run. Each test gets a database of its own.
/// </summary>
internal static class PostgresCluster
{
    public const string EnvironmentVariable = "BRICKWELL_TEST_POSTGRES";

    private static readonly Lazy<(string? binaries, string? problem)> Found = new(Find);
    private static readonly Lazy<string> Admin = new(StartOrUse);
    private static string? _dataDir, _binaries, _runAs;

    public static bool OnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Why PostgreSQL tests are skipped here, or null when they run.</summary>
    public static string? SkipReason()
    {
        if (!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(EnvironmentVariable)) || OnCi) return null;
        var (_, problem) = Found.Value;
        return problem is null ? null : $"No PostgreSQL for these tests: {problem}.";
    }

    /// <summary>A fresh, empty database and the connection string that reaches it.</summary>
    public static async Task<string> CreateDatabase()
    {
        var admin = new NpgsqlConnectionStringBuilder(Admin.Value);
        var name = "brickwell_test_" + Guid.NewGuid().ToString("N")[..16];
        await using (var connection = new NpgsqlConnection(admin.ConnectionString))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await create.ExecuteNonQueryAsync();
        }
        admin.Database = name;
        return admin.ConnectionString;
    }

    public static async Task DropDatabase(string connectionString)
    {
        var target = new NpgsqlConnectionStringBuilder(connectionString);
        NpgsqlConnection.ClearAllPools();
        var admin = new NpgsqlConnectionStringBuilder(Admin.Value);
        await using var connection = new NpgsqlConnection(admin.ConnectionString);
        await connection.OpenAsync();
        // The name is one this class made, never outside input.
        if (!target.Database!.StartsWith("brickwell_test_", StringComparison.Ordinal)) return;
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {target.Database} WITH (FORCE)", connection);
        await drop.ExecuteNonQueryAsync();
    }

    private static string StartOrUse()
    {
        var given = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(given)) return given;
        var (binaries, problem) = Found.Value;
        if (binaries is null) throw new InvalidOperationException($"PostgreSQL is needed on CI: {problem} (apt-get install -y postgresql)");
        return Start(binaries);
    }

    private static (string?, string?) Find()
    {
        if (!OperatingSystem.IsLinux()) return (null, "the throwaway cluster is started on Linux only; set " + EnvironmentVariable);
        var candidates = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Where(d => d.Length > 0).ToList();
        if (Directory.Exists("/usr/lib/postgresql"))
            candidates.AddRange(Directory.GetDirectories("/usr/lib/postgresql")
                .OrderByDescending(d => int.TryParse(Path.GetFileName(d), out var v) ? v : 0)
                .Select(d => Path.Combine(d, "bin")));
        var binaries = candidates.FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")));
        if (binaries is null)
            return (null, $"{EnvironmentVariable} is not set and PostgreSQL's initdb is not installed (apt-get install -y postgresql)");
        if (Environment.UserName == "root" && !File.ReadAllLines("/etc/passwd").Any(l => l.StartsWith("postgres:", StringComparison.Ordinal)))
            return (null, "PostgreSQL refuses to run as root and there is no 'postgres' user to run it as");
        return (binaries, null);
    }

    private static string Start(string binaries)
    {
        _binaries = binaries;
        _runAs = Environment.UserName == "root" ? "postgres" : null;
        // Not a TestTemp folder: the cluster must be stopped before its folder goes.
        var root = Directory.CreateTempSubdirectory("brickwell-pg-").FullName;
        _dataDir = Path.Combine(root, "data");
        var password = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var passwordFile = Path.Combine(root, "password");
        File.WriteAllText(passwordFile, password);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(passwordFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        if (_runAs is not null) Run("chown", ["-R", _runAs, root], asServerUser: false);

        Run(Path.Combine(binaries, "initdb"), ["-D", _dataDir, "-U", "brickwell", "--pwfile", passwordFile, "--auth", "scram-sha-256",
            "-E", "UTF8", "--locale", "C", "--no-sync"]);
        File.Delete(passwordFile);

        var port = FreePort();
        Run(Path.Combine(binaries, "pg_ctl"), ["-D", _dataDir, "-l", Path.Combine(root, "server.log"), "-w", "-t", "60", "-o",
            $"-p {port} -k {root} -c listen_addresses=127.0.0.1 -c max_connections=400 -c fsync=off -c synchronous_commit=off", "start"]);
        StopWhenThisProcessEnds(root);
        return new NpgsqlConnectionStringBuilder
        {
            Host = "127.0.0.1", Port = port, Username = "brickwell", Password = password, Database = "postgres",
        }.ConnectionString;
    }

    /// <summary>
    /// A watchdog shell that waits for the test process to end, however it ends, then stops the cluster and removes its
    /// folder: the test host may be ended before exit handlers finish.
    /// </summary>
    private static void StopWhenThisProcessEnds(string root)
    {
        var stop = $"'{Path.Combine(_binaries!, "pg_ctl")}' -D '{_dataDir}' -m fast -w stop";
        if (_runAs is not null) stop = $"runuser -u {_runAs} -- {stop}";
        var script = $"exec </dev/null >/dev/null 2>&1; while kill -0 {Environment.ProcessId}; do sleep 0.3; done; {stop}; rm -rf '{root}'";
        using var watchdog = Process.Start(new ProcessStartInfo("/bin/sh", ["-c", script]) { UseShellExecute = false })!;
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static void Run(string program, string[] args, bool asServerUser = true)
    {
        var start = asServerUser && _runAs is not null
            ? new ProcessStartInfo("runuser", ["-u", _runAs, "--", program, .. args])
            : new ProcessStartInfo(program, args);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000)) process.Kill(entireProcessTree: true);
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({process.ExitCode}): {errors.Result}{output.Result}");
    }
}

/// <summary>A test case on the SQLite backend, optionally with the rows of a static member of cases.</summary>
public sealed class OnSqliteAttribute(string? cases = null) : BackendDataAttribute("sqlite", cases);

/// <summary>A test case on the PostgreSQL backend; skipped with the reason where there is no PostgreSQL.</summary>
public sealed class OnPostgresAttribute : BackendDataAttribute
{
    public OnPostgresAttribute(string? cases = null) : base("postgres", cases) => Skip = PostgresCluster.SkipReason();
}

public abstract class BackendDataAttribute(string backend, string? cases) : Xunit.Sdk.DataAttribute
{
    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod)
    {
        if (cases is null) return [[backend]];
        var member = testMethod.DeclaringType!.GetProperty(cases, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            ?? throw new ArgumentException($"{testMethod.DeclaringType.Name} has no public static property {cases}");
        return ((IEnumerable<object[]>)member.GetValue(null)!).Select(row => (object[])[backend, .. row]);
    }
}
