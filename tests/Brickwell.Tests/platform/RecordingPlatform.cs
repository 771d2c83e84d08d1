namespace Brickwell.Tests;

/// <summary>A platform binding that writes down every call and answers the platform data with a set text.</summary>
internal sealed class RecordingPlatform : PlatformHelperBase
{
    public readonly List<string> Calls = new();

    /// <summary>The platform data text <see cref="GetData"/> answers (null: the platform gives none).</summary>
    public string? data;

    public override string AndroidClass => "test.Platform";
    public override void Login(LoginType type) => Calls.Add($"Login {type}");
    public override void Logout(LoginType type) => Calls.Add($"Logout {type}");

    public override string? GetData()
    {
        Calls.Add("GetData");
        return data;
    }

    public override void SetData(string key, object val) => Calls.Add($"SetData {key}");
    public override void GoGameCenter() => Calls.Add("GoGameCenter");
    public override void GoComment() => Calls.Add("GoComment");
    public override void ShowUserAgreement() => Calls.Add("ShowUserAgreement");
    public override void ShowPrivacyPolicy() => Calls.Add("ShowPrivacyPolicy");
    public override void OnBackPressed() => Calls.Add("OnBackPressed");
    public override void ShowToast(string msg) => Calls.Add($"ShowToast {msg}");
    public override void HideLoadingView() => Calls.Add("HideLoadingView");

    /// <summary>Installs a new recorder as what start-up puts into the platform facade, and gives it.</summary>
    public static RecordingPlatform InstallForStartUp()
    {
        var platform = new RecordingPlatform();
        PlatformManager.CreateHelper = () => platform;
        return platform;
    }
}
