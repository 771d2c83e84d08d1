/*
 * Runs the server as a process: parse the arguments, start the host, wait for shutdown, dispose.
 * Exit code 0 follows help or an ordinary stop, 2 bad arguments or configuration, 3 a schema,
 * database, I/O or access exception during start.
 */
using Brickwell.Server;
using Microsoft.Data.Sqlite;
using Npgsql;

ServerOptions options;
try
{
    options = ServerOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(ServerOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(ServerOptions.Usage);
    return 0;
}

ServerHost host;
try
{
    host = await ServerHost.StartAsync(options);
}
catch (Exception e) when (e is ConfigException or ArgumentException)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
catch (Exception e) when (e is SchemaException or SqliteException or NpgsqlException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"The database cannot be opened: {e.Message}");
    return 3;
}

// Ctrl+C and SIGTERM end the host; requests in flight finish first.
await host.WaitForShutdownAsync();
await host.DisposeAsync();
return 0;
