namespace Brickwell.Server.Tests;

/// <summary>The configuration's answers, and what the database keeps across restarts and schema versions.</summary>
public class StorageTests
{
    public static TheoryData<string, string> ConfigAnswers => new()
    {
        { "getLate", """{"ec":0,"late":2,"realname":1}""" },
        { "getAdId", """{"ec":0,"adid":{"video":"v-1","native":"n-1"}}""" },
        { "getGameConfig", """{"ec":0,"gameConfig":{"notice":"hello","level":3}}""" },
    };

    [Theory, OnSqlite(nameof(ConfigAnswers)), OnPostgres(nameof(ConfigAnswers))]
    public async Task Custom_data_and_the_game_configuration_come_from_the_configuration_file(string backend, string action, string reply)
    {
        await using var server = await LocalServer.Start(backend);
        Assert.Equal(reply, Envelope.Json(await server.Call(action, 0)));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task A_restart_keeps_players_money_ranks_and_records(string backend)
    {
        await using var server = await LocalServer.Start(backend);
        var (id, openId) = await server.NewBoundPlayer();
        Envelope.Ok(await server.Call("updatePlayerData", id, ("info", """{"nickname":"留下","maxlevel":9}""")));
        Envelope.Ok(await server.Call("updatePlayerData", id, ("rankInfo", """{"maxlevel":9}""")));
        Envelope.Ok(await server.Call("withdraw", id, ("openid", openId), ("degree", 0), ("type", "cash")));
        var names = new[] { "nickname", "openid", "totalcash", "totalpay", "maxlevel", "loginday", "withdrawalrecord" };
        var before = Envelope.Json(await server.PlayerData(id, names));
        var dump = await server.Dump();

        await server.Restart();

        Assert.Equal(dump, await server.Dump());
        Assert.Equal(before, Envelope.Json(await server.PlayerData(id, names)));
        Assert.Equal(id, (long)Envelope.Ok(await server.Call("login", id))["playerid"]!);
        Envelope.Refused(await server.Call("withdraw", id, ("openid", openId), ("degree", 0), ("type", "cash")), "-1");
        var rank = Envelope.Ok(await server.Call("rankGet", id, ("rankName", "maxlevel"), ("info", "[]")));
        Assert.Equal((1, 9), ((int)rank["mine"]!["rankIndex"]!, (int)rank["mine"]!["value"]!));
        // New players go on from the highest id, never reusing one.
        Assert.True(await server.NewPlayer() > id);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task The_schema_is_created_once_and_a_newer_database_stops_the_start(string backend)
    {
        await using var server = await LocalServer.Start(backend);
        Assert.Equal(Schema.Latest, await server.Database.SchemaVersion());
        await server.Restart(); // migrating an up-to-date database does nothing
        Assert.Equal(1L, await server.Database.Read(s => s.Long("SELECT COUNT(*) FROM schema_version")));

        await server.Database.Write(s => s.Execute("UPDATE schema_version SET version = @v", ("v", Schema.Latest + 1)));
        await using var newer = Database.Open(server.DbArgument);
        var refusal = await Assert.ThrowsAsync<SchemaException>(newer.Migrate);
        Assert.Contains($"schema version {Schema.Latest + 1}, newer than this server's {Schema.Latest}", refusal.Message);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Every_migration_applies_in_one_transaction(string backend)
    {
        // A database stopped half-way (its first table made by hand, no version recorded) is not patched over:
        // the migration fails whole and leaves it as it was.
        var db = await LocalServer.NewDatabase(backend);
        await using (var broken = Database.Open(db))
        {
            await broken.Write(s => s.Execute("CREATE TABLE players (id BIGINT)"));
            await Assert.ThrowsAnyAsync<Exception>(broken.Migrate);
            Assert.Equal(0L, await broken.Read(s => s.Long(
                "SELECT COUNT(*) FROM " + (backend == "sqlite" ? "sqlite_master WHERE name" : "information_schema.tables WHERE table_name") + " = 'withdrawals'")));
        }
        if (backend == "postgres") await PostgresCluster.DropDatabase(db);
    }

    [Fact]
    public async Task A_database_argument_picks_the_backend_and_never_shows_a_password()
    {
        var file = Path.Combine(TestTemp.Folder("brickwell-server-"), "sub", "a=b.db");
        await using (var sqlite = Database.Open(file)) Assert.Equal(SqlDialect.Sqlite, sqlite.Dialect);
        Assert.True(Directory.Exists(Path.GetDirectoryName(file)));

        await using var keywords = Database.Open("Host=127.0.0.1;Port=5999;Database=game;Username=u;Password=hunter2");
        Assert.Equal((SqlDialect.Postgres, "PostgreSQL database game at 127.0.0.1:5999"), (keywords.Dialect, keywords.Description));
        await using var address = Database.Open("postgresql://u:hunter2@127.0.0.1:5998/game");
        Assert.Equal((SqlDialect.Postgres, "PostgreSQL database game at 127.0.0.1:5998"), (address.Dialect, address.Description));
        Assert.Throws<ArgumentException>(() => Database.Open("postgresql://u@127.0.0.1/game?sslmode=require"));
    }
}
