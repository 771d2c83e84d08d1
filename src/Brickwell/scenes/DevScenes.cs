using System.Numerics;
using Engine;

namespace Brickwell;

/// <summary>
/// The developer scenes the game's own flow never loads: the map editor (<c>--scene map-editor</c>), the step
/// viewer (<c>--scene step-viewer</c>, with <c>--trace FILE</c> for a trace of the auto-play tool) and the plugin and
/// server test panel (<c>--scene plugin-test</c>). They are laid out like the game: the night sky, the board's panel
/// and wells, the game's blocks and controls.
/// </summary>
public static partial class DevScenes
{
    public const int MapEditorIndex = 70;
    public const int StepViewerIndex = 71;
    public const int PluginTestIndex = 72;
    public const string MapEditorName = "map-editor";
    public const string StepViewerName = "step-viewer";
    public const string PluginTestName = "plugin-test";

    /// <summary>Above the blocks, like the main display.</summary>
    private const int CanvasOrder = 40;

    public static void Register()
    {
        Scenes.Register(MapEditorIndex, MapEditorName, BuildMapEditor);
        Scenes.Register(StepViewerIndex, StepViewerName, BuildStepViewer);
        Scenes.Register(PluginTestIndex, PluginTestName, BuildPluginTest);
    }

    private static readonly Color Face = Color.FromBytes(38, 32, 86);
    private static readonly Color Notice = Color.FromBytes(255, 170, 150);

    // ----- map editor -----

    /// <summary>World height of the editor's board centre: high, to leave room for the palette below.</summary>
    private const float EditorBoardY = 1.2f;

    private static void BuildMapEditor()
    {
        var camera = GameScene.CameraAndBackground();

        var board = new SceneObject("TestMap");
        board.Transform.LocalPosition = new Vector3(0, EditorBoardY, 0);
        GameScene.BoardBackdrop(GameScene.Child("board", board.Transform, Vector3.Zero));
        var cells = GameScene.Child("cells", board.Transform, Vector3.Zero);
        var template = GameScene.Child(TestMapBlock.CellName(1, 1), cells.Transform, new Vector3(BoardGeometry.ColumnX(1), BoardGeometry.RowY(1), 0));
        template.AddComponent<TouchArea>().size = new Vector2(BoardGeometry.CellPitch, BoardGeometry.CellPitch);
        var main = template.AddComponent<SpriteRenderer>();
        main.sortingOrder = 1;
        var second = GameScene.Child("second", template.Transform, Vector3.Zero).AddComponent<SpriteRenderer>();
        second.sortingOrder = 2;
        var cell = template.AddComponent<TestMapBlock>();
        cell.sprite = main;
        cell.secondSprite = second;
        board.AddComponent<TestMap>().blockCollider = cell;

        var root = Ui.WorldCanvas("TestMapUI", camera, CanvasOrder).Transform;
        Ui.Label("title", root, new Vector2(0, 594), 44, UiArt.Text, "dev_map_editor");
        Ui.Label("hint", root, new Vector2(0, 548), 24, UiArt.Muted, "dev_map_hint");

        var panel = Ui.Panel("palette", root, new Vector2(0, -458), new Vector2(690, 336)).Transform;
        var ui = root.SceneObject.AddComponent<TestMapUI>();
        ui.colorList = Art.Blocks.Take(5).ToList();
        ui.secondColorList = Art.Insets.ToList();

        Caption(panel, "dev_colour", new Vector2(-316, 140));
        var colours = new Toggle[5];
        for (int i = 0; i < 5; i++)
            colours[i] = Swatch("colour" + i, panel, new Vector2(-282 + i * 86, 86), Art.Blocks[i], 62);
        (ui.blockBlue, ui.blockGreen, ui.blockPurple, ui.blockRed, ui.blockYellow) = (colours[0], colours[1], colours[2], colours[3], colours[4]);

        Caption(panel, "dev_second_colour", new Vector2(-316, 32));
        var seconds = new Toggle[6];
        for (int i = 0; i < 5; i++)
            seconds[i] = Swatch("second" + i, panel, new Vector2(-282 + i * 86, -22), Art.Insets[i], 36);
        seconds[5] = Swatch("secondNone", panel, new Vector2(-282 + 5 * 86, -22), UiArt.NoColour, 44, UiArt.Muted);
        (ui.blockSecondBlue, ui.blockSecondGreen, ui.blockSecondPurple, ui.blockSecondRed, ui.blockSecondYellow, ui.blockSecondNone)
            = (seconds[0], seconds[1], seconds[2], seconds[3], seconds[4], seconds[5]);

        ui.clearToggle = ClearToggle(panel, new Vector2(262, 48));

        ui.clearBoardButton = Ui.Button("clearBoard", panel, new Vector2(-168, -114), new Vector2(310, 80), UiArt.Calm, "dev_clear_board", UiArt.Close, 30);
        ui.playButton = Ui.Button("playBoard", panel, new Vector2(168, -114), new Vector2(310, 80), UiArt.Go, "dev_play_board", UiArt.Play, 30);
    }

