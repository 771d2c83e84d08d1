using System.Numerics;
using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>
/// Builds the main display over the board: a canvas in the world, drawn by the main camera above the board, its
/// units a hundredth of a world unit at the board's scale (so board positions times 100 are display positions).
/// The top row (best score, score, settings and diamonds) hangs from the top edge, the props row stands on the
/// bottom edge, and the rest is laid out from the middle like the board.
/// </summary>
internal static class MainDisplay
{
    /// <summary>
    /// Drawn above the board's blocks (1 and 2) and under a held piece (10 and 11): the piece in the player's hand stays
    /// in sight over the score, the props and the tutorial's panel and hand.
    /// </summary>
    public const int SortingOrder = 5;

    // The rows the board must stay clear of, in display units (a hundredth of a world unit at the board's scale): the
    // score under the top edge, and the props row (refresh button and rainbow bar) on the bottom edge.
    private const float ScoreY = -158f, ScoreSize = 96f;
    private const float PropsY = 34f, PropsHeight = 66f;

    /// <summary>How far the score's digits reach below the top edge, in world units at scale 1.</summary>
    public const float TopRowDepth = (-ScoreY + 0.4f * ScoreSize) / 100f;

    /// <summary>How far the props row reaches above the bottom edge, in world units at scale 1.</summary>
    public const float BottomRowHeight = (PropsY + PropsHeight / 2) / 100f;

    public static void Build(Camera camera)
    {
        var obj = Ui.WorldCanvas("MainUI", camera, SortingOrder);
        var root = obj.Transform;

        var ui = obj.AddComponent<MainUI>();

        // The board frame's glow, behind everything else of the display.
        var grid = Ui.Node("gridAnim", root, new Vector2(0, 37), new Vector2(720, 800));
        Ui.Image("glow", grid.Transform, UiArt.Frame, Vector2.Zero, new Vector2(724, 798), Color.FromBytes(170, 150, 255, 0), ImageType.Sliced);
        ui.gridAnim = grid.AddComponent<Skeleton>();
        ui.gridAnim.skeletonData = Animations.BoardFrame();

        // Parent of the floating per-group points: in world units at the board's scale, as the board places them.
        var scores = Ui.Node("scoreContent", root, Vector2.Zero, new Vector2(720, 1280));
        scores.Transform.LocalScale = new Vector3(100, 100, 1);
        ui.scoreContent = scores.Transform;

        BuildTop(ui, root);
        BuildStepScore(ui, root);
        BuildProps(ui, root);

        ui.tutorialObj = ResManager.Instance.Load<Tutorials>(nameof(Tutorials));
    }

    private static void BuildTop(MainUI ui, Transform root)
    {
        // The best score's label over its number, both from the left, so neither language leaves a gap.
        var best = Ui.Node("best", root, new Vector2(-190, -66), new Vector2(300, 80), Ui.Top);
        Ui.Image("crown", best.Transform, UiArt.Crown, new Vector2(-116, 16), new Vector2(34, 34), UiArt.Gold);
        ui.bestLabel = Ui.Label("label", best.Transform, new Vector2(-92, 16), 26, UiArt.Gold, "best", align: TextAlignment.Left).GetComponent<Localize>();
        ui.bestScore = Ui.Label("bestScore", best.Transform, new Vector2(-132, -20), 38, UiArt.Gold, text: "0", align: TextAlignment.Left);

        ui.score = Ui.Label("score", root, new Vector2(0, ScoreY), ScoreSize, UiArt.Text, text: "0", anchor: Ui.Top);

        var record = Ui.Node("newRecordTip", root, new Vector2(0, -88), new Vector2(150, 40), Ui.Top);
        record.Picture(UiArt.Ribbon, UiArt.Gold, ImageType.Sliced);
        Ui.Label("label", record.Transform, new Vector2(0, 2), 24, Color.FromBytes(80, 40, 10), "new_record_tip");
        ui.newRecordTip = record;

        var settings = Ui.IconButton("settingBtn", root, new Vector2(-62, -62), 76, Color.FromBytes(255, 255, 255, 38), UiArt.Gear, anchor: new Vector2(1, 1));
        ui.settingBtn = settings.SceneObject;
        var settingsEn = Ui.IconButton("settingBtn_EN", root, new Vector2(-62, -62), 76, Color.FromBytes(255, 255, 255, 38), UiArt.Gear, anchor: new Vector2(1, 1));
        ui.settingBtn_EN = settingsEn.SceneObject;

        var diamonds = Ui.Node("diamondContent", root, new Vector2(-200, -62), new Vector2(170, 58), new Vector2(1, 1));
        var face = diamonds.Picture(UiArt.Pill, Color.FromBytes(255, 255, 255, 32), ImageType.Sliced, touchable: true);
        Ui.Image("icon", diamonds.Transform, UiArt.Diamond, new Vector2(-56, 1), new Vector2(44, 44));
        var count = Ui.Label("count", diamonds.Transform, new Vector2(-26, 0), 30, UiArt.Text, text: "0", align: TextAlignment.Left);
        count.SceneObject.AddComponent<GameDataReceiver>().dataFieldName = nameof(GameData.diamond);
        Ui.Image("plus", diamonds.Transform, UiArt.Plus, new Vector2(60, 0), new Vector2(34, 34), UiArt.Go);
        var diamondButton = diamonds.AddComponent<Button>();
        diamondButton.targetGraphic = face;
        ui.diamondBtn = diamondButton;
        ui.diamondContent = diamonds;

        var newRecord = Ui.Node("newRecordAnim", root, new Vector2(0, 300), new Vector2(520, 120));
        var ribbon = Ui.Image("ribbon", newRecord.Transform, UiArt.Ribbon, Vector2.Zero, new Vector2(460, 96), UiArt.Gold, ImageType.Sliced);
        _ = ribbon;
        Ui.Label("word", newRecord.Transform, new Vector2(0, 4), 56, Color.FromBytes(90, 40, 6), "new_record");
        Ui.Image("crown", newRecord.Transform, UiArt.Crown, new Vector2(0, 58), new Vector2(72, 72), UiArt.Gold);
        for (int i = 0; i < 5; i++) Ui.Image("star" + i, newRecord.Transform, UiArt.Star, Vector2.Zero, new Vector2(44, 44), UiArt.Gold.WithAlpha(0));
        ui.newRecordAnim = newRecord.AddComponent<Skeleton>();
        ui.newRecordAnim.skeletonData = Animations.NewRecord();
        newRecord.SetActive(false);
    }

