using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Brickwell.Server;

public enum SqlDialect { Sqlite, Postgres }

/// <summary>
/// The one store of everything the server knows: a SQLite file (WAL) or a PostgreSQL database, behind the same SQL.
/// Every request opens a pooled connection and closes it, so the server keeps no state between requests and several
/// server processes can share one PostgreSQL database.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    private readonly string? _sqliteConnectionString;
    private readonly NpgsqlDataSource? _postgres;

    /// <summary>
    /// SQLite has one writer at a time; this process's writers queue here for it rather than meeting at the file lock,
    /// where the losers sleep and retry. Other processes on the same file still wait at the lock.
    /// </summary>
    private readonly SemaphoreSlim _sqliteWriter = new(1, 1);

    public SqlDialect Dialect { get; }

    /// <summary>Where the data lives, fit for a log line: never a password.</summary>
    public string Description { get; }

    private Database(string sqlitePath)
    {
        Dialect = SqlDialect.Sqlite;
        Description = $"SQLite file {sqlitePath}";
        _sqliteConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = sqlitePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            ForeignKeys = true,
            // Writers wait for each other this long (busy retries) before a request fails.
            DefaultTimeout = 30,
        }.ToString();
    }

    private Database(NpgsqlConnectionStringBuilder builder)
    {
        Dialect = SqlDialect.Postgres;
        Description = $"PostgreSQL database {builder.Database} at {builder.Host}:{builder.Port}";
        _postgres = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    /// <summary>
    /// A PostgreSQL database for a connection string ("Host=...;Database=...") or a postgresql:// address, else the
    /// SQLite file of that path (its folder is created).
    /// </summary>
    public static Database Open(string db)
    {
        var postgres = AsPostgres(db);
        if (postgres is not null) return new Database(postgres);
        var path = Path.GetFullPath(db);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return new Database(path);
    }

    private static NpgsqlConnectionStringBuilder? AsPostgres(string db)
    {
        if (db.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
            || db.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(db, UriKind.Absolute, out var uri) || uri.Host.Length == 0)
                throw new ArgumentException("the PostgreSQL address is not of the form postgresql://user:password@host:port/database");
            if (uri.Query.Length > 0)
                throw new ArgumentException("a postgresql:// address takes no options here; use the Host=...;Database=... form for them");
            var builder = new NpgsqlConnectionStringBuilder
            {
                Host = uri.Host,
                Port = uri.IsDefaultPort || uri.Port < 0 ? 5432 : uri.Port,
                Database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/')),
            };
            var user = uri.UserInfo.Split(':', 2);
            if (user[0].Length > 0) builder.Username = Uri.UnescapeDataString(user[0]);
            if (user.Length > 1) builder.Password = Uri.UnescapeDataString(user[1]);
            return builder;
        }
        if (!db.Contains('=')) return null;
        try
        {
            var builder = new NpgsqlConnectionStringBuilder(db);
            return string.IsNullOrEmpty(builder.Host) ? null : builder;
        }
        catch (ArgumentException)
        {
            // Not a connection string: a file name that happens to hold "=".
            return null;
        }
    }

    /// <summary>Runs work in one transaction that takes the write lock (SQLite) or row locks (PostgreSQL), and commits it.</summary>
    public Task<T> Write<T>(Func<DbSession, Task<T>> work) => Run(write: true, work);

    /// <summary>Runs work in one read-only snapshot.</summary>
    public Task<T> Read<T>(Func<DbSession, Task<T>> work) => Run(write: false, work);

    private async Task<T> Run<T>(bool write, Func<DbSession, Task<T>> work)
    {
        var queued = write && Dialect == SqlDialect.Sqlite;
        if (queued) await _sqliteWriter.WaitAsync();
        try
        {
            await using var connection = await OpenConnection();
            await using var transaction = Begin(connection, write);
            var result = await work(new DbSession(connection, transaction, Dialect));
            await transaction.CommitAsync();
            return result;
        }
        finally
        {
            if (queued) _sqliteWriter.Release();
        }
    }

    private DbTransaction Begin(DbConnection connection, bool write) => connection switch
    {
        // BEGIN IMMEDIATE: one writer at a time, decided before the first read, so a check and its change never
        // interleave with another writer's.
        SqliteConnection sqlite => sqlite.BeginTransaction(deferred: !write),
        // Writers lock the rows they change (SELECT ... FOR UPDATE); readers see one snapshot.
        _ => connection.BeginTransaction(write ? IsolationLevel.ReadCommitted : IsolationLevel.RepeatableRead),
    };

    private async Task<DbConnection> OpenConnection()
    {
        DbConnection connection = _postgres is not null
            ? _postgres.CreateConnection()
            : new SqliteConnection(_sqliteConnectionString);
        await connection.OpenAsync();
        return connection;
    }

    /// <summary>Creates the schema or brings it up to this server's version. Safe when several servers start at once.</summary>
    public async Task Migrate()
    {
        await using var connection = await OpenConnection();
        if (Dialect == SqlDialect.Sqlite)
        {
            await using var wal = connection.CreateCommand();
            wal.CommandText = "PRAGMA journal_mode=WAL";
            await wal.ExecuteNonQueryAsync();
        }
        await using var transaction = Begin(connection, write: true);
        var session = new DbSession(connection, transaction, Dialect);
        if (Dialect == SqlDialect.Postgres)
            await session.Scalar("SELECT pg_advisory_xact_lock(@key)", ("key", Schema.MigrationLockKey));
        await session.Execute("CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL)");
        var current = await session.Scalar("SELECT MAX(version) FROM schema_version") is { } v and not DBNull
            ? Convert.ToInt64(v) : 0;
        if (current > Schema.Latest)
            throw new SchemaException($"the database is at schema version {current}, newer than this server's {Schema.Latest}; run a newer server");
        foreach (var migration in Schema.Migrations.Where(m => m.Version > current))
        {
            foreach (var statement in migration.Statements(Dialect)) await session.Execute(statement);
            await session.Execute("DELETE FROM schema_version");
            await session.Execute("INSERT INTO schema_version (version) VALUES (@v)", ("v", migration.Version));
        }
        await transaction.CommitAsync();
    }

    /// <summary>The schema version the database is at (0 before the first start).</summary>
    public Task<long> SchemaVersion() => Read(async s =>
        await s.Scalar("SELECT MAX(version) FROM schema_version") is { } v and not DBNull ? Convert.ToInt64(v) : 0L);

    /// <summary>Whether a failure is a broken UNIQUE or PRIMARY KEY constraint (another request got there first).</summary>
    public static bool IsUniqueViolation(Exception e) => e switch
    {
        SqliteException s => s.SqliteErrorCode == 19 && s.SqliteExtendedErrorCode is 2067 or 1555,
        PostgresException p => p.SqlState == PostgresErrorCodes.UniqueViolation,
        _ => false,
    };

    public async ValueTask DisposeAsync()
    {
        if (_postgres is not null) await _postgres.DisposeAsync();
        // Pooled SQLite connections keep the file open; release them so the file can be moved or deleted.
        if (_sqliteConnectionString is not null) SqliteConnection.ClearAllPools();
    }
}

