using System.Numerics;
using Engine;

namespace Brickwell;

/// <summary>
/// The tutorial overlay's template: a clear sheet over the display that takes every touch, the step's text in a
/// bubble over the empty middle of the board, the three demonstration pieces where the tutorial's real pieces
/// wait (each placed by its first block, as the board places a piece by its left column), and the hand.
/// </summary>
internal static class TutorialOverlay
{
    /// <summary>A demonstration block: a tray-sized block that the hand carries and grows to board size (2.1 times).</summary>
    private const float BlockSize = 33.3f;
    private const float BlockPitch = 35.2f;

    public static SceneObject Build()
    {
        var root = new SceneObject(nameof(Tutorials));
        root.AddComponent<RectTransform>().Stretch();
        root.Picture(UiArt.White, Color.Clear, touchable: true);
        root.AddComponent<EventPermeate>();

        var bubble = Ui.Panel("tips", root.Transform, new Vector2(0, 14), new Vector2(620, 136), Color.White.WithAlpha(0.96f));
        Ui.Image("glow", bubble.Transform, UiArt.Glow, new Vector2(-262, 0), new Vector2(110, 110), UiArt.Gold.WithAlpha(0.35f));
        Ui.Image("icon", bubble.Transform, UiArt.Star, new Vector2(-262, 0), new Vector2(52, 52), UiArt.Gold);
        var tips = Ui.Label("tipsText", bubble.Transform, new Vector2(26, 0), 34, UiArt.Text, "guide_1");

        var blocks = new List<UIImage>();
        var groups = new List<SceneObject>
        {
            Piece("group0", root.Transform, new Vector2(-230, -495), blocks, ColorType.Green),
            Piece("group1", root.Transform, new Vector2(-BlockPitch / 2, -495), blocks, ColorType.Yellow, ColorType.Green),
            Piece("group2", root.Transform, new Vector2(230, -495), blocks, ColorType.Colour),
        };

        var hand = Ui.Node("hand", root.Transform, new Vector2(-230, -495), new Vector2(120, 140));
        hand.AddComponent<CanvasGroup>().alpha = 0;
        var pose = Ui.Node("pose", hand.Transform, Vector2.Zero, new Vector2(120, 140));
        Ui.Image("ripple", pose.Transform, UiArt.Ring, Vector2.Zero, new Vector2(90, 90), Color.White.WithAlpha(0));
        var picture = Ui.Node("picture", pose.Transform, Vector2.Zero, new Vector2(110, 130), pivot: UiArt.Hand.Pivot);
        picture.Picture(UiArt.Hand);
        var handAnim = pose.AddComponent<Skeleton>();
        handAnim.skeletonData = Animations.Hand();

        var tutorials = root.AddComponent<Tutorials>();
        tutorials.tipsText = tips.SceneObject.GetComponent<Localize>()!;
        tutorials.hand = hand;
        tutorials.handAnim = handAnim;
        tutorials.groupList = groups;
        tutorials.blocks = blocks;
        return root;
    }

    private static SceneObject Piece(string name, Transform parent, Vector2 at, List<UIImage> blocks, params ColorType[] colours)
    {
        var piece = Ui.Node(name, parent, at, new Vector2(BlockSize, BlockSize));
        for (int i = 0; i < colours.Length; i++)
        {
            var sprite = Art.Blocks[(int)colours[i]];
            blocks.Add(Ui.Image("block" + i, piece.Transform, sprite, new Vector2(i * BlockPitch, 0), new Vector2(BlockSize, BlockSize)));
        }
        return piece;
    }
}
