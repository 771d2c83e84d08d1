using System.Numerics;
using Engine;

namespace OrinFramework;

/// <summary>
/// A line that rises and fades: shown at its resting place, it fades in while moving up 50 units, stays a second,
/// fades out and hides. It runs on real time, so a paused game still shows it.
/// </summary>
public sealed class TipText : Component
{
    public Text tipText = null!;
    public CanvasGroup group = null!;

    private const float Rise = 50f;
    private Vector3? _rest;

    public void Show(string text)
    {
        tipText.text = text;
        group.alpha = 0;
        SceneObject.SetActive(true);
        Tweens.Kill(group);
        // Each showing starts from the resting place, however the last one ended.
        _rest ??= Transform.LocalPosition;
        Transform.LocalPosition = _rest.Value;
        var up = _rest.Value + new Vector3(0, Rise, 0);
        group.Fade(1, 0.5f).SetUpdate(true);
        Tweens.To(() => Transform.LocalPosition, p => Transform.LocalPosition = p, up, 0.5f, group).SetUpdate(true);
        group.Fade(0, 1f).SetDelay(1.5f).SetUpdate(true).OnComplete(Hide);
    }

    private void Hide()
    {
        Tweens.Kill(group);
        if (_rest is { } rest) Transform.LocalPosition = rest;
        SceneObject.SetActive(false);
    }
}
