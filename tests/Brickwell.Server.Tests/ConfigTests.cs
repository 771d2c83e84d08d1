/*
 * Checks three ways in which settings reach the server: GameConfig from JSON, the verifier's key
 * through IdentityKey.Load, and ServerOptions from the command line. Malformed configurations are
 * mostly made by merging a small change into TestConfig.Json, so that the refusal can be traced to
 * that change. The key tests write real files with Unix modes and set an environment variable of
 * the whole process, which they restore in a finally block.
 */
using System.Runtime.Versioning;
using System.Text.Json.Nodes;

namespace Brickwell.Server.Tests;

/// <summary>The shipped configuration, malformed configurations, and where the verifier's key may come from.</summary>
[UnsupportedOSPlatform("windows")]
public class ConfigTests
{
    private static string ShippedConfig => Path.Combine(AppContext.BaseDirectory, "server-config.json");

    [Fact]
    public void The_shipped_configuration_loads_with_ordered_tiers_and_no_secret()
    {
        var config = GameConfig.Load(ShippedConfig);
        Assert.Equal(["newcomer", "regular", "devoted", "champion"], config.WithdrawTiers.Select(t => t.Id));
        // The newcomer's tier is open on the first day to a new player's welcome cash.
        Assert.True(config.WithdrawTiers[0] is { LoginDayLimit: <= 1, VideoNumLimit: 0, LevelLimit: 0 } first && first.Cash <= config.NewPlayerCash);
        Assert.Equal(["maxlevel", "totalpay"], config.WeekRanks.Select(r => r.Name));
        Assert.Equal(TimeSpan.FromHours(8), config.UtcOffset);
        // The quotes keep the search to a whole JSON name or text, in any casing.
        Assert.DoesNotContain("\"secretKey\"", File.ReadAllText(ShippedConfig), StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// A change to lay over the test configuration, and the words its refusal must contain. In the
    /// repeated id row the second tier also lacks its cash, yet the id must be named. In the
    /// overlap row the ranges 1 to 3 and 3 to 4 share the index 3.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "{", "not valid JSON" },
        { """{"utcOffset":"8"}""", "utcOffset must be an offset from UTC" },
        { """{"withdrawTiers":[{"id":"a","cash":0}]}""", "withdrawTiers[0].cash must be a whole number from 1" },
        { """{"withdrawTiers":[{"id":"a","cash":5,"logindaylimit":0,"videonumlimit":0,"levellimit":0,"countlimit":1},{"id":"a"}]}""", "withdrawTiers[1].id repeats the id \"a\"" },
        { """{"weekRanks":{"bad name":[]}}""", "weekRanks.bad name a rank name is" },
        { """{"weekRanks":{"r":[{"degree":1,"startIndex":1,"endIndex":3,"cash":1,"title":"t"},{"degree":2,"startIndex":3,"endIndex":4,"cash":1,"title":"t"}]}}""", "weekRanks.r[1] overlaps" },
        { """{"customData":{"getLate":{"ec":1},"getAdId":{}}}""", "customData.getLate may not hold \"ec\"" },
        { """{"identity":{"pendingNumbers":["110105194912310021"]}}""", "identity.pendingNumbers[0] is not a valid" },
        { """{"identity":{"appId":""}}""", "identity.appId may not be empty" },
    };

    [Theory, MemberData(nameof(Malformed))]
    public void A_malformed_configuration_is_refused_naming_the_member(string change, string message)
    {
        var config = (JsonObject)JsonNode.Parse(TestConfig.Json)!;
        // A lone brace can't be parsed for merging, so that row merges an empty object and the
        // brace itself goes to GameConfig.Parse.
        Merge(config, (JsonObject)JsonNode.Parse(change == "{" ? "{}" : change)!);
        var text = change == "{" ? "{" : config.ToJsonString();
        var refusal = Assert.Throws<ConfigException>(() => GameConfig.Parse(text, "test.json"));
        Assert.Contains(message, refusal.Message);
        Assert.StartsWith("test.json: ", refusal.Message);
    }

    /// <summary>
    /// Objects are merged member by member, so {"identity":{"appId":""}} changes appId and keeps
    /// the rest of identity. Arrays and plain values replace what was there, and so does weekRanks,
    /// where a merge would leave the old ranks beside the new. DeepClone is needed because a
    /// JsonNode can have only one parent.
    /// </summary>
    private static void Merge(JsonObject into, JsonObject change)
    {
        foreach (var (name, value) in change)
        {
            if (value is JsonObject o && into[name] is JsonObject existing && name != "weekRanks") Merge(existing, o);
            else into[name] = value?.DeepClone();
        }
    }

    public static TheoryData<string?, string?, UnixFileMode, string> Keys => new()
    {
        // environment, file text, file mode, outcome ("key" or words of the reason)
        { "00112233445566778899AABBCCDDEEFF", null, 0, "key" },
        { null, """{"secretKey": "00112233445566778899aabbccddeeff"}""", UnixFileMode.UserRead | UnixFileMode.UserWrite, "key" },
        { null, """{"secretKey": "00112233445566778899aabbccddeeff"}""", UnixFileMode.UserRead | UnixFileMode.GroupRead, "may be read by other users" },
        { null, """{"secretKey": "0011"}""", UnixFileMode.UserRead, "is not 32 hexadecimal digits" },
        { null, """{"key": "00112233445566778899aabbccddeeff"}""", UnixFileMode.UserRead, "has no \"secretKey\"" },
        { null, "not json", UnixFileMode.UserRead, "cannot be read as JSON" },
        { null, null, 0, "no key: set BRICKWELL_IDENTITY_SECRET" },
        { "zz112233445566778899aabbccddeeff", null, 0, "BRICKWELL_IDENTITY_SECRET is not 32 hexadecimal digits" },
    };

    [Theory, MemberData(nameof(Keys))]
    public void The_verifier_key_comes_from_the_environment_or_a_private_file(string? environment, string? file, UnixFileMode mode, string outcome)
    {
        var path = Path.Combine(TestTemp.Folder("brickwell-key-"), "identity.json");
        if (file is not null)
        {
            File.WriteAllText(path, file);
            // The mode comes after the write, since some rows have no write permission, and set
            // this way it is not narrowed by the umask.
            File.SetUnixFileMode(path, mode);
        }
        var saved = Environment.GetEnvironmentVariable(IdentityKey.EnvironmentVariable);
        // A null removes the variable, so a key already set on the machine can't decide the rows
        // that test the file.
        Environment.SetEnvironmentVariable(IdentityKey.EnvironmentVariable, environment);
        try
        {
            var (key, problem) = IdentityKey.Load(null, path);
            if (outcome == "key")
            {
                Assert.Null(problem);
                // Hex digits count in either case: the environment row has capitals, the file row
                // small letters, and both give these 16 bytes.
                Assert.Equal(Convert.FromHexString("00112233445566778899aabbccddeeff"), key!.Bytes);
            }
            else
            {
                Assert.Null(key);
                Assert.Contains(outcome, problem);
                // The reason may not quote the key; 0011 begins the keys that the file rows hold.
                Assert.DoesNotContain("0011", problem);
            }
        }
        finally { Environment.SetEnvironmentVariable(IdentityKey.EnvironmentVariable, saved); }
    }

    [Fact]
    public void A_key_file_named_on_the_command_line_comes_before_the_environment()
    {
        var path = Path.Combine(TestTemp.Folder("brickwell-key-"), "named.json");
        File.WriteAllText(path, """{"secretKey": "ffeeddccbbaa99887766554433221100"}""");
        File.SetUnixFileMode(path, UnixFileMode.UserRead);
        var saved = Environment.GetEnvironmentVariable(IdentityKey.EnvironmentVariable);
        Environment.SetEnvironmentVariable(IdentityKey.EnvironmentVariable, "00112233445566778899aabbccddeeff");
        try
        {
            // One file serves in both roles. As the first argument, the named file, it beats the
            // environment; as the second, the fallback path, it loses to it.
            Assert.Equal("ffeeddccbbaa99887766554433221100", IdentityKey.Load(path, "/nonexistent").key!.Text);
            Assert.Equal("00112233445566778899aabbccddeeff", IdentityKey.Load(null, path).key!.Text);
        }
        finally { Environment.SetEnvironmentVariable(IdentityKey.EnvironmentVariable, saved); }
    }

    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--port", "80"], "unknown option --port" },
        { ["--db"], "--db needs a value" },
        { ["--urls="], "--urls needs an address" },
    };

    /// <summary>
    /// The whole message is compared here, not just a part of it as in the tables above.
    /// </summary>
    [Theory, MemberData(nameof(BadCommandLines))]
    public void A_bad_command_line_names_the_problem(string[] args, string message) =>
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => ServerOptions.Parse(args)).Message);

    [Fact]
    public void The_command_line_takes_both_spellings_and_defaults_to_loopback()
    {
        Assert.Equal("http://127.0.0.1:5080", ServerOptions.Parse([]).Urls);
        // --urls takes its value after an equals sign and --db as the next word, while --quiet
        // stands alone.
        var options = ServerOptions.Parse(["--urls=http://127.0.0.1:6000", "--db", "x.db", "--quiet"]);
        Assert.Equal(("http://127.0.0.1:6000", "x.db", true), (options.Urls, options.Db, options.Quiet));
    }
}
