namespace Brickwell;

/// <summary>
/// The platform facade's binding: what the platform services do on this kind of build. The phone's binding
/// (<see cref="PlatformHelper"/>) calls the native plugin's Java class; the desktop program installs one that does
/// what a desktop user expects.
/// </summary>
public abstract class PlatformHelperBase
{
    /// <summary>The Java class the binding calls.</summary>
    public abstract string AndroidClass { get; }

    public abstract void Login(LoginType type);

    public abstract void Logout(LoginType type);

    /// <summary>The platform data object as JSON text; null or empty when the platform gives none.</summary>
    public abstract string? GetData();

    /// <summary>Writes a member of the platform data; the value is a boxed int or a text.</summary>
    public abstract void SetData(string key, object val);

    public abstract void GoGameCenter();

    /// <summary>Opens the store's rating page.</summary>
    public abstract void GoComment();

    public abstract void ShowUserAgreement();

    public abstract void ShowPrivacyPolicy();

    public abstract void OnBackPressed();

    /// <summary>Shows a short message to the player.</summary>
    public abstract void ShowToast(string msg);

    /// <summary>Takes down the loading view the platform shows while the app starts.</summary>
    public abstract void HideLoadingView();
}

/// <summary>The phone's platform binding: each operation is a static method of the plugin's platform manager.</summary>
public sealed class PlatformHelper : PlatformHelperBase
{
    public override string AndroidClass => "com.orin.plugin.mgr.PlatformManager";

    public override void Login(LoginType type) => AndroidHelper.CallAndroidStatic(AndroidClass, "login", (int)type);

    // The plugin knows which account is logged in; the type is not passed.
    public override void Logout(LoginType type) => AndroidHelper.CallAndroidStatic(AndroidClass, "logout");

    public override string? GetData() => AndroidHelper.CallAndroidStatic<string>(AndroidClass, "getData");

    public override void SetData(string key, object val) => AndroidHelper.CallAndroidStatic(AndroidClass, "setData", key, val);

    public override void GoGameCenter() => AndroidHelper.CallAndroidStatic(AndroidClass, "goGameCenter");

    public override void GoComment() => AndroidHelper.CallAndroidStatic(AndroidClass, "goComment");

    public override void ShowUserAgreement() => AndroidHelper.CallAndroidStatic(AndroidClass, "showUserAgreement");

    public override void ShowPrivacyPolicy() => AndroidHelper.CallAndroidStatic(AndroidClass, "showPrivacyPolicy");

    public override void OnBackPressed() => AndroidHelper.CallAndroidStatic(AndroidClass, "onBackPressed");

    public override void ShowToast(string msg) => AndroidHelper.CallAndroidStatic(AndroidClass, "showToast", msg);

    public override void HideLoadingView() => AndroidHelper.CallAndroidStatic(AndroidClass, "hideLoadingView");
}
