using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// A one-line text field. A press gives it the keyboard's focus and puts the caret at the character pressed; while
/// it has the focus it takes typed characters, text an input method commits and pasted text, each character through
/// <see cref="onValidateInput"/> and up to <see cref="characterLimit"/>, and the editing keys: Backspace, Delete, the
/// arrows, Home and End; Enter submits, Tab and Shift+Tab move to <see cref="next"/> and <see cref="previous"/>. A
/// press anywhere else, or hiding the field, takes the focus away. The text shows in <see cref="textComponent"/>
/// (left-aligned, its rectangle's width is the visible width: a longer text scrolls to keep the caret in view), the
/// <see cref="placeholder"/> while it is empty, and a blinking <see cref="caret"/> while it has the focus.
/// </summary>
public sealed class InputField : Selectable
{
    /// <summary>How long the caret is shown, then hidden, while it blinks (seconds of real time).</summary>
    public const float BlinkSeconds = 0.5f;

    public Text? textComponent;
    public Text? placeholder;

    /// <summary>A thin picture anchored at the left middle of the text's rectangle.</summary>
    public RectTransform? caret;

    /// <summary>Shown while the field has the focus.</summary>
    public UIImage? focusGraphic;

    /// <summary>The most characters the text may hold; 0 for no limit.</summary>
    public int characterLimit;

    /// <summary>
    /// Decides each character before it goes in: given the text, where the character would go (counted in
    /// characters) and the character, it gives the character to insert (the same or another, such as x made X) or
    /// null to refuse it. Control characters never go in.
    /// </summary>
    public Func<string, int, Rune, Rune?>? onValidateInput;

    public InputField? next;
    public InputField? previous;

#pragma warning disable IDE1006 // the Unity name that screen code knows
    public event Action<string>? onValueChanged;
    public event Action<string>? onSubmit;
#pragma warning restore IDE1006

    private string _text = "";
    private int _caret;
    private int _scroll;
    private long _focusFrame = -1;
    private long _pressFrame = -1;
    private double _blinkStart;

    // A field stays put under the finger.
    public InputField() => pressedScale = 1f;

#pragma warning disable IDE1006 // the Unity name that screen code knows
    public string text
    {
        get => _text;
        set => SetText(value, notify: true);
    }
#pragma warning restore IDE1006

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        bool changed = value != _text;
        _text = value;
        _caret = _text.Length;
        _scroll = 0;
        Show();
        if (changed && notify) onValueChanged?.Invoke(_text);
    }

#pragma warning disable IDE1006 // the Unity name that screen code knows
    /// <summary>Where the caret is, as an index into <see cref="text"/> (always between two characters).</summary>
    public int caretPosition
    {
        get => _caret;
        set
        {
            _caret = Boundary(Math.Clamp(value, 0, _text.Length));
            Show();
        }
    }

    public bool isFocused => ReferenceEquals(TextInput.Focused, this);