    private static void Caption(Transform parent, string term, Vector2 at)
        => Ui.Label("caption", parent, at, 22, UiArt.Muted, term, align: TextAlignment.Left);

    /// <summary>A palette toggle: a dark card with the colour's picture; a gold ring shows it selected.</summary>
    private static Toggle Swatch(string name, Transform parent, Vector2 at, Sprite picture, float pictureSize, Color? tint = null)
    {
        var obj = Ui.Node(name, parent, at, new Vector2(76, 76));
        var face = obj.Picture(UiArt.Card, Face, ImageType.Sliced, touchable: true);
        Ui.Image("picture", obj.Transform, picture, Vector2.Zero, new Vector2(pictureSize, pictureSize), tint);
        var ring = Ui.Image("selected", obj.Transform, UiArt.Ring, Vector2.Zero, new Vector2(90, 90), UiArt.Gold);
        var toggle = obj.AddComponent<Toggle>();
        toggle.targetGraphic = face;
        toggle.graphic = ring;
        toggle.SetIsOnWithoutNotify(false);
        return toggle;
    }

    /// <summary>The clear toggle: an eraser that turns red while it is on.</summary>
    private static Toggle ClearToggle(Transform parent, Vector2 at)
    {
        var obj = Ui.Node("clearToggle", parent, at, new Vector2(118, 150));
        var face = obj.Picture(UiArt.Button, Face, ImageType.Sliced, touchable: true);
        var on = Ui.Fill("on", obj.Transform).Picture(UiArt.Button, UiArt.Warn, ImageType.Sliced);
        Ui.Image("icon", obj.Transform, UiArt.Eraser, new Vector2(0, 18), new Vector2(64, 64));
        Ui.Label("label", obj.Transform, new Vector2(0, -44), 24, UiArt.Text, "dev_clear");
        var toggle = obj.AddComponent<Toggle>();
        toggle.targetGraphic = face;
        toggle.graphic = on;
        toggle.SetIsOnWithoutNotify(false);
        return toggle;
    }

    // ----- step viewer -----

    private static void BuildStepViewer()
    {
        var camera = GameScene.CameraAndBackground();
        var root = Ui.WorldCanvas("TestMainUI", camera, CanvasOrder).Transform;
        var main = new SceneObject("TestMain").AddComponent<TestMain>();
        Ui.Label("title", root, new Vector2(0, 598), 44, UiArt.Text, "dev_step_viewer");
        main.sourceText = Ui.Label("source", root, new Vector2(0, 556), 22, UiArt.Muted, TestMain.TraceFile is null ? "dev_recorded_game" : null);

        if (TestMain.TraceFile is null) RecordLayout(main, root);
        else TraceLayout(main, root);

        // The step and the two buttons that move it.
        var counter = Ui.Node("counter", root, new Vector2(0, -575), new Vector2(220, 96));
        Ui.Label("caption", counter.Transform, new Vector2(0, 36), 20, UiArt.Muted, "dev_step");
        main.stepText = Ui.Label("stepText", counter.Transform, new Vector2(-8, -8), 56, UiArt.Text, text: "0", align: TextAlignment.Right);
        main.lastStepText = Ui.Label("lastStep", counter.Transform, new Vector2(4, -14), 28, UiArt.Muted, text: "/ 0", align: TextAlignment.Left);
        main.previousButton = Ui.Button("previous", root, new Vector2(-236, -575), new Vector2(224, 86), UiArt.Sky, "dev_previous", UiArt.Previous, 30);
        main.nextButton = Ui.Button("next", root, new Vector2(236, -575), new Vector2(224, 86), UiArt.Sky, "dev_next", UiArt.Next, 30);
    }

