/*
 * Drives two linked text fields without a window. The constructor builds a camera, a canvas, a
 * backdrop and the fields; a test then feeds scripted typing or pointer presses and steps a frame,
 * because a field takes its input in during the step. xUnit creates a new instance for each test,
 * so each has its own host and scene, which Dispose ends. The expected caret places and visible
 * texts rest on characters 24 wide in a text 360 wide.
 */
using System.Numerics;
using System.Text;

namespace Engine.Tests;

/// <summary>The text field: what goes in and how, the editing keys, the focus, and the keys it keeps from the game.</summary>
public sealed class InputFieldTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host is alive before the first
    /// scene object is made.
    /// </summary>
    private readonly HeadlessHost _host = HeadlessHost.CreateTemporary();
    private readonly Camera _camera;
    private readonly Canvas _canvas;
    private readonly InputField _name;
    private readonly InputField _number;

    public InputFieldTests()
    {
        var cameraObj = new SceneObject("Main Camera");
        cameraObj.Transform.LocalPosition = new Vector3(0, 0, -10);
        _camera = cameraObj.AddComponent<Camera>();
        _camera.isMain = true;
        _camera.orthographicSize = 6.4f;
        var canvasObj = new SceneObject("Canvas");
        // At this scale the canvas height of 1280 is 12.8 world units, twice the camera's
        // orthographic size of 6.4.
        canvasObj.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1);
        _canvas = canvasObj.AddComponent<Canvas>();
        _canvas.worldCamera = _camera;
        _canvas.RectTransform.sizeDelta = new Vector2(720, 1280);
        canvasObj.AddComponent<GraphicRaycaster>();
        // Comes before the fields so that it lies behind them and a press on a field still reaches
        // the field.
        Backdrop();
        _name = Field("name", new Vector2(0, 100));
        _number = Field("number", new Vector2(0, -100));
        // The Next and Previous keys follow these links, so both directions have to be set.
        _name.next = _number;
        _number.previous = _name;
        // Components get Start in the first frame after they are added; this step puts that behind
        // every test.
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A touchable picture behind the fields, as a popup's panel is.</summary>
    private void Backdrop()
    {
        var obj = new SceneObject("panel");
        obj.Transform.SetParent(_canvas.Transform, keepWorld: false);
        // Centred and 1200 high, it reaches from -600 to 600, so a tap at (0, 400) lands on it and
        // on neither field.
        obj.AddComponent<RectTransform>().Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 1200));
        var image = obj.AddComponent<UIImage>();
        image.sprite = new Sprite("ui/white");
        image.raycastTarget = true;
    }

    /// <summary>A field 400 wide; its text 360 wide at size 40 (headless, a character measures 24 wide: 15 fit).</summary>
    private InputField Field(string name, Vector2 at)
    {
        var obj = Node(name, _canvas.Transform, at, new Vector2(400, 80), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        var frame = obj.AddComponent<UIImage>();
        frame.sprite = new Sprite("ui/white");
        frame.raycastTarget = true;
        // The frame's left edge is 200 left of its middle and the text begins 20 further in, so
        // character positions count from -180.
        var textObj = Node("text", obj.Transform, new Vector2(20, 0), new Vector2(360, 60), new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        var text = textObj.AddComponent<Text>();
        text.fontSize = 40;
        text.alignment = TextAlignment.Left;
        var hintObj = Node("placeholder", obj.Transform, new Vector2(20, 0), new Vector2(360, 60), new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        var hint = hintObj.AddComponent<Text>();
        hint.text = "type here";
        // A child of the text, anchored at its left edge, so the caret's anchored X is its
        // distance from the start of the visible text.
        var caretObj = Node("caret", textObj.Transform, Vector2.Zero, new Vector2(3, 44), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f));
        caretObj.AddComponent<UIImage>().sprite = new Sprite("ui/white");
        var field = obj.AddComponent<InputField>();
        field.textComponent = text;
        field.placeholder = hint;
        field.caret = caretObj.GetComponent<RectTransform>();
        return field;
    }

    /// <summary>
    /// Passes one anchor for both corners, so the rectangle keeps the size given instead of
    /// stretching with its parent.
    /// </summary>
    private static SceneObject Node(string name, Transform parent, Vector2 position, Vector2 size, Vector2 anchor, Vector2 pivot)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, keepWorld: false);
        obj.AddComponent<RectTransform>().Set(anchor, anchor, pivot, position, size);
        return obj;
    }

    /// <summary>The screen pixel of a canvas point.</summary>
    private Vector2 Screen(Vector2 canvasPoint)
    {
        // Goes from canvas to world, where the canvas scale applies, and then through the camera
        // to pixels; the depth is dropped.
        var s = _camera.WorldToScreenPoint(_canvas.Transform.TransformPoint(new Vector3(canvasPoint, 0)));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the pointer is seen going down and then
    /// up. With both before one step, the press could be missed.
    /// </summary>
    private void Tap(Vector2 canvasPoint)
    {
        _host.Pointer.Press(Screen(canvasPoint));
        _host.Step();
        _host.Pointer.Release();
        _host.Step();
    }

    private ScriptedText Typing => _host.Typing;

    private void Frame() => _host.Step();

    [Fact]
    public void Typed_committed_and_pasted_text_goes_in_at_the_caret_without_control_characters()
    {
        _name.Focus();
        Frame();
        Typing.Type("ab");
        Frame();
        Typing.Commit("张三");
        Frame();
        // The newline and the tab are dropped and the letters around them kept, so this adds "xy".
        Typing.Paste("x\ny\t");
        Frame();
        Assert.Equal("ab张三xy", _name.text);
        Assert.Equal("ab张三xy", _name.textComponent!.text);
        Assert.False(_name.placeholder!.SceneObject.ActiveSelf);

        Typing.Press(TextKeys.Home);
        Frame();
        Typing.Type("<");
        Frame();
        Assert.Equal("<ab张三xy", _name.text);
        // The caret moves past what was inserted at the front, from 0 to 1.
        Assert.Equal(1, _name.caretPosition);
        Assert.Equal("", _number.text);
    }

    [Fact]
    public void The_editing_keys_move_and_delete_whole_characters()
    {
        var changes = new List<string>();
        _name.onValueChanged += changes.Add;
        _name.Focus();
        Frame();
        // The emoji takes two chars in a string. Left puts the caret before "c"; the first
        // Backspace removes "b", and the second must remove both halves at once, leaving "ac" with
        // the caret at 1.
        Typing.Type("a😀bc");
        Frame();
        Typing.Press(TextKeys.Left);
        Frame();
        Typing.Press(TextKeys.Backspace);
        Frame();
        Assert.Equal("a😀c", _name.text);
        Typing.Press(TextKeys.Backspace);
        Frame();
        Assert.Equal("ac", _name.text);
        Assert.Equal(1, _name.caretPosition);
        Typing.Press(TextKeys.Delete);
        Frame();
        Typing.Press(TextKeys.Left);
        Frame();
        Typing.Press(TextKeys.Delete);
        Frame();
        Assert.Equal("", _name.text);
        Assert.True(_name.placeholder!.SceneObject.ActiveSelf);
        // With nothing left to delete or step over, these keys change nothing, and so add no entry
        // to the list of changes.
        Typing.Press(TextKeys.Backspace | TextKeys.Delete | TextKeys.Left);
        Frame();
        // One entry for each edit. Moving the caret raises no change.
        Assert.Equal(["a😀bc", "a😀c", "ac", "a", ""], changes);
    }

    [Fact]
    public void The_filter_sees_where_each_character_goes_and_the_limit_counts_characters()
    {
        // Digits anywhere, and an x or X only as the fourth character, where it is written X.
        _number.onValidateInput = (_, index, rune) =>
            rune.Value is >= '0' and <= '9' ? rune
            : index == 3 && (rune.Value is 'x' or 'X') ? new System.Text.Rune('X')
            : null;
        _number.characterLimit = 4;
        _number.Focus();
        Frame();
        // Traced by index: 1 goes in at 0, x is refused at 1, 2 goes in at 1, the space and a are
        // refused at 2, 3 goes in at 2, x becomes X at 3, and 9 meets the limit of four. A refused
        // character does not advance the index.
        Typing.Type("1x2 a3x9");
        Frame();
        Assert.Equal("123X", _number.text);
        Typing.Paste("5");
        Frame();
        Assert.Equal("123X", _number.text);
        Typing.Press(TextKeys.Home);
        Frame();
        Typing.Press(TextKeys.Delete);
        Frame();
        // The text is now "23X" with the caret at 0. The x is refused there and the 4 goes in,
        // which pushes X back to the fourth place; characters already in the text are not filtered
        // again.
        Typing.Type("x4");
        Frame();
        Assert.Equal("423X", _number.text);
    }

    [Fact]
    public void A_press_focuses_a_field_at_the_character_pressed_and_a_press_elsewhere_takes_the_focus_away()
    {
        _name.text = "abcdef";
        // The text starts 180 left of the field's middle and each character is 24 wide: 2.6 characters in is nearest
        // the place after "abc".
        Tap(new Vector2(-180 + 24 * 2.6f, 100));
        Assert.True(_name.isFocused);
        Assert.Equal(3, _name.caretPosition);
        Typing.Type("-");
        Frame();
        Assert.Equal("abc-def", _name.text);

        Tap(new Vector2(0, -100));
        Assert.True(_number.isFocused);
        Assert.False(_name.isFocused);
        // Lands on the backdrop, which takes the press but is no field, so nothing holds the focus
        // afterwards.
        Tap(new Vector2(0, 400));
        Assert.Null(TextInput.Focused);
        Typing.Type("lost");
        Frame();
        Assert.Equal("abc-def", _name.text);
        Assert.Equal("", _number.text);
    }

    [Fact]
    public void Tab_and_shift_tab_move_between_fields_and_enter_submits_once()
    {
        var submitted = new List<string>();
        _number.onSubmit += submitted.Add;
        _name.Focus();
        Frame();
        Typing.Type("Ada");
        // Text and key arrive in the same frame: "Ada" must go into the first field before the
        // focus moves on.
        Typing.Press(TextKeys.Next);
        Frame();
        Assert.True(_number.isFocused);
        // The field that took the focus in a frame leaves that frame's keys alone.
        Assert.Equal("", _number.text);
        Typing.Type("42");
        Typing.Press(TextKeys.Submit);
        Frame();
        // A second frame without new input shows that the Submit key is used up and does not fire
        // again.
        Frame();
        Assert.Equal(["42"], submitted);
        Typing.Press(TextKeys.Previous);
        Frame();
        Assert.True(_name.isFocused);
        Assert.Equal("Ada", _name.text);
    }

    [Fact]
    public void While_a_field_has_the_focus_the_games_keys_are_kept_from_the_game()
    {
        _name.Focus();
        Frame();
        _host.Pointer.PressKeys(Keys.Left | Keys.Home);
        Frame();
        Assert.False(Input.KeyPressed(Keys.Left));

        _name.SceneObject.SetActive(false);
        // Deactivating the field's object gives up the focus at once, without waiting for a frame.
        Assert.Null(TextInput.Focused);
        Frame();
        _host.Pointer.PressKeys(Keys.Left);
        Frame();
        Assert.True(Input.KeyPressed(Keys.Left));
        Typing.Type("x");
        Frame();
        Assert.Equal("", _name.text);
    }

    [Fact]
    public void A_text_longer_than_the_field_scrolls_to_keep_the_caret_in_view()
    {
        _name.Focus();
        Frame();
        Typing.Type("abcdefghijklmnopqrst");
        Frame();
        // Twenty characters were typed and fifteen fit, so the view starts at the sixth, "f", and
        // the caret stands at the right end, 15 * 24 = 360.
        Assert.Equal("fghijklmnopqrst", _name.textComponent!.text);
        Assert.Equal(15 * 24, _name.caret!.anchoredPosition.X, 0.01f);
        Typing.Press(TextKeys.Home);
        Frame();
        Assert.Equal("abcdefghijklmno", _name.textComponent.text);
        Assert.Equal(0, _name.caret.anchoredPosition.X, 0.01f);
        Typing.Press(TextKeys.End);
        Frame();
        Typing.Press(TextKeys.Backspace);
        Frame();
        Typing.Press(TextKeys.Backspace);
        Frame();
        // Eighteen characters remain, "a" to "r". The view slides back to start at "d", so the
        // field stays full instead of showing a gap at its right end.
        Assert.Equal("defghijklmnopqr", _name.textComponent.text);
    }

    [Fact]
    public void The_caret_blinks_only_while_the_field_has_the_focus()
    {
        Frame();
        Assert.False(_name.caret!.SceneObject.ActiveSelf);
        _name.Focus();
        var lit = new StringBuilder();
        for (int i = 0; i < 4; i++)
        {
            // Samples in the middle of each blink phase, half a phase away from the switches, so
            // rounding to whole frames cannot tip a reading. Four phases from the focus on read
            // lit, dark, lit, dark.
            _host.Advance(InputField.BlinkSeconds / 2);
            lit.Append(_name.caret.SceneObject.ActiveSelf ? '1' : '0');
            _host.Advance(InputField.BlinkSeconds / 2);
        }
        Assert.Equal("1010", lit.ToString());
        _name.Blur();
        Frame();
        Assert.False(_name.caret.SceneObject.ActiveSelf);
    }
}
