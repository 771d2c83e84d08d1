/*
 * Registers builder methods under the class names of the popups, the tip bar and the touch ripple,
 * and holds those builders. A popup's builder calls Frame for the root, backdrop and panel, places
 * its contents in units measured from the panel's centre, then adds the popup component to the
 * root and hands it the controls it works with. The tip bar, the ripple and the save notice make
 * their own root, with no backdrop, because touches must pass through them. SaveFailure is not
 * registered: its caller passes a parent and gets the finished banner back. Builders make new
 * objects on every call, and RegisterAll has to run before a template is looked up by name.
 */
using System.Numerics;
using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>
/// The popups' templates, each named after its popup class and drawn on the popup layer: a dimmed screen that takes
/// every touch, one rounded panel with the popup's contents, and the open and close animation.
/// </summary>
internal static class PopupTemplates
{
    /// <summary>
    /// Hands over the builder methods themselves, so this method builds no popup. The key is the
    /// class name through nameof, which keeps key and class together when a class is renamed. A new
    /// popup needs its builder here as well as its class.
    /// </summary>
    public static void RegisterAll()
    {
        ObjectTemplates.Register(nameof(RevivalPopup), Revival);
        ObjectTemplates.Register(nameof(GameOverPopup), GameOver);
        ObjectTemplates.Register(nameof(SettingPopup), Settings);
        ObjectTemplates.Register(nameof(ShopPopup), Shop);
        ObjectTemplates.Register(nameof(BuyItemPopup), BuyItem);
        ObjectTemplates.Register(nameof(CommentPopup), Comment);
        ObjectTemplates.Register(nameof(CommentRewardPopup), CommentReward);
        ObjectTemplates.Register(nameof(RewardPopup), Reward);
        ObjectTemplates.Register(nameof(IdentityPopup), Identity);
        ObjectTemplates.Register(nameof(Tips), TipsBar);
        ObjectTemplates.Register(nameof(ClickEffect), Ripple);
    }

    /// <summary>
    /// Multiplies the plain white picture in Frame, so this is the colour the backdrop takes: a
    /// near-black blue at 72% opacity, through which the scene still shows.
    /// </summary>
    private static readonly Color Dim = new(0.02f, 0.01f, 0.08f, 0.72f);

    /// <summary>
    /// The popup's root (stretched over the popup canvas), its dimmed backdrop and its panel. A popup that a scene
    /// holds on its own canvas is drawn on that canvas's <paramref name="layer"/>.
    /// </summary>
    internal static (SceneObject root, Transform panel) Frame(string name, Vector2 panelSize, float panelY = 0, bool animated = true,
        int layer = PopupManager.PopupLayer)
    {
        var root = new SceneObject(name) { Layer = layer };
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<CanvasGroup>();
        // On real time: the settings stop game time, and a popup must still open and close while it stands.
        if (animated)
        {
            // The controller and the real-time clock belong only to animated popups; with animated
            // false the root gets no Animator and simply stands as built.
            var animator = root.AddComponent<Animator>();
            animator.runtimeAnimatorController = Animations.PopupController();
            animator.unscaledTime = true;
        }
        // The backdrop reaches well past the canvas, so a window of any shape is dimmed edge to edge.
        var bg = Ui.Fill("bg", root.Transform);
        // The backdrop is stretched over the root, so sizeDelta is added to the root's size
        // instead of replacing it: 2000 puts it 1000 units past each edge.
        bg.GetComponent<RectTransform>()!.sizeDelta = new Vector2(2000, 2000);
        // Being touchable is what keeps a touch beside the panel from reaching the controls under
        // the popup.
        bg.Picture(UiArt.White, Dim, touchable: true);
        // Made after the backdrop so that it is drawn over it. Only the panel moves by panelY:
        // what a builder hangs on the root is still measured from the canvas's centre and must add
        // panelY itself.
        var panel = Ui.Panel("panel", root.Transform, new Vector2(0, panelY), panelSize);
        return (root, panel.Transform);
    }

    /// <summary>
    /// Takes a localization term, not finished text. Across these builders a string in this
    /// position is a term, while the named argument text: gives literal characters that do not
    /// follow the language.
    /// </summary>
    internal static Text Title(Transform panel, string term, float y)
        => Ui.Label("title", panel, new Vector2(0, y), 54, UiArt.Text, term);

    /// <summary>
    /// Only draws the cross and returns its button; the builder must pass it on to the popup, since
    /// no click handler is attached here.
    /// </summary>
    internal static Button CloseCross(Transform panel, Vector2 at)
        => Ui.IconButton("close", panel, at, 68, Color.FromBytes(70, 62, 130), UiArt.Close);

