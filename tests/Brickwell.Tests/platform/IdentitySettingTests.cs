/*
 * Builds the verification settings from the shipped asset, a settings file and an environment
 * variable, and checks which source wins, what is refused and what a refused check leaves behind.
 * Where an IdentityClient is given a callback, that callback writes the settings file into the
 * client's directory before the settings are read; the assertions then go through the
 * IdentitySetting.Instance singleton or the client's log. Malformed assets are parsed straight
 * from text, without a client. The environment variable belongs to the whole process, so the test
 * that sets it also has to clear it.
 */
using Engine;
using TestSupport;

namespace Brickwell.Tests;

/// <summary>Where the verification settings come from, and checks that are refused before anything is sent.</summary>
public sealed class IdentitySettingTests
{
    private const string Key = "00112233445566778899aabbccddeeff";

    [Fact]
    public void The_shipped_asset_names_the_local_verifiers_ids_and_endpoints_and_holds_no_key()
    {
        // The variable is not used again, but the client has to exist first and stay alive,
        // because the settings read below belong to the world it starts.
        using var client = new IdentityClient();
        var setting = IdentitySetting.Instance;
        var config = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "server-config.json"));
        // The match is on literal text, with one space after the colon, so reformatting
        // server-config.json fails this test even when the ids still agree.
        Assert.Contains($"\"appId\": \"{setting.appId}\"", config);
        Assert.Contains($"\"bizId\": \"{setting.bizId}\"", config);
        Assert.Equal("http://127.0.0.1:5080/idcard/authentication/check", setting.checkUrl);
        Assert.Equal("http://127.0.0.1:5080/idcard/authentication/query", setting.queryUrl);
        Assert.Equal("http://127.0.0.1:5080/behavior/collection/loginout", setting.behaviourUrl);
        Assert.Equal("", setting.secretKey);
        Assert.False(setting.CanCheck);
        // Neither identifier is configured here, so these are the worked-out ones: 32 digits for
        // the login and 38 lower-case letters or digits for the player.
        Assert.Matches("^[0-9]{32}$", setting.LoginId);
        Assert.Matches("^[0-9a-z]{38}$", setting.PlayerId);
    }

    [Fact]
    public void A_world_started_over_reads_the_same_asset_and_works_out_the_ids_of_its_own_device()
    {
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: GameHarness.AssetsFolder);
        BrickwellGame.Boot();
        var shipped = OrinFramework.ResManager.Instance.Load<IdentitySetting>();
        // The values are copied out before starting over, since Instance answers for the new world
        // afterwards.
        var first = (App.DeviceId, IdentitySetting.Instance.LoginId, IdentitySetting.Instance.PlayerId);

        host.StartOver(2);
        BrickwellGame.BootAgain();

        Assert.Same(shipped, OrinFramework.ResManager.Instance.Load<IdentitySetting>());
        // This has to hold first: with an unchanged device id, differing login and player ids
        // would prove nothing about where they come from.
        Assert.NotEqual(first.DeviceId, App.DeviceId);
        Assert.Matches("^[0-9]{32}$", IdentitySetting.Instance.LoginId);
        Assert.NotEqual(first.LoginId, IdentitySetting.Instance.LoginId);
        Assert.NotEqual(first.PlayerId, IdentitySetting.Instance.PlayerId);
        // The loaded asset outlives the world, as the Assert.Same above shows, so the settings in
        // use must be an object of their own; otherwise one world's values would be carried into
        // the next.
        Assert.NotSame(shipped, IdentitySetting.Instance);
    }

    /// <summary>
    /// Each row holds the asset text, the entry to be blamed and part of the complaint. The first
    /// row is well formed apart from carrying a key at all, and the last shows that an endpoint may
    /// not bring its own query string.
    /// </summary>
    public static TheoryData<string, string, string> BadAssets => new()
    {
        { """{"appId": "a", "bizId": "b", "secretKey": "00112233445566778899aabbccddeeff"}""", "secretKey", "the secret key is never kept in a data asset" },
        { """{"appId": "a b", "bizId": "b"}""", "appId", "must be printable ASCII without spaces" },
        { """{"appId": "a", "bizId": ""}""", "bizId", "must be printable ASCII" },
        { """{"appId": "a", "bizId": "b", "checkUrl": "ftp://host/check"}""", "checkUrl", "'ftp://host/check' is not an http or https address" },
        { """{"appId": "a", "bizId": "b", "queryUrl": "http://host/query?ai=1"}""", "queryUrl", "is not an http or https address" },
    };

    [Theory]
    [MemberData(nameof(BadAssets))]
    public void An_asset_with_a_key_or_a_malformed_entry_stops_the_start_naming_it(string json, string entry, string problem)
    {
        // The text is parsed directly; the file name is passed only so that the error can name it.
        var e = Assert.Throws<AssetLoadException>(() => DataAssets.Parse(json, nameof(IdentitySetting), "IdentitySetting.json", DataAssets.KnownTypes()));
        Assert.Equal(("IdentitySetting.json", entry), (e.File, e.Entry));
        Assert.Contains(problem, e.Problem);
        // A bad address may be quoted back in the message, but a key may not.
        Assert.DoesNotContain("00112233445566778899aabbccddeeff", e.Message);
    }

    [Fact]
    public void The_key_in_the_environment_wins_over_the_settings_file_and_both_fill_secretKey()
    {
        const string fromFile = "ffeeddccbbaa99887766554433221100";
        try
        {
            // The space, the line break and the upper case are deliberate: surrounding white space
            // is trimmed, while the letter case is kept as given. The variable must be set before
            // the client is built, because that is when the settings are read.
            Environment.SetEnvironmentVariable(IdentitySetting.SecretVariable, " " + Key.ToUpperInvariant() + "\n");
            using (new IdentityClient(dir => LocalVerifier.WriteOwnerOnly(Path.Combine(dir, IdentitySetting.SettingsFileName), $$"""{"secretKey": "{{fromFile}}"}""")))
                Assert.Equal(Key.ToUpperInvariant(), IdentitySetting.Instance.secretKey);
            // Setting null removes the variable, so the same file now supplies the key.
            Environment.SetEnvironmentVariable(IdentitySetting.SecretVariable, null);
            using (new IdentityClient(dir => LocalVerifier.WriteOwnerOnly(Path.Combine(dir, IdentitySetting.SettingsFileName), $$"""{"secretKey": "{{fromFile}}"}""")))
            {
                Assert.Equal(fromFile, IdentitySetting.Instance.secretKey);
                Assert.True(IdentitySetting.Instance.CanCheck);
            }
        }
        finally
        {
            // Runs even when an assertion fails; a variable left behind would override the key in
            // the settings of later tests.
            Environment.SetEnvironmentVariable(IdentitySetting.SecretVariable, null);
        }
    }

    [Fact]
    public void The_settings_file_gives_the_login_reports_identifiers()
    {
        // Both values fit the formats of the worked-out identifiers but replace them.
        using var client = new IdentityClient(dir => LocalVerifier.WriteOwnerOnly(Path.Combine(dir, IdentitySetting.SettingsFileName),
            """{"loginId": "12345678901234567890123456789012", "playerId": "1fffbjzos82bs9cnyj1dna7d6d29zg4esnh99u"}"""));
        Assert.Equal("12345678901234567890123456789012", IdentitySetting.Instance.LoginId);
        Assert.Equal("1fffbjzos82bs9cnyj1dna7d6d29zg4esnh99u", IdentitySetting.Instance.PlayerId);
    }

    /// <summary>
    /// URL and KEY are placeholders filled in by the test. In the row readable by others the key
    /// itself is good, but the file's mode makes it count as absent; the last row lacks its closing
    /// brace, so nothing in it is used.
    /// </summary>
    public static TheoryData<string, UnixFileMode, string> Refusals => new()
    {
        { """{"checkUrl": "URL"}""", Owner, "no secret key is set" },
        { """{"secretKey": "0011223344", "checkUrl": "URL"}""", Owner, "is not 32 hexadecimal digits" },
        { """{"secretKey": "00112233445566778899aabbccddeefg", "checkUrl": "URL"}""", Owner, "is not 32 hexadecimal digits" },
        { """{"secretKey": "KEY", "checkUrl": ""}""", Owner, "checkUrl is not set" },
        { """{"secretKey": "KEY", "checkUrl": "file:///etc/passwd"}""", Owner, "checkUrl is not set" },
        { """{"secretKey": "KEY", "checkUrl": "URL"}""", Owner | UnixFileMode.OtherRead, "no secret key is set" },
        { """{"secretKey": "KEY", "checkUrl": "URL" """, Owner, "no secret key is set" },
    };

    private const UnixFileMode Owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Without_a_usable_key_or_address_a_check_is_refused_with_one_line_and_nothing_is_sent(string settings, UnixFileMode mode, string why)
    {
        // This server would answer 200 to any request, so a check that slipped through would show
        // up in its Accepted count.
        using var server = RawHttpServer.Replying(RawHttpServer.Reply(200, "OK", "{}"));
        using var client = new IdentityClient(dir =>
        {
            var path = Path.Combine(dir, IdentitySetting.SettingsFileName);
            // The server's address is known only at run time, hence the placeholders. Replace is
            // case-sensitive, so the names checkUrl and secretKey are left intact.
            File.WriteAllText(path, settings.Replace("URL", server.Url + "check").Replace("KEY", Key));
            // SetUnixFileMode throws on Windows, so the mode is applied only elsewhere.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, mode);
        });

        Assert.Equal(IdentityCheckEnd.Refused, client.Check("张三丰", LocalVerifier.VerifiedNumber));

        var refused = Assert.Single(client.LogLines, l => l.StartsWith("Real-name check not sent:", StringComparison.Ordinal));
        Assert.Contains(why, refused);
        Assert.DoesNotContain(Key, string.Join("\n", client.LogLines));
        Assert.DoesNotContain(client.LogLines, l => l.StartsWith("jsonData=", StringComparison.Ordinal));
        Assert.Equal(0, server.Accepted);
        // A refusal is told to the log alone: the player sees no toast and the host records no
        // error.
        Assert.Empty(client.Toasts);
        Assert.Empty(client.Host.Errors);
    }
}