#pragma warning restore IDE1006

    /// <summary>
    /// Takes the keyboard's focus, the caret at the end; the keys of this frame are not its own yet. A field being
    /// shown (its screen's enable step, before its own) can take it too.
    /// </summary>
    public void Focus()
    {
        if (IsDestroyed || !Enabled || !SceneObject.ActiveInHierarchy || !IsInteractable()) return;
        if (!isFocused) _caret = _text.Length;
        TextInput.Focus(this);
        _focusFrame = Time.FrameCount;
        _blinkStart = Time.RealElapsedPrecise;
        Show();
    }

    public void Blur()
    {
        TextInput.Release(this);
        Show();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Show();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        TextInput.Release(this);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        _pressFrame = Time.FrameCount;
        Focus();
        _caret = IndexAt(e.position);
        Show();
    }

    protected internal override void Update()
    {
        if (!isFocused) return;
        if (Input.PointerPressed && _pressFrame != Time.FrameCount)
        {
            Blur();
            return;
        }
        if (_focusFrame == Time.FrameCount) return;

        bool changed = false;
        if (TextInput.Pasted is { Length: > 0 } pasted) changed |= Insert(pasted);
        if (TextInput.Typed.Length > 0) changed |= Insert(TextInput.Typed);
        if (TextInput.KeyPressed(TextKeys.Backspace) && _caret > 0)
        {
            int from = Before(_caret);
            _text = _text.Remove(from, _caret - from);
            _caret = from;
            changed = true;
        }
        if (TextInput.KeyPressed(TextKeys.Delete) && _caret < _text.Length)
        {
            _text = _text.Remove(_caret, After(_caret) - _caret);
            changed = true;
        }
        if (TextInput.KeyPressed(TextKeys.Left) && _caret > 0) _caret = Before(_caret);
        if (TextInput.KeyPressed(TextKeys.Right) && _caret < _text.Length) _caret = After(_caret);
        if (TextInput.KeyPressed(TextKeys.Home)) _caret = 0;
        if (TextInput.KeyPressed(TextKeys.End)) _caret = _text.Length;
        if (TextInput.Keys != TextKeys.None || TextInput.Typed.Length > 0 || TextInput.Pasted is not null)
            _blinkStart = Time.RealElapsedPrecise;
        Show();
        if (changed) onValueChanged?.Invoke(_text);

        if (TextInput.KeyPressed(TextKeys.Submit)) onSubmit?.Invoke(_text);
        else if (TextInput.KeyPressed(TextKeys.Previous)) previous?.Focus();
        else if (TextInput.KeyPressed(TextKeys.Next)) next?.Focus();
    }

    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        bool focused = isFocused;
        // The focus can go to another field without this one being told.
        if (focusGraphic is not null && focusGraphic.Enabled != focused) focusGraphic.Enabled = focused;
        if (caret is null) return;
        bool lit = focused && (Time.RealElapsedPrecise - _blinkStart) % (2 * BlinkSeconds) < BlinkSeconds;
        if (caret.SceneObject.ActiveSelf != lit) caret.SceneObject.SetActive(lit);
    }

    /// <summary>Puts text in at the caret, character by character through the filter and the limit; whether any went in.</summary>
    private bool Insert(string input)
    {
        int count = Characters(_text, _text.Length);
        var added = new StringBuilder();
        foreach (var rune in input.EnumerateRunes())
        {
            if (Rune.IsControl(rune)) continue;
            if (characterLimit > 0 && count >= characterLimit) break;
            var current = _text.Insert(_caret, added.ToString());
            Rune? take = onValidateInput is null ? rune : onValidateInput(current, Characters(current, _caret + added.Length), rune);
            if (take is not { } accepted) continue;
            added.Append(accepted.ToString());
            count++;
        }
        if (added.Length == 0) return false;
        _text = _text.Insert(_caret, added.ToString());
        _caret += added.Length;
        return true;
    }

    /// <summary>Shows the text (the part that fits, with the caret in view), the placeholder or the caret.</summary>
    private void Show()
    {
        if (focusGraphic is not null) focusGraphic.Enabled = isFocused;
        if (placeholder is not null) placeholder.SceneObject.SetActive(_text.Length == 0);
        if (textComponent is null) return;
        float width = VisibleWidth();
        _caret = Boundary(Math.Clamp(_caret, 0, _text.Length));
        _scroll = Boundary(Math.Clamp(_scroll, 0, _caret));
        while (_scroll < _caret && Width(_scroll, _caret) > width) _scroll = After(_scroll);
        // Room to the right: bring back what scrolled off the left.
        while (_scroll > 0 && Width(Before(_scroll), _text.Length) <= width) _scroll = Before(_scroll);
        int end = _scroll;
        while (end < _text.Length && Width(_scroll, After(end)) <= width) end = After(end);
        textComponent.text = _text[_scroll..end];
        if (caret is not null) caret.anchoredPosition = new Vector2(Width(_scroll, _caret), caret.anchoredPosition.Y);
    }

    private float VisibleWidth()
    {
        var rect = textComponent!.GetComponent<RectTransform>();
        return rect is null ? float.MaxValue : Math.Max(rect.Size.X, 0);
    }

    private float Width(int from, int to) => to <= from ? 0 : Gui.MeasureText(_text[from..to], textComponent!.fontSize).X;

    /// <summary>The caret position nearest to a screen point.</summary>
    private int IndexAt(Vector2 screen)
    {
        var camera = SceneObject.GetComponentInParent<Canvas>()?.EventCamera;
        if (textComponent is null || camera is null) return _text.Length;
        float x = textComponent.Transform.InverseTransformPoint(camera.ScreenToWorldPoint(new Vector3(screen, 0))).X;
        int best = _scroll;
        float bestDistance = float.MaxValue;
        for (int i = _scroll; ; i = After(i))
        {
            float distance = MathF.Abs(Width(_scroll, i) - x);
            if (distance < bestDistance) (best, bestDistance) = (i, distance);
            if (i >= _text.Length) break;
        }
        return best;
    }

    private int Before(int index) => index >= 2 && char.IsLowSurrogate(_text[index - 1]) && char.IsHighSurrogate(_text[index - 2]) ? index - 2 : index - 1;

    private int After(int index) => index + 1 < _text.Length && char.IsHighSurrogate(_text[index]) && char.IsLowSurrogate(_text[index + 1]) ? index + 2 : index + 1;

    /// <summary>The index itself, or the one before it when it falls inside a surrogate pair.</summary>
    private int Boundary(int index) => index > 0 && index < _text.Length && char.IsLowSurrogate(_text[index]) && char.IsHighSurrogate(_text[index - 1]) ? index - 1 : index;

    private static int Characters(string s, int upTo)
    {
        int n = 0;
        for (int i = 0; i < upTo; i++)
            if (!(char.IsLowSurrogate(s[i]) && i > 0 && char.IsHighSurrogate(s[i - 1]))) n++;
        return n;
    }
}
