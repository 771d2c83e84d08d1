/*
 * Builds a developer panel whose buttons each hand a fixed number to MonoTest. DevScenes.Register
 * registers BuildPluginTest as the scene's builder; it lays out the canvas, creates the MonoTest
 * component, then fills that component's label and dialog fields as it makes them. Two tables
 * drive the two button grids: a row's place in its table sets where the button stands, while its
 * number is what a click passes. MessageDialog builds the hidden message window that MonoTest
 * receives last.
 */
using System.Numerics;
using Engine;

namespace Brickwell;

public static partial class DevScenes
{
    // ----- plugin and server test panel -----

    /// <summary>The plugin buttons: the value each passes to <see cref="MonoTest.Click"/>, its label and its colour.</summary>
    private static readonly (int type, string term, Color colour)[] PluginButtons =
    {
        (0, "dev_btn_banner", UiArt.Offer), (1, "dev_btn_hide_banner", UiArt.Offer), (2, "dev_btn_video", UiArt.Offer),
        (3, "dev_btn_interstitial", UiArt.Offer), (4, "dev_btn_video_interstitial", UiArt.Offer), (5, "dev_btn_native", UiArt.Offer),
        (6, "dev_btn_splash", UiArt.Offer), (7, "dev_btn_hot_splash", UiArt.Offer), (9, "dev_btn_optimized", UiArt.Offer),
        (8, "dev_btn_game_center", UiArt.Sky), (10, "dev_btn_comment", UiArt.Sky), (11, "dev_btn_agreement", UiArt.Sky),
        (12, "dev_btn_privacy", UiArt.Sky), (14, "dev_btn_back", UiArt.Sky), (15, "dev_btn_login", UiArt.Go),
    };

    /// <summary>The server buttons: the value each passes to <see cref="MonoTest.Request"/> and the request it sends.</summary>
    private static readonly (int id, string label)[] ServerButtons =
    {
        (0, TovApiAction.ACTION_GET_LATE), (1, TovApiAction.ACTION_GET_AD_CONFIG), (2, TovApiAction.ACTION_LOGIN),
        (3, TovApiAction.ACTION_BIND_WX), (4, TovApiAction.ACTION_GET_PLAYER_DATA), (5, TovApiAction.ACTION_WITHDRAW + " 1"),
        (6, TovApiAction.ACTION_GET_WITHDRAW_CONFIG), (7, TovApiAction.ACTION_GET_WITHDRAW_RECORD),
        (8, TovApiAction.ACTION_UPLOAD_DATA + " maxlevel"), (9, TovApiAction.ACTION_GET_RANK_DATA + " totalpay"),
        (10, TovApiAction.ACTION_RANK_WITHDRAW_CONFIG), (11, TovApiAction.ACTION_GET_RANK_REWARD),
        (12, TovApiAction.ACTION_RANK_WITHDRAW_RECORD),
    };

    /// <summary>The name of the button that passes <paramref name="value"/> to <see cref="MonoTest.Click"/>.</summary>
    public static string PluginButtonName(int value) => "plugin" + value;

    /// <summary>The name of the button that passes <paramref name="value"/> to <see cref="MonoTest.Request"/>.</summary>
    public static string ServerButtonName(int value) => "server" + value;

    private static void BuildPluginTest()
    {
        var camera = GameScene.CameraAndBackground();
        var root = Ui.WorldCanvas("MonoTestUI", camera, CanvasOrder).Transform;
        Ui.Label("title", root, new Vector2(0, 598), 44, UiArt.Text, "dev_plugin_test");

        // Created before the buttons because their click handlers capture it.
        var main = new SceneObject("MonoTest").AddComponent<MonoTest>();
        var info = Ui.Panel("info", root, new Vector2(0, 504), new Vector2(680, 116), Face).Transform;
        main.versionLabel = Figure(info, "version", new Vector2(-224, -8), UiArt.Text, 32);
        main.channelLabel = Figure(info, "dev_channel", new Vector2(0, -8), UiArt.Text, 32);
        main.pidLabel = Figure(info, "player_id", new Vector2(224, -8), UiArt.Gold, 32);

        Caption(root, "dev_plugin", new Vector2(-338, 418));
        for (int i = 0; i < PluginButtons.Length; i++)
        {
            // These locals are new on each pass, so each handler keeps its own type. Capturing i
            // instead would leave all the handlers sharing the loop's final value.
            var (type, term, colour) = PluginButtons[i];
            // Three columns, filled row by row, with integer division giving the row. Index 8,
            // which passes 9, lands at x = (2 - 1) * 228 = 228 and y = 368 - 2 * 80 = 208. Fifteen
            // entries fill five rows down to y = 48; a sixteenth would fall at y = -32, on the
            // server caption.
            var at = new Vector2((i % 3 - 1) * 228, 368 - i / 3 * 80);
            var button = Numbered(Ui.Button(PluginButtonName(type), root, at, new Vector2(216, 66), colour, term, fontSize: 24), type);
            button.onClick += () => main.Click(type);
        }

        Caption(root, "dev_server", new Vector2(-338, -22));
        for (int i = 0; i < ServerButtons.Length; i++)
        {
            var (id, label) = ServerButtons[i];
            // Two columns, even indexes on the left. Index 5 lands at x = 172 and y = -72 - 2 * 74
            // = -220.
            var at = new Vector2((i % 2 == 0 ? -1 : 1) * 172, -72 - i / 2 * 74);
            // The request's name is shown as literal text, where the plugin buttons pass a term.
            var button = Numbered(Ui.Button(ServerButtonName(id), root, at, new Vector2(334, 60), UiArt.Violet, fontSize: 21, text: label), id);
            button.onClick += () => main.Request(id);
        }

        main.dialog = MessageDialog(root);
    }

