/*
 * Runs the identity client's check, query and login report over loopback HTTP and examines the
 * outcome, the toasts, the log and the requests sent. IdentityClient writes its settings before
 * the game boots, so a server must be started first for its address to go into them. Tests of
 * accepted and refused answers use LocalVerifier; those of silence, bad replies and exact wire
 * format use RawHttpServer, which sends a fixed reply and keeps the requests. Check and Run step
 * the host's frames until the exchange ends, and only then are results compared. A check's pi
 * reaches only the test's own list, so tests that need a verified player call
 * IdentityDataManager.SetVerified themselves.
 */
using System.Text;
using System.Text.Json.Nodes;
using OrinFramework;
using TestSupport;

namespace Brickwell.Tests;

/// <summary>The identity client over loopback: against the local verifier, and against servers that misbehave.</summary>
public sealed class IdentityClientTests
{
    [Fact]
    public void A_check_the_verifier_accepts_hands_its_pi_to_the_callback_and_shows_nothing()
    {
        // The verifier is declared first because the client's settings are written from it; using
        // declarations dispose in reverse, so the client goes before the server it talks to.
        using var verifier = LocalVerifier.Start();
        using var client = IdentityClient.For(verifier);

        Assert.Equal(IdentityCheckEnd.Verified, client.Check("张三丰", LocalVerifier.VerifiedNumber, ai: "acct-7"));

        var pi = Assert.Single(client.Pis);
        Assert.Matches("^[0-9a-z]{38}$", pi);
        // The verifier's own record for the account must hold the same pi, which shows that both
        // the account id and the pi crossed the network unchanged.
        Assert.Equal(new LocalVerifier.StoredResult(0, pi), verifier.StoredCheck("acct-7"));
        Assert.Empty(client.Toasts);
        Assert.Empty(client.Host.Errors);
    }

