using Engine;

namespace Brickwell;

/// <summary>
/// The pictures of the screens, by image key, sized in design pixels (the units of a screen canvas). Panels, buttons
/// and bars are painted white or grey and take their colour from their tint, so one picture serves every colour and a
/// switched-off control turns grey.
/// </summary>
public static class UiArt
{
    public static readonly Sprite White = new("ui/white", 8, 8);
    public static readonly Sprite Panel = new("ui/panel", 120, 120);
    public static readonly Sprite Card = new("ui/card", 80, 80);
    public static readonly Sprite Button = new("ui/button", 100, 100);
    public static readonly Sprite Pill = new("ui/pill", 64, 64);
    public static readonly Sprite Round = new("ui/round", 64, 64);
    public static readonly Sprite Ring = new("ui/ring", 64, 64);
    public static readonly Sprite Glow = new("ui/glow", 64, 64);
    public static readonly Sprite Line = new("ui/line", 64, 4);
    public static readonly Sprite BarBack = new("ui/bar_back", 40, 40);
    public static readonly Sprite RainbowBar = new("ui/rainbow_bar", 250, 26);
    public static readonly Sprite SwitchTrack = new("ui/switch_track", 64, 36);
    public static readonly Sprite Knob = new("ui/knob", 36, 36);
    public static readonly Sprite Frame = new("ui/frame", 120, 120);
    public static readonly Sprite Ribbon = new("ui/ribbon", 100, 40);
    public static readonly Sprite Star = new("ui/star", 48, 48);
    /// <summary>The keyboard's focus: a rounded outline, sliced to the control it rings.</summary>
    public static readonly Sprite Focus = new("ui/focus", 80, 80);
    public static readonly Sprite Hand = new("ui/hand", 110, 130, new System.Numerics.Vector2(0.22f, 0.93f));

    public static readonly Sprite Gear = new("icon/gear", 48, 48);
    public static readonly Sprite Refresh = new("icon/refresh", 48, 48);
    public static readonly Sprite Video = new("icon/video", 48, 48);
    public static readonly Sprite Diamond = new("icon/diamond", 48, 48);
    public static readonly Sprite Music = new("icon/music", 48, 48);
    public static readonly Sprite Sound = new("icon/sound", 48, 48);
    public static readonly Sprite Vibrate = new("icon/vibrate", 48, 48);
    public static readonly Sprite Rainbow = new("icon/rainbow", 48, 48);
    public static readonly Sprite Close = new("icon/close", 48, 48);
    public static readonly Sprite Plus = new("icon/plus", 48, 48);
    public static readonly Sprite Crown = new("icon/crown", 48, 48);
    public static readonly Sprite Heart = new("icon/heart", 48, 48);
    public static readonly Sprite NoAd = new("icon/no_ad", 48, 48);
    public static readonly Sprite Previous = new("icon/previous", 48, 48);
    public static readonly Sprite Next = new("icon/next", 48, 48);
    public static readonly Sprite Play = new("icon/play", 48, 48);
    public static readonly Sprite Eraser = new("icon/eraser", 48, 48);
    public static readonly Sprite NoColour = new("icon/none", 48, 48);

    /// <summary>The start scene's background, stretched to the launch background's size.</summary>
    public static readonly Sprite LaunchBackground = new("launch/background", 720, 720);

    /// <summary>The board's blocks as screen pictures (B G P R Y by letter), for emblems.</summary>
    private static readonly Dictionary<char, Sprite> BlockIcons = new()
    {
        ['B'] = new("block/blue", 100, 100),
        ['G'] = new("block/green", 100, 100),
        ['P'] = new("block/purple", 100, 100),
        ['R'] = new("block/red", 100, 100),
        ['Y'] = new("block/yellow", 100, 100),
    };

    public static Sprite BlockIcon(char colour) => BlockIcons[colour];

    public static readonly Sprite RainbowIcon = new("block/rainbow", 100, 100);
    public static readonly Sprite RainbowGloss = new("block/rainbow_gloss", 100, 100);
    public static readonly Sprite Eye = new("icon/eye", 48, 48);
    public static readonly Sprite Calendar = new("icon/calendar", 48, 48);
    public static readonly Sprite KeyboardIcon = new("icon/keyboard", 48, 48);
    public static readonly Sprite PauseIcon = new("icon/pause", 48, 48);

    /// <summary>The material of a switched-off control: its pictures turn grey.</summary>
    public static readonly Material Gray = new("gray");

    // ----- colours -----

    public static readonly Color Text = Color.FromBytes(246, 244, 255);
    public static readonly Color Muted = Color.FromBytes(176, 170, 214);
    public static readonly Color Gold = Color.FromBytes(250, 206, 110);

    /// <summary>The call to action of a screen: one strong colour each.</summary>
    public static readonly Color Go = Color.FromBytes(76, 195, 90);
    public static readonly Color Offer = Color.FromBytes(250, 160, 40);
    public static readonly Color Calm = Color.FromBytes(92, 108, 190);
    public static readonly Color Warn = Color.FromBytes(232, 80, 96);
    public static readonly Color Sky = Color.FromBytes(66, 150, 244);
    public static readonly Color Violet = Color.FromBytes(160, 96, 220);
}
