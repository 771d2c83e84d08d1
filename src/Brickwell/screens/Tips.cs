using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>A short tip over the game, shown for three seconds (the refresh limit uses it).</summary>
public sealed class Tips : PopupBase
{
    public const float ShowSeconds = 3f;

    public UIImage bgImage = null!;
    public Text tipsText = null!;
    public bool isShowing;
    public List<string> tipsTerms = new() { "propLimitTips" };

    private Routine? _pendingClose;

    /// <summary>Shows tip <paramref name="index"/>; a tip already showing starts its three seconds again.</summary>
    public void ShowText(int index)
    {
        if (isShowing)
        {
            SceneObject.SetActive(false);
            StopRoutine(_pendingClose);
        }
        SceneObject.SetActive(true);
        isShowing = true;
        if (index >= 0 && index < tipsTerms.Count) tipsText.GetComponent<Localize>()?.SetTerm(tipsTerms[index]);
        Tweens.Kill(tipsText);
        Tweens.Kill(bgImage);
        _pendingClose = Utils.DelayInvoke(this, ShowSeconds, FadeClose, false);
        bgImage.color = bgImage.color.WithAlpha(1f);
        tipsText.color = tipsText.color.WithAlpha(1f);
        Transform.SetAsLastSibling();
    }

    /// <summary>Fades the tip out and closes it.</summary>
    public void FadeClose()
    {
        isShowing = false;
        tipsText.Fade(0f, 0.1f);
        bgImage.Fade(0f, 0.1f).OnComplete(ClickClose);
    }
}