    /// <summary>
    /// Columns are name, number, expected toast and expected end. In the first row the weighted sum
    /// of the leading 17 digits is 167, which leaves 2 when divided by 11 and calls for X, so the
    /// final 1 is a format error.
    /// </summary>
    public static TheoryData<string, string, string, IdentityCheckEnd> Answers => new()
    {
        // The check character of this number would be X.
        { "张三丰", "110105194912310021", "身份证号格式校验失败", IdentityCheckEnd.Rejected },
        { "", LocalVerifier.VerifiedNumber, "姓名合法性校验错误", IdentityCheckEnd.Rejected },
        { "李四", LocalVerifier.PendingNumber, "实名认证中", IdentityCheckEnd.Pending },
        { "王五", LocalVerifier.FailedNumber, "实名认证失败", IdentityCheckEnd.Failed },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Each_answer_of_the_verifier_but_a_verification_is_a_toast_and_no_callback(string name, string number, string toast, IdentityCheckEnd end)
    {
        using var verifier = LocalVerifier.Start();
        using var client = IdentityClient.For(verifier);

        Assert.Equal(end, client.Check(name, number));

        // Comparing the whole list also rules out a second toast for the same answer.
        Assert.Equal([toast], client.Toasts);
        Assert.Empty(client.Pis);
    }

    [Fact]
    public void A_key_other_than_the_verifiers_is_refused_by_it_as_a_caller_it_cannot_check()
    {
        using var verifier = LocalVerifier.Start();
        // This key has the same form as the keys used elsewhere, 32 hexadecimal digits, so the
        // request is really sent and the refusal comes from the verifier.
        using var client = IdentityClient.For(verifier, key: "0123456789abcdef0123456789ABCDEF");

        // The same name and number are verified under the right key, which leaves the key as the
        // only cause of the rejection.
        Assert.Equal(IdentityCheckEnd.Rejected, client.Check("张三丰", LocalVerifier.VerifiedNumber));

        Assert.Equal(["接口请求方身份核验错误"], client.Toasts);
        Assert.Empty(client.Pis);
    }

    [Fact]
    public void A_query_and_a_login_report_are_accepted_and_the_report_carries_the_verified_players_pi()
    {
        using var verifier = LocalVerifier.Start();
        using var client = IdentityClient.For(verifier);
        // The query below looks an account up, so a check under the same id must have been
        // completed first.
        client.Check("张三丰", LocalVerifier.VerifiedNumber, ai: "acct-9");

        var query = client.Run(IdentityHelper.DoRequestQueryRoutine("acct-9"));
        var answer = Assert.Single(query, l => l.StartsWith("Response:", StringComparison.Ordinal));
        // The reply is read back from the log, since the query routine hands its caller no result;
        // the prefix is cut off before parsing.
        var reply = JsonNode.Parse(answer["Response:".Length..])!;
        Assert.Equal(0, (int)reply["errcode"]!);
        Assert.Equal(client.Pis[0], (string)reply["data"]!["result"]!["pi"]!);

        // Before verification the report carries this device's own identity; after it, the player's.
        var before = client.Run(IdentityHelper.DoRequestLoginRoutine());
        Assert.Contains(before, l => l.StartsWith("Response:{\"errcode\":0", StringComparison.Ordinal));
        // Must come between the two reports: it changes the identity the next report carries, and
        // the check alone does not do it.
        IdentityDataManager.Instance.SetVerified(client.Pis[0]);
        var after = client.Run(IdentityHelper.DoRequestLoginRoutine());
        Assert.Contains(after, l => l.StartsWith("Response:{\"errcode\":0", StringComparison.Ordinal));
        Assert.Empty(client.Toasts);
    }

    [Fact]
    public void A_query_for_an_account_with_no_check_and_a_refused_report_are_only_logged()
    {
        using var verifier = LocalVerifier.Start();
        // A player identity of the right shape that the verifier never handed out is still a well-formed entry; one
        // of the wrong shape is refused (3010), and the report shows the player nothing either way.
        using var client = new IdentityClient(dir => verifier.WriteGameSettings(dir, more: ("playerId", "short")));

        // The account id contains a space and characters reserved in a query string. It has to
        // arrive as one value; unescaped, it would split into a second ai parameter.
        var query = client.Run(IdentityHelper.DoRequestQueryRoutine("nobody & ?ai=other"));
        Assert.Contains(query, l => l.StartsWith("Response:{\"errcode\":2003", StringComparison.Ordinal));
        // Searches the whole log and not the result of Run, which holds only what was written
        // while its routine was running. The setting "short" has 5 characters instead of 38.
        Assert.Contains(client.LogLines, l => l.Contains("playerId is not 38 characters", StringComparison.Ordinal));
        var report = client.Run(IdentityHelper.DoRequestLoginRoutine());
        Assert.Contains(report, l => l.StartsWith("Response:{\"errcode\":0", StringComparison.Ordinal));
        Assert.Empty(client.Toasts);
    }

    [Fact]
    public void A_verifier_that_never_answers_ends_in_one_error_line_after_five_seconds()
    {
        // A null reply makes a server that takes the request and stays silent, so the client's own
        // timeout has to end the check.
        using var silent = RawHttpServer.Replying(null);
        using var client = new IdentityClient(dir => LocalVerifier.WriteOwnerOnly(Path.Combine(dir, IdentitySetting.SettingsFileName),
            $$"""{"secretKey": "00112233445566778899aabbccddeeff", "checkUrl": "{{silent.Url}}check"}"""));
        // Started after the client has booted, so that start-up time does not count towards the
        // measured wait.
        var clock = System.Diagnostics.Stopwatch.StartNew();

        Assert.Equal(IdentityCheckEnd.NoAnswer, client.Check("张三丰", LocalVerifier.VerifiedNumber));

        // The lower bound shows that the client really waited, with half a second of tolerance.
        // The upper bound of 15 leaves room for a slow machine yet stays under the 20 seconds
        // after which Check itself gives up.
        Assert.InRange(clock.Elapsed.TotalSeconds, IdentityHelper.TimeoutSeconds - 0.5, 15);
        Assert.Equal(["errorMsg:Request timeout"], client.LogLines.Where(l => l.StartsWith("errorMsg:", StringComparison.Ordinal)));
        // A single request means that a timeout is not followed by a retry.
        Assert.Single(silent.Requests);
        Assert.Empty(client.Toasts);
        Assert.Empty(client.Pis);
        Assert.Empty(client.Host.Errors);
    }

    /// <summary>
    /// Rows separate two ends: BadReply for a 200 whose body cannot be used, NoAnswer for a failed
    /// transfer. The 502 carries a valid JSON object, so its status alone decides. The last body is
    /// MaxReplyBytes of padding plus 22 bytes of JSON around it, just over the limit.
    /// </summary>
    public static TheoryData<string, IdentityCheckEnd, string> BadReplies => new()
    {
        { RawHttpServer.Reply(200, "OK", "<html>busy</html>"), IdentityCheckEnd.BadReply, "the reply is not a JSON object" },
        { RawHttpServer.Reply(200, "OK", "[0]"), IdentityCheckEnd.BadReply, "the reply is not a JSON object" },
        { RawHttpServer.Reply(200, "OK", """{"errcode":0,"data":{"result":{"status":0}}}"""), IdentityCheckEnd.BadReply, "holds no \"pi\"" },
        { RawHttpServer.Reply(502, "Bad Gateway", "{}"), IdentityCheckEnd.NoAnswer, "errorMsg:HTTP/1.1 502 Bad Gateway" },
        { RawHttpServer.Reply(200, "OK", "{\"errcode\":0,\"pad\":\"" + new string('x', IdentityHelper.MaxReplyBytes) + "\"}"),
            IdentityCheckEnd.NoAnswer, $"errorMsg:The reply is larger than {IdentityHelper.MaxReplyBytes} bytes" },
    };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public void A_reply_that_is_no_answer_of_the_service_is_logged_and_ignored(string reply, IdentityCheckEnd end, string logged)
    {
        using var server = RawHttpServer.Replying(reply);
        using var client = new IdentityClient(dir => LocalVerifier.WriteOwnerOnly(Path.Combine(dir, IdentitySetting.SettingsFileName),
            $$"""{"secretKey": "00112233445566778899aabbccddeeff", "checkUrl": "{{server.Url}}check"}"""));

        Assert.Equal(end, client.Check("张三丰", LocalVerifier.VerifiedNumber));

        // The expected text is only part of a log message, so the wording around it may change.
        Assert.Contains(client.LogLines, l => l.Contains(logged, StringComparison.Ordinal));
        Assert.Empty(client.Toasts);
        Assert.Empty(client.Pis);
        Assert.Empty(client.Host.Errors);
    }

    [Fact]
    public void A_check_is_the_sealed_json_signed_over_the_exact_body_with_the_time_services_timestamp()
    {
        using var server = RawHttpServer.Replying(RawHttpServer.Reply(200, "OK", """{"errcode":0,"data":{"result":{"status":0,"pi":"p"}}}"""));
        // The key has capital letters and is used here exactly as written in the settings, for the
        // signature as well as for decryption; changing its case on the way would break the
        // signature.
        const string key = "00112233445566778899AABBCCDDEEFF";
        // The device clock is wrong by years; the request goes by the time service's clock, which follows it offline.
        var device = new DateTime(2031, 5, 6, 7, 8, 9, 123, DateTimeKind.Utc);
        using var client = new IdentityClient(dir => LocalVerifier.WriteOwnerOnly(Path.Combine(dir, IdentitySetting.SettingsFileName),
            $$"""{"secretKey": "{{key}}", "checkUrl": "{{server.Url}}idcard/authentication/check"}"""), () => device);

        // The lower-case x is deliberate input: the decrypted text below must still hold it, so
        // the client may not normalise the number.
        client.Check("张三丰", "11010519491231002x", ai: "acct-1");

        var request = Assert.Single(server.Requests);
        Assert.Equal(("POST", "/idcard/authentication/check"), (request.Method, request.Path));
        Assert.Equal("application/json;charset=utf-8", request.Headers["Content-Type"]);
        // The settings written above name neither appId nor bizId, so these two headers show the
        // values used when the file leaves them out.
        Assert.Equal("b71c6a0f5d3e4a2c9f8e7d6c5b4a3928", request.Headers["appId"]);
        Assert.Equal("1101999999", request.Headers["bizId"]);
        var timestamp = request.Headers["timestamps"];
        // Milliseconds since the Unix epoch, so with this clock the header ends in 123.
        Assert.Equal(new DateTimeOffset(device).ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture), timestamp);
        var body = request.BodyText;
        // The signed text is the key, then header names and values in alphabetical order with no
        // separators, then the body. Signing a body that was serialised a second time could give
        // other bytes and a wrong signature.
        Assert.Equal(Sha256Sum(key + "appIdb71c6a0f5d3e4a2c9f8e7d6c5b4a3928bizId1101999999timestamps" + timestamp + body), request.Headers["sign"]);

        var data = (string)JsonNode.Parse(body)!["data"]!;
        // Rebuilding the body from its one value proves that it has no further field, no white
        // space and no escaped characters.
        Assert.Equal($$"""{"data":"{{data}}"}""", body);
        Assert.Equal("""{"ai":"acct-1","name":"张三丰","idNum":"11010519491231002x"}""", AesGcm.Decrypt(data, key));
    }