    /// <summary>A plain text that works as a button: the quiet way out of a screen.</summary>
    private static Button TextButton(string name, Transform parent, Vector2 at, string term)
    {
        // The 360 by 70 node sets the touch area, so a touch a little beside the letters still
        // counts.
        var obj = Ui.Node(name, parent, at, new Vector2(360, 70));
        // A text alone has no face to press, so a fully transparent picture is laid under it to
        // catch the touch and to serve as the button's target graphic.
        var hit = obj.Picture(UiArt.White, Color.Clear, touchable: true);
        var button = obj.AddComponent<Button>();
        button.targetGraphic = hit;
        Ui.Label("label", obj.Transform, Vector2.Zero, 34, UiArt.Muted, term);
        return button;
    }

    // ----- revival -----

    private static SceneObject Revival()
    {
        // The panel is 660 high and raised by 40, so its bottom edge lies at 40 - 330 = -290 from
        // the canvas's centre; the cancel button further down is placed from that figure.
        var (root, panel) = Frame(nameof(RevivalPopup), new Vector2(600, 660), 40);
        Title(panel, "revive_title", 258);
        Ui.Label("tip", panel, new Vector2(0, 194), 30, UiArt.Muted, "revive_tip");

        // The three round pictures share one centre and are drawn in the order they are made:
        // glow, dark face, ring. The number comes last so that it stays on top of the face.
        var clock = Ui.Node("clock", panel, new Vector2(0, 52), new Vector2(230, 230));
        Ui.Image("glow", clock.Transform, UiArt.Glow, Vector2.Zero, new Vector2(320, 320), UiArt.Offer.WithAlpha(0.35f));
        Ui.Image("face", clock.Transform, UiArt.Round, Vector2.Zero, new Vector2(206, 206), Color.FromBytes(24, 20, 58));
        Ui.Image("ring", clock.Transform, UiArt.Ring, Vector2.Zero, new Vector2(226, 226), UiArt.Offer);
        var count = Ui.Label("timeCountTxt", clock.Transform, new Vector2(0, 6), 120, UiArt.Text, text: "10");

        // A slider used purely as a display: it has no handle, ignores input and has no target
        // graphic for its button states to recolour.
        var bar = Ui.Slider("timeCount", panel, new Vector2(0, -100), 440, UiArt.Offer, handle: false);
        bar.interactable = false;
        // With the maximum taken from the popup's own constant, the bar's value can be set in
        // seconds without conversion, and a change to that constant rescales the bar.
        bar.maxValue = RevivalPopup.Seconds;
        bar.targetGraphic = null;

        // Under the buttons, so the screen without it (every language but English) keeps no gap.
        var remain = Ui.Node("videoRemain", panel, new Vector2(0, -282), new Vector2(440, 40));
        // The label ends at x 40 and the number starts at x 54, because a right-aligned text grows
        // to the left of its position and a left-aligned one to the right. The 14-unit gap
        // therefore holds for any length of translation.
        Ui.Label("label", remain.Transform, new Vector2(40, 0), 28, UiArt.Muted, "videos_left", align: TextAlignment.Right);
        var remainTxt = Ui.Label("videoRemainTxt", remain.Transform, new Vector2(54, 0), 30, UiArt.Gold, text: "3", align: TextAlignment.Left);

        var row = Ui.Node("buttons", panel, new Vector2(0, -200), new Vector2(560, 104));
        // The layout group spaces the buttons, which is why both are created at zero. Their widths
        // and the gap fill the row exactly: 290 + 18 + 252 = 560, so widening one button means
        // widening the row.
        row.AddComponent<HorizontalLayoutGroup>().spacing = 18;
        var video = Ui.Button("btnRestart", row.Transform, Vector2.Zero, new Vector2(290, 104), UiArt.Go, "revive_video", UiArt.Video, 38);
        var diamond = Ui.Button("btnDiamondRestart", row.Transform, Vector2.Zero, new Vector2(252, 104), UiArt.Sky, "revive_diamond", UiArt.Diamond, 34);
        // Hangs on the root, below the panel: 40 - 330 is the panel's bottom edge and 62 more
        // gives -352. Half the button's height is 35, which leaves 27 units of gap. Change the
        // panel's height or offset in Frame and this sum must change too.
        var cancel = TextButton("btnCancel", root.Transform, new Vector2(0, 40 - 330 - 62), "revive_cancel");

        // The component goes on once its controls exist, and its fields are filled after
        // AddComponent returns. Code that runs while the component is being added cannot count on
        // them yet.
        var popup = root.AddComponent<RevivalPopup>();
        popup.timeCount = bar;
        popup.timeCountTxt = count;
        popup.btnRestart = video.SceneObject;
        popup.btnDiamondRestart = diamond.SceneObject;
        popup.videoRemain = remain;
        popup.videoRemainTxt = remainTxt;
        popup.btnCancel = cancel;
        return root;
    }

    // ----- game over -----

