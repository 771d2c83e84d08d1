using System.Numerics;
using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>
/// While the app is in the background (on the desktop: the window has lost focus or is minimised) game time stands
/// still and a veil with the word "paused" lies over the game; coming back lifts both. The component lives in the
/// game scene; its veil lies on the popup canvas, above every popup, but is no popup: it takes no touches and leaves
/// <see cref="PopupManager.IsShowing"/> alone.
/// </summary>
public sealed class PauseVeil : Component
{
    public SceneObject veil = null!;
    private Action<bool>? _handler;

    protected override void Awake()
    {
        veil = Build(PopupManager.Instance.DialogRoot);
        _handler = Follow;
        App.PauseChanged += _handler;
        Follow(App.IsPaused);
    }

    protected override void OnDestroy()
    {
        if (_handler is not null) App.PauseChanged -= _handler;
        GamePause.Set(PauseReason.Background, false);
        SceneObject.Destroy(veil);
    }

    private static SceneObject Build(Transform root)
    {
        var veil = Ui.Fill(nameof(PauseVeil), root);
        var dim = Ui.Fill("dim", veil.Transform);
        dim.GetComponent<RectTransform>()!.sizeDelta = new Vector2(2000, 2000);
        dim.Picture(UiArt.White, Color.FromBytes(8, 6, 28, 190));
        var pill = Ui.Image("pill", veil.Transform, UiArt.Pill, new Vector2(0, 60), new Vector2(420, 150), Color.FromBytes(40, 34, 96, 240), ImageType.Sliced);
        Ui.Image("icon", pill.Transform, UiArt.PauseIcon, new Vector2(-118, 0), new Vector2(84, 84), UiArt.Text);
        Ui.Label("word", pill.Transform, new Vector2(40, 2), 64, UiArt.Text, "paused");
        veil.SetActive(false);
        return veil;
    }

    private void Follow(bool paused)
    {
        GamePause.Set(PauseReason.Background, paused);
        veil.SetActive(paused);
        if (paused) veil.Transform.SetAsLastSibling();
    }
}