    private static void BuildStepScore(MainUI ui, Transform root)
    {
        var praise = Ui.Node("scoreAnim", root, new Vector2(0, 150), new Vector2(600, 160));
        // A dark halo under the word keeps it readable over the blocks.
        Ui.Image("shade", praise.Transform, UiArt.Glow, Vector2.Zero, new Vector2(560, 230), Color.FromBytes(8, 4, 26, 0));
        Ui.Image("flash", praise.Transform, UiArt.Glow, Vector2.Zero, new Vector2(420, 240), Color.White.WithAlpha(0));
        for (int i = 0; i < 3; i++) Ui.Image("star" + i, praise.Transform, UiArt.Star, Vector2.Zero, new Vector2(46, 46), UiArt.Gold.WithAlpha(0));
        var word = Ui.Label("word", praise.Transform, Vector2.Zero, 92, UiArt.Text, "praise_good");
        word.outline = true;
        ui.scoreAnim = praise.AddComponent<Skeleton>();
        ui.scoreAnim.skeletonData = Animations.Praise();
        praise.SetActive(false);

        ui.scoreText = Ui.Label("scoreText", root, new Vector2(0, 52), 64, UiArt.Gold, text: "+0");
        ui.scoreText.outline = true;
        ui.scoreText.SceneObject.SetActive(false);
    }

    private static void BuildProps(MainUI ui, Transform root)
    {
        // The refresh prop: its button, its count, and the video button that stands in for the count at 0.
        var refresh = Ui.Button("refreshBtn", root, new Vector2(-192, PropsY), new Vector2(268, 62), Color.FromBytes(255, 255, 255, 40), "refresh", UiArt.Refresh, 30, Ui.Bottom);
        refresh.pressedColor = new Color(0.8f, 0.8f, 0.9f, 1.4f);
        ui.refreshBtn = refresh;
        var badge = Ui.Image("badge", refresh.Transform, UiArt.Round, new Vector2(104, 0), new Vector2(48, 48), UiArt.Go);
        ui.refreshTimesText = Ui.Label("refreshTimesText", badge.Transform, new Vector2(0, 1), 30, UiArt.Text, text: "0");
        var video = Ui.IconButton("refreshVideoBtn", refresh.Transform, new Vector2(104, 0), 54, UiArt.Offer, UiArt.Plus);
        video.Transform.Find("icon")!.SceneObject.SetActive(true);
        Ui.Image("video", video.Transform, UiArt.Video, new Vector2(20, -18), new Vector2(30, 30), UiArt.Text);
        ui.refreshVideoButton = video;
        ui.refreshVideoBtn = video.SceneObject;
        video.SceneObject.SetActive(false);

        // The rainbow prop: the bar fills in the five colours; the button beside it glows when the bar is full.
        var colour = Ui.Node("colorBlock", root, new Vector2(174, PropsY), new Vector2(340, 72), Ui.Bottom);
        var hit = colour.Picture(UiArt.White, Color.Clear, touchable: true);
        var button = colour.AddComponent<Button>();
        button.targetGraphic = hit;
        ui.colorBlockBtn = button;
        Ui.Image("barBack", colour.Transform, UiArt.BarBack, new Vector2(-42, 0), new Vector2(254, 32), Color.FromBytes(10, 8, 30, 170), ImageType.Sliced);
        var bar = Ui.Image("progress", colour.Transform, UiArt.RainbowBar, new Vector2(-42, 0), new Vector2(246, 24));
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0;
        ui.colorBlockProgress = bar;
        var full = Ui.Node("fullProgressAnim", colour.Transform, new Vector2(128, 0), new Vector2(80, 80));
        Ui.Image("glow", full.Transform, UiArt.Glow, Vector2.Zero, new Vector2(130, 130), Color.FromBytes(255, 240, 200, 0));
        var pulse = full.AddComponent<Skeleton>();
        pulse.skeletonData = Animations.FullBar();
        pulse.startingAnimation = "animation";
        pulse.startingLoop = true;
        full.SetActive(false);
        ui.fullProgressAnim = full;
        Ui.Image("icon", colour.Transform, UiArt.Rainbow, new Vector2(128, 0), new Vector2(PropsHeight, PropsHeight));
    }
}