    /// <summary>A recorded game: the board at nearly full size, the recorded piece in a card under it.</summary>
    private static void RecordLayout(TestMain main, Transform root)
    {
        var board = new SceneObject("blockContent");
        board.Transform.LocalPosition = new Vector3(0, 1.75f, 0);
        board.Transform.LocalScale = new Vector3(0.85f, 0.85f, 1);
        GameScene.BoardBackdrop(board);
        main.blockContent = board.Transform;

        // The card is drawn in the world, under the piece's blocks, in the board panel's glass.
        var cardAt = new Vector2(-1.3f, -2.84f);
        var card = new SceneObject("pieceCard").AddComponent<SpriteRenderer>();
        card.Transform.LocalPosition = new Vector3(cardAt, 0);
        card.sprite = Art.BoardPanel;
        card.drawMode = SpriteDrawMode.Sliced;
        card.size = new Vector2(4.2f, 2.36f);
        card.sortingOrder = -10;
        Caption(root, "dev_piece", cardAt * 100 + new Vector2(-190, 94));
        // The piece is laid out around its put position; this centres the spread of those positions in the card.
        var piece = new SceneObject("putBlockGroupContent");
        piece.Transform.LocalPosition = new Vector3(cardAt.X + 0.37f, cardAt.Y - 0.46f, 0);
        main.putBlockGroupContent = piece.Transform;

        Caption(root, "dev_put_at", new Vector2(150, -230));
        main.putAtText = Ui.Label("putAt", root, new Vector2(150, -278), 40, UiArt.Gold, text: "-", align: TextAlignment.Left);
        main.noticeText = Ui.Label("notice", root, new Vector2(0, -456), 20, Notice, width: 680);
    }

    /// <summary>A trace: the boards before and after side by side, the piece under its columns, the step's points.</summary>
    private static void TraceLayout(TestMain main, Transform root)
    {
        const float scale = 0.48f, boardY = 2.85f, boardX = 1.8f;
        main.blockContent = SmallBoard("blockContent", -boardX, boardY, scale);
        main.afterContent = SmallBoard("afterContent", boardX, boardY, scale);
        float captionY = (boardY + 3.85f * scale) * 100 + 26;
        Ui.Label("before", root, new Vector2(-boardX * 100, captionY), 24, UiArt.Muted, "dev_before");
        Ui.Label("after", root, new Vector2(boardX * 100, captionY), 24, UiArt.Muted, "dev_after");

        // The piece stands under the board before, in the columns it was put in, with a band over those columns.
        var piece = GameScene.Child("putBlockGroupContent", main.blockContent, new Vector3(0, BoardGeometry.RowY(BoardMap.Rows + 1) - 0.3f, 0));
        main.putBlockGroupContent = piece.Transform;
        main.columnMarker = GameScene.ColumnBand("columnMarker", main.blockContent, 0.14f);
        main.columnMarker.Enabled = false;

        var info = Ui.Panel("info", root, new Vector2(0, -170), new Vector2(680, 190), Face).Transform;
        main.pointsText = Figure(info, "dev_points", new Vector2(-255, 0), UiArt.Gold, 64);
        main.comboText = Figure(info, "dev_combo", new Vector2(-40, 0), UiArt.Text, 52);
        main.crushedText = Figure(info, "dev_crushed", new Vector2(120, 0), UiArt.Text, 52);
        main.columnText = Figure(info, "dev_column", new Vector2(268, 0), UiArt.Text, 52);
        main.noticeText = Ui.Label("notice", root, new Vector2(0, -380), 20, Notice, width: 680);
    }

    private static Transform SmallBoard(string name, float x, float y, float scale)
    {
        var board = new SceneObject(name);
        board.Transform.LocalPosition = new Vector3(x, y, 0);
        board.Transform.LocalScale = new Vector3(scale, scale, 1);
        GameScene.BoardBackdrop(board);
        return board.Transform;
    }

    /// <summary>A caption over a number.</summary>
    private static Text Figure(Transform parent, string term, Vector2 at, Color colour, float size)
    {
        Ui.Label("caption", parent, at + new Vector2(0, 44), 22, UiArt.Muted, term);
        return Ui.Label("value", parent, at + new Vector2(0, -14), size, colour, text: "-");
    }
}
