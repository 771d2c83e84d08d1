using System.Numerics;
using Engine;

namespace Brickwell;

/// <summary>Builds the game scene: the camera, the board with its tray, and the main display.</summary>
public static class GameScene
{
    public const int BuildIndex = 1;
    public const string Name = "Game";

    /// <summary>World height of the tray slots (before the board's screen scale).</summary>
    public const float TrayY = -4.88f;

    public static readonly float[] TrayX = { -2.3f, 0f, 2.3f };

    /// <summary>The board's panel's size (before the board's screen scale).</summary>
    private static readonly Vector2 PanelSize = new(6.96f, 7.7f);

    public static void Build()
    {
        var camera = CameraAndBackground();
        camera.SceneObject.AddComponent<ShakeCamera>();

        // The music starts with the scene; the audio service keeps it going across scene loads.
        var music = new SceneObject("Music").AddComponent<OrinFramework.AudioPlayer>();
        music.type = OrinFramework.AudioPlayer.AudioType.Music;
        music.playOnAwake = true;
        music.audioName = "bgm";

        BuildBoard();
        // Made with the first game scene of a launch; it asks for real-name verification once, on its first frame.
        _ = IdentityGate.Instance;
        // After the board: the display takes the board's screen scale when it wakes.
        MainDisplay.Build(camera);
        new SceneObject("Keyboard").AddComponent<KeyboardPlay>();
        new SceneObject("PauseVeil").AddComponent<PauseVeil>();
    }

    /// <summary>The main camera over the night sky, keeping the whole design area in view in a window of any shape.</summary>
    internal static Camera CameraAndBackground()
    {
        var cameraObj = new SceneObject("Main Camera");
        cameraObj.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraObj.AddComponent<Camera>();
        camera.isMain = true;
        camera.orthographicSize = 6.4f;
        camera.backgroundColor = Color.FromBytes(24, 26, 58);
        // The popups' layer belongs to the popup camera alone.
        camera.cullingMask = ~(1 << OrinFramework.PopupManager.PopupLayer);
        cameraObj.AddComponent<OrinFramework.AdaptationCamera2D>();

        var background = new SceneObject("Background");
        var bg = background.AddComponent<SpriteRenderer>();
        bg.sprite = Art.Background;
        bg.sortingOrder = -100;
        return camera;
    }

    /// <summary>The board's translucent panel and its cell wells, on an object at the board's centre.</summary>
    internal static void BoardBackdrop(SceneObject content)
    {
        var panel = content.AddComponent<SpriteRenderer>();
        panel.sprite = Art.BoardPanel;
        panel.drawMode = SpriteDrawMode.Sliced;
        panel.size = PanelSize;
        panel.sortingOrder = -10;
        var wells = Child("wells", content.Transform, Vector3.Zero).AddComponent<SpriteRenderer>();
        wells.sprite = Art.BoardWells;
        wells.sortingOrder = -9;
    }

    /// <summary>
    /// The band that marks a piece's columns on the board: its origin is its left edge at the board's bottom, and one
    /// unit of its width is one cell.
    /// </summary>
    internal static SpriteRenderer ColumnBand(string name, Transform boardCentre, float alpha)
    {
        var obj = Child(name, boardCentre, new Vector3(BoardGeometry.Left, BoardGeometry.Bottom, 0));
        obj.Transform.LocalScale = new Vector3(BoardGeometry.CellPitch, 1, 1);
        var band = obj.AddComponent<SpriteRenderer>();
        band.sprite = Art.PreviewBand;
        band.drawMode = SpriteDrawMode.Sliced;
        band.size = new Vector2(1, BoardGeometry.Height);
        band.color = Color.White.WithAlpha(alpha);
        band.sortingOrder = -5;
        return band;
    }

    internal static SceneObject Child(string name, Transform parent, Vector3 localPosition)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, keepWorld: false);
        obj.Transform.LocalPosition = localPosition;
        return obj;
    }

    private static void BuildBoard()
    {
        var boardObj = new SceneObject("GameField");
        var field = boardObj.AddComponent<GameField>();
        // What a wide screen's larger board must keep in view: the panel under the display's score, the tray's cards
        // over its props row.
        field.viewNeedAbove = BoardGeometry.CentreY + PanelSize.Y / 2 + MainDisplay.TopRowDepth;
        field.viewNeedBelow = -TrayY + Art.TrayCard.Size.Y / 2 + MainDisplay.BottomRowHeight;
        var board = boardObj.Transform;

        // Block positions put the board's centre 0.37 above the screen's centre.
        var center = Child("gameCenter", board, new Vector3(0, BoardGeometry.CentreY, 0));
        field.gameCenter = center.Transform;

        var content = Child("blockContent", center.Transform, Vector3.Zero);
        BoardBackdrop(content);
        var mask = Child("mask", content.Transform, Vector3.Zero).AddComponent<SpriteMask>();
        mask.sprite = Art.BoardMask;
        mask.size = new Vector2(BoardGeometry.Width, BoardGeometry.Height);
        field.blockContent = content.Transform;

        var bottom = Child("bottomBlock", center.Transform, new Vector3(0, -3.93f, 0));
        var bar = bottom.AddComponent<SpriteRenderer>();
        bar.sprite = Art.BottomBar;
        bar.sortingOrder = -8;
        field.bottomBlock = bottom.Transform;

        field.preview = ColumnBand("preview", center.Transform, 0.12f);

        var rect = Child("fieldRect", center.Transform, Vector3.Zero);
        field.fieldRect = rect.Transform;

        for (int i = 0; i < 3; i++)
        {
            var slot = Child($"touchField{i}", board, new Vector3(GameScene.TrayX[i], TrayY, 0));
            var card = Child("card", slot.Transform, Vector3.Zero).AddComponent<SpriteRenderer>();
            card.sprite = Art.TrayCard;
            card.sortingOrder = -20;
            field.touchFields.Add(slot.Transform);
            var burst = Child("psRefresh", slot.Transform, Vector3.Zero).AddComponent<ParticleSystem>();
            burst.burstCount = 14;
            burst.startLifetime = 0.5f;
            burst.startSpeed = 1.6f;
            burst.startSize = 0.12f;
            burst.duration = 0.1f;
            burst.particleSprite = Art.Spark;
            field.psRefreshBlockGroup.Add(burst);
        }

        field.blockGroupTemplate = OrinFramework.ResManager.Instance.Load<BlockGroup>("BlockGroup");
    }
}
