using Engine;
using OrinFramework;
using Raylib_cs;

namespace Brickwell.Desktop;

/// <summary>
/// The platform binding of the desktop program. A desktop has no platform plugin: toasts are shown in the window,
/// and there is no loading view to take down (the start scene is the loading screen). The other services have no
/// desktop form yet and do nothing; the platform data is left to its defaults.
/// </summary>
public class DesktopPlatformHelper : PlatformHelperBase
{
    /// <summary>There is no Java class on the desktop.</summary>
    public override string AndroidClass => "";

    public override void Login(LoginType type) { }
    public override void Logout(LoginType type) { }
    public override string? GetData() => null;
    public override void SetData(string key, object val) { }
    public override void GoGameCenter() { }
    public override void GoComment() { }
    public override void ShowUserAgreement() { }
    public override void ShowPrivacyPolicy() { }
    public override void OnBackPressed() { }

    public override void ShowToast(string msg) => DesktopToast.Instance.Show(msg);

    public override void HideLoadingView() { }

    /// <summary>
    /// Makes the platform facade install this binding when start-up runs, and sets up the frame counter (hidden until
    /// F3 when <paramref name="keys"/>: only a window has a keyboard).
    /// </summary>
    public static void Install(bool keys)
    {
        PlatformManager.CreateHelper = static () => new DesktopPlatformHelper();
        var fps = UIFps.Instance;
        fps.Init();
        fps.isShow = false;
        if (keys) SceneObject.KeepAcrossLoads(new SceneObject("DesktopKeys").AddComponent<DesktopKeys>().SceneObject);
    }
}

/// <summary>The desktop's own keys: F3 shows and hides the frame counter.</summary>
public sealed class DesktopKeys : Component
{
    protected override void Update()
    {
        // The host looks at the keyboard several times a frame; it keeps the presses in between for the frame.
        if ((Host.Current as DesktopHost)?.Mouse.WasPressed(KeyboardKey.F3) == true) UIFps.Instance.isShow = !UIFps.Instance.isShow;
    }
}