    private static SceneObject GameOver()
    {
        // With a height of 960 the contents have from 480 to -480 around the panel's centre. The
        // blocks below are placed from top to bottom by hand, so making one taller means moving
        // those under it.
        var (root, panel) = Frame(nameof(GameOverPopup), new Vector2(620, 960), 60);
        Title(panel, "game_over", 418);

        // Ribbon and text share this node, so the popup can show or hide the whole mark through
        // the one object it is given.
        var record = Ui.Node("newRecordTip", panel, new Vector2(0, 352), new Vector2(220, 52));
        record.Picture(UiArt.Ribbon, UiArt.Gold, ImageType.Sliced);
        Ui.Label("label", record.Transform, new Vector2(0, 3), 30, Color.FromBytes(80, 40, 10), "new_record_tip");

        var scoreGroup = Ui.Node("scoreGroup", panel, new Vector2(0, 260), new Vector2(560, 160));
        Ui.Label("label", scoreGroup.Transform, new Vector2(0, 52), 30, UiArt.Muted, "score");
        var scoreRow = Ui.Node("value", scoreGroup.Transform, new Vector2(0, -18), new Vector2(560, 110));
        var score = Ui.Label("score", scoreRow.Transform, Vector2.Zero, 100, UiArt.Text, text: "0");

        var bestGroup = Ui.Node("bestGroup", panel, new Vector2(0, 142), new Vector2(560, 50));
        var bestRow = Ui.Node("value", bestGroup.Transform, Vector2.Zero, new Vector2(560, 50));
        // Label and number meet in the middle, one ending at -8 and the other starting at 8, so a
        // long translation or a large score grows outwards and never into its neighbour.
        Ui.Label("label", bestRow.Transform, new Vector2(-8, 0), 32, UiArt.Gold, "best_score", align: TextAlignment.Right);
        var best = Ui.Label("bestScore", bestRow.Transform, new Vector2(8, 0), 34, UiArt.Gold, text: "0", align: TextAlignment.Left);

        var line = Ui.Image("line", panel, UiArt.Line, new Vector2(0, 92), new Vector2(520, 4), Color.White.WithAlpha(0.25f), ImageType.Sliced);

        var comboRow = Ui.Node("comboRow", panel, new Vector2(0, 38), new Vector2(520, 56));
        // Here the label starts at the row's left side and the number ends at its right side, so
        // the numbers of this row and the next line up on their last digit.
        Ui.Label("label", comboRow.Transform, new Vector2(-250, 0), 32, UiArt.Muted, "max_combo", align: TextAlignment.Left);
        var combo = Ui.Label("maxCombo", comboRow.Transform, new Vector2(250, 0), 42, UiArt.Text, text: "0", align: TextAlignment.Right);
        var crushRow = Ui.Node("crushRow", panel, new Vector2(0, -24), new Vector2(520, 56));
        Ui.Label("label", crushRow.Transform, new Vector2(-250, 0), 32, UiArt.Muted, "max_crush", align: TextAlignment.Left);
        var crush = Ui.Label("maxDestory", crushRow.Transform, new Vector2(250, 0), 42, UiArt.Text, text: "0", align: TextAlignment.Right);

        var grade = Ui.Node("grade", panel, new Vector2(0, -166), new Vector2(200, 200));
        // Rays and ring start at alpha 0 and the letter starts empty, so the grade takes up its
        // place but shows nothing until these are changed.
        Ui.Image("rays", grade.Transform, UiArt.Glow, Vector2.Zero, new Vector2(330, 330), UiArt.Gold.WithAlpha(0));
        Ui.Image("ring", grade.Transform, UiArt.Ring, Vector2.Zero, new Vector2(180, 180), UiArt.Gold.WithAlpha(0));
        Ui.Label("letter", grade.Transform, new Vector2(0, 8), 150, UiArt.Text, text: "");
        var skeleton = grade.AddComponent<Skeleton>();
        skeleton.skeletonData = Animations.GradeLetters();

        var start = Ui.Button("btnStart", panel, new Vector2(0, -350), new Vector2(440, 108), UiArt.Go, "new_game", UiArt.Refresh, 42);
        // The run's seed, to share: the same seed deals the same board.
        var seedRow = Ui.Node("seedRow", panel, new Vector2(0, -436), new Vector2(560, 40));
        // Kept in a variable because the popup also needs this label's Localize component, which a
        // label made from a term carries; the seed itself is a separate literal text.
        var seedLabel = Ui.Label("label", seedRow.Transform, new Vector2(-6, 0), 26, UiArt.Muted, "seed", align: TextAlignment.Right);
        var seed = Ui.Label("txtSeed", seedRow.Transform, new Vector2(6, 0), 26, UiArt.Muted, text: "", align: TextAlignment.Left);
        // Like the cancel button of the revival popup this lies outside the panel: 60 - 480 is the
        // bottom edge at -420, and 70 more gives -490. The button is 80 high, so 30 units stay
        // free between them.
        var noAd = Ui.Button("noAdBtn", root.Transform, new Vector2(0, 60 - 480 - 70), new Vector2(300, 80), UiArt.Calm, "no_ad", UiArt.NoAd, 30);

        var popup = root.AddComponent<GameOverPopup>();
        popup.score = score;
        popup.bestScore = best;
        popup.maxCombo = combo;
        popup.maxDestory = crush;
        popup.grade = skeleton;
        popup.btnStart = start.SceneObject;
        popup.line = line.Transform;
        popup.newRecordTip = record;
        popup.noAdBtn = noAd.SceneObject;
        popup.txtSeed = seed;
        popup.seedLabel = seedLabel.GetComponent<Localize>();
        // The rows are handed over as whole objects beside the texts inside them, so a label and
        // its number can be moved or hidden together.
        popup.scoreGroup = scoreGroup;
        popup.bestGroup = bestGroup;
        popup.comboRow = comboRow;
        popup.crushRow = crushRow;
        return root;
    }

