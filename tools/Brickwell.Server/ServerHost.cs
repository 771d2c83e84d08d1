/*
 * Builds the web application and the database together and ties their lifetimes into one object.
 * StartAsync is the only way to get an instance: it loads the configuration, migrates the
 * database, maps the routes and returns once the listener is bound. The game endpoint and the
 * verifier share one database, calendar and logger. The caller then waits for shutdown and
 * disposes the host, which owns both parts.
 */
using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Brickwell.Server;

/// <summary>The running server: the game endpoint and the verifier on one Kestrel listener, over one database.</summary>
public sealed class ServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly Database _db;

    private ServerHost(WebApplication app, Database db)
    {
        _app = app;
        _db = db;
    }

    /// <summary>The addresses it listens on, as bound (a port 0 in --urls shows the port chosen).</summary>
    public IReadOnlyList<string> Urls =>
        _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.ToList();

    public Database Database => _db;

    /// <summary>
    /// Loads the configuration, opens and migrates the database and starts listening. Throws
    /// <see cref="ConfigException"/> for a bad configuration file and <see cref="ArgumentException"/> for a bad --db.
    /// </summary>
    public static async Task<ServerHost> StartAsync(ServerOptions options, TimeProvider? clock = null,
        Action<ILoggingBuilder>? logging = null)
    {
        // Loaded before the database is opened, so a bad configuration file fails with nothing to
        // dispose.
        var config = GameConfig.Load(options.ResolvedConfigPath());
        var db = Database.Open(options.ResolvedDb());
        try
        {
            await db.Migrate();
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
            {
                ContentRootPath = AppContext.BaseDirectory,
            });
            builder.WebHost.UseUrls(options.Urls);
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.AddServerHeader = false;
                // Kept equal to the drain limit so that HttpBodies.Read can discard a body of,
                // say, 200 KiB and still answer. A body without a declared length that passes 1
                // MiB raises the 413 exception which Read catches.
                k.Limits.MaxRequestBodySize = HttpBodies.DrainLimit;
                k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            });
            builder.Logging.ClearProviders();
            builder.Logging.AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "HH:mm:ss ";
            });
            builder.Logging.SetMinimumLevel(LogLevel.Information);
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
            // The longer category prefix wins over "Microsoft", so the lifetime messages still
            // appear.
            builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
            logging?.Invoke(builder.Logging);

            var app = builder.Build();
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Brickwell.Server");
            var calendar = new ServerCalendar(clock ?? TimeProvider.System, config.UtcOffset);

            var (key, keyProblem) = IdentityKey.Load(options.IdentitySettingsPath, options.DefaultIdentitySettingsPath());
            // A missing key does not stop the start: the verifier is mapped all the same and
            // refuses each request itself.
            if (key is null) log.LogWarning("Identity verification is off ({Problem}); its endpoints answer 1009", keyProblem);

            var game = new GameEndpoint(db, config, calendar, log, !options.Quiet);
            var verifier = new IdentityVerifier(db, config.Identity, key, calendar, log, !options.Quiet);
            // Map accepts any HTTP method, which leaves the verifier to answer a wrong one with
            // its own code 1003.
            app.Map("/", game.Handle);
            app.Map(IdentityVerifier.CheckPath, verifier.Check);
            app.Map(IdentityVerifier.QueryPath, verifier.Query);
            app.Map(IdentityVerifier.BehaviourPath, verifier.Behaviour);
            app.MapFallback(async context =>
            {
                await HttpBodies.Write(context.Response,
                    GameFailure.Malformed("no such endpoint: the game's is POST /").Envelope(), StatusCodes.Status404NotFound);
                if (!options.Quiet) log.LogInformation("{Method} (another path) -> 404", context.Request.Method);
            });

            await app.StartAsync();
            // Created after the start because Urls reads the addresses the server has bound.
            var host = new ServerHost(app, db);
            log.LogInformation("Serving {Database} (schema {Version}) on {Urls}", db.Description, Schema.Latest, string.Join(", ", host.Urls));
            foreach (var url in host.Urls.Where(u => !IsLoopback(u)))
                log.LogWarning("Listening beyond this machine on {Url}: anyone who can reach it can act as any player", url);
            return host;
        }
        catch
        {
            // Until a host is returned, no caller can dispose the database, so a failed start
            // closes it here.
            await db.DisposeAsync();
            throw;
        }
    }

    private static bool IsLoopback(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));
    }

    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async Task StopAsync()
    {
        await _app.StopAsync();
    }

    public async ValueTask DisposeAsync()
    {
        // The application goes first because its handlers use the database.
        await _app.DisposeAsync();
        await _db.DisposeAsync();
    }
}
