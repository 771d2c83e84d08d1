using OrinFramework;

namespace Brickwell;

/// <summary>The player's real-name verification: the service's player identity ("pi") once verified, else empty.</summary>
public sealed class IdentityData : DataBase
{
    public string pi = "";
}

/// <summary>Owns the verification record; a verification is stored at once, so it holds even if the game is killed.</summary>
public sealed class IdentityDataManager : DataSingleton<IdentityDataManager, IdentityData>
{
    public override IdentityData Default() => new();

    public bool IsVerified => data.pi.Length > 0;

    public void SetVerified(string pi)
    {
        data.pi = pi;
        Save();
        data.DataChanged();
    }
}
