/*
 * Runs the game's start on a headless host and follows it from the services through the start
 * scene's count to the game scene. Boot prepares the process without loading a scene; a test then
 * replaces the hooks it needs, loads a scene by index and steps frames while it watches the active
 * scene's name. Hooks such as CreateHelper and ReadProgress must be set before the load that uses
 * them. The last test needs a failing start, so it builds its own host over a copied assets
 * folder.
 */
using Engine;
using MainProject;
using OrinFramework;
using TestSupport;

namespace Brickwell.Tests;

/// <summary>The start of a process: the services in order, the start scene's count, the title and bootstrap scenes.</summary>
public sealed class StartupTests
{
    /// <summary>
    /// The host comes before BrickwellGame.Boot because Boot reads its data from the assets folder
    /// the host was given. The caller owns the returned host and must dispose it.
    /// </summary>
    private static HeadlessHost Boot(int width = 720, int height = 1280)
    {
        var dir = TestTemp.NewPath("brickwell-start-");
        var host = new HeadlessHost(new HostOptions { DataDirectory = dir, AssetsDirectory = GameHarness.AssetsFolder, ScreenWidth = width, ScreenHeight = height });
        BrickwellGame.Boot();
        GameDataManager.Instance.data.tutorialStep = 5;
        return host;
    }

    /// <summary>
    /// Searches the scene on each access, so it finds the launcher of the scene now loaded, and
    /// throws once that scene has gone.
    /// </summary>
    private static Launcher Launcher => SceneObject.FindComponent<Launcher>() ?? throw new InvalidOperationException("no launcher");

    [Fact]
    public void The_services_start_once_in_order_before_the_start_scene_starts()
    {
        using var host = Boot();
        int made = 0;
        var platform = new RecordingPlatform();
        // Counts how often a helper is made. The empty list checked next shows that Boot alone
        // starts no service; loading the start scene does.
        PlatformManager.CreateHelper = () => { made++; return platform; };
        Assert.Empty(AppInit.Started);

        Scenes.LoadNow((int)SceneIndex.Login);
        Assert.Equal(["PlatformManager", "AdManager", "TrackManager", "TovHttpRequest"], AppInit.Started);
        Assert.Equal(["PlatformManager", "AdManager", "TrackManager", "TovHttpRequest"], AppInit.Services.Select(s => s.name));
        Assert.True(PlatformManager.Instance.HasHelper);

        // The launcher's first frame finds the binding in place and takes the loading view down through it (the
        // server client has read the platform data for its requests' channel by then).
        host.Step();
        Assert.Equal(["HideLoadingView"], platform.Calls.Where(c => c != "GetData"));

        host.RunUntil(() => Scenes.Active.Name == GameScene.Name, 10);
        // Goes back to the start scene in the same process: the list must still hold four services
        // and the helper must have been made once.
        Scenes.LoadNow((int)SceneIndex.Login);
        host.Step(3);
        Assert.Equal(4, AppInit.Started.Count);
        Assert.Equal(1, made);
    }

    /// <summary>
    /// At 1080x2340 the height is about 2.17 times the width, and the background is a square of the
    /// screen's height. The other two screens have a ratio of about 1.78 and get their own width by
    /// twice that width, such as 720 by 1440.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 2340, 2340)]
    [InlineData(1080, 1920, 1080, 2160)]
    [InlineData(720, 1280, 720, 1440)]
    public void The_launch_background_is_sized_by_how_tall_the_screen_is(int width, int height, float bgWidth, float bgHeight)
    {
        using var host = Boot(width, height);
        Scenes.LoadNow((int)SceneIndex.Login);
        host.Step();
        Assert.Equal(new System.Numerics.Vector2(bgWidth, bgHeight), Launcher.launchBg.sizeDelta);
    }

    [Fact]
    public void An_instant_load_still_waits_until_the_count_has_counted_100_frames()
    {
        using var host = Boot();
        Scenes.LoadNow((int)SceneIndex.Login);
        var counts = new List<int>();
        int frames = 0;
        // The limit of 1000 frames ends the loop if the start scene is never left, so the test
        // fails at the asserts instead of hanging.
        while (Scenes.Active.Name == LaunchScene.Name && frames < 1000)
        {
            host.Step();
            frames++;
            // The scene is checked again after the step, because the 101st frame enters the game
            // scene and there is no launcher left to read. That gives 100 counts for 101 frames.
            if (Scenes.Active.Name == LaunchScene.Name) counts.Add(Launcher.Count);
        }
        Assert.Equal(GameScene.Name, Scenes.Active.Name);
        Assert.Equal(Enumerable.Range(1, 100), counts);
        Assert.Equal(101, frames);
        Assert.Equal(Localization.Chinese, Localization.CurrentLanguage);
    }

