/*
 * Reads the server's JSON settings and turns them into a GameConfig whose values have been
 * checked. Load reads the text and hands it to Parse, which walks the tree member by member
 * through the nested Reader. The first bad member throws a ConfigException naming the source and
 * the member's path, so no partly checked configuration is returned. The action classes then pick
 * tiers by position, find ranks by name with FindRank and find a place's reward with BandFor.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Brickwell.Server;

/// <summary>One cash-withdrawal tier, in the order the client numbers them (its "degree").</summary>
public sealed record WithdrawTier(string Id, long Cash, long LoginDayLimit, long VideoNumLimit, long LevelLimit,
    long CountLimit, long TotalLimit);

/// <summary>A reward band of a weekly rank: places StartIndex to EndIndex (1-based) earn Cash.</summary>
public sealed record RankBand(long Degree, long StartIndex, long EndIndex, long Cash, string Title);

/// <summary>A weekly rank list and its reward bands.</summary>
public sealed record WeekRank(string Name, IReadOnlyList<RankBand> Bands)
{
    /// <summary>The band that pays the given place, or null.</summary>
    public RankBand? BandFor(long index) => Bands.FirstOrDefault(b => index >= b.StartIndex && index <= b.EndIndex);
}

/// <summary>What the verifier checks requests against; the key itself is never part of this file.</summary>
public sealed record IdentityConfig(string AppId, string BizId, int TimestampToleranceSeconds,
    IReadOnlySet<string> PendingNumbers, IReadOnlySet<string> FailedNumbers, int BehaviourEntryLimit);

/// <summary>
/// The server's designer data: tiers, rank bands, custom data, the game configuration and the verifier's public
/// settings, read once at start from a JSON file (comments allowed). A malformed file stops the start with a
/// message naming the member.
/// </summary>
public sealed partial class GameConfig
{
    /// <summary>Ranks whose weekly values the server keeps itself; uploads may not touch them.</summary>
    public static readonly IReadOnlySet<string> ServerKeptRanks = new HashSet<string>(StringComparer.Ordinal)
    {
        TovParamKey.kTotalPay, TovParamKey.kVideoNum,
    };

    /// <summary>
    /// Lies between -14:00 and +14:00, as Reader.Offset enforces.
    /// </summary>
    public required TimeSpan UtcOffset { get; init; }
    public required long NewPlayerCash { get; init; }
    public required long VideoCash { get; init; }
    /// <summary>
    /// A tier's position is the "degree" that Withdraw indexes with, while withdrawals and payout
    /// totals are stored under its Id. Reordering the tiers therefore changes what a degree means
    /// but keeps each tier's used counts.
    /// </summary>
    public required IReadOnlyList<WithdrawTier> WithdrawTiers { get; init; }
    /// <summary>
    /// Bands within a rank never overlap, so at most one pays a given place, but gaps are allowed.
    /// Bands start at 1 or later, so place 0 (not ranked) matches none.
    /// </summary>
    public required IReadOnlyList<WeekRank> WeekRanks { get; init; }
    /// <summary>
    /// From 1 to 366. RankActions adds 6 plus this to the week's Monday: with 3, a week starting on
    /// the 1st can be claimed through the 10th.
    /// </summary>
    public required int RankClaimDays { get; init; }
    /// <summary>The members each custom-data action ("getLate", "getAdId") answers, by action.</summary>
    public required IReadOnlyDictionary<string, JsonObject> CustomData { get; init; }
    /// <summary>
    /// A parentless copy of "gameConfig", checked only for being an object. A JsonNode can have one
    /// parent, so clone it before placing it in a reply.
    /// </summary>
    public required JsonObject GameConfigObject { get; init; }
    public required IdentityConfig Identity { get; init; }

    /// <summary>
    /// Matches the exact, case-sensitive name. Callers must handle null: stored rank values can
    /// name a rank that is no longer configured.
    /// </summary>
    public WeekRank? FindRank(string name) => WeekRanks.FirstOrDefault(r => r.Name == name);

    /// <summary>
    /// The path also becomes the prefix of every error message. Only I/O and access errors are
    /// turned into ConfigException here.
    /// </summary>
    public static GameConfig Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ConfigException($"{path}: cannot be read ({e.Message})");
        }
        return Parse(text, path);
    }

    /// <summary>
    /// Works on text alone; source is used only in error messages.
    /// </summary>
    public static GameConfig Parse(string text, string source)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
        }
        catch (JsonException e)
        {
            throw new ConfigException($"{source}: not valid JSON ({e.Message})");
        }
        var r = new Reader(source);
        // A file holding just the literal null parses to a null node, which is refused here like
        // an array or a number.
        var obj = r.Object(root, "the file");

        var tiers = new List<WithdrawTier>();
        // An absent member reads as null and fails the same check as a wrong type; an empty array
        // passes.
        var tierArray = r.Array(obj["withdrawTiers"], "withdrawTiers");
        for (int i = 0; i < tierArray.Count; i++)
        {
            var at = $"withdrawTiers[{i}]";
            var t = r.Object(tierArray[i], at);
            var id = r.Text(t["id"], $"{at}.id");
            if (id.Length is 0 or > 32) throw r.Fail($"{at}.id", "must be 1 to 32 characters");
            // Withdrawals and payouts are counted by tier id, so two tiers sharing one would use
            // up each other's limits.
            if (tiers.Any(x => x.Id == id)) throw r.Fail($"{at}.id", $"repeats the id \"{id}\"");
            // "totallimit" may be left out; it then becomes 0, which makes Withdraw skip the limit
            // shared by all players.
            tiers.Add(new WithdrawTier(id,
                r.Whole(t["cash"], $"{at}.cash", 1),
                r.Whole(t["logindaylimit"], $"{at}.logindaylimit", 0),
                r.Whole(t["videonumlimit"], $"{at}.videonumlimit", 0),
                r.Whole(t["levellimit"], $"{at}.levellimit", 0),
                r.Whole(t["countlimit"], $"{at}.countlimit", 1),
                t["totallimit"] is null ? 0 : r.Whole(t["totallimit"], $"{at}.totallimit", 0)));
        }

        var ranks = new List<WeekRank>();
        foreach (var (name, bandsNode) in r.Object(obj["weekRanks"], "weekRanks"))
        {
            if (!RankName().IsMatch(name)) throw r.Fail($"weekRanks.{name}", "a rank name is 1 to 32 letters, digits or _");
            var bands = new List<RankBand>();
            var bandArray = r.Array(bandsNode, $"weekRanks.{name}");
            for (int i = 0; i < bandArray.Count; i++)
            {
                var at = $"weekRanks.{name}[{i}]";
                var b = r.Object(bandArray[i], at);
                var start = r.Whole(b["startIndex"], $"{at}.startIndex", 1);
                // Using start as the minimum rejects reversed bands and still allows a band of one
                // place.
                var end = r.Whole(b["endIndex"], $"{at}.endIndex", start);
                // Two ranges overlap when each starts no later than the other ends. After 1-3, a
                // band 3-5 fails (3 <= 3 and 5 >= 1) while 4-5 passes. Bands may come in any
                // order.
                if (bands.Any(x => start <= x.EndIndex && end >= x.StartIndex))
                    throw r.Fail(at, "overlaps an earlier band");
                // Cash may be 0: the band is still listed to clients, but RankActions treats it as
                // no reward.
                bands.Add(new RankBand(r.Whole(b["degree"], $"{at}.degree", 0), start, end,
                    r.Whole(b["cash"], $"{at}.cash", 0), r.Text(b["title"], $"{at}.title")));
            }
            ranks.Add(new WeekRank(name, bands));
        }

        var custom = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        // Both actions must be present; other members of "customData" are ignored.
        foreach (var action in new[] { TovApiAction.ACTION_GET_LATE, TovApiAction.ACTION_GET_AD_CONFIG })
        {
            var members = r.Object(r.Object(obj["customData"], "customData")[action], $"customData.{action}");
            if (members.ContainsKey("ec") || members.ContainsKey("status"))
                throw r.Fail($"customData.{action}", "may not hold \"ec\" or \"status\": the envelope owns them");
            custom[action] = (JsonObject)members.DeepClone();
        }

        var identity = r.Object(obj["identity"], "identity");
        // The casts to int cannot overflow, because each passes Whole an upper bound well inside
        // int.
        var config = new GameConfig
        {
            UtcOffset = r.Offset(obj["utcOffset"], "utcOffset"),
            NewPlayerCash = r.Whole(obj["newPlayerCash"], "newPlayerCash", 0),
            VideoCash = r.Whole(obj["videoCash"], "videoCash", 0),
            WithdrawTiers = tiers,
            WeekRanks = ranks,
            RankClaimDays = (int)r.Whole(obj["rankClaimDays"], "rankClaimDays", 1, 366),
            CustomData = custom,
            GameConfigObject = (JsonObject)r.Object(obj["gameConfig"], "gameConfig").DeepClone(),
            Identity = new IdentityConfig(
                r.Text(identity["appId"], "identity.appId"),
                r.Text(identity["bizId"], "identity.bizId"),
                (int)r.Whole(identity["timestampToleranceSeconds"], "identity.timestampToleranceSeconds", 1, 86400),
                r.Numbers(identity["pendingNumbers"], "identity.pendingNumbers"),
                r.Numbers(identity["failedNumbers"], "identity.failedNumbers"),
                (int)r.Whole(identity["behaviourEntryLimit"], "identity.behaviourEntryLimit", 100, 10000)),
        };
        // Reader.Text accepts an empty string, so these two ids need their own check.
        if (config.Identity.AppId.Length == 0) throw r.Fail("identity.appId", "may not be empty");
        if (config.Identity.BizId.Length == 0) throw r.Fail("identity.bizId", "may not be empty");
        return config;
    }

    [GeneratedRegex("^[A-Za-z0-9_]{1,32}$")]
    private static partial Regex RankName();

    /// <summary>
    /// Captures sign, hours and minutes. The sign is required and minutes stop at 59, but hours up
    /// to 99 match, leaving the real limit to Reader.Offset.
    /// </summary>
    [GeneratedRegex("^([+-])([0-9]{2}):([0-5][0-9])$")]
    private static partial Regex OffsetPattern();

    private sealed class Reader(string source)
    {
        /// <summary>
        /// Returns the exception instead of throwing it, so that callers can write "throw" inside
        /// an expression.
        /// </summary>
        public ConfigException Fail(string at, string what) => new($"{source}: {at} {what}");

        public JsonObject Object(JsonNode? node, string at) =>
            node as JsonObject ?? throw Fail(at, "must be a JSON object");

        public JsonArray Array(JsonNode? node, string at) =>
            node as JsonArray ?? throw Fail(at, "must be a JSON array");

        public string Text(JsonNode? node, string at) =>
            node is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw Fail(at, "must be a text");

        /// <summary>
        /// Fails on fractions and on numbers written as strings. The default maximum keeps sums of
        /// these values far from overflowing a long.
        /// </summary>
        public long Whole(JsonNode? node, string at, long min, long max = int.MaxValue) =>
            node is JsonValue v && v.TryGetValue<long>(out var n) && n >= min && n <= max
                ? n
                : throw Fail(at, $"must be a whole number from {min} to {max}");

        public TimeSpan Offset(JsonNode? node, string at)
        {
            var m = OffsetPattern().Match(Text(node, at));
            // A text that does not match becomes MaxValue, so the single range check below rejects
            // both bad syntax and offsets that are too large.
            var offset = m.Success
                ? new TimeSpan(int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
                    int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), 0)
                : TimeSpan.MaxValue;
            if (offset > TimeSpan.FromHours(14)) throw Fail(at, "must be an offset from UTC such as \"+08:00\"");
            // The sign is applied after the range check, so "-05:30" is checked as 5:30 and then
            // negated.
            return m.Groups[1].Value == "-" ? -offset : offset;
        }

        public IReadOnlySet<string> Numbers(JsonNode? node, string at)
        {
            var set = new HashSet<string>(StringComparer.Ordinal);
            // Unlike the other lists, this one is optional: absent or null means no numbers.
            if (node is null) return set;
            var array = Array(node, at);
            for (int i = 0; i < array.Count; i++)
            {
                // The set compares ordinally, so lookups must use the upper-case form as well.
                var number = Text(array[i], $"{at}[{i}]").ToUpperInvariant();
                if (!IdentityNumber.IsValid(number, DateOnly.MaxValue))
                    throw Fail($"{at}[{i}]", "is not a valid 18-character identity number");
                set.Add(number);
            }
            return set;
        }
    }
}

/// <summary>
/// Carries only a message; the underlying I/O or JSON exception is not attached.
/// </summary>
public sealed class ConfigException(string message) : Exception(message);
