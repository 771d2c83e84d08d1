/*
 * Answers the player requests: login, binding a WeChat account, reading profile members and
 * updating them. Each method checks and converts the client's input first and only then enters
 * db.Read or db.Write, so a malformed request is refused before the database is used. Login
 * creates a player when it finds none; the others need an existing one, which they get through
 * Players.Require. Refusals are thrown as GameFailure, which GameEndpoint turns into the reply,
 * and some of the text helpers here serve other classes too.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brickwell.Server;

/// <summary>Login, WeChat binding, and reading and updating the player's own data.</summary>
public sealed class PlayerActions(Database db, GameConfig config, ServerCalendar calendar)
{
    /// <summary>
    /// The limits are compared with string.Length, which counts UTF-16 units: an emoji stored as a
    /// surrogate pair uses two of the 32.
    /// </summary>
    public const int MaxNicknameLength = 32;
    public const int MaxAvatarUrlLength = 1024;
    public const int MaxOpenIdLength = 128;

    /// <summary>
    /// A new player id on the first login (or for an id the database does not know), the same id after; counts
    /// the days logged in and the run of consecutive days.
    /// </summary>
    public Task<JsonObject> Login(GameRequest request)
    {
        // Over-long names are cut, not refused, so their length cannot stop a login; a missing
        // name becomes an empty text and a missing version 0.
        var package = Limit(request.OptionalText(TovParamKey.kPackageName) ?? "", 128);
        var channel = Limit(request.OptionalText(TovParamKey.kChannel) ?? "", 64);
        var version = request.OptionalInt(TovParamKey.kVersion) ?? 0;
        return db.Write(async s =>
        {
            var today = calendar.DayNumber;
            // An id of 0 or less skips the lookup and, like an id without a row, leads to a new
            // player. The client must therefore keep the id from the reply, or its next login
            // starts over.
            var player = request.PlayerId > 0 ? await Players.Find(s, request.PlayerId, forUpdate: true) : null;
            long id;
            if (player is null)
            {
                id = await s.Long("""
                    INSERT INTO players (created_ms, package_name, channel, version, login_days, continuous_login_days, last_login_day, total_cash)
                    VALUES (@now, @package, @channel, @version, 1, 1, @today, @cash)
                    RETURNING id
                    """, ("now", calendar.NowMs), ("package", package), ("channel", channel), ("version", (long)version),
                    ("today", today), ("cash", config.NewPlayerCash));
            }
            else
            {
                id = player.Id;
                // With last login on day 100, 5 days and a run of 3: another login on day 100
                // keeps 5 and 3, one on day 101 gives 6 and 4, and one on day 103 gives 6 and a
                // run back at 1.
                var (days, run) = player.LastLoginDay == today ? (player.LoginDays, player.ContinuousLoginDays)
                    : (player.LoginDays + 1, player.LastLoginDay == today - 1 ? player.ContinuousLoginDays + 1 : 1);
                // This also runs for a repeated login on the same day, so package, channel and
                // version follow the latest login while the counts stay as they are.
                await s.Execute("""
                    UPDATE players SET login_days = @days, continuous_login_days = @run, last_login_day = @today,
                        package_name = @package, channel = @channel, version = @version
                    WHERE id = @id
                    """, ("days", days), ("run", run), ("today", today), ("package", package), ("channel", channel),
                    ("version", (long)version), ("id", id));
            }
            return new JsonObject { ["ec"] = 0, [TovParamKey.kPlayerId] = id };
        });
    }

    /// <summary>
    /// Binds a WeChat account to the player. When that account already belongs to another player, that player's id
    /// comes back as "oldPlayerid" and nothing changes: the client takes the old account over.
    /// </summary>
    public Task<JsonObject> BindWx(GameRequest request)
    {
        var openId = OpenId(request);
        return db.Write(async s =>
        {
            var me = await Players.Require(s, request.PlayerId, forUpdate: true);
            // A result of 0 is read as "no owner", which relies on player ids being above 0, as
            // Login does too.
            var owner = await s.Long("SELECT id FROM players WHERE openid = @openid", ("openid", openId));
            if (owner != 0 && owner != me.Id) return new JsonObject { ["ec"] = 0, [TovParamKey.kOldPlayerId] = owner };
            // Binding the same account again succeeds without a write, so a client can repeat the
            // request. This test must come before the next one, which would otherwise refuse the
            // repeat.
            if (me.OpenId == openId) return new JsonObject { ["ec"] = 0 };
            if (me.OpenId is not null) throw GameFailure.Refused("the player is bound to another WeChat account");
            await s.Execute("UPDATE players SET openid = @openid WHERE id = @id", ("openid", openId), ("id", me.Id));
            return new JsonObject { ["ec"] = 0 };
        });
    }

    /// <summary>The members "info" names, from the player's row; names the server does not keep are left out.</summary>
    public Task<JsonObject> GetPlayerData(GameRequest request)
    {
        var names = TextArray(request, TovParamKey.kInfo);
        return db.Read(async s =>
        {
            var me = await Players.Require(s, request.PlayerId);
            var data = new JsonObject();
            // Distinct keeps a repeated name from running the withdraw record's query again.
            foreach (var name in names.Distinct())
            {
                // An unknown name and a null value both end as null and are left out of "data",
                // while an unbound player's openid is sent as an empty text, so the client can
                // tell that case from an unknown name.
                JsonNode? value = name switch
                {
                    TovParamKey.kNickname => me.Nickname,
                    TovParamKey.kAvatarUrl => me.AvatarUrl,
                    TovParamKey.kOpenId => me.OpenId ?? "",
                    TovParamKey.kTotalCash => me.TotalCash,
                    TovParamKey.kVideoNum => me.VideoNum,
                    TovParamKey.kLoginDay => me.LoginDays,
                    TovParamKey.kContinuousLoginDay => me.ContinuousLoginDays,
                    TovParamKey.kTotalPay => me.TotalPay,
                    TovParamKey.kMaxLevel => me.MaxLevel,
                    TovParamKey.kWithdrawRecord => new JsonObject { [TovParamKey.kCash] = await WithdrawActions.UsedTiers(s, config, me.Id) },
                    _ => null,
                };
                if (value is not null) data[name] = value;
            }
            return new JsonObject { ["ec"] = 0, [TovParamKey.kData] = data };
        });
    }

    /// <summary>
    /// Stores "info" members (nickname, avatar address, the highest level), raises "rankInfo" values of this week's
    /// ranks, and counts an "event" ("videonum": one rewarded video watched, paid as the configured red pack). All of
    /// a request or none of it: a member that cannot be stored refuses the whole request.
    /// </summary>
    public Task<JsonObject> UpdatePlayerData(GameRequest request)
    {
        // Has counts a JSON null as missing, so a request whose three members are all null is
        // refused here as well.
        if (!request.Has(TovParamKey.kInfo) && !request.Has(TovParamKey.kRankInfo) && !request.Has(TovParamKey.kEvent))
            throw GameFailure.Malformed("nothing to update: the request needs \"info\", \"rankInfo\" or \"event\"");

        // Null means "not sent" and leaves the column alone. An empty nickname or avatar address
        // is a real value and overwrites the stored one.
        string? nickname = null, avatarUrl = null;
        long? maxLevel = null;
        if (request.Has(TovParamKey.kInfo))
        {
            foreach (var (name, value) in request.JsonText<JsonObject>(TovParamKey.kInfo, "an object"))
            {
                switch (name)
                {
                    case TovParamKey.kNickname: nickname = Nickname(value); break;
                    case TovParamKey.kAvatarUrl: avatarUrl = AvatarUrl(value); break;
                    case TovParamKey.kMaxLevel: maxLevel = WholeAtLeastZero(value, $"info.{name}"); break;
                    default: throw GameFailure.Malformed($"info.{name} cannot be set by the client");
                }
            }
        }

        var rankValues = new List<(string rank, long value)>();
        if (request.Has(TovParamKey.kRankInfo))
        {
            foreach (var (name, value) in request.JsonText<JsonObject>(TovParamKey.kRankInfo, "an object"))
            {
                // The name is still the client's own text here, so it is quoted through Shown;
                // past this test it is a configured rank name and goes into messages as it is.
                if (config.FindRank(name) is null) throw GameFailure.Malformed($"no such rank list: rankInfo.{Shown(name)}");
                if (GameConfig.ServerKeptRanks.Contains(name)) throw GameFailure.Malformed($"rankInfo.{name} is kept by the server");
                rankValues.Add((name, WholeAtLeastZero(value, $"rankInfo.{name}")));
            }
        }

        var video = false;
        if (request.OptionalText(TovParamKey.kEvent) is { } eventName)
        {
            if (eventName != TovParamKey.kVideoNum) throw GameFailure.Malformed($"unknown event \"{Shown(eventName)}\"");
            video = true;
        }

        return db.Write(async s =>
        {
            var me = await Players.Require(s, request.PlayerId, forUpdate: true);
            var now = calendar.NowMs;
            // Taken once, so all rank changes of this request land in the same week even if the
            // week turns while they are written.
            var week = ServerCalendar.WeekName(calendar.CurrentWeek);
            if (nickname is not null)
                await s.Execute("UPDATE players SET nickname = @v WHERE id = @id", ("v", nickname), ("id", me.Id));
            if (avatarUrl is not null)
                await s.Execute("UPDATE players SET avatar_url = @v WHERE id = @id", ("v", avatarUrl), ("id", me.Id));
            if (maxLevel is { } level)
                await s.Execute("UPDATE players SET max_level = CASE WHEN max_level < @v THEN @v ELSE max_level END WHERE id = @id",
                    ("v", level), ("id", me.Id));
            foreach (var (rank, value) in rankValues) await Ranks.Raise(s, week, rank, me.Id, value, now);
            if (video)
            {
                // The sums are made in SQL from the row's current values, not from those read into
                // "me". The reward comes from the configuration; the client only reports the event
                // and names no amount.
                await s.Execute("UPDATE players SET video_num = video_num + 1, total_cash = total_cash + @cash WHERE id = @id",
                    ("cash", config.VideoCash), ("id", me.Id));
                // The week's video rank grows by one alongside the player's lifetime count, so the
                // two must be changed together.
                await Ranks.Add(s, week, TovParamKey.kVideoNum, me.Id, 1, now);
            }
            return new JsonObject { ["ec"] = 0 };
        });
    }

    /// <summary>
    /// A caller may pass its own failure code as the refusal: a bad length or a control character
    /// then answers ec 1 with that code instead of ec 2. A missing openid, or one that is not a
    /// text, stays ec 2, since request.Text throws before the refusal is looked at.
    /// </summary>
    internal static string OpenId(GameRequest request, string? refusal = null)
    {
        var openId = request.Text(TovParamKey.kOpenId);
        if (openId.Length is 0 or > MaxOpenIdLength || openId.Any(char.IsControl))
            throw refusal is null ? GameFailure.Malformed($"\"openid\" must be 1 to {MaxOpenIdLength} printable characters") : GameFailure.Refused(refusal);
        return openId;
    }

    /// <summary>A member holding the JSON text of an array of texts.</summary>
    internal static List<string> TextArray(GameRequest request, string name)
    {
        var array = request.JsonText<JsonArray>(name, "an array of texts");
        var names = new List<string>();
        foreach (var item in array)
        {
            // A JSON null in the array arrives as a C# null, fails the type test and refuses the
            // whole list. An empty array passes and gives an empty list.
            if (item is not JsonValue v || v.GetValueKind() != JsonValueKind.String)
                throw GameFailure.Malformed($"\"{name}\" must be the JSON text of an array of texts");
            names.Add(v.GetValue<string>());
        }
        return names;
    }

    private static string Nickname(JsonNode? value)
    {
        // Trimmed before the length test, so outer spaces do not count and a nickname of spaces
        // alone is stored as empty.
        var text = TextValue(value, "info.nickname").Trim();
        if (text.Length > MaxNicknameLength || text.Any(char.IsControl))
            throw GameFailure.Malformed($"info.nickname must be at most {MaxNicknameLength} printable characters");
        return text;
    }

    private static string AvatarUrl(JsonNode? value)
    {
        var text = TextValue(value, "info.avatarurl").Trim();
        // The scheme test is needed because TryCreate also accepts absolute addresses such as ftp:
        // or file: ones.
        var ok = text.Length == 0 || (text.Length <= MaxAvatarUrlLength
            && Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp));
        return ok ? text : throw GameFailure.Malformed("info.avatarurl must be an http(s) address or empty");
    }

    private static string TextValue(JsonNode? value, string at) =>
        value is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : throw GameFailure.Malformed($"{at} must be a text");

    /// <summary>
    /// Read as an int though returned as long: 2147483647 passes, while 2147483648, -1, 1.5 and the
    /// text "5" are refused.
    /// </summary>
    private static long WholeAtLeastZero(JsonNode? value, string at) =>
        value is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var n) && n >= 0
            ? n : throw GameFailure.Malformed($"{at} must be a whole number from 0 to {int.MaxValue}");

    private static string Limit(string text, int length) => text.Length <= length ? text : text[..length];

    /// <summary>A client's text quoted back in a status: short, printable.</summary>
    internal static string Shown(string text)
    {
        // Control characters go first, so a line break cannot split the status and only printable
        // text counts towards the 32. A text of 40 letters comes back as its first 32 and the
        // ellipsis.
        var printable = new string(text.Where(c => !char.IsControl(c)).ToArray());
        return printable.Length > 32 ? printable[..32] + "…" : printable;
    }
}
