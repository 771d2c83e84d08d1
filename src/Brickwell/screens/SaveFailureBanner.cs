using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>
/// Tells the player once that progress cannot be saved (a full disk, a read-only or unreadable data folder): a dark
/// pill at the top of the screen, over every popup, for a few seconds. It takes no touches. It lives on the popup
/// canvas, so it survives scene loads like the popups do.
/// </summary>
public sealed class SaveFailureBanner : Component
{
    public const float ShowSeconds = 6f;
    public const string Term = "save_failed";

    private static SaveFailureBanner? _inst;
    private static bool _told;

    static SaveFailureBanner() => StaticState.Register(() => { _inst = null; _told = false; });

    public SceneObject content = null!;
    public CanvasGroup fade = null!;
    public Text message = null!;

    /// <summary>The banner, made under the popup canvas the first time it is asked for.</summary>
    public static SaveFailureBanner Instance
    {
        get
        {
            if (!_inst.Exists()) _inst = PopupTemplates.SaveFailure(PopupManager.Instance.DialogRoot);
            return _inst;
        }
    }

    /// <summary>Whether the player has been told in this run.</summary>
    public static bool Told => _told;

    public bool IsShowing => content.ActiveSelf;

    protected override void Update()
    {
        if (_told) return;
        var reason = SaveStore.FirstFailure;
        if (reason is not null) Show(reason);
    }

    /// <summary>Shows the text of <see cref="Term"/> followed by <paramref name="reason"/>.</summary>
    public void Show(string reason)
    {
        _told = true;
        var text = Localization.Get(Term) + "\n" + reason;
        message.text = text;
        // One line of the pill holds about 38 characters at full size; a longer reason is drawn smaller.
        int longest = text.Split('\n').Max(l => l.Length);
        message.fontSize = Math.Min(30f, 30f * 38 / Math.Max(1, longest));
        Tweens.Kill(this);
        Tweens.Kill(fade);
        fade.alpha = 1f;
        content.SetActive(true);
        Transform.SetAsLastSibling();
        Tweens.Delay(ShowSeconds, FadeOut, this);
    }

    // Popups shown later come to the front; the banner stays in front of them while it is up.
    protected override void LateUpdate()
    {
        if (content.ActiveSelf && Transform.Parent is { } parent && parent.Children[^1] != Transform) Transform.SetAsLastSibling();
    }

    private void FadeOut() => fade.Fade(0f, 0.3f).OnComplete(() => content.SetActive(false));
}
