using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>
/// When to ask for real-name verification: once per launch, on the first frame of the first game scene, the popup
/// opens when the platform data asks for verification, a secret key is set and the player is not verified yet. A
/// verified player's launch is reported to the service as a login instead. Without a key nothing happens at all.
/// </summary>
public sealed class IdentityGate : ComponentSingleton<IdentityGate>
{
    protected override void OnStart()
    {
        var setting = IdentitySetting.Instance;
        if (setting.KeyProblem is not null) return;
        if (IdentityDataManager.Instance.IsVerified) ReportLogin();
        else if (PlatformDataHelper.IsNeedIdentity() && setting.CanCheck)
        {
            Log.Info("Real-name verification is asked for.");
            PopupManager.Instance.Show<IdentityPopup>();
        }
    }

    /// <summary>Reports a login of the player, when the report's address is set.</summary>
    public void ReportLogin()
    {
        if (IdentitySetting.Instance.Refusal(nameof(IdentitySetting.behaviourUrl)) is null)
            StartRoutine(IdentityHelper.DoRequestLoginRoutine());
    }
}