    [Fact]
    public void A_login_report_is_the_sealed_entry_in_order_and_a_query_is_signed_over_the_account_it_escapes()
    {
        using var server = RawHttpServer.Replying(RawHttpServer.Reply(200, "OK", """{"errcode":0}"""));
        const string key = "00112233445566778899aabbccddeeff";
        var device = new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        using var client = new IdentityClient(dir => LocalVerifier.WriteOwnerOnly(Path.Combine(dir, IdentitySetting.SettingsFileName),
            $$"""{"secretKey": "{{key}}", "queryUrl": "{{server.Url}}q", "behaviourUrl": "{{server.Url}}b", "loginId": "12345678901234567890123456789012"}"""),
            () => device);
        // Done before the report runs, because the entry takes its pi from the identity data at
        // that time.
        IdentityDataManager.Instance.SetVerified("pi0000000000000000000000000000000000xy");

        // Run waits for its routine to end, which fixes the order: the report is the first request
        // and the query the second.
        client.Run(IdentityHelper.DoRequestLoginRoutine());
        client.Run(IdentityHelper.DoRequestQueryRoutine("a b&ai=x"));

        var requests = server.Requests.ToArray();
        Assert.Equal(2, requests.Length);
        var report = requests[0];
        Assert.Equal(("POST", "/b"), (report.Method, report.Path));
        // The entry's ot is in whole seconds, unlike the timestamps header, which is in
        // milliseconds.
        var seconds = new DateTimeOffset(device).ToUnixTimeSeconds();
        Assert.Equal(
            $$"""{"collections":[{"no":100,"si":"12345678901234567890123456789012","bt":1,"ot":{{seconds}},"ct":0,"pi":"pi0000000000000000000000000000000000xy"}]}""",
            AesGcm.Decrypt((string)JsonNode.Parse(report.BodyText)!["data"]!, key));
        Assert.Equal(Sha256Sum(key + "appIdb71c6a0f5d3e4a2c9f8e7d6c5b4a3928bizId1101999999timestamps" + report.Headers["timestamps"] + report.BodyText),
            report.Headers["sign"]);

        var query = requests[1];
        // Escaped for the address only: the space becomes %20, the ampersand %26 and the equals
        // sign %3D, so the account stays one parameter.
        Assert.Equal(("GET", "/q?ai=a%20b%26ai%3Dx"), (query.Method, query.Path));
        Assert.Equal("application/json;charset=utf-8", query.Headers["Content-Type"]);
        // The signature takes the account unescaped. Its parameter name, ai, sorts before appId
        // and therefore leads, and a GET has no body to append.
        Assert.Equal(Sha256Sum(key + "aia b&ai=xappIdb71c6a0f5d3e4a2c9f8e7d6c5b4a3928bizId1101999999timestamps" + query.Headers["timestamps"]),
            query.Headers["sign"]);
        Assert.Empty(client.Toasts);
    }