    private static readonly Color NumberInk = Color.FromBytes(20, 14, 50).WithAlpha(0.6f);

    /// <summary>The value a button passes, small in its top left corner, as a developer names the button.</summary>
    private static Button Numbered(Button button, int value)
    {
        // Positions count from the button's centre, so half the size reaches the corner: a 216 by
        // 66 button puts its number at (-98, 20).
        var size = button.GetComponent<RectTransform>()!.sizeDelta;
        Ui.Label("number", button.Transform, new Vector2(-size.X / 2 + 10, size.Y / 2 - 13), 16, NumberInk,
            text: value.ToString(System.Globalization.CultureInfo.InvariantCulture), align: TextAlignment.Left);
        return button;
    }

    /// <summary>
    /// The message dialog, on the panel's own canvas over the buttons: the popups' dimmed backdrop and panel, a view
    /// that clips and scrolls the messages with a bar at its side, and a close cross. Hidden until a message comes.
    /// </summary>
    private static TestMessageDialog MessageDialog(Transform canvas)
    {
        var (root, panel) = PopupTemplates.Frame(nameof(TestMessageDialog), new Vector2(660, 1060), layer: canvas.SceneObject.Layer);
        // Keeping the local values lets the frame's sizes count in the canvas's own units.
        root.Transform.SetParent(canvas, keepWorld: false);
        PopupTemplates.Title(panel, "dev_messages", 472);
        var close = PopupTemplates.CloseCross(panel, new Vector2(282, 472));

        var viewSize = new Vector2(604, 900);
        var view = Ui.Node("view", panel, new Vector2(0, -50), viewSize);
        view.Picture(UiArt.Card, Color.FromBytes(24, 20, 60), ImageType.Sliced, touchable: true);
        view.AddComponent<RectMask2D>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.horizontal = true;
        scroll.vertical = true;
        // With the pivot at the top left, a larger content extends right and down while that
        // corner stays put.
        var content = Ui.Node("content", view.Transform, Vector2.Zero, viewSize, pivot: new Vector2(0, 1));
        scroll.content = content.GetComponent<RectTransform>();
        // The pivot is the middle of the left edge, so a taller text spreads equally up and down
        // from its position.
        var text = Ui.Node("text", content.Transform, Vector2.Zero, Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f)).AddComponent<Text>();
        text.fontSize = 22;
        text.color = UiArt.Text;
        text.alignment = TextAlignment.Left;

        // The view's right edge is at 302 and the panel's at 330, so a track 8 wide centred on 314
        // stands in the gap between them.
        var track = Ui.Node("track", panel, new Vector2(314, -50), new Vector2(8, viewSize.Y - 16));
        var thumb = Ui.Image("thumb", track.Transform, UiArt.Pill, Vector2.Zero, new Vector2(8, 100), UiArt.Muted.WithAlpha(0.7f),
            ImageType.Sliced, Ui.Top);
        // Hung by its top edge, the thumb starts flush with the track's top and grows downwards; a
        // centred pivot would push half of it above the track.
        thumb.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 1);

        var dialog = root.AddComponent<TestMessageDialog>();
        // This field takes the Text component; the content node that moves is reached through
        // scroll.
        dialog.content = text;
        dialog.scroll = scroll;
        dialog.btnClose = close;
        dialog.thumb = thumb.GetComponent<RectTransform>();
        root.SetActive(false);
        return dialog;
    }
}