    // ----- settings -----

    private static void Row(Transform panel, string name, float y, Sprite icon, string term)
    {
        // Draws only the icon and the name. The switch for the row is a separate child of the
        // panel, so the caller must give it the same y, as with 446 for the music.
        var row = Ui.Node(name, panel, new Vector2(0, y), new Vector2(560, 60));
        Ui.Image("icon", row.Transform, icon, new Vector2(-250, 0), new Vector2(44, 44), UiArt.Muted);
        Ui.Label("label", row.Transform, new Vector2(-214, 0), 34, UiArt.Text, term, align: TextAlignment.Left);
    }

    /// <summary>
    /// The text is literal because a language is written in its own script whichever language is
    /// active.
    /// </summary>
    private static Toggle LanguageChoice(string name, Transform parent, float x, string text)
    {
        var obj = Ui.Node(name, parent, new Vector2(x, 0), new Vector2(138, 62));
        var back = obj.Picture(UiArt.Button, Color.FromBytes(62, 56, 118), ImageType.Sliced, touchable: true);
        // Covers the grey back in blue while the toggle is on, and is drawn before the label so
        // that the text stays readable in both states.
        var on = Ui.Fill("on", obj.Transform).Picture(UiArt.Button, UiArt.Sky, ImageType.Sliced);
        Ui.Label("label", obj.Transform, new Vector2(0, 2), 30, UiArt.Text, text: text);
        var toggle = obj.AddComponent<Toggle>();
        toggle.targetGraphic = back;
        toggle.graphic = on;
        return toggle;
    }

    /// <summary>One line of the keyboard list: the keys in gold, what they do beside them.</summary>
    private static void KeyLine(Transform card, float x, float y, string keys, string action, float keysWidth)
    {
        // Both strings are terms, because the key names are translated too. The action starts
        // keysWidth to the right of the keys, so one width for all lines of a column keeps its
        // actions aligned.
        Ui.Label("keys", card, new Vector2(x, y), 24, UiArt.Gold, keys, align: TextAlignment.Left);
        Ui.Label("action", card, new Vector2(x + keysWidth, y), 24, UiArt.Text, action, align: TextAlignment.Left);
    }

