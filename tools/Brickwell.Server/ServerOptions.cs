namespace Brickwell.Server;

/// <summary>The server's command line.</summary>
public sealed class ServerOptions
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    public const string Usage = """
        Brickwell.Server: the local game server (one POST endpoint at /) and the identity verifier
        (/idcard/authentication/check, /idcard/authentication/query, /behavior/collection/loginout).

        Usage: dotnet run --project tools/Brickwell.Server -- [options]
          --urls URLS             where to listen (default http://127.0.0.1:5080; loopback unless told otherwise)
          --db FILE|CONNECTION    a SQLite file (default: brickwell.db in the data folder), or a PostgreSQL
                                  connection string ("Host=...;Database=...;Username=..." or postgresql://...);
                                  BRICKWELL_SERVER_DB gives the same without putting a password on the command line
          --config FILE           tiers, rank bands, custom data and verifier settings
                                  (default: server-config.json beside the program)
          --data-dir DIR          the server's data folder (default: $XDG_DATA_HOME/brickwell-server or
                                  ~/.local/share/brickwell-server on Linux)
          --identity-settings FILE  the verifier's key file, {"secretKey": "<32 hex digits>"}, readable by its owner
                                  only; without it the key comes from BRICKWELL_IDENTITY_SECRET, else from
                                  identity.json in the data folder
          --quiet                 no line per request
          --help                  this text

        Exit codes: 0 after a clean stop (Ctrl+C), 2 for bad arguments or a bad configuration file,
        3 when the database cannot be opened or migrated.
        """;

    public string Urls { get; set; } = DefaultUrl;
    public string? Db { get; set; }
    public string? ConfigPath { get; set; }
    public string? DataDir { get; set; }
    public string? IdentitySettingsPath { get; set; }
    public bool Quiet { get; set; }
    public bool Help { get; private set; }

    /// <summary>Reads the command line; throws <see cref="ArgumentException"/> naming what is wrong.</summary>
    public static ServerOptions Parse(IReadOnlyList<string> args)
    {
        // ASP.NET's own spelling --name=value is accepted as well as --name value.
        var words = args.SelectMany(a => a.StartsWith("--", StringComparison.Ordinal) && a.Contains('=')
            ? new[] { a[..a.IndexOf('=')], a[(a.IndexOf('=') + 1)..] }
            : new[] { a }).ToList();
        var options = new ServerOptions();
        for (int i = 0; i < words.Count; i++)
        {
            string Next() => i + 1 < words.Count ? words[++i] : throw new ArgumentException($"{words[i]} needs a value");
            switch (words[i])
            {
                case "--urls": options.Urls = Next(); break;
                case "--db": options.Db = Next(); break;
                case "--config": options.ConfigPath = Next(); break;
                case "--data-dir": options.DataDir = Next(); break;
                case "--identity-settings": options.IdentitySettingsPath = Next(); break;
                case "--quiet": options.Quiet = true; break;
                case "--help" or "-h": options.Help = true; break;
                default: throw new ArgumentException($"unknown option {words[i]}");
            }
        }
        if (string.IsNullOrWhiteSpace(options.Urls)) throw new ArgumentException("--urls needs an address");
        return options;
    }

    public string ResolvedDataDir() => string.IsNullOrEmpty(DataDir) ? DefaultDataDir() : Path.GetFullPath(DataDir);

    public string ResolvedConfigPath() =>
        ConfigPath ?? Path.Combine(AppContext.BaseDirectory, "server-config.json");

    /// <summary>The database named by --db, else by BRICKWELL_SERVER_DB, else the SQLite file in the data folder.</summary>
    public string ResolvedDb()
    {
        if (!string.IsNullOrWhiteSpace(Db)) return Db;
        var fromEnvironment = Environment.GetEnvironmentVariable("BRICKWELL_SERVER_DB");
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return fromEnvironment;
        return Path.Combine(ResolvedDataDir(), "brickwell.db");
    }

    public string DefaultIdentitySettingsPath() => Path.Combine(ResolvedDataDir(), "identity.json");

    /// <summary>The server's own per-user data folder, beside (not inside) the game's.</summary>
    public static string DefaultDataDir()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "BrickwellServer");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "BrickwellServer");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "brickwell-server");
        return Path.Combine(home, ".local", "share", "brickwell-server");
    }
}