    [Fact]
    public void A_load_that_stays_at_45_percent_holds_the_count_at_45_and_the_start_scene_up()
    {
        using var host = Boot();
        float read = 0.45f;
        // The lambda reads the local variable at each call, so assigning read later in the test
        // changes the progress of the load already running.
        Scenes.ReadProgress = _ => read;
        Scenes.LoadNow((int)SceneIndex.Login);
        host.Step(300);
        Assert.Equal(45, Launcher.Count);
        Assert.Equal("45%", Launcher.progressText!.text);
        Assert.Equal(0.45f, Launcher.progressFill!.fillAmount, 3);
        Assert.Equal(LaunchScene.Name, Scenes.Active.Name);

        read = 0.9f;
        // The count rises by one a frame, so 55 frames take it from 45 to 100; the frame after
        // that changes the scene. A progress of 0.9 is enough to let it reach 100.
        host.Step(55);
        Assert.Equal(100, Launcher.Count);
        host.Step();
        Assert.Equal(GameScene.Name, Scenes.Active.Name);
    }

    [Theory]
    [InlineData("Chinese", "CN_Content")]
    [InlineData("English", "EN_Content")]
    public void The_title_shows_the_content_of_the_language_and_its_start_button_enters_the_game(string language, string shown)
    {
        using var host = Boot();
        Localization.CurrentLanguage = language;
        Scenes.LoadNow(BrickwellGame.TitleSceneIndex);
        var main = SceneObject.FindComponent<LoginMain>()!;
        Assert.Equal(shown == "CN_Content", main.CN_Content.ActiveSelf);
        Assert.Equal(shown == "EN_Content", main.EN_Content.ActiveSelf);

        var button = SceneObject.Find(shown)!.Transform.FindPath("startButton")!.SceneObject.GetComponent<Button>()!;
        button.Click();
        host.Step();
        Assert.Equal(GameScene.Name, Scenes.Active.Name);
    }

    [Fact]
    public void The_bootstrap_tells_the_adaptation_and_hands_over_to_the_start_scene()
    {
        using var host = Boot();
        int resized = 0;
        // Re-reading only when enabled, the manager itself tells nobody while the bootstrap runs.
        AdaptationManager.Instance.resizeType = ResizeType.OnActivate;
        AdaptationManager.Instance.onScreenResize += () => resized++;
        Scenes.LoadNow(BrickwellGame.BootstrapSceneIndex);
        host.Step();
        // The first frame raises the resize event once, and the start scene is active after the
        // second.
        Assert.Equal(1, resized);
        host.Step();
        Assert.Equal(LaunchScene.Name, Scenes.Active.Name);
        host.RunUntil(() => Scenes.Active.Name == GameScene.Name, 10);
    }

    /// <summary>
    /// A missing key, or a missing file, is reported by its plain name, while a value of the wrong
    /// type is reported by its JSON path, which begins with "$.".
    /// </summary>
    [Theory]
    [InlineData("{ \"constants\": { } }", "constants.copyright")]
    [InlineData("{ \"constants\": { \"copyright\": [1] } }", "$.constants.copyright")]
    [InlineData(null, "constants.copyright")]
    public void A_constants_file_that_is_malformed_or_lacks_a_needed_key_stops_the_start_naming_it(string? text, string entry)
    {
        var assets = Path.Combine(Path.GetTempPath(), "brickwell-assets-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Copies the real data and i18n files, so the constants file changed below is the one
            // difference from a good start.
            foreach (var folder in new[] { "data", "i18n" })
            {
                Directory.CreateDirectory(Path.Combine(assets, folder));
                foreach (var file in Directory.GetFiles(Path.Combine(GameHarness.AssetsFolder, folder)))
                    File.Copy(file, Path.Combine(assets, folder, Path.GetFileName(file)));
            }
            var constants = Path.Combine(assets, "data", "ConstantSetting.json");
            if (text is null) File.Delete(constants);
            else File.WriteAllText(constants, text);

            // Declared inside the try block, the host is disposed before the finally block deletes
            // the folder it reads from.
            using var host = HeadlessHost.CreateTemporary(assetsDirectory: assets);
            var e = Assert.Throws<AssetLoadException>(BrickwellGame.Boot);
            Assert.Equal("ConstantSetting.json", e.File);
            Assert.Equal(entry, e.Entry);
        }
        finally
        {
            Directory.Delete(assets, recursive: true);
        }
    }
}