    /// <summary>
    /// The tallest of the panels at 1180 units, reaching from 590 to -590. The positions are
    /// absolute, so a new setting needs every block beneath it moved down or the panel made taller.
    /// </summary>
    private static SceneObject Settings()
    {
        var (root, panel) = Frame(nameof(SettingPopup), new Vector2(620, 1180));
        Title(panel, "settings", 530);
        var close = CloseCross(panel, new Vector2(256, 530));

        Row(panel, "musicRow", 446, UiArt.Music, "music");
        // Sits on the y of its row and the slider follows 62 units lower; the sound row repeats
        // the pattern. Moving a row means changing its y in each of these calls.
        var musicOn = Ui.Switch("musicActivate", panel, new Vector2(226, 446), UiArt.Go);
        var music = Ui.Slider("musicSlider", panel, new Vector2(0, 384), 500, UiArt.Sky, UiArt.Music);
        Row(panel, "soundRow", 316, UiArt.Sound, "sound");
        var soundOn = Ui.Switch("soundActivate", panel, new Vector2(226, 316), UiArt.Go);
        var sound = Ui.Slider("soundSlider", panel, new Vector2(0, 254), 500, UiArt.Sky, UiArt.Sound);
        Row(panel, "shakeRow", 184, UiArt.Vibrate, "vibration");
        var shake = Ui.Switch("shakeActivate", panel, new Vector2(226, 184), UiArt.Go);
        Row(panel, "colourMarksRow", 112, UiArt.Eye, "colour_marks");
        var marks = Ui.Switch("colourMarksActivate", panel, new Vector2(226, 112), UiArt.Go);

        var languageRow = Ui.Node("languageRow", panel, new Vector2(0, 32), new Vector2(560, 66));
        Ui.Label("label", languageRow.Transform, new Vector2(-280, 0), 34, UiArt.Text, "language", align: TextAlignment.Left);
        // The choices are 138 wide and their centres are 138 apart, so they touch without
        // overlapping: the first ends at 74 + 69 = 143, where the second begins.
        var chinese = LanguageChoice("chinese", languageRow.Transform, 74, "中文");
        var english = LanguageChoice("english", languageRow.Transform, 212, "English");

        // The keyboard's keys, for a desktop player.
        var keyCard = Ui.Image("keyboard", panel, UiArt.Card, new Vector2(0, -118), new Vector2(560, 196), Color.FromBytes(20, 16, 52, 200), ImageType.Sliced);
        Ui.Image("icon", keyCard.Transform, UiArt.KeyboardIcon, new Vector2(-250, 68), new Vector2(34, 34), UiArt.Muted);
        Ui.Label("title", keyCard.Transform, new Vector2(-222, 68), 26, UiArt.Muted, "keyboard", align: TextAlignment.Left);
        KeyLine(keyCard.Transform, -262, 28, "keys_aim", "key_aim", 150);
        KeyLine(keyCard.Transform, -262, -10, "keys_pick", "key_pick", 150);
        KeyLine(keyCard.Transform, -262, -48, "keys_put", "key_put", 150);
        KeyLine(keyCard.Transform, 34, 66, "keys_refresh", "key_refresh", 68);
        KeyLine(keyCard.Transform, 34, 28, "keys_rainbow", "key_rainbow", 68);
        KeyLine(keyCard.Transform, 34, -10, "keys_back", "key_back", 68);
        KeyLine(keyCard.Transform, 34, -48, "keys_fullscreen", "key_fullscreen", 68);

        var info = Ui.Node("info", panel, new Vector2(0, -268), new Vector2(560, 90));
        Ui.Label("versionLabel", info.Transform, new Vector2(-280, 22), 28, UiArt.Muted, "version", align: TextAlignment.Left);
        // Starts empty and ends at the row's right side, so a version of any length grows to the
        // left, towards its label.
        var version = Ui.Label("txtVersion", info.Transform, new Vector2(280, 22), 28, UiArt.Muted, text: "", align: TextAlignment.Right);
        Ui.Label("pidLabel", info.Transform, new Vector2(-280, -24), 28, UiArt.Muted, "player_id", align: TextAlignment.Left);
        var pid = Ui.Label("txtPID", info.Transform, new Vector2(280, -24), 28, UiArt.Muted, text: "", align: TextAlignment.Right);

        var daily = Ui.Button("btnDaily", panel, new Vector2(0, -370), new Vector2(524, 84), UiArt.Sky, "daily_board", UiArt.Calendar, 34);
        // These two share a line: 262 wide and centred at -142 and 142, they leave 22 units
        // between them. The font size is named because the icon argument before it is skipped.
        var keep = Ui.Button("btnContinue", panel, new Vector2(-142, -490), new Vector2(262, 100), UiArt.Go, "continue", fontSize: 36);
        var restart = Ui.Button("btnRestart", panel, new Vector2(142, -490), new Vector2(262, 100), UiArt.Warn, "restart", fontSize: 36);

        var popup = root.AddComponent<SettingPopup>();
        popup.musicSlider = music;
        popup.musicActivate = musicOn;
        popup.soundSlider = sound;
        popup.soundActivate = soundOn;
        popup.shakeActivate = shake;
        popup.txtVersion = version;
        popup.txtPID = pid;
        popup.chinese = chinese;
        popup.english = english;
        popup.btnContinue = keep;
        popup.btnRestart = restart;
        popup.btnClose = close;
        popup.colourMarksActivate = marks;
        popup.btnDaily = daily;
        return root;
    }

    // ----- shop -----

    private static SceneObject Card(string name, Transform parent, Vector2 at, Vector2 size, Color tint)
    {
        // The whole card is one button: its face takes the touch, and the icons and texts the
        // caller adds lie on top of it. Only the object is returned, so a click handler has to be
        // attached through its Button component.
        var obj = Ui.Node(name, parent, at, size);
        var face = obj.Picture(UiArt.Card, tint, ImageType.Sliced, touchable: true);
        var button = obj.AddComponent<Button>();
        button.targetGraphic = face;
        button.pressedScale = 0.97f;
        return obj;
    }

    private static void Price(Transform card, Vector2 at, Vector2 size)
    {
        // Looks like a button but is only a picture; the press belongs to the card around it.
        var pill = Ui.Image("price", card, UiArt.Button, at, size, UiArt.Go, ImageType.Sliced);
        // A child of the card and not of the pill, made after it so that it is drawn over it.
        // Moving or hiding the pill alone would leave the price where it is.
        Ui.Label("Cost", card, at + new Vector2(0, 2), 32, UiArt.Text, text: "$0");
        _ = pill;
    }

