namespace Brickwell;

// The run-time records of the account manager, built from the server's replies and never stored. A text the reply
// did not carry is null.

/// <summary>A withdrawal tier: its id and what it pays and needs.</summary>
public sealed class TovWithdrawConfig
{
    public string? id;
    public int cash;
    public int loginDayLimit;
    public int videoNumLimit;
    public int levelLimit;
}

/// <summary>One withdrawal the player made.</summary>
public sealed class TovWithdrawRecord
{
    public int orderId;
    public int status;

    /// <summary>Not read from the server's records (left for a server whose records carry it).</summary>
    public string? type;

    public int cash;

    /// <summary>Not read from the server's records (left for a server whose records carry it).</summary>
    public int degree;

    public string? insertTime;
}

/// <summary>One row of a weekly rank.</summary>
public sealed class TovRankData
{
    public int playerId;
    public string? nickName;
    public string? avatarUrl;
    public int index;
    public int value;

    /// <summary>Whether the row holds a place: a player with no value is not ranked.</summary>
    public bool IsValid() => index > 0 && value > 0;
}

/// <summary>A band of places of a weekly rank and the reward it pays.</summary>
public sealed class TovRankWithdrawConfig
{
    public int degree;
    public int startIndex;
    public int endIndex;
    public int cash;
    public string? title;
}

/// <summary>One rank reward the player claimed.</summary>
public sealed class TovRankWithdrawRecord
{
    public int orderId;
    public int status;
    public string? rankName;
    public int rankIndex;
    public int cash;
    public string? recordDate;
    public string? insertTime;
}

/// <summary>A rank reward of a finished week that the player can claim (or has claimed).</summary>
public sealed class TovRankRewardData
{
    public string? rankName;
    public int rankIndex;
    public int rankValue;
    public int reward;
    public string? recordDate;
    public string? validDate;
    public bool isValid;
}
