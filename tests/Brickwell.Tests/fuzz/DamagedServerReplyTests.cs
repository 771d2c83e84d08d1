/*
 * Serves damaged game-server replies to the client over loopback and checks the outcome against
 * rules worked out from the reply's bytes alone. Cases pairs an operation with a damaged copy of
 * its sound reply and a transport; Property then runs one case from start to end. It arranges
 * known data, takes snapshots, serves the reply, sends the request, waits for quiet, and compares
 * handlers, record, stored file, caches, toasts and platform values with what Expected, Apply and
 * the Check methods say. The cases of one test share a World and the client's singletons, so they
 * must run one after another, and Arrange has to come before the snapshots.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brickwell.Tests.Damage;
using Brickwell.Tests.GameServer;
using CsCheck;
using Engine;
using TestSupport;
using Xunit.Abstractions;

namespace Brickwell.Tests.Fuzzing;

/// <summary>
/// The game server's replies, damaged and served over loopback to each request operation: a reply reaches its
/// handler's success or failure, or no handler, as its envelope says; nothing reaches the frame loop; the account
/// record and the caches either take a sound reply whole or stay as they were (what the record holds is also what
/// is stored); only a sound reply sends the follow-up requests; the toasts are the ones the rules name; and the game
/// scene runs on.
/// </summary>
public sealed class DamagedServerReplyTests(ITestOutputHelper output)
{
    /// <summary>
    /// The platform's own nickname and avatar must differ from those in the sound getPlayerData
    /// reply: PlayerData counts an upload for each that differs, so the undamaged reply is expected
    /// to send two.
    /// </summary>
    private const string PlatformNickname = "玩家";
    private const string PlatformAvatar = "https://a.test/p.png";

    /// <summary>One request operation: how to send it, the handler it gets and a sound reply of the server.</summary>
    private sealed record Operation(string Name, string Handler, Action Send, string Sound)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Name is a key as well as a label: Expected, Kind, CheckCaches, CheckCustomData and the rows
    /// of Found go by it, so a renamed entry has to be renamed there too. Handler is compared with
    /// the start of log lines. The array must stay above Cases, whose initializer reads its length,
    /// because static fields are initialized in the order they are written.
    /// </summary>
    private static readonly Operation[] Operations =
    {
        new("login", nameof(LoginResponse), TovHttpRequest.RequestLogin, """{"ec":0,"playerid":42}"""),
        new("bindWxOpenid", nameof(BindWechatResponse), TovHttpRequest.RequestBindWx, """{"ec":0,"oldPlayerid":41}"""),
        new("getPlayerData", nameof(GetPlayerDataResponse), TovHttpRequest.RequestPlayerData, """
            {"ec":0,"data":{"nickname":"小明","avatarurl":"https://a.test/m.png","openid":"wx-9","maxlevel":12,"loginday":5,
             "continuousloginday":2,"totalcash":120,"videonum":7,"totalpay":30,"withdrawalrecord":{"cash":[1,0,1]}}}
            """),
        new("withdraw", nameof(WithdrawResponse), () => TovHttpRequest.RequestWithdraw(1), """{"ec":0,"totalcash":20,"totalpay":100}"""),
        new("withdraw refused", nameof(WithdrawResponse), () => TovHttpRequest.RequestWithdraw(1), """{"ec":1,"status":"-5"}"""),
        new("getWithdrawConfig", nameof(WithdrawConfigResponse), TovHttpRequest.RequestWithdrawConfig, """
            {"ec":0,"withdrawConfig":{"newcomer":{"cash":30,"logindaylimit":1,"videonumlimit":2,"levellimit":0},
             "regular":{"cash":100,"logindaylimit":3,"videonumlimit":10,"levellimit":5}}}
            """),
        new("withdrawRecord", nameof(WithdrawRecordResponse), TovHttpRequest.RequestWithdrawRecord, """
            {"ec":0,"data":[{"orderid":1,"status":1,"cash":30,"insertTime":"2025-03-10 10:00:00"},
             {"orderid":2,"status":0,"cash":100,"insertTime":"2025-03-11 09:30:00"}]}
            """),
        new("updatePlayerData", nameof(UploadUserDataResponse), TovHttpRequest.RequestUploadVideoEvent, """{"ec":0}"""),
        new("rankGet", nameof(RankDataResponse), () => TovHttpRequest.RequestRankData("maxlevel", false), """
            {"ec":0,"mine":{"playerid":42,"nickname":"小明","avatarurl":"https://a.test/m.png","rankIndex":3,"value":90},
             "data":[{"playerid":5,"nickname":"阿强","avatarurl":"","rankIndex":1,"value":120},{"playerid":6,"nickname":null,"rankIndex":2,"value":100}]}
            """),
        new("rankGet only mine", nameof(RankDataResponse), () => TovHttpRequest.RequestRankData("totalpay", true),
            """{"ec":0,"mine":{"playerid":42,"nickname":"小明","rankIndex":8,"value":30}}"""),
        new("getWeekRankWithdrawConfig", nameof(RankWithdrawConfigResponse), TovHttpRequest.RequestRankWithdrawConfig, """
            {"ec":0,"withdrawConfig":{"maxlevel":[{"degree":1,"startIndex":1,"endIndex":3,"cash":500,"title":"前三名"},
             {"degree":2,"startIndex":4,"endIndex":10,"cash":100,"title":"第4-10名"}],"totalpay":[]}}
            """),
        new("getWeekRankCanWithdrawData", nameof(RankRewardDataResponse), TovHttpRequest.RequestMyRankReward, """
            {"ec":0,"data":[{"rankName":"maxlevel","rankIndex":2,"rankValue":80,"cash":500,"recordDate":"2025-03-03",
             "validDay":"2025-03-17","isValid":1}]}
            """),
        new("weekRankWithdrawRecord", nameof(RankWithdrawRecordResponse), TovHttpRequest.RequestRankWithdrawRecord, """
            {"ec":0,"data":[{"orderid":3,"status":1,"rankName":"maxlevel","rankIndex":2,"cash":500,"recordDate":"2025-03-03",
             "insertTime":"2025-03-10 09:00:00"}]}
            """),
        new("weekRankWithdraw", nameof(RankWithdrawResponse), () => TovHttpRequest.RequestRankWithdraw("maxlevel", 2, "2025-03-03"),
            """{"ec":0,"totalpay":150}"""),
        new("weekRankWithdraw refused", nameof(RankWithdrawResponse), () => TovHttpRequest.RequestRankWithdraw("maxlevel", 2, "2025-03-03"),
            """{"ec":1,"status":"-6"}"""),
        new("getLate", nameof(GetCustomDataResponse), () => TovHttpRequest.RequestCustomData("getLate"), """{"ec":0,"late":2,"realname":1}"""),
        new("getAdId", nameof(GetCustomDataResponse), () => TovHttpRequest.RequestCustomData("getAdId"),
            """{"ec":0,"adid":{"splash":"a-1","video":"v-2"}}"""),
        new("getGameConfig", nameof(GetGameConfigResponse), TovHttpRequest.RequestGameConfig, """{"ec":0,"gameConfig":{"revivals":2,"lines":[1,2]}}"""),
        // The callback form hands over any reply object, whatever its "ec".
        new("callback", "", () => { }, """{"ec":0,"late":2}"""),
    };

    /// <summary>
    /// Cut matters only when Transport is CutShort; the other transports ignore it, which is why
    /// the text of a case shows it for that one alone.
    /// </summary>
    private sealed record Case(Operation Op, Damaged Reply, ReplyTransport Transport, int Cut)
    {
        public override string ToString() => $"{Op} {Transport}{(Transport == ReplyTransport.CutShort ? $"@{Cut}" : "")} {Reply}";
    }

    /// <summary>
    /// Cut is drawn without knowing the body's length and is reduced modulo that length when the
    /// reply is built. For the 22 bytes of the sound login reply, a Cut of 30 takes 1 + 30 % 22 = 9
    /// off the end. A body that is not empty so loses at least its last byte and at most all of
    /// itself, and the headers stay whole.
    /// </summary>
    private static readonly Gen<Case> Cases = Gen.Select(Gen.Int[0, Operations.Length - 1], JsonDamage.Hurts,
        DamagedReplies.Transports,
        Gen.Int[0, 1 << 20],
        (op, hurts, transport, cut) => new Case(Operations[op], JsonDamage.Apply(Operations[op].Sound, hurts), transport, cut));

    /// <summary>
    /// The content type is announced soundly in each case, so only the body, the status and the
    /// length vary.
    /// </summary>
    private static string HttpReply(Case c)
        => DamagedReplies.Http(c.Reply.Bytes, c.Transport, c.Cut, "Content-Type: application/json; charset=utf-8");

    // ----- the world the cases run in -----

    /// <summary>One client, one loopback server and the game scene for every case (the engine keeps one world a process).</summary>
    private sealed class World : IDisposable
    {
        public readonly RawHttpServer Server;
        public readonly ClientHarness Client;
        /// <summary>
        /// The one reply waiting to be served. The test writes it and the server's callback takes
        /// it out in one atomic step, so it answers a single request and the next one gets the bare
        /// success.
        /// </summary>
        private string? _reply;

        /// <summary>
        /// The server comes first because the client needs its address, and the platform's data is
        /// in place before the scene loads. The frames at the end let the start-up requests go out,
        /// and Quiet sees them answered; one still on its way would take the first case's reply and
        /// be counted among its requests.
        /// </summary>
        public World()
        {
            // The case's reply answers its first request; follow-ups get a bare success, which changes nothing.
            Server = new RawHttpServer(_ => Interlocked.Exchange(ref _reply, null) ?? ScriptedServer.Ok("{\"ec\":0}"));
            Client = new ClientHarness(Server.Url);
            Client.Plugin.Data = $$"""{"kNickname":"{{PlatformNickname}}","kAvatarUrl":"{{PlatformAvatar}}"}""";
            GameDataManager.Instance.data.tutorialStep = 5;
            // The game's start-up sends its own requests first; they are answered before any case.
            Scenes.LoadNow(GameScene.BuildIndex);
            Client.Host.Step(10);
            Quiet();
        }

        /// <summary>
        /// Call this before the request is sent: a request that finds nothing waiting gets the bare
        /// success instead. A second call before then replaces the first reply.
        /// </summary>
        public void Serve(string reply) => Volatile.Write(ref _reply, reply);

        public void Quiet() => DamagedReplies.Quiet(Client.Host);

        public void Dispose()
        {
            // The client goes before the server it talks to, the reverse of the order they were
            // built in.
            Client.Dispose();
            Server.Dispose();
        }
    }

    /// <summary>
    /// Built by the first case and kept for the later ones. The test method that ran the cases
    /// disposes it; xUnit makes a new instance of this class for each test and each row, so none
    /// inherits another's world.
    /// </summary>
    private World? _world;

    // ----- the rules, from the reply's bytes -----

    private enum End { NoHandler, Success, Failure }

    /// <summary>
    /// The rules' reading of a number: 42, 42.0 and "42" all give 42, while 0.1, 3000000000 and
    /// "4.0" are refused and leave 0 in the result.
    /// </summary>
    private static bool Whole(JsonNode? node, out int value) => DamagedReplies.Whole(node, out value);

    /// <summary>
    /// A number passes as its JSON text, so 7 gives "7"; true, false, null, objects and arrays are
    /// refused.
    /// </summary>
    private static bool Text(JsonNode? node, out string value) => DamagedReplies.Text(node, out value);

    /// <summary>
    /// The order of the tests is the rule. A bad transport or an oversized body fails even if the
    /// JSON could be read; then an unreadable reply reaches no handler; then the callback form
    /// succeeds without a look at "ec".
    /// </summary>
    private static End Expected(Case c, JsonObject? reply)
    {
        if (c.Transport != ReplyTransport.Whole || c.Reply.Bytes.Length > TovServerManager.MaxReplyBytes) return End.Failure;
        if (reply is null) return End.NoHandler;
        if (c.Op.Name == "callback") return End.Success;
        var ec = reply["ec"];
        if (ec is null) return End.NoHandler;
        // A missing "ec" and a null one both read as null and were sorted out above. What is left
        // succeeds only as a whole zero: 0 and "0" do, while 1, 0.5, "x" and true are failures.
        return Whole(ec, out int code) && code == 0 ? End.Success : End.Failure;
    }

    // ----- the property -----

    private static readonly JsonSerializerOptions Fields = new() { IncludeFields = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Public fields are written as well as properties, so a change to either shows up as a
    /// different text. The expected record is written with the same options, which lets the two be
    /// compared as strings.
    /// </summary>
    private static string Snapshot(object value) => JsonSerializer.Serialize(value, value.GetType(), Fields);

    /// <summary>The record and caches a case starts from: sound values unlike any a reply gives.</summary>
    private static void Arrange(TovDataManager manager)
    {
        // The record belongs to a singleton and still holds what the last case left, so each field
        // the rules can change is set again. The values differ from the sound replies' (player 7
        // here, 42 in the login), or a reply that was stored could pass for one that was not.
        var user = manager.data;
        (user.playerId, user.openId, user.nickname, user.avatarUrl) = (7, "wx-old", "旧名", "https://a.test/old.png");
        (user.loginDay, user.continuousLoginDay, user.videoNum, user.totalCash, user.totalPay, user.maxLevel) = (1, 1, 1, 10, 5, 2);
        user.withdrawRecord = [0];
        // The odd ids and the -1 values mark entries as old ones: a cache that a reply should have
        // replaced, but did not, fails its comparison.
        manager.withdrawConfigs = [new TovWithdrawConfig { id = "old", cash = -1 }];
        manager.withdrawRecords = [new TovWithdrawRecord { orderId = -1 }];
        // The two ranks get different marks, -1 and -2, so that CheckCaches can tell that the rank
        // not asked for kept its own row rather than a copy of the other's.
        manager.myRankDatas = new() { ["maxlevel"] = new TovRankData { playerId = -1 }, ["totalpay"] = new TovRankData { playerId = -2 } };
        manager.rankDatas = new() { ["maxlevel"] = [new TovRankData { playerId = -1 }], ["totalpay"] = [null] };
        manager.rankWithdrawConfigs = new() { ["old"] = [new TovRankWithdrawConfig { degree = -1 }] };
        manager.rankWithdrawRecords = [new TovRankWithdrawRecord { orderId = -1 }];
        manager.myRewards = [new TovRankRewardData { rankName = "old" }];
    }

    /// <summary>
    /// The caches are kept as text, not as references, so an entry altered in place is noticed just
    /// like a replaced list. CheckCaches names the caches a reply may fill by these same keys; a
    /// cache missing here is not watched.
    /// </summary>
    private static Dictionary<string, string> Caches(TovDataManager m) => new()
    {
        [nameof(m.withdrawConfigs)] = Snapshot(m.withdrawConfigs),
        [nameof(m.withdrawRecords)] = Snapshot(m.withdrawRecords),
        [nameof(m.myRankDatas)] = Snapshot(m.myRankDatas),
        [nameof(m.rankDatas)] = Snapshot(m.rankDatas),
        [nameof(m.rankWithdrawConfigs)] = Snapshot(m.rankWithdrawConfigs),
        [nameof(m.rankWithdrawRecords)] = Snapshot(m.rankWithdrawRecords),
        [nameof(m.myRewards)] = Snapshot(m.myRewards),
    };

    private void Property(Case c)
    {
        _world ??= new World();
        // Building the world runs the game's start-up, so it has to be finished before Arrange
        // sets the record and the caches.
        var world = _world;
        var client = world.Client;
        var manager = TovDataManager.Instance;
        Arrange(manager);
        var userBefore = Snapshot(manager.data);
        var cachesBefore = Caches(manager);
        // Calls, errors and log lines pile up from case to case; they are emptied here so that
        // what is counted below belongs to this case.
        client.Plugin.Calls.Clear();
        client.Host.Errors.Clear();
        Log.ClearRecent();
        // The server's list of requests is not emptied, so the case's own are found as a
        // difference.
        int requestsBefore = world.Server.Requests.Count;

        var replies = new List<JsonObject>();
        var failures = new List<string>();
        // The reply has to be waiting before the request goes out. The callback form is sent from
        // here because it must collect what it is handed; its Send in the table does nothing.
        world.Serve(HttpReply(c));
        if (c.Op.Name == "callback")
            TovServerManager.Instance.Request(new JsonObject { ["action"] = "getLate" }, replies.Add, failures.Add);
        else c.Op.Send();
        // Nothing may be read before this returns: the handlers run in the host's frames, and
        // their follow-up requests must be answered too.
        world.Quiet();
        var lines = Log.Recent;

        Assert.True(client.Host.Errors.Count == 0, string.Join("; ", client.Host.Errors));
        Assert.DoesNotContain(lines, l => l.Level == LogLevel.Error);

        // A text that is not valid Unicode makes the reply unreadable: it could be neither kept nor written out again.
        var reply = DamagedReplies.Object(c.Reply.Bytes, texts: true);
        var end = Expected(c, reply);
        // From here on null means that nothing may have changed. A perfectly readable body under
        // an error status still gives null, because its end is a failure.
        var success = reply is not null && end == End.Success ? reply : null;
        if (c.Op.Name == "callback")
        {
            // Exactly one of the two callbacks runs, and runs once; for a reply that is no JSON
            // object neither does.
            Assert.Equal(end == End.Failure ? 1 : 0, failures.Count);
            Assert.Equal(end == End.Success ? 1 : 0, replies.Count);
        }
        else
        {
            // The handlers are observed through their log lines, so these messages are part of
            // what the test relies on. Lines are counted rather than looked for, which also
            // catches a handler that runs twice.
            int succeeded = lines.Count(l => l.Message.StartsWith(c.Op.Handler + " OnSuccess => data:", StringComparison.Ordinal));
            int failed = lines.Count(l => l.Message.StartsWith(c.Op.Handler + " onFailed => errMsg:", StringComparison.Ordinal));
            Assert.True((succeeded, failed) == (end == End.Success ? 1 : 0, end == End.Failure ? 1 : 0),
                $"expected {end}; {succeeded} successes and {failed} failures reached {c.Op.Handler}");
            if (end == End.NoHandler)
                Assert.Single(lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("The game server's reply to", StringComparison.Ordinal));
        }

        // Apply edits a copy of the record as it was, so a field it does not name must come out
        // unchanged. Setting a member that exists keeps its place, and the two texts can be
        // compared whole.
        var expectedUser = JsonNode.Parse(userBefore)!.AsObject();
        int followUps = success is null ? 0 : Apply(Kind(c.Op), success, expectedUser);
        Assert.Equal(expectedUser.ToJsonString(Fields), Snapshot(manager.data));
        // The case's own request plus the follow-ups: a sound login makes 1 + 4 = 5, and a login
        // without a usable player id just 1.
        Assert.Equal(1 + followUps, world.Server.Requests.Count - requestsBefore);
        if (Snapshot(manager.data) != userBefore)
        {
            // What changed is stored whole.
            SaveStore.WaitForWrites();
            // Read only once pending writes are done. The file goes through the store's own
            // options and is then written out as a snapshot, so its values are compared and its
            // layout is not.
            var stored = File.ReadAllText(Path.Combine(SaveStore.Folder, nameof(TovUserData) + ".json"));
            Assert.Equal(Snapshot(manager.data), Snapshot(JsonSerializer.Deserialize<TovUserData>(stored, SaveStore.Options)!));
        }

        CheckCaches(c.Op.Name, success, cachesBefore, manager);
        // The toasts need the reply itself, not just a successful one: a refusal's words come from
        // the code inside a reply that failed.
        CheckToasts(c, end, reply, client.Toasts());
        CheckCustomData(c.Op.Name, success, client.SetData());
    }

    /// <summary>
    /// What a success does to the record (into <paramref name="user"/>, the record's JSON); returns the number of
    /// follow-up requests it sends.
    /// </summary>
    private static int Apply(string op, JsonObject reply, JsonObject user)
    {
        switch (op)
        {
            case "login" or "bindWxOpenid":
                // Without a whole id nothing is stored and nothing follows, though the handler's
                // success was reached. With the sound replies the id goes from 7 to 42 for the
                // login and to 41 for the binding.
                if (!Whole(reply[op == "login" ? "playerid" : "oldPlayerid"], out int id)) return 0;
                user["playerId"] = id;
                return op == "login" ? 4 : 3;
            case "getPlayerData":
                return PlayerData(reply["data"] as JsonObject, user);
            case "withdraw":
                // Both numbers or neither: a balance without its total paid out is half a withdrawal.
                var members = new[] { ("totalcash", "totalCash"), ("totalpay", "totalPay") };
                // Both members are tested before either is written. One that is missing or null
                // does not block the other: a totalcash of 20 alone stores 20, while 0.1 beside a
                // totalpay of 100 stores neither.
                if (members.Any(m => reply[m.Item1] is { } v && !Whole(v, out _))) return 0;
                foreach (var (member, field) in members)
                    if (Whole(reply[member], out int n)) user[field] = n;
                return 0;
            case "weekRankWithdraw":
                // With a single number there is no half result to avoid; if it is missing or not
                // whole, the total stays as it was.
                if (Whole(reply["totalpay"], out int paid)) user["totalPay"] = paid;
                return 0;
            default:
                return 0;
        }
    }

    /// <summary>
    /// All or nothing: changes are gathered while the members are read and written only after the
    /// last one passed. Each early return gives up what was gathered and also the uploads counted
    /// so far.
    /// </summary>
    private static int PlayerData(JsonObject? data, JsonObject user)
    {
        if (data is null) return 0;
        var texts = new Dictionary<string, string> { ["nickname"] = "nickname", ["avatarurl"] = "avatarUrl", ["openid"] = "openId" };
        // Members outside these maps are passed over, except "withdrawalrecord". The sound reply's
        // "totalpay" is one of them, so the record is expected to keep its 5 and not take the 30.
        var ints = new Dictionary<string, string>
        {
            ["maxlevel"] = "maxLevel", ["loginday"] = "loginDay", ["continuousloginday"] = "continuousLoginDay",
            ["totalcash"] = "totalCash", ["videonum"] = "videoNum",
        };
        var changes = new Dictionary<string, JsonNode?>();
        int uploads = 0;
        foreach (var (name, value) in data)
        {
            // A null counts as a member that is not there: the field keeps its old value and the
            // rest of the reply still applies.
            if (value is null) continue;
            if (texts.TryGetValue(name, out var field))
            {
                if (!Text(value, out var text)) return 0;
                // The platform has a nickname and an avatar: they are stored, and sent when the server's differ.
                changes[field] = name switch { "nickname" => PlatformNickname, "avatarurl" => PlatformAvatar, _ => text };
                // Compared with the server's text, not with the record's old one. A nickname equal
                // to the platform's needs no upload, and nickname and avatar count separately, so
                // the result is 0, 1 or 2.
                if ((name == "nickname" && text != PlatformNickname) || (name == "avatarurl" && text != PlatformAvatar)) uploads++;
            }
            else if (ints.TryGetValue(name, out field))
            {
                if (!Whole(value, out int n)) return 0;
                changes[field] = n;
            }
            else if (name == "withdrawalrecord")
            {
                // Anything but an object spoils the whole reply, and so does one bad element in
                // "cash". An object without "cash", or with a null there, is sound and empties the
                // list, replacing the 0 it started with.
                if (value is not JsonObject record) return 0;
                var used = new JsonArray();
                if (record["cash"] is { } cash)
                {
                    if (cash is not JsonArray list) return 0;
                    foreach (var e in list)
                    {
                        if (!Whole(e, out int n)) return 0;
                        used.Add(n);
                    }
                }
                changes["withdrawRecord"] = used;
            }
        }
        foreach (var (field, value) in changes) user[field] = value;
        return uploads;
    }

    /// <summary>
    /// Each cache is as it was, or (for the reply that fills it) built whole from the reply: one entry for each of the
    /// reply's, in order, and every member that is a whole number or a text read as it stands.
    /// </summary>
    private static void CheckCaches(string op, JsonObject? reply, Dictionary<string, string> before, TovDataManager m)
    {
        var after = Caches(m);
        // The caches this reply is allowed to change. A case below adds a name only when the reply
        // succeeded and its payload has the right type, so a "data" that is an object where a list
        // belongs leaves the set empty and each cache must match its old text.
        var filled = new HashSet<string>();
        switch (op)
        {
            case "getWithdrawConfig" when (reply?["withdrawConfig"]) is JsonObject tiers:
                filled.Add(nameof(m.withdrawConfigs));
                Assert.Equal(tiers.Select(t => t.Key), m.withdrawConfigs.Select(t => t.id));
                // Zip pairs by position and stops at the shorter side; the comparison of the ids
                // just above has already shown that length and order agree.
                foreach (var (tier, (_, source)) in m.withdrawConfigs.Zip(tiers))
                    Members(tier, source, ("cash", "cash"), ("loginDayLimit", "logindaylimit"), ("videoNumLimit", "videonumlimit"), ("levelLimit", "levellimit"));
                break;
            case "withdrawRecord" when (reply?["data"]) is JsonArray records:
                filled.Add(nameof(m.withdrawRecords));
                Whole(m.withdrawRecords, records, ("orderId", "orderid"), ("status", "status"), ("cash", "cash"), ("insertTime", "insertTime"));
                break;
            // Unlike the other replies, any success fills these caches, whatever the types inside:
            // a "mine" that is no object gives a null row, and a "data" that is no array an empty
            // list.
            case "rankGet" or "rankGet only mine" when reply is not null:
                var rank = op == "rankGet" ? "maxlevel" : "totalpay";
                filled.Add(nameof(m.myRankDatas));
                // Still two entries: the rank asked for is replaced under its own key and the
                // other stays.
                Assert.Equal(2, m.myRankDatas.Count);
                Row(m.myRankDatas[rank], reply["mine"]);
                // The form for the player's own row leaves the lists alone. Their name is not
                // added then, so the loop at the end compares them with the old text.
                if (op == "rankGet")
                {
                    filled.Add(nameof(m.rankDatas));
                    var rows = reply["data"] as JsonArray ?? [];
                    Assert.Equal(rows.Count, m.rankDatas[rank].Count);
                    foreach (var (row, source) in m.rankDatas[rank].Zip(rows)) Row(row, source);
                    // The other rank's list is still the single null row from Arrange.
                    Assert.Equal(Snapshot(new List<TovRankData?> { null }), Snapshot(m.rankDatas["totalpay"]));
                }
                var otherRank = rank == "maxlevel" ? "totalpay" : "maxlevel";
                // The mark from Arrange, -1 for maxlevel and -2 for totalpay, shows that the other
                // row was not touched.
                Assert.Equal(otherRank == "maxlevel" ? -1 : -2, m.myRankDatas[otherRank]!.playerId);
                break;
            case "getWeekRankWithdrawConfig" when (reply?["withdrawConfig"]) is JsonObject bands:
                filled.Add(nameof(m.rankWithdrawConfigs));
                Assert.Equal(bands.Select(b => b.Key), m.rankWithdrawConfigs.Keys);
                // Each key of the reply must have a list, even when its value is no array; that
                // one is expected to be empty.
                foreach (var (key, list) in bands)
                    Whole(m.rankWithdrawConfigs[key], list as JsonArray ?? [], ("degree", "degree"), ("startIndex", "startIndex"),
                        ("endIndex", "endIndex"), ("cash", "cash"), ("title", "title"));
                break;
            case "getWeekRankCanWithdrawData" when (reply?["data"]) is JsonArray rewards:
                filled.Add(nameof(m.myRewards));
                Whole(m.myRewards, rewards, ("rankName", "rankName"), ("rankIndex", "rankIndex"), ("rankValue", "rankValue"),
                    ("reward", "cash"), ("recordDate", "recordDate"), ("validDate", "validDay"));
                break;
            case "weekRankWithdrawRecord" when (reply?["data"]) is JsonArray claims:
                filled.Add(nameof(m.rankWithdrawRecords));
                Whole(m.rankWithdrawRecords, claims, ("orderId", "orderid"), ("status", "status"), ("rankName", "rankName"),
                    ("rankIndex", "rankIndex"), ("cash", "cash"), ("recordDate", "recordDate"), ("insertTime", "insertTime"));
                break;
        }
        foreach (var (cache, was) in before)
            if (!filled.Contains(cache)) Assert.True(was == after[cache], $"{cache} changed: {Short(after[cache])}");
    }

    /// <summary>
    /// The counts are compared first because Zip would silently drop the surplus of the longer
    /// side. An element that is null or no object must still have an entry, which Members checks.
    /// </summary>
    private static void Whole<T>(List<T> built, JsonArray source, params (string field, string member)[] map)
    {
        Assert.Equal(source.Count, built.Count);
        foreach (var (entry, element) in built.Zip(source)) Members(entry!, element, map);
    }

    /// <summary>
    /// Rank rows differ from the other lists: an element that is no object becomes a null row, not
    /// an entry with default values.
    /// </summary>
    private static void Row(TovRankData? row, JsonNode? source)
    {
        if (source is not JsonObject) Assert.Null(row);
        else Members(row!, source, ("playerId", "playerid"), ("avatarUrl", "avatarurl"), ("index", "rankIndex"), ("value", "value"));
    }

    /// <summary>Every member of the element that is a whole number (a text, for a text field) is the entry's field.</summary>
    private static void Members(object entry, JsonNode? element, params (string field, string member)[] map)
    {
        Assert.NotNull(entry);
        foreach (var (name, member) in map)
        {
            // Fields are looked up by name at run time, so renaming one in the client still
            // compiles but breaks the lookup here.
            var field = entry.GetType().GetField(name, BindingFlags.Public | BindingFlags.Instance)!;
            // For an element that is no object there is no value to compare; only the entry's
            // existence has been checked.
            var value = element is JsonObject o ? o[member] : null;
            // Stricter than the rule for whole numbers alone: the member must be a JSON number. A
            // text such as "30" for a number field, a fraction, or a number for a text field is
            // passed over, and what the entry holds then is not checked.
            if (field.FieldType == typeof(int) && value is JsonValue v && v.GetValueKind() == JsonValueKind.Number && Whole(v, out int n))
                Assert.True(n == (int)field.GetValue(entry)!, $"{name} is {field.GetValue(entry)}, the reply's {member} {n}");
            else if (field.FieldType == typeof(string) && value is JsonValue s && s.GetValueKind() == JsonValueKind.String && Text(s, out var t))
                Assert.True(t == (string?)field.GetValue(entry), $"{name} is {Short((string?)field.GetValue(entry) ?? "null")}, the reply's {member} {Short(t)}");
        }
    }

    /// <summary>
    /// The keys are names as Kind gives them. An operation that is not listed must show no toast,
    /// whatever its end.
    /// </summary>
    private static readonly Dictionary<string, IReadOnlyDictionary<string, string>> ToastTables = new()
    {
        ["withdraw"] = TovHttpRequest.WithdrawFailureTips,
        ["weekRankWithdraw"] = TovHttpRequest.RankWithdrawFailureTips,
    };

    /// <summary>
    /// Only the withdrawals tell the player: a withdrawal's success, and each one's failure in the words of its code
    /// (a withdrawal shows another text as it is, a rank reward claim an empty toast).
    /// </summary>
    private static void CheckToasts(Case c, End end, JsonObject? reply, List<string> toasts)
    {
        var kind = Kind(c.Op);
        if (!ToastTables.TryGetValue(kind, out var table) || end == End.NoHandler || (end == End.Success && kind != "withdraw"))
        {
            Assert.Empty(toasts);
            return;
        }
        // Exactly one toast is expected from here on. For a refusal inside a sound envelope its
        // code is "status", or "ec" if there is none: the reply with ec 1 and status "-5" looks up
        // "-5". If that value is no text or number, only the count of toasts is checked.
        var toast = Assert.Single(toasts);
        if (end == End.Success) Assert.Equal("提现成功!", toast);
        else if (c.Transport != ReplyTransport.Whole || c.Reply.Bytes.Length > TovServerManager.MaxReplyBytes)
        {
            // A withdrawal must show something here too, but its wording is not compared.
            if (kind == "weekRankWithdraw") Assert.Equal("", toast);
        }
        else if ((reply!["status"] ?? reply["ec"]) is { } why && Text(why, out var code))
            Assert.Equal(table.TryGetValue(code, out var words) ? words : kind == "withdraw" ? code : "", toast);
    }

    /// <summary>
    /// Removes what tells two rows of one operation apart, so "withdraw refused" gives "withdraw".
    /// Damage can turn a refusal's code into 0, and such a reply has to follow the same rules as a
    /// plain success.
    /// </summary>
    private static string Kind(Operation op) => op.Name.Replace(" refused", "").Replace(" only mine", "");

    /// <summary>The custom switches reach the platform when they are whole numbers; "adid" as the JSON text of its value.</summary>
    private static void CheckCustomData(string op, JsonObject? reply, List<(string key, object? value)> written)
    {
        // Lines are expected in the order of the reply's members: late 2 and realname 1 give
        // kNativePress=2, then kRealName=1. Both operations accept all three members; any other
        // operation, the callback form among them, must write nothing.
        var expected = new List<string>();
        if (op is "getLate" or "getAdId" && reply is not null)
            foreach (var (name, value) in reply)
            {
                if (name == "late" && Whole(value, out int late)) expected.Add($"kNativePress={late}");
                else if (name == "realname" && Whole(value, out int real)) expected.Add($"kRealName={real}");
                else if (name == "adid" && value is not null) expected.Add("kAdConfig=" + Normal(value.ToJsonString()));
            }
        // The ad configuration is parsed and written again on both sides, so spacing and escapes
        // do not count as a difference.
        Assert.Equal(expected, written.Select(w => w.key + "=" + (w.key == "kAdConfig" && w.value is string json
            ? Normal(json)
            : Convert.ToString(w.value, CultureInfo.InvariantCulture))));
    }

    private static string Normal(string json) => JsonNode.Parse(json)?.ToJsonString() ?? "null";

    private static string Short(string text) => text.Length > 200 ? text[..200] + "…" : text;

    /// <summary>
    /// The world is disposed even if a case fails; it is still null if its constructor threw.
    /// </summary>
    [Fact]
    public void A_damaged_reply_reaches_its_handler_or_none_as_its_envelope_says_and_leaves_the_account_whole()
    {
        try { Fuzz.Check(Cases, Property, 2000, output.WriteLine); }
        finally { _world?.Dispose(); }
    }

    /// <summary>Damaged replies the generated cases found, shrunk: the operation, the reply (see <see cref="Damaged.Literal"/>).</summary>
    public static TheoryData<string, string> Found => new()
    {
        // A withdrawal whose balance was no whole number stored its total paid out all the same: half a withdrawal.
        { "withdraw", "{\"ec\":0,\"totalcash\":0.1,\"totalpay\":100}" },
        // A text written as a lone surrogate threw from the request's routine when the reply was written out (to the
        // developers' panel and the log) or read as a text.
        { "getWeekRankWithdrawConfig", "{\"ec\":0,\"withdrawConfig\":{\"maxlevel\":[{\"degree\":\"\\udc00x\\ud800\",\"cash\":500}]}}" },
        { "getPlayerData", "{\"ec\":0,\"data\":{\"openid\":\"\\ud800\",\"loginday\":5}}" },
        { "login", "{\"ec\":\"\\ud800\"}" },
        // A reply led by a byte-order mark was taken for no JSON object, and the login was lost.
        { "login", "\uFEFF{\"ec\":0,\"playerid\":42}" },
    };

    /// <summary>
    /// Each row replays one body under a whole transport, through the same Property as the
    /// generated cases. The operation must be a name from Operations, or First throws before
    /// anything is sent.
    /// </summary>
    [Theory]
    [MemberData(nameof(Found))]
    public void Reply_damage_once_found_is_handled_as_the_rules_say(string operation, string literal)
    {
        var op = Operations.First(o => o.Name == operation);
        try { Property(new Case(op, new Damaged(Damaged.FromLiteral(literal), "row"), ReplyTransport.Whole, 0)); }
        finally { _world?.Dispose(); }
    }
}
