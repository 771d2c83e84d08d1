using System.Numerics;
using Engine;
using MainProject;
using OrinFramework;

namespace Brickwell;

/// <summary>
/// The start scene (build index 0): the launch background filling the screen, the emblem and the name, a bar and a
/// percentage that follow the launch count, the healthy-gaming advice and the copyright line.
/// </summary>
public static class LaunchScene
{
    public const string Name = "Start";

    /// <summary>The emblem's blocks, top row first: a well of blocks hanging from its top edge ('.' an empty cell).</summary>
    private static readonly string[] Emblem = { "RYB", "BPR", "G.Y" };

    public static void Build()
    {
        var camera = Camera("Main Camera");

        // The background is sized in screen pixels, so its canvas has no scaler.
        var bgCanvas = ScreenCanvas("LaunchBgCanvas", camera, 0);
        var bg = Ui.Image("launchBg", bgCanvas.Transform, UiArt.LaunchBackground, Vector2.Zero, new Vector2(720, 1280));

        var root = DesignCanvas("LaunchCanvas", camera);
        var launcher = root.SceneObject.AddComponent<Launcher>();
        launcher.launchBg = bg.SceneObject.GetComponent<RectTransform>()!;

        var emblem = Ui.Node("emblem", root, new Vector2(0, 200), new Vector2(300, 300));
        Ui.Image("glow", emblem.Transform, UiArt.Glow, Vector2.Zero, new Vector2(560, 560), UiArt.Violet.WithAlpha(0.45f));
        launcher.logo = Ui.Panel("logo", emblem.Transform, Vector2.Zero, new Vector2(300, 300), Color.FromBytes(14, 12, 40, 200));
        for (int r = 0; r < Emblem.Length; r++)
            for (int c = 0; c < Emblem[r].Length; c++)
            {
                char cell = Emblem[r][c];
                if (cell == '.') continue;
                var at = new Vector2((c - 1) * 86, (1 - r) * 86 + 4);
                Ui.Image($"block{r}{c}", emblem.Transform, UiArt.BlockIcon(cell), at, new Vector2(80, 80));
            }
        Ui.Image("rainbow", emblem.Transform, UiArt.RainbowIcon, new Vector2(0, -82), new Vector2(80, 80));
        Ui.Image("rainbowGloss", emblem.Transform, UiArt.RainbowGloss, new Vector2(0, -82), new Vector2(80, 80));

        var title = Ui.Label("title", root, new Vector2(0, -22), 96, UiArt.Text, text: "Brickwell");
        title.outline = true;
        Ui.Label("subtitle", root, new Vector2(0, -96), 34, UiArt.Gold, "game_subtitle");

        var bar = Ui.Node("progress", root, new Vector2(0, -300), new Vector2(440, 30));
        Ui.Fill("back", bar.Transform).Picture(UiArt.BarBack, Color.FromBytes(16, 12, 44, 230), ImageType.Sliced);
        var fill = Ui.Fill("fill", bar.Transform);
        fill.GetComponent<RectTransform>()!.sizeDelta = new Vector2(-10, -10);
        launcher.progressFill = fill.Picture(UiArt.RainbowBar, type: ImageType.Filled);
        launcher.progressFill.fillMethod = FillMethod.Horizontal;
        launcher.progressFill.fillAmount = 0;
        var row = Ui.Node("status", root, new Vector2(0, -350), new Vector2(440, 40));
        Ui.Label("loading", row.Transform, new Vector2(-220, 0), 26, UiArt.Muted, "loading", align: TextAlignment.Left);
        launcher.progressText = Ui.Label("percent", row.Transform, new Vector2(220, 0), 26, UiArt.Text, text: "0%", align: TextAlignment.Right);

        var tips = Ui.Node("tips", root, new Vector2(0, 150), new Vector2(660, 160), Ui.Bottom);
        Ui.Label("title", tips.Transform, new Vector2(0, 44), 26, UiArt.Gold, "health_title");
        Ui.Label("advice", tips.Transform, new Vector2(0, -12), 22, UiArt.Muted, "health_advice", width: 660);
        launcher.tips = tips;
        Ui.Label("copyright", root, new Vector2(0, 40), 20, UiArt.Muted.WithAlpha(0.7f), text: ConstantSetting.Instance["copyright"], anchor: Ui.Bottom);
    }

    /// <summary>An orthographic camera that keeps the whole design area in view.</summary>
    internal static Camera Camera(string name)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = obj.AddComponent<Camera>();
        camera.isMain = true;
        camera.orthographicSize = 6.4f;
        camera.backgroundColor = Color.FromBytes(23, 28, 64);
        camera.cullingMask = ~(1 << PopupManager.PopupLayer);
        obj.AddComponent<AdaptationCamera2D>();
        return camera;
    }

    private static SceneObject ScreenCanvas(string name, Camera camera, int order)
    {
        var obj = new SceneObject(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = camera;
        canvas.planeDistance = 5;
        canvas.sortingOrder = order;
        return obj;
    }

    /// <summary>A canvas of the design's 720 × 1280 units over the camera's design area, drawn above the background.</summary>
    internal static Transform DesignCanvas(string name, Camera camera)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1);
        obj.AddComponent<RectTransform>().sizeDelta = new Vector2(720, 1280);
        var canvas = obj.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.worldCamera = camera;
        canvas.sortingOrder = 10;
        obj.AddComponent<GraphicRaycaster>();
        return obj.Transform;
    }
}

/// <summary>
/// The title scene ("title"): the name over the night background and a start button that enters the game, in
/// Chinese or in English.
/// </summary>
public static class TitleScene
{
    public const string Name = "title";

    public static void Build()
    {
        var camera = LaunchScene.Camera("Main Camera");
        var background = new SceneObject("Background").AddComponent<SpriteRenderer>();
        background.sprite = Art.Background;
        background.sortingOrder = -100;

        var root = LaunchScene.DesignCanvas("TitleCanvas", camera);
        var main = root.SceneObject.AddComponent<LoginMain>();
        main.CN_Content = Content(root, main, "CN_Content", "Brickwell", "砖块消除", "开始游戏");
        main.EN_Content = Content(root, main, "EN_Content", "Brickwell", "Crush the bricks", "Start");
    }

    private static SceneObject Content(Transform root, LoginMain main, string name, string title, string subtitle, string start)
    {
        var content = Ui.Fill(name, root);
        var t = Ui.Label("title", content.Transform, new Vector2(0, 160), 110, UiArt.Text, text: title);
        t.outline = true;
        Ui.Label("subtitle", content.Transform, new Vector2(0, 70), 40, UiArt.Gold, text: subtitle);
        var button = Ui.Button("startButton", content.Transform, new Vector2(0, -200), new Vector2(380, 110), UiArt.Go, text: start, fontSize: 46);
        button.onClick += main.OnStartClick;
        return content;
    }
}

/// <summary>The bootstrap scene ("launch"): one <see cref="GameLaunch"/> that hands over to the start scene.</summary>
public static class BootstrapScene
{
    public const string Name = "launch";

    public static void Build()
    {
        LaunchScene.Camera("Main Camera");
        new SceneObject("GameLaunch").AddComponent<GameLaunch>();
    }
}