    /// <summary>
    /// The popup receives the cards as objects and none of the texts within them. Names such as
    /// Cost, RewardCount and VideoTimes are thus the only handle on those texts, so treat them as
    /// part of the template's contract.
    /// </summary>
    private static SceneObject Shop()
    {
        var (root, panel) = Frame(nameof(ShopPopup), new Vector2(660, 1080));
        Title(panel, "shop", 478);
        var close = CloseCross(panel, new Vector2(276, 478));

        var starter = Card("starterPack", panel, new Vector2(0, 322), new Vector2(610, 178), Color.FromBytes(120, 80, 200));
        Ui.Label("name", starter.Transform, new Vector2(-275, 46), 36, UiArt.Text, "starter_pack", align: TextAlignment.Left);
        Ui.Image("diamondIcon", starter.Transform, UiArt.Diamond, new Vector2(-252, -28), new Vector2(46, 46));
        Ui.Label("DiamondCount", starter.Transform, new Vector2(-222, -28), 34, UiArt.Text, text: "x0", align: TextAlignment.Left);
        Ui.Image("refreshIcon", starter.Transform, UiArt.Refresh, new Vector2(-90, -28), new Vector2(46, 46), UiArt.Gold);
        Ui.Label("RefreshCount", starter.Transform, new Vector2(-60, -28), 34, UiArt.Text, text: "x0", align: TextAlignment.Left);
        Price(starter.Transform, new Vector2(196, -4), new Vector2(180, 78));

        var removeAd = Card("removeAD", panel, new Vector2(0, 160), new Vector2(610, 120), Color.FromBytes(70, 64, 140));
        Ui.Image("icon", removeAd.Transform, UiArt.NoAd, new Vector2(-250, 0), new Vector2(56, 56), UiArt.Warn);
        Ui.Label("name", removeAd.Transform, new Vector2(-210, 0), 34, UiArt.Text, "remove_ad", align: TextAlignment.Left);
        Price(removeAd.Transform, new Vector2(196, 0), new Vector2(180, 72));

        var tips = Ui.Node("diamondTips", panel, new Vector2(0, 62), new Vector2(600, 40));
        Ui.Label("label", tips.Transform, Vector2.Zero, 28, UiArt.Muted, "diamond_tips");

        // One size for the cells of the diamond row. Their centres are 210 apart and each is 196
        // wide, which leaves 14 units between neighbours.
        var cell = new Vector2(196, 210);
        var free = Card("diamondFree", panel, new Vector2(-210, -76), cell, Color.FromBytes(60, 110, 170));
        Ui.Label("label", free.Transform, new Vector2(0, 72), 30, UiArt.Gold, "free");
        Ui.Image("icon", free.Transform, UiArt.Video, new Vector2(0, 12), new Vector2(62, 62), UiArt.Offer);
        Ui.Label("RewardCount", free.Transform, new Vector2(0, -44), 36, UiArt.Text, text: "0");
        Ui.Label("VideoTimes", free.Transform, new Vector2(0, -84), 24, UiArt.Muted, text: "");

        var item = Card("diamondItem", panel, new Vector2(0, -76), cell, Color.FromBytes(70, 64, 140));
        // The ribbon ends flush with the card's top edge: 86 + 19 = 105, half the cell's height of
        // 210. Its text is a child, so hiding the ribbon hides the text with it.
        var extra = Ui.Image("ExtraBgImage", item.Transform, UiArt.Ribbon, new Vector2(0, 86), new Vector2(150, 38), UiArt.Gold, ImageType.Sliced);
        Ui.Label("Count", extra.Transform, new Vector2(0, 2), 24, Color.FromBytes(80, 40, 10), text: "");
        Ui.Image("icon", item.Transform, UiArt.Diamond, new Vector2(0, 22), new Vector2(70, 70));
        Ui.Label("RewardCount", item.Transform, new Vector2(0, -30), 34, UiArt.Text, text: "0");
        Price(item.Transform, new Vector2(0, -76), new Vector2(160, 54));

        var popup = root.AddComponent<ShopPopup>();
        popup.starterPack = starter;
        popup.removeAD = removeAd;
        popup.diamondTips = tips;
        popup.diamondFree = free;
        popup.diamondItem = item;
        popup.btnClose = close;
        return root;
    }

    // ----- small popups -----

    private static SceneObject BuyItem()
    {
        var (root, panel) = Frame(nameof(BuyItemPopup), new Vector2(560, 560), 40);
        Title(panel, "get_refresh", 214);
        var close = CloseCross(panel, new Vector2(222, 214));
        Ui.Image("glow", panel, UiArt.Glow, new Vector2(0, 88), new Vector2(200, 200), UiArt.Gold.WithAlpha(0.4f));
        Ui.Image("icon", panel, UiArt.Refresh, new Vector2(-24, 88), new Vector2(96, 96), UiArt.Gold);
        Ui.Label("count", panel, new Vector2(58, 80), 48, UiArt.Text, text: "+1", align: TextAlignment.Left);
        Ui.Label("tip", panel, new Vector2(0, -16), 28, UiArt.Muted, "buy_refresh_tip");
        var video = Ui.Button("videoBtn", panel, new Vector2(0, -110), new Vector2(400, 98), UiArt.Offer, "watch_video", UiArt.Video, 36);
        var diamond = Ui.Button("diamondBtn", panel, new Vector2(0, -216), new Vector2(400, 88), UiArt.Sky, "buy_with_diamonds", UiArt.Diamond, 32);
        var popup = root.AddComponent<BuyItemPopup>();
        // The video button is passed as its scene object and the diamond button as its Button
        // component, as the popup's fields are typed; keep that difference when changing either.
        popup.videoBtn = video.SceneObject;
        popup.diamondBtn = diamond;
        popup.btnClose = close;
        return root;
    }

