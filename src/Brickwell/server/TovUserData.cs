using OrinFramework;

namespace Brickwell;

/// <summary>What the game knows of the player's account on the server, kept between launches.</summary>
public sealed class TovUserData : DataBase
{
    /// <summary>The server's id of the player; 0 before the first login.</summary>
    public int playerId;

    /// <summary>The bound WeChat account.</summary>
    public string openId = "";

    public string nickname = "";
    public string avatarUrl = "";
    public int loginDay;
    public int continuousLoginDay;
    public int videoNum;

    /// <summary>The cash balance, in the server's units.</summary>
    public int totalCash;

    /// <summary>The cash paid out so far.</summary>
    public int totalPay;

    public int maxLevel;

    /// <summary>Element i is 1 when withdrawal tier i was used.</summary>
    public List<int> withdrawRecord = new();

    /// <summary>A copy that shares nothing that changes with this one.</summary>
    public TovUserData Copy()
    {
        var copy = (TovUserData)Clone();
        copy.withdrawRecord = new List<int>(withdrawRecord);
        return copy;
    }
}
