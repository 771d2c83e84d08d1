/*
 * Exercises the identity verifier over HTTP, and calls IdentityCrypto and IdentityNumber directly
 * with fixed expected values. Each HTTP test starts its own LocalServer on the given backend,
 * builds encrypted and signed requests with VerifierClient, and compares the errcode or the whole
 * reply text. The variant tables name a change by a string, and a switch in the test applies it. A
 * name without a case leaves the request as made, so a table and its switch must be edited
 * together. Timestamps come from the server's test clock, so the machine's time has no influence.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Brickwell.Server.Tests;

/// <summary>The identity verifier over HTTP: checks, queries and behaviour reports, and every refusal.</summary>
public class VerifierTests
{
    private const string Name = "张三丰";
    /// <summary>
    /// Valid by its check character: the first 17 digits times the weights in CheckCharacter sum to
    /// 167, 167 % 11 is 2, and position 2 of "10X98765432" is X. The birth date inside is 31
    /// December 1949.
    /// </summary>
    private const string Number = "11010519491231002X";
    private const string CheckPath = "/idcard/authentication/check";

    /// <summary>
    /// The cast throws when errcode is missing, so a malformed reply fails the test instead of
    /// counting as 0.
    /// </summary>
    private static int Code(JsonObject reply) => (int)reply["errcode"]!;

    /// <summary>
    /// The pi must be repeatable for one account and differ between accounts, even when both give
    /// the same name and number. Only comparing the two further checks with the first shows that;
    /// the pattern alone would accept a random value.
    /// </summary>
    [Theory, OnSqlite, OnPostgres]
    public async Task A_valid_check_is_verified_with_the_accounts_own_pi(string backend)
    {
        await using var server = await LocalServer.Start(backend);
        var client = new VerifierClient(server);
        var reply = await client.Check("1001", Name, Number);
        Assert.Equal(0, Code(reply));
        Assert.Equal("OK", (string?)reply["errmsg"]);
        Assert.Equal(0, (int)reply["data"]!["result"]!["status"]!);
        var pi = (string)reply["data"]!["result"]!["pi"]!;
        Assert.Matches("^[0-9a-z]{38}$", pi);

        Assert.Equal(pi, (string?)(await client.Check("1001", Name, Number))["data"]!["result"]!["pi"]);
        Assert.NotEqual(pi, (string?)(await client.Check("1002", Name, Number))["data"]!["result"]!["pi"]);
        // A lower-case check character is the same number.
        Assert.Equal(0, Code(await client.Check("1003", Name, Number.ToLowerInvariant())));
    }

    /// <summary>
    /// Comparing the whole text proves that a reply with status 1 or 2 carries no pi. The later
    /// queries send only the account, so their answers have to come from what the earlier checks
    /// left on the server.
    /// </summary>
    [Theory, OnSqlite, OnPostgres]
    public async Task Numbers_held_pending_or_failed_answer_their_status_and_the_query_follows(string backend)
    {
        await using var server = await LocalServer.Start(backend);
        var client = new VerifierClient(server);
        Assert.Equal("""{"errcode":0,"errmsg":"OK","data":{"result":{"status":1}}}""", Envelope.Json(await client.Check("7", Name, TestConfig.PendingNumber)));
        Assert.Equal("""{"errcode":0,"errmsg":"OK","data":{"result":{"status":2}}}""", Envelope.Json(await client.Check("8", Name, TestConfig.FailedNumber)));
        var verified = await client.Check("9", Name, Number);

        Assert.Equal("""{"errcode":0,"errmsg":"OK","data":{"result":{"status":1}}}""", Envelope.Json(await client.Query("7")));
        Assert.Equal(Envelope.Json(verified), Envelope.Json(await client.Query("9")));
        // No check was made for account 10 on this server, so there is nothing to report.
        Assert.Equal(2003, Code(await client.Query("10")));
    }

    /// <summary>A check request changed one way, and the code the verifier answers.</summary>
    public static TheoryData<string, int> CheckVariants => new()
    {
        { "as made", 0 },
        { "no appId", 1004 }, { "no bizId", 1004 }, { "no timestamps", 1004 }, { "no sign", 1004 }, { "no Content-Type", 1004 },
        { "timestamps not a number", 1004 },
        { "another appId", 1008 },
        { "another bizId", 1010 },
        { "sign changed", 1011 }, { "signed with another key", 1011 }, { "body changed after signing", 1011 },
        { "timestamps 6 minutes old", 1007 }, { "timestamps 6 minutes ahead", 1007 }, { "timestamps 4 minutes old", 0 },
        { "data not Base64", 1012 }, { "data shorter than nonce and tag", 1012 }, { "data under another key", 1012 },
        { "data tag changed", 1012 }, { "body not JSON", 1012 }, { "body without data", 1012 }, { "plain text not JSON", 1012 },
        { "no ai", 1012 },
        { "number with a wrong check character", 2001 }, { "number of 17 digits", 2001 }, { "number with no such birth date", 2001 },
        { "number born tomorrow", 2001 }, { "number with a letter", 2001 }, { "no number", 2001 },
        { "empty name", 2005 }, { "blank name", 2005 }, { "no name", 2005 },
    };

    /// <summary>
    /// A variant acts at one of three stages: on the plain fields before encryption, on the body
    /// before or after signing, or on the headers after signing. The stage matters, because a
    /// change made before signing still has a good signature and so reaches the later checks, while
    /// one made afterwards does not.
    /// </summary>
    [Theory, OnSqlite(nameof(CheckVariants)), OnPostgres(nameof(CheckVariants))]
    public async Task Each_fault_in_a_check_gets_the_code_that_fits(string backend, string variant, int errcode)
    {
        await using var server = await LocalServer.Start(backend);
        var client = new VerifierClient(server);
        string ai = "42", name = Name, number = Number;
        var tomorrow = server.Clock.GetUtcNow().ToOffset(TimeSpan.FromHours(8)).AddDays(1).ToString("yyyyMMdd");
        // Null means "build it the usual way". A value in plain replaces the JSON to be encrypted,
        // body replaces the text sent, and signedBody is set only when the text signed must differ
        // from the text sent.
        string? plain = null, body = null, signedBody = null;
        long? timestamp = null;
        switch (variant)
        {
            // Written out by hand because CheckBody puts in an ai every time.
            case "no ai": plain = """{"name":"张三丰","idNum":"11010519491231002X"}"""; break;
            case "number with a wrong check character": number = "110105194912310021"; break;
            case "number of 17 digits": number = "11010519491231002"; break;
            case "number with no such birth date": number = "110105194902300020"; break; // 30 February, right check character
            // The check character is computed so that only the date can be at fault. With the
            // clock at its start, tomorrow in Beijing is 20250313, the weighted sum is 128, 128 %
            // 11 is 7, and the number becomes 110105202503130025.
            case "number born tomorrow": number = "110105" + tomorrow + "002"; number += CheckCharacter(number); break;
            case "number with a letter": number = "1101051949123100AX"; break;
            case "no number": plain = VerifierClient.CheckBody(ai, name, null); break;
            case "empty name": name = ""; break;
            case "blank name": name = "  "; break;
            case "no name": plain = VerifierClient.CheckBody(ai, null, number); break;
            case "plain text not JSON": plain = "name=张三丰"; break;
            case "data not Base64": body = """{"data":"***"}"""; break;
            // Nonce and tag take 12 + 16 = 28 bytes, so 27 is the longest input that cannot hold
            // both.
            case "data shorter than nonce and tag": body = $$"""{"data":"{{Convert.ToBase64String(new byte[27])}}"}"""; break;
            // Only the encryption uses the other key. SignedPost still signs with the client's
            // own, so the signature matches and decryption is what fails.
            case "data under another key": body = $$"""{"data":"{{VerifierClient.Encrypt(VerifierClient.CheckBody(ai, name, number), "ffeeddccbbaa99887766554433221100")}}"}"""; break;
            case "data tag changed":
                var sealedBytes = Convert.FromBase64String((string)JsonNode.Parse(client.Wrap(VerifierClient.CheckBody(ai, name, number)))!["data"]!);
                // The tag is the last 16 bytes, so flipping one bit of the final byte damages the
                // tag and leaves nonce and ciphertext whole.
                sealedBytes[^1] ^= 1;
                body = $$"""{"data":"{{Convert.ToBase64String(sealedBytes)}}"}""";
                break;
            case "body not JSON": body = "data=abc"; break;
            case "body without data": body = """{"payload":"abc"}"""; break;
            // Signs a body for account 43 while body stays null, so the usual body for account 42
            // is built below and sent under that signature.
            case "body changed after signing": signedBody = client.Wrap(VerifierClient.CheckBody("43", name, number)); break;
            // The configured tolerance is 300 seconds: 360,000 ms falls outside it in either
            // direction, 240,000 ms inside. The shifted time is also the one signed, so the
            // signature still matches.
            case "timestamps 6 minutes old": timestamp = client.Now - 360_000; break;
            case "timestamps 6 minutes ahead": timestamp = client.Now + 360_000; break;
            case "timestamps 4 minutes old": timestamp = client.Now - 240_000; break;
        }
        // Has to follow the switch, since it takes up whatever name, number or plain text the
        // variant left.
        body ??= client.Wrap(plain ?? VerifierClient.CheckBody(ai, name, number));
        var request = client.SignedPost(CheckPath, signedBody ?? body, timestamp);
        if (signedBody is not null)
        {
            // New content starts without a Content-Type, and a request lacking one is answered
            // 1004, so the headers are carried over. Content-Length is left out because it belongs
            // to the replaced bytes.
            var headers = request.Content!.Headers.ToList();
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            foreach (var h in headers.Where(h => h.Key != "Content-Length")) request.Content.Headers.TryAddWithoutValidation(h.Key, h.Value);
        }
        // These changes come after signing and leave the old signature in place. Another appId or
        // bizId therefore breaks the signature too, yet 1008 and 1010 are expected, which pins the
        // order: the ids are judged before the signature.
        switch (variant)
        {
            // Dropping the first three characters, "no ", leaves the header name: "no bizId"
            // removes bizId.
            case "no appId" or "no bizId" or "no timestamps" or "no sign": request.Headers.Remove(variant[3..]); break;
            case "no Content-Type": request.Content!.Headers.Remove("Content-Type"); break;
            case "timestamps not a number": Replace(request, "timestamps", "soon"); break;
            case "another appId": Replace(request, "appId", "ffffffffffffffffffffffffffffffff"); break;
            case "another bizId": Replace(request, "bizId", "1100000002"); break;
            // Keeps the 64 characters of a SHA-256 in hex, so the value is wrong but not its
            // length.
            case "sign changed": Replace(request, "sign", new string('0', 64)); break;
            case "signed with another key":
                var other = new VerifierClient(server) { Key = "ffeeddccbbaa99887766554433221100" };
                var ts = request.Headers.GetValues("timestamps").Single();
                // Repeats the signed text of SignedPost with the same ids, timestamp and body; the
                // key is the one difference.
                Replace(request, "sign", VerifierClient.Sha256($"{other.Key}appId{TestConfig.AppId}bizId{TestConfig.BizId}timestamps{ts}{body}"));
                break;
        }
        var reply = await VerifierClient.Send(request);
        Assert.Equal(errcode, Code(reply));
        // A refusal must hold exactly these two members in this order, with no data member beside
        // them.
        if (errcode == 0) Assert.Equal(0, (int)reply["data"]!["result"]!["status"]!);
        else Assert.Equal(["errcode", "errmsg"], reply.Select(m => m.Key));
    }

    private static void Replace(HttpRequestMessage request, string header, string value)
    {
        request.Headers.Remove(header);
        request.Headers.TryAddWithoutValidation(header, value);
    }

    /// <summary>
    /// Gives the last character for 17 digits: each digit times its weight, summed, modulo 11, used
    /// as an index into the string. The input must be 17 digits; an 18th character would run past
    /// the weights.
    /// </summary>
    private static char CheckCharacter(string first17)
    {
        int[] weights = [7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2];
        return "10X98765432"[first17.Select((c, i) => (c - '0') * weights[i]).Sum() % 11];
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task A_query_is_signed_over_the_account(string backend)
    {
        await using var server = await LocalServer.Start(backend);
        var client = new VerifierClient(server);
        await client.Check("55", Name, Number);
        Assert.Equal(0, Code(await client.Query("55")));

        // Signed for account 56 but sent for 55, which has a verified check, so 1011 can only come
        // from the signature.
        var forOther = client.SignedQuery("56");
        forOther.RequestUri = new Uri(forOther.RequestUri!.ToString().Replace("ai=56", "ai=55"));
        Assert.Equal(1011, Code(await VerifierClient.Send(forOther)));
        var old = client.SignedQuery("55", client.Now - 600_000);
        Assert.Equal(1007, Code(await VerifierClient.Send(old)));
        // The empty account is signed correctly, which leaves the missing value itself as the
        // reason for 1012.
        var noAccount = client.SignedQuery("");
        Assert.Equal(1012, Code(await VerifierClient.Send(noAccount)));
        // The wrong method for an endpoint.
        Assert.Equal(1003, Code(await VerifierClient.Send(client.SignedPost("/idcard/authentication/query", "{}"))));
        // This request has no headers or signature at all, so 1003 instead of 1004 shows that the
        // method is judged first.
        Assert.Equal(1003, Code(await VerifierClient.Send(new HttpRequestMessage(HttpMethod.Get, server.Url.TrimEnd('/') + CheckPath))));
    }

    /// <summary>
    /// A valid login entry for an account with a pi. The ot member is in seconds while the clock
    /// gives milliseconds, hence the division: 1741744800000 becomes 1741744800.
    /// </summary>
    private static JsonObject Entry(long nowMs, int no = 100) => new()
    {
        ["no"] = no, ["si"] = "95edkzei5exh47pk0z2twm6zpielesrd", ["bt"] = 1, ["ot"] = nowMs / 1000, ["ct"] = 0,
        ["pi"] = "1fffbjzos82bs9cnyj1dna7d6d29zg4esnh99u",
    };

    /// <summary>A login report of one entry changed one way, and the code the verifier answers.</summary>
    public static TheoryData<string, int> BehaviourVariants => new()
    {
        { "as made", 0 }, { "a logout", 0 }, { "a guest with a device id", 0 }, { "no 1", 0 }, { "no 128", 0 },
        { "no 0", 3004 }, { "no 129", 3004 }, { "no missing", 3004 },
        { "bt 2", 3007 },
        { "ot an hour ahead", 3005 }, { "ot missing", 3005 },
        { "ct 1", 3006 },
        { "no pi", 3008 }, { "pi of 37 characters", 3010 }, { "pi with capitals", 3010 },
        { "a guest without a device id", 3009 },
    };

    /// <summary>
    /// The report holds a single entry, and that entry's code is expected as the errcode of the
    /// whole reply. With several entries the code moves into a results list, as
    /// A_report_batch_is_checked_whole shows.
    /// </summary>
    [Theory, OnSqlite(nameof(BehaviourVariants)), OnPostgres(nameof(BehaviourVariants))]
    public async Task Each_fault_in_a_login_report_gets_its_code(string backend, string variant, int errcode)
    {
        await using var server = await LocalServer.Start(backend);
        var client = new VerifierClient(server);
        var entry = Entry(client.Now);
        switch (variant)
        {
            case "a logout": entry["bt"] = 0; break;
            case "a guest with a device id": entry["ct"] = 2; entry.Remove("pi"); entry["di"] = "device-1"; break;
            case "no 1": entry["no"] = 1; break;
            case "no 128": entry["no"] = 128; break;
            case "no 0": entry["no"] = 0; break;
            case "no 129": entry["no"] = 129; break;
            case "no missing": entry.Remove("no"); break;
            case "bt 2": entry["bt"] = 2; break;
            case "ot an hour ahead": entry["ot"] = client.Now / 1000 + 3600; break;
            case "ot missing": entry.Remove("ot"); break;
            case "ct 1": entry["ct"] = 1; break;
            case "no pi": entry.Remove("pi"); break;
            // Cuts the first of 38 characters and leaves the rest in the permitted alphabet, so
            // only the length is wrong.
            case "pi of 37 characters": entry["pi"] = ((string)entry["pi"]!)[1..]; break;
            case "pi with capitals": entry["pi"] = ((string)entry["pi"]!).ToUpperInvariant(); break;
            case "a guest without a device id": entry["ct"] = 2; entry.Remove("pi"); break;
        }
        Assert.Equal(errcode, Code(await client.Behaviour([entry])));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task A_report_batch_is_checked_whole(string backend)
    {
        await using var server = await LocalServer.Start(backend);
        var client = new VerifierClient(server);
        Assert.Equal(3002, Code(await client.Behaviour([])));
        Assert.Equal(3002, Code(await VerifierClient.Send(client.SignedPost("/behavior/collection/loginout", client.Wrap("{}")))));
        // One entry more than the limit of 128. Math.Min gives the last entry no 128 again,
        // because 129 would be out of range by itself and could draw 3004.
        Assert.Equal(3003, Code(await client.Behaviour([.. Enumerable.Range(1, 129).Select(i => (JsonNode)Entry(client.Now, Math.Min(i, 128)))])));

        // With one good and one bad entry the reply is 3001, and results names only the bad one by
        // its no.
        var bad = Entry(client.Now, 2);
        bad["bt"] = 5;
        var partial = await client.Behaviour([Entry(client.Now, 1), bad]);
        Assert.Equal("""{"errcode":3001,"errmsg":"BUS_COLL_PARTIAL_ERROR","data":{"results":[{"no":2,"errcode":3007}]}}""", Envelope.Json(partial));
    }

    /// <summary>
    /// The client still encrypts and signs as usual, so the missing key on the server is what each
    /// 1009 reports, ahead of any other code.
    /// </summary>
    [Theory, OnSqlite, OnPostgres]
    public async Task Without_a_key_every_endpoint_answers_that_access_is_not_enabled(string backend)
    {
        await using var server = await LocalServer.Start(backend, withKey: false);
        var client = new VerifierClient(server);
        Assert.Equal(1009, Code(await client.Check("1", Name, Number)));
        Assert.Equal(1009, Code(await client.Query("1")));
        Assert.Equal(1009, Code(await client.Behaviour([Entry(client.Now)])));
        Assert.Contains(server.Logs, l => l.Contains("Identity verification is off (no key"));
        // The game endpoint is unaffected.
        await server.NewPlayer();
    }

    /// <summary>
    /// Covers an accepted check, one refused for its number and one refused for its name, since
    /// each could leave the submitted text behind on a different path.
    /// </summary>
    [Theory, OnSqlite, OnPostgres]
    public async Task Names_and_numbers_stay_out_of_the_log_the_database_and_its_files(string backend)
    {
        await using var server = await LocalServer.Start(backend);
        var client = new VerifierClient(server);
        await client.Check("77", Name, Number);
        await client.Check("78", Name, "110105194912310021");
        await client.Check("79", "", Number);

        var traces = new List<string>(server.Logs) { await server.Dump() };
        // On SQLite the raw bytes of every file beside the database are read too, as text could
        // remain there that a dump of the tables does not show.
        if (backend == "sqlite")
            foreach (var file in Directory.GetFiles(Path.GetDirectoryName(server.DbArgument)!))
                traces.Add(Encoding.UTF8.GetString(await File.ReadAllBytesAsync(file)));
        // Parts are searched as well as whole values: the surname with one more character, the
        // first 14 digits, and the birth date alone. Ignoring case also catches a lower-case x and
        // a key written in capitals.
        foreach (var secret in new[] { Name, "张三", Number, Number[..14], "19491231", "110105194912310021", server.KeyHex })
            Assert.DoesNotContain(traces, t => t.Contains(secret, StringComparison.OrdinalIgnoreCase));
        // Shows that the refused check was logged, so the searches above did not pass merely
        // because the log was empty.
        Assert.Contains(server.Logs, l => l.Contains("POST /idcard/authentication/check -> errcode=2001"));
    }

    /// <summary>
    /// The second body has Chinese characters, so its value matches only if the text is hashed as
    /// UTF-8.
    /// </summary>
    public static TheoryData<string, string> Signatures => new()
    {
        // Worked out with sha256sum over the same texts, key 00112233445566778899aabbccddeeff, timestamp 1700000000000.
        { """{"data":"abc"}""", "3890b075619632517fb114243a9583af86333a981644b51a7a4c63561ae37d9b" },
        { """{"data":"中文"}""", "3836fd1c87073de728869ff4bebcc8ee1189f4401fa6e7702bab1eb002f43c62" },
    };

    [Theory, MemberData(nameof(Signatures))]
    public void Body_signatures_match_independently_worked_out_values(string body, string expected) =>
        Assert.Equal(expected, IdentityCrypto.BodySignature("00112233445566778899aabbccddeeff", "b71fae86b3884bfd4dadd551051d84aa", "1101999999",
            "1700000000000", body));

    [Fact]
    public void The_query_signature_and_the_cipher_match_independently_worked_out_values()
    {
        Assert.Equal("e2c2e9337297cf2de0e1c00105171131f67babda1d9318d692470e6ed0f961d7",
            IdentityCrypto.QuerySignature("00112233445566778899aabbccddeeff", "42", "b71fae86b3884bfd4dadd551051d84aa", "1101999999", "1700000000000"));
        // Made with Python's cryptography package: AES-128-GCM, nonce 000102030405060708090a0b.
        const string sealedText = "AAECAwQFBgcICQoLUPdWrYytrVStGgW9fuwsiC8lr6/IEQo1Bnz2bIhvyF1bq+h2IDl5wUKYuszmKOTSzAG0iZuUr88b7yJY1va52R65iiwPcCmo";
        Assert.True(IdentityCrypto.TryDecrypt(sealedText, Convert.FromHexString("00112233445566778899aabbccddeeff"), out var plain));
        Assert.Equal("""{"ai":"42","name":"张三","idNum":"11010519491231002X"}""", plain);
        // The key differs from the right one in a single bit, ff against fe at the end. A wrong
        // key must give false, not an exception.
        Assert.False(IdentityCrypto.TryDecrypt(sealedText, Convert.FromHexString("00112233445566778899aabbccddeefe"), out _));
    }

    /// <summary>
    /// 29 February 2000 is accepted because 2000 was a leap year. The number from 1899 has a right
    /// check character (196 % 11 is 9, which gives 3), so its year alone rejects it.
    /// </summary>
    public static TheoryData<string, bool> Numbers => new()
    {
        // Check characters worked out by hand from the weights 7 9 10 5 8 4 2 1 6 3 7 9 10 5 8 4 2.
        { "11010519491231002X", true }, { "310101199003071230", true }, { "110101200002294561", true },
        { "110105194912310021", false }, { "11010519491231002", false }, { "11010519491231002XX", false },
        { "110101200102294569", false }, // 29 February 2001 never was (the check character is right)
        { "110105189912310023", false }, // born before 1900
        { "A1010519491231002X", false },
    };

    /// <summary>
    /// The current day is passed in, so the results do not change with the date on which the tests
    /// run.
    /// </summary>
    [Theory, MemberData(nameof(Numbers))]
    public void Identity_numbers_need_a_real_birth_date_and_the_right_check_character(string number, bool valid) =>
        Assert.Equal(valid, IdentityNumber.IsValid(number, new DateOnly(2025, 3, 12)));
}