    private static SceneObject Comment()
    {
        var (root, panel) = Frame(nameof(CommentPopup), new Vector2(580, 600), 40);
        Title(panel, "comment_title", 226);
        // Subtracting 2 centres the five stars: i = 0 gives -144, i = 2 gives 0 and i = 4 gives
        // 144. At 62 wide and 72 apart they leave gaps of 10.
        for (int i = 0; i < 5; i++)
            Ui.Image("star" + i, panel, UiArt.Star, new Vector2((i - 2) * 72, 138), new Vector2(62, 62), UiArt.Gold);
        Ui.Label("tip", panel, new Vector2(0, 56), 30, UiArt.Muted, "comment_tip");
        Ui.Image("icon", panel, UiArt.Refresh, new Vector2(-44, -22), new Vector2(64, 64), UiArt.Gold);
        var reward = Ui.Label("rewardCount", panel, new Vector2(-4, -24), 48, UiArt.Gold, text: "x0", align: TextAlignment.Left);
        var rate = Ui.Button("btnRate", panel, new Vector2(0, -134), new Vector2(400, 100), UiArt.Go, "rate", UiArt.Star, 38);
        // Unlike the quiet button of the revival popup this one lies inside the panel, so its
        // position is measured from the panel's centre and needs no offset for the panel's height.
        var later = TextButton("btnLater", panel, new Vector2(0, -236), "later");
        var popup = root.AddComponent<CommentPopup>();
        popup.rewardCount = reward;
        popup.btnRate = rate;
        popup.btnLater = later;
        return root;
    }

    /// <summary>A reward shown: the refresh icon in a glow with its count, a line, and one button to take it.</summary>
    private static (SceneObject root, Text count, Button ok) RewardCard(string name, string title, string countName, string tip, string take)
    {
        // Shared by the two reward popups. The title, the tip and the button take terms, while
        // countName is the name of the count's object. The popup component is left to the caller,
        // because its class differs, and so the parts it needs are returned with the root.
        var (root, panel) = Frame(name, new Vector2(540, 500), 40);
        Title(panel, title, 178);
        Ui.Image("glow", panel, UiArt.Glow, new Vector2(0, 52), new Vector2(220, 220), UiArt.Gold.WithAlpha(0.45f));
        Ui.Image("icon", panel, UiArt.Refresh, new Vector2(-36, 52), new Vector2(100, 100), UiArt.Gold);
        var count = Ui.Label(countName, panel, new Vector2(32, 46), 56, UiArt.Text, text: "x0", align: TextAlignment.Left);
        Ui.Label("tip", panel, new Vector2(0, -56), 30, UiArt.Muted, tip);
        var ok = Ui.Button("btnOk", panel, new Vector2(0, -160), new Vector2(340, 96), UiArt.Go, take, fontSize: 38);
        return (root, count, ok);
    }

    private static SceneObject CommentReward()
    {
        // The count's object keeps the name of the popup field it is assigned to, here and in
        // Reward, which is why RewardCard takes that name as an argument.
        var (root, count, ok) = RewardCard(nameof(CommentRewardPopup), "thanks", "rewardCount", "reward_got", "ok");
        var popup = root.AddComponent<CommentRewardPopup>();
        popup.rewardCount = count;
        popup.btnOk = ok;
        return root;
    }

    private static SceneObject Reward()
    {
        var (root, count, ok) = RewardCard(nameof(RewardPopup), "reward_title", "txtCount", "refresh_prop", "collect");
        var popup = root.AddComponent<RewardPopup>();
        popup.txtCount = count;
        popup.btnOk = ok;
        return root;
    }

    // ----- real-name verification -----

