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
    /// Registers the scenes and templates and builds the asset registry. A malformed data asset stops here with an
    /// <see cref="AssetLoadException"/> naming the file and the entry.
    /// </summary>
    public static void Boot()
    {
        Templates.RegisterAll();
        ResManager.Build();
        // The weight table names catalogue ids by position; a table that does not match the catalogue would
        // quietly empty tray slots, so it stops start-up like any other data error.
        var mismatch = MainProject.BlockTypeWeight.Instance.CheckAgainst(MainProject.BlockGroupsData.Instance).ToList();
        if (mismatch.Count > 0) throw new AssetLoadException("BlockTypeWeight.json", mismatch[0].Split(':')[0], string.Join("; ", mismatch));
        foreach (var key in ConstantSetting.Required)
            if (!ConstantSetting.Instance.constants.ContainsKey(key))
                throw new AssetLoadException("ConstantSetting.json", $"constants.{key}", "missing (the file is missing, or lacks the key)");
        TimeManager.Initialize();
        Localization.CurrentLanguage = LaunchLanguage;
        Scenes.Register((int)MainProject.SceneIndex.Login, LaunchScene.Name, LaunchScene.Build);
        Scenes.Register(GameScene.BuildIndex, GameScene.Name, GameScene.Build);
        Scenes.Register(TitleSceneIndex, TitleScene.Name, TitleScene.Build);
        Scenes.Register(BootstrapSceneIndex, BootstrapScene.Name, BootstrapScene.Build);
        ScreenPreviews.Register();
        DevScenes.Register();
    }

    /// <summary>The alternative entry points: the title screen and the bootstrap that reloads the start scene.</summary>
    public const int TitleSceneIndex = 2;
    public const int BootstrapSceneIndex = 3;
}