public sealed class SchemaException(string message) : Exception(message);

/// <summary>One connection and transaction, with parameterised commands only.</summary>
public sealed class DbSession(DbConnection connection, DbTransaction transaction, SqlDialect dialect)
{
    public SqlDialect Dialect => dialect;

    /// <summary>Appended to a SELECT of a row the transaction is about to change: PostgreSQL locks it; SQLite's write transaction already holds the database.</summary>
    public string ForUpdate => dialect == SqlDialect.Postgres ? " FOR UPDATE" : "";

    public async Task<int> Execute(string sql, params (string name, object? value)[] args)
    {
        await using var command = Command(sql, args);
        return await command.ExecuteNonQueryAsync();
    }

    public async Task<object?> Scalar(string sql, params (string name, object? value)[] args)
    {
        await using var command = Command(sql, args);
        return await command.ExecuteScalarAsync();
    }

    public async Task<long> Long(string sql, params (string name, object? value)[] args) =>
        await Scalar(sql, args) is { } v and not DBNull ? Convert.ToInt64(v) : 0;

    public async Task<List<T>> Query<T>(string sql, Func<DbDataReader, T> read, params (string name, object? value)[] args)
    {
        await using var command = Command(sql, args);
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<T>();
        while (await reader.ReadAsync()) rows.Add(read(reader));
        return rows;
    }

    public async Task<T?> First<T>(string sql, Func<DbDataReader, T> read, params (string name, object? value)[] args) where T : class
    {
        var rows = await Query(sql, read, args);
        return rows.Count > 0 ? rows[0] : null;
    }

    private DbCommand Command(string sql, (string name, object? value)[] args)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }
}
