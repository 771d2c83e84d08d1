using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>
/// The keyboard on a popup: Tab (Shift+Tab back) moves a focus ring over the buttons, switches and sliders of the
/// popup on top, Enter or Space presses the control in focus (flips a switch), Left and Right move a slider in
/// focus. The ring goes when the pointer is pressed or another popup comes on top.
/// </summary>
public sealed class PopupKeys
{
    private readonly List<Selectable> _controls = new();
    private PopupBase? _popup;
    private Selectable? _focused;
    private SceneObject? _ring;

    /// <summary>The control in focus, if any.</summary>
    public Selectable? Focused => _focused is { } f && f.Exists() && f.SceneObject.ActiveInHierarchy ? f : null;

    /// <summary>Answers the keys of this frame for <paramref name="top"/>, the popup on top (null: none).</summary>
    public void Update(PopupBase? top)
    {
        if (!ReferenceEquals(top, _popup) || Input.PointerPressed) Unfocus();
        _popup = top;
        if (top is null) return;

        if (Input.KeyPressed(Keys.Tab)) Move(Input.KeyHeld(Keys.Shift) ? -1 : 1);
        var focused = Focused;
        if (focused is null) return;
        if (Input.KeyPressed(Keys.Enter) || Input.KeyPressed(Keys.Space)) Press(focused);
        else if (focused is Slider slider)
        {
            float step = (slider.maxValue - slider.minValue) / 10f;
            if (Input.KeyPressed(Keys.Left) || Input.KeyPressed(Keys.A)) slider.value -= step;
            if (Input.KeyPressed(Keys.Right) || Input.KeyPressed(Keys.D)) slider.value += step;
        }
    }

    private void Move(int by)
    {
        _controls.Clear();
        foreach (var control in _popup!.SceneObject.GetComponentsInChildren<Selectable>())
            if (control.SceneObject.ActiveInHierarchy && control.IsInteractable()) _controls.Add(control);
        if (_controls.Count == 0) return;
        int at = Focused is { } f ? _controls.IndexOf(f) : -1;
        at = at < 0 ? (by > 0 ? 0 : _controls.Count - 1) : (at + by + _controls.Count) % _controls.Count;
        Focus(_controls[at]);
    }

    private static void Press(Selectable control)
    {
        if (!control.IsInteractable()) return;
        switch (control)
        {
            case Button button: button.Click(); break;
            case Toggle toggle: toggle.isOn = !toggle.isOn; break;
        }
    }

    private void Focus(Selectable control)
    {
        _focused = control;
        var ring = Ring();
        ring.Transform.SetParent(control.Transform, keepWorld: false);
        ring.GetComponent<RectTransform>()!.Stretch().sizeDelta = new System.Numerics.Vector2(18, 18);
        ring.Transform.LocalScale = System.Numerics.Vector3.One;
        ring.SetActive(true);
    }

    private void Unfocus()
    {
        _focused = null;
        if (_ring.Exists()) _ring!.SetActive(false);
    }

    // One ring, moved from control to control.
    private SceneObject Ring()
    {
        if (_ring.Exists()) return _ring!;
        _ring = Ui.Fill("focusRing", PopupManager.Instance.DialogRoot);
        _ring.Picture(UiArt.Focus, UiArt.Gold, ImageType.Sliced);
        return _ring;
    }
}
