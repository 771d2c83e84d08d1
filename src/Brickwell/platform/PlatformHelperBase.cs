namespace Brickwell;

/// <summary>How the player logs in through the platform.</summary>
public enum LoginType
{
    NONE = 0,
    WECHAT = 1,
    ALIPAY = 2,
}

/// <summary>
/// The platform facade's binding: what the platform services do on this kind of build. The phone's binding calls
/// the native plugin's Java class; the desktop program installs one that does what a desktop user expects.
/// </summary>
public abstract class PlatformHelperBase
{
    /// <summary>The Java class the binding calls.</summary>
    public abstract string AndroidClass { get; }

    public abstract void Login(LoginType type);

    public abstract void Logout(LoginType type);

    /// <summary>The platform data object as JSON text; null or empty when the platform gives none.</summary>
    public abstract string? GetData();

    public abstract void SetData(string key, object val);

    public abstract void GoGameCenter();

    public abstract void GoComment();

    public abstract void ShowUserAgreement();

    public abstract void ShowPrivacyPolicy();

    public abstract void OnBackPressed();

    /// <summary>Shows a short message to the player.</summary>
    public abstract void ShowToast(string msg);

    /// <summary>Takes down the loading view the platform shows while the app starts.</summary>
    public abstract void HideLoadingView();
}