    [Fact]
    public void The_log_the_analytics_and_the_data_folder_hold_neither_the_name_nor_the_number()
    {
        using var verifier = LocalVerifier.Start();
        using var client = IdentityClient.For(verifier);
        // Takes the place of the phone's binding so that the texts sent to analytics can be
        // searched too.
        var analytics = new RecordingAnalytics();
        TrackManager.Instance.Init(analytics);
        const string name = "欧阳娜娜";
        client.Check(name, LocalVerifier.VerifiedNumber);
        IdentityDataManager.Instance.SetVerified(client.Pis[0]);
        // Sends the first 17 characters of another number with 9 as the last, so a second number
        // passes through the client and must leave no trace either.
        client.Check(name, LocalVerifier.OtherVerifiedNumber.Remove(17) + "9");
        // Quitting before the texts are gathered brings whatever shutdown logs, reports or saves
        // into the search.
        client.Host.Quit();

        // Masking keeps the first character of the name, and the first 6 and last 2 of the number
        // with 10 asterisks between, 18 characters in all.
        Assert.Contains("jsonData={\"ai\":\"player-1\",\"name\":\"欧***\",\"idNum\":\"110105**********2X\"}", client.LogLines);
        var everything = new StringBuilder();
        foreach (var line in client.LogLines) everything.AppendLine(line);
        foreach (var sent in analytics.Texts) everything.AppendLine(sent);
        foreach (var file in Directory.EnumerateFiles(client.DataDirectory, "*", SearchOption.AllDirectories))
            everything.AppendLine(Encoding.UTF8.GetString(File.ReadAllBytes(file)));
        var text = everything.ToString();
        // A control for the search: the pi is expected to be found, so an empty or wrongly
        // gathered text cannot pass.
        Assert.Contains(client.Pis[0], text);
        // The 17-character prefixes catch a number stored without its check character or with a
        // different one, and ignoring case covers x as well as X.
        foreach (var secret in new[] { name, LocalVerifier.VerifiedNumber, LocalVerifier.VerifiedNumber[..17], LocalVerifier.OtherVerifiedNumber[..17] })
            Assert.DoesNotContain(secret, text, StringComparison.OrdinalIgnoreCase);
    }

    private sealed class RecordingAnalytics : TrackHelperBase
    {
        /// <summary>
        /// Events and properties share one list, because the search only asks whether a text was
        /// sent, not by which method.
        /// </summary>
        public readonly List<string> Texts = new();
        public override string AndroidClass => "test.Track";
        public override void Track(string s) => Texts.Add(s);
        public override void UserSet(string s) => Texts.Add(s);
        public override void UserAdd(string s) => Texts.Add(s);
    }

    /// <summary>SHA-256 written out the way sha256sum prints it.</summary>
    private static string Sha256Sum(string text)
        => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}
