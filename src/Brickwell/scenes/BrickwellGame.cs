using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>Everything a host needs to run the game: scenes, templates and the asset registry.</summary>
public static class BrickwellGame
{
    /// <summary>The language every launch starts in (Chinese unless the command line says otherwise).</summary>
    public static string LaunchLanguage { get; set; } = Localization.Chinese;

    static BrickwellGame() => StaticState.Register(() => LaunchLanguage = Localization.Chinese);

    /// <summary>
    /// The data assets the game reads. Each class falls back to its code defaults when its file is absent, which is no
    /// game at all (an empty catalogue offers no piece), so a shipped file that is missing stops start-up.
    /// </summary>
    internal static readonly Type[] ShippedAssets =
    {
        typeof(GameSetting), typeof(MainProject.BlockGroupsData), typeof(MainProject.BlockTypeWeight),
        typeof(MainProject.ColorBlockData), typeof(MainProject.TwoColorBlockWeight), typeof(ADSetting), typeof(ShopData),
        typeof(TimeSetting), typeof(AudioClipSetting),
    };

    /// <summary>
    /// Registers the scenes and templates and builds the asset registry. A malformed, missing or mismatched data asset
    /// stops here with an <see cref="AssetLoadException"/> naming the file and the entry.
    /// </summary>
    public static void Boot()
    {
        Templates.RegisterAll();
        BootAgain();
        Scenes.Register((int)MainProject.SceneIndex.Login, LaunchScene.Name, LaunchScene.Build);
        Scenes.Register(GameScene.BuildIndex, GameScene.Name, GameScene.Build);
        Scenes.Register(TitleSceneIndex, TitleScene.Name, TitleScene.Build);
        Scenes.Register(BootstrapSceneIndex, BootstrapScene.Name, BootstrapScene.Build);
        ScreenPreviews.Register();
        DevScenes.Register();
    }

    /// <summary>
    /// What <see cref="Boot"/> does in a world that kept the scenes and templates of the one before it
    /// (<see cref="HeadlessHost.StartOver"/>): builds the asset registry and starts the clock.
    /// </summary>
    public static void BootAgain()
    {
        CheckAssets(ResManager.Build());
        TimeManager.Initialize();
        Localization.CurrentLanguage = LaunchLanguage;
    }

    private static void CheckAssets(ResManager registry)
    {
        var loaded = registry.LoadAll<DataAsset>();
        foreach (var type in ShippedAssets)
            if (!loaded.Exists(a => a.GetType() == type && a.Name == type.Name))
                throw new AssetLoadException($"{type.Name}.json", "(file)",
                    $"is missing from {Path.Combine(App.AssetsDirectory, "data")}; the game cannot start without it (rebuild or reinstall the program)");

        // The weight table names catalogue ids by position, and the tutorial hands out pieces by id; either one not
        // matching the catalogue would quietly empty tray slots, so it stops start-up like any other data error.
        var catalogue = MainProject.BlockGroupsData.Instance;
        var mismatch = MainProject.BlockTypeWeight.Instance.CheckAgainst(catalogue).ToList();
        if (mismatch.Count > 0) throw AssetLoadException.FromProblems("BlockTypeWeight.json", mismatch);
        var tutorial = GameField.TutorialProblems(catalogue).ToList();
        if (tutorial.Count > 0) throw AssetLoadException.FromProblems("BlockGroupsData.json", tutorial);
        foreach (var key in ConstantSetting.Required)
            if (!ConstantSetting.Instance.constants.ContainsKey(key))
                throw new AssetLoadException("ConstantSetting.json", $"constants.{key}", "missing (the file is missing, or lacks the key)");
    }

    /// <summary>The alternative entry points: the title screen and the bootstrap that reloads the start scene.</summary>
    public const int TitleSceneIndex = 2;
    public const int BootstrapSceneIndex = 3;
}