    private static SceneObject Identity()
    {
        // A constant because two places depend on it: the panel's offset in Frame and the button
        // under the panel, which hangs on the root.
        const float panelY = 60;
        var (root, panel) = Frame(nameof(IdentityPopup), new Vector2(640, 860), panelY);
        Title(panel, "identity_title", 366);
        Ui.Label("tip", panel, new Vector2(0, 296), 28, UiArt.Muted, "identity_tip", width: 580);

        Ui.Label("nameLabel", panel, new Vector2(-280, 222), 30, UiArt.Text, "identity_name", align: TextAlignment.Left);
        var name = Ui.TextField("nameField", panel, new Vector2(0, 156), new Vector2(560, 92), "identity_name_hint");
        Ui.Label("numberLabel", panel, new Vector2(-280, 70), 30, UiArt.Text, "identity_number", align: TextAlignment.Left);
        var number = Ui.TextField("numberField", panel, new Vector2(0, 4), new Vector2(560, 92), "identity_number_hint");

        // Empty at first, it has the space between the number field, which ends at -42, and the
        // submit button, which begins at -144. The width of 580 keeps a long message inside the
        // 640-wide panel.
        var message = Ui.Label("message", panel, new Vector2(0, -82), 28, UiArt.Gold, text: "", width: 580);
        var submit = Ui.Button("btnSubmit", panel, new Vector2(0, -196), new Vector2(440, 104), UiArt.Go, "identity_submit", fontSize: 40);
        Ui.Label("privacy", panel, new Vector2(0, -300), 24, UiArt.Muted.WithAlpha(0.8f), "identity_privacy", width: 580);
        // The panel's bottom edge is panelY - 430, half of its 860 height, and 62 more puts the
        // button's centre at -432.
        var later = TextButton("btnLater", root.Transform, new Vector2(0, panelY - 430 - 62), "identity_later");

        var popup = root.AddComponent<IdentityPopup>();
        popup.nameField = name;
        popup.numberField = number;
        popup.btnSubmit = submit;
        popup.btnLater = later;
        popup.message = message;
        return root;
    }

    /// <summary>The tip: a dark pill over the tray that lets touches through.</summary>
    private static SceneObject TipsBar()
    {
        // Frame is left out on purpose: its backdrop would dim the screen and take the touches
        // that this tip has to let through.
        var root = new SceneObject(nameof(Tips)) { Layer = PopupManager.PopupLayer };
        root.AddComponent<RectTransform>().Stretch();
        var bg = Ui.Image("bgImage", root.Transform, UiArt.Pill, new Vector2(0, -250), new Vector2(580, 86), Color.FromBytes(16, 12, 40, 235), ImageType.Sliced);
        var text = Ui.Label("tipsText", bg.Transform, new Vector2(0, 2), 32, UiArt.Text, "propLimitTips");
        var popup = root.AddComponent<Tips>();
        popup.bgImage = bg;
        popup.tipsText = text;
        return root;
    }

    /// <summary>The notice that progress cannot be saved: a dark pill with a warm edge at the top, taking no touches.</summary>
    internal static SaveFailureBanner SaveFailure(Transform parent)
    {
        // Built directly under the given parent. The parent is set before the root is stretched,
        // and without keeping the world position, so that the root takes the parent's area.
        var root = new SceneObject(nameof(SaveFailureBanner)) { Layer = PopupManager.PopupLayer };
        root.Transform.SetParent(parent, keepWorld: false);
        root.AddComponent<RectTransform>().Stretch();
        var content = Ui.Node("content", root.Transform, new Vector2(0, -70), new Vector2(680, 112), Ui.Top);
        // One group over the whole notice lets it fade as a unit, and turning off its raycast
        // blocking is what lets touches reach the controls beneath.
        var fade = content.AddComponent<CanvasGroup>();
        fade.blocksRaycasts = false;
        // The warm edge is a larger pill under the dark one: 684 by 116 against 676 by 108 leaves
        // a rim of 4 units on each side. Resize both together.
        Ui.Image("edge", content.Transform, UiArt.Pill, Vector2.Zero, new Vector2(684, 116), UiArt.Warn, ImageType.Sliced);
        Ui.Image("bgImage", content.Transform, UiArt.Pill, Vector2.Zero, new Vector2(676, 108), Color.FromBytes(16, 12, 40, 240), ImageType.Sliced);
        // No term and no text are given, so the notice has nothing to say until its message is set
        // through the banner.
        var text = Ui.Label("message", content.Transform, new Vector2(0, 2), 28, UiArt.Text, width: 650);
        // Only the content is switched off. The root with the banner component stays active, so
        // the component can still run and switch the content on.
        content.SetActive(false);
        var banner = root.AddComponent<SaveFailureBanner>();
        banner.content = content;
        banner.fade = fade;
        banner.message = text;
        return banner;
    }

    /// <summary>The touch ripple: over everything, taking no touches.</summary>
    private static SceneObject Ripple()
    {
        var root = new SceneObject(nameof(ClickEffect)) { Layer = PopupManager.PopupLayer };
        root.AddComponent<RectTransform>().Stretch();
        var anim = Ui.Node("clickAnim", root.Transform, Vector2.Zero, new Vector2(100, 100));
        // Ring and dot start at alpha 0, so a ripple that has been created but not played cannot
        // be seen.
        Ui.Image("ring", anim.Transform, UiArt.Ring, Vector2.Zero, new Vector2(96, 96), Color.White.WithAlpha(0));
        Ui.Image("dot", anim.Transform, UiArt.Glow, Vector2.Zero, new Vector2(48, 48), Color.White.WithAlpha(0));
        var skeleton = anim.AddComponent<Skeleton>();
        skeleton.skeletonData = Animations.Ripple();
        // Runs on real time, as the popups do, so a touch still ripples while the settings have
        // stopped game time.
        skeleton.unscaledTime = true;
        var popup = root.AddComponent<ClickEffect>();
        popup.clickAnim = skeleton;
        return root;
    }
}
