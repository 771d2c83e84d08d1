using Brickwell.Tests.Damage;
using CsCheck;
using Engine;
using Xunit.Abstractions;

namespace Brickwell.Tests.Fuzzing;

/// <summary>
/// The plugin's callback texts to "PlatformManager" and "AdManager", damaged: each reaches its handler, which takes
/// what it can and ignores the rest (platform data that is not a JSON object leaves what was read before) without a
/// failure in the frame loop; and a rewarded video still pays out afterwards.
/// </summary>
public sealed class DamagedCallbackTests(ITestOutputHelper output)
{
    /// <summary>Every callback with a sound text; plain texts are written as JSON strings so that they can be damaged.</summary>
    private static readonly (string target, string method, string sound, bool plain)[] Callbacks =
    {
        ("PlatformManager", "OnUpdateData", """{"kChannel":"huawei","kPid":"10086","kIsRedVersion":false,"kAdLevel":2}""", false),
        ("PlatformManager", "OnLogin", """{"type":1,"id":"o-123"}""", false),
        ("PlatformManager", "OnWithdrawSuccess", "\"12.5\"", true),
        ("PlatformManager", "OnLaunchFromGameCenter", "\"\"", true),
        ("AdManager", "OnAdLoadStart", "\"Video\"", true),
        ("AdManager", "OnAdLoadSuccess", "\"Native\"", true),
        ("AdManager", "OnAdLoadFailed", "\"Video\"", true),
        ("AdManager", "OnAdShow", "\"Video\"", true),
        ("AdManager", "OnAdShowEnd", "\"Video\"", true),
        ("AdManager", "OnAdClose", "\"Interstitial\"", true),
        ("AdManager", "OnAdClick", "\"Banner\"", true),
    };

    private HeadlessHost? _world;

    private void Property(int callback, Damaged damaged, bool unquote)
    {
        var (target, method, _, plain) = Callbacks[callback];
        var text = damaged.Text;
        // A plain text arrives as it is: without the quotes it was damaged in, half the time.
        if (plain && unquote && text.Length >= 2 && text[0] == '"' && text[^1] == '"') text = text[1..^1];

        _world ??= HeadlessHost.CreateTemporary(1, 1f / 60f, GameHarness.AssetsFolder);
        var host = _world;
        host.Errors.Clear();
        var platform = new RecordingPlatform { data = """{"kChannel":"a"}""" };
        PlatformManager.Instance.Init(platform);
        PlatformManager.Instance.GetData(UDataKey.kChannel, reload: true);
        var ads = AdManager.Instance;
        ads.Init(new RecordingAds());
        App.Platform = RuntimePlatform.Android; // a phone: the video waits for the plugin's answers
        int rewards = 0;
        ads.ShowVideo("Restart", () => rewards++);

        ObjectMessages.Post(target, method, text);
        host.Step(2);
        Assert.True(host.Errors.Count == 0, string.Join("; ", host.Errors));
        if (method == "OnUpdateData" && PlatformDataHelper.GetChannel() is var channel && channel != "a")
            Assert.True(LenientJson.Parse(text, out _) is System.Text.Json.Nodes.JsonObject, $"'{channel}' replaced the channel from a text that is no JSON object");

        // The facades answer sound callbacks afterwards: a video that ends pays out once it is closed.
        ObjectMessages.Post("AdManager", "OnAdShow", AdType.Video);
        ObjectMessages.Post("AdManager", "OnAdShowEnd", AdType.Video);
        ObjectMessages.Post("AdManager", "OnAdClose", AdType.Video);
        host.Step(2);
        Assert.True(host.Errors.Count == 0, string.Join("; ", host.Errors));
        Assert.True(rewards >= 1, "the video after the damaged callback paid nothing");
        App.Platform = RuntimePlatform.Headless;
    }

    [Fact]
    public void A_damaged_callback_reaches_its_handler_and_is_ignored_where_it_does_not_fit()
    {
        var cases = Gen.Select(Gen.Int[0, Callbacks.Length - 1], JsonDamage.Hurts, Gen.Bool, (i, hurts, unquote) =>
            (callback: i, damaged: JsonDamage.Apply(Callbacks[i].sound, hurts), unquote));
        try
        {
            Fuzz.Check(cases, c => Property(c.callback, c.damaged, c.unquote), 2000, output.WriteLine,
                c => $"{Callbacks[c.callback].target}.{Callbacks[c.callback].method} {c.damaged}{(c.unquote ? " (unquoted)" : "")}");
        }
        finally { _world?.Dispose(); }
    }
}
