using System.Text.Json.Nodes;
using Engine;
using OrinFramework;
using Raylib_cs;

namespace Brickwell.Desktop;

/// <summary>
/// The platform binding of the desktop program, where a phone has its plugin. The platform data is platform.json of
/// the data folder (see <see cref="PlatformJson"/>) with what the game wrote through SetData on top (kept while the
/// program runs, never written to disk: it may hold the player's real name). Toasts show in the window; the pages a
/// desktop has no form of (the store's rating page, the game centre, the agreement and privacy pages) say so in a
/// toast. There is no platform account and no loading view to take down (the start scene is the loading screen).
/// </summary>
public class DesktopPlatformHelper : PlatformHelperBase
{
    private readonly PlatformJson _file = new(App.DataDirectory);
    private readonly JsonObject _written = new();

    /// <summary>There is no Java class on the desktop.</summary>
    public override string AndroidClass => "";

    // A desktop has no platform account: the facade logs in with the device id without asking the binding.
    public override void Login(LoginType type) { }
    public override void Logout(LoginType type) { }

    public override string? GetData()
    {
        var file = _file.Current();
        if (file is null && _written.Count == 0) return null;
        var data = file?.DeepClone().AsObject() ?? new JsonObject();
        foreach (var (key, value) in _written) data[key] = value?.DeepClone();
        return data.ToJsonString();
    }

    public override void SetData(string key, object val) => _written[key] = PlatformDataHelper.ToNode(val);

    public override void GoGameCenter() => Toast("desktop_no_game_center");
    public override void GoComment() => Toast("desktop_no_comment");
    public override void ShowUserAgreement() => Toast("desktop_no_agreement");
    public override void ShowPrivacyPolicy() => Toast("desktop_no_privacy");

    /// <summary>Escape, once a frame it goes down (the platform facade's back key): the desktop's back operation.</summary>
    public override void OnBackPressed() => BackKey();

    public override void ShowToast(string msg) => DesktopToast.Instance.Show(msg);

    public override void HideLoadingView() { }

    private void Toast(string term) => ShowToast(Localization.Get(term));

    /// <summary>
    /// What the back key does on the desktop, with or without the simulated plugin: the one place Escape (and the
    /// mouse's back button) reaches, once a press: the popup on top closes, and with none the settings open as the
    /// game's pause.
    /// </summary>
    internal static void BackKey() => global::Brickwell.BackKey.Press();

    /// <summary>
    /// Makes start-up install the desktop's bindings (platform and analytics; ads keep the facade's own behaviour off
    /// a phone), or, with <paramref name="simulatePhone"/>, makes the program act as the phone build over the
    /// simulated plugin, whose toasts show in the window. Sets up the frame counter too (hidden until F3 when
    /// <paramref name="keys"/>: only a window has a keyboard).
    /// </summary>
    public static SimulatedPlugin? Install(bool keys, bool simulatePhone = false)
    {
        SimulatedPlugin? plugin = null;
        if (simulatePhone)
        {
            plugin = SimulatedPlugin.InstallAsPhone();
            plugin.ShowToast = static msg => DesktopToast.Instance.Show(msg);
            plugin.BackPressed = BackKey;
        }
        else
        {
            // One binding of each a process: a second initialisation (the test panel starts the services again)
            // installs the same one, so what the game wrote to the platform data stays.
            DesktopPlatformHelper? platform = null;
            DesktopTrackHelper? track = null;
            PlatformManager.CreateHelper = () => platform ??= new DesktopPlatformHelper();
            TrackManager.CreateHelper = () => track ??= new DesktopTrackHelper(App.DataDirectory);
        }
        var fps = UIFps.Instance;
        fps.Init();
        fps.isShow = false;
        if (keys) SceneObject.KeepAcrossLoads(new SceneObject("DesktopKeys").AddComponent<DesktopKeys>().SceneObject);
        return plugin;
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
