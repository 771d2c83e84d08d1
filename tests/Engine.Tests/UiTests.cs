/*
 * Checks screen controls by building small scenes in a headless host, pressing and moving its
 * simulated pointer, and stepping frames so the engine handles the input. Most control tests use a
 * world canvas seen by a main camera, add pictures with Control, and turn canvas points into
 * screen pixels with Screen before tapping or casting a ray. Two tests work on PointerTrail alone,
 * without a host. The last tests cover the animator and skeleton animations, whose pose callbacks
 * write to lists that the test then reads. A pointer change takes effect only when a frame is
 * stepped, so the order of pointer calls and steps matters throughout.
 */
using System.Numerics;
using TestSupport;

namespace Engine.Tests;

/// <summary>Screen controls: canvases and their fitting, rectangles, the screen ray cast and the controls on it.</summary>
public class UiTests
{
    /// <summary>
    /// Put on an object to log the presses and releases that reach it, in order. A test compares
    /// the list to learn both where a touch went and how many times.
    /// </summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
    }

    private static Camera MainCamera()
    {
        var obj = new SceneObject("Main Camera");
        obj.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = obj.AddComponent<Camera>();
        camera.isMain = true;
        // 6.4 is half the height of the canvas that WorldCanvas builds: 1280 units at 0.01 make
        // 12.8 world units.
        camera.orthographicSize = 6.4f;
        return camera;
    }

    /// <summary>A canvas in the world, one unit a hundredth of a world unit, 720 x 1280 units, taking touches.</summary>
    private static Canvas WorldCanvas(Camera camera, int order = 0)
    {
        var obj = new SceneObject("Canvas");
        obj.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1);
        var canvas = obj.AddComponent<Canvas>();
        canvas.worldCamera = camera;
        canvas.sortingOrder = order;
        canvas.RectTransform.sizeDelta = new Vector2(720, 1280);
        // The tests that tap or cast rays rely on this component to have the pictures on the
        // canvas found.
        obj.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>
    /// Anchors and pivot all sit in the middle, so position runs from the parent's middle to the
    /// control's own middle. A control at (0, -200) sized 300 x 100 covers x from -150 to 150 and y
    /// from -250 to -150.
    /// </summary>
    private static SceneObject Control(string name, Transform parent, Vector2 position, Vector2 size, bool touchable = true)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, keepWorld: false);
        obj.AddComponent<RectTransform>().Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), position, size);
        var image = obj.AddComponent<UIImage>();
        image.sprite = new Sprite("ui/white");
        image.raycastTarget = touchable;
        return obj;
    }

    /// <summary>The screen pixel of a canvas point (canvas units from its middle).</summary>
    private static Vector2 Screen(Camera camera, Canvas canvas, Vector2 point)
    {
        // The canvas transform brings in its 0.01 scale, so the point (100, -190) becomes (1,
        // -1.9) in the world before the camera projects it.
        var world = canvas.Transform.TransformPoint(new Vector3(point, 0));
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Press and release fall in separate frames, so controls see a held pointer in between. With
    /// releaseAt the pointer moves and lets go before the same second step, which makes the release
    /// land away from the press.
    /// </summary>
    private static void Tap(HeadlessHost host, Vector2 at, Vector2? releaseAt = null)
    {
        host.Pointer.Press(at);
        host.Step();
        if (releaseAt is { } r) host.Pointer.MoveTo(r);
        host.Pointer.Release();
        host.Step();
    }

    /// <summary>
    /// The smaller of the two ratios to 720 x 1280 sets the scale, so the reference area fits and
    /// the other side grows. At 1080 x 2340 the ratios are 1.5 and about 1.83, so the canvas is
    /// 1080 / 1.5 = 720 by 2340 / 1.5 = 1560 units. At 1920 x 1080 the scale is 0.84375 and the
    /// width grows to about 2275.56.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 720, 1280)]
    [InlineData(450, 800, 720, 1280)]
    [InlineData(1080, 1920, 720, 1280)]
    [InlineData(1080, 2340, 720, 1560)]
    [InlineData(1920, 1080, 2275.5555f, 1280)]
    public void A_screen_space_canvas_shows_the_whole_reference_area_and_covers_its_camera_view(int w, int h, float units, float unitsHigh)
    {
        using var host = new HeadlessHost(new HostOptions { DataDirectory = TestTemp.NewPath("bw-ui-"), ScreenWidth = w, ScreenHeight = h });
        var camera = MainCamera();
        var obj = new SceneObject("Canvas");
        obj.AddComponent<CanvasScaler>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = camera;
        host.Step();

        var size = canvas.RectTransform.Size;
        Assert.Equal(units, size.X, 0.01f);
        Assert.Equal(unitsHigh, size.Y, 0.01f);
        Span<Vector3> corners = stackalloc Vector3[4];
        canvas.RectTransform.GetWorldCorners(corners);
        // Corner 0 is the bottom left and corner 2 the top right. Together they must match the
        // screen's edges to within half a pixel.
        var bottomLeft = camera.WorldToScreenPoint(corners[0]);
        var topRight = camera.WorldToScreenPoint(corners[2]);
        Assert.Equal(0, bottomLeft.X, 0.5f);
        Assert.Equal(0, bottomLeft.Y, 0.5f);
        Assert.Equal(w, topRight.X, 0.5f);
        Assert.Equal(h, topRight.Y, 0.5f);
    }

    [Fact]
    public void A_control_anchored_to_the_top_edge_stays_there_when_its_parent_grows_and_a_tween_keeps_its_move()
    {
        using var host = HeadlessHost.CreateTemporary();
        var canvas = WorldCanvas(MainCamera());
        var bar = new SceneObject("bar");
        bar.Transform.SetParent(canvas.Transform, keepWorld: false);
        var rt = bar.AddComponent<RectTransform>().Set(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -40), new(200, 80));
        // The canvas top is at 1280 / 2 = 640 and the pivot hangs 40 below it, so the local
        // position is 600. It is right at once, before any frame has run.
        Assert.Equal(600, bar.Transform.LocalPosition.Y, 0.001f);

        canvas.RectTransform.sizeDelta = new Vector2(720, 1560);
        host.Step();
        // The taller canvas has its top at 780, so the same offset of -40 now gives 740.
        Assert.Equal(740, bar.Transform.LocalPosition.Y, 0.001f);
        Assert.Equal(new Vector2(0, -40), rt.anchoredPosition);

        bar.Transform.LocalMoveY(700, 0.1f);
        host.Advance(0.2);
        Assert.Equal(700, bar.Transform.LocalPosition.Y, 0.001f);
        // The tween writes the local position, and the rectangle takes it over as a new offset:
        // 700 - 780 = -80. If the offset stayed at -40, the layout would pull the bar back to 740.
        Assert.Equal(-40 - 40, rt.anchoredPosition.Y, 0.001f);
    }

    [Fact]
    public void A_stretched_rectangle_takes_its_parents_size_less_its_offsets()
    {
        using var host = HeadlessHost.CreateTemporary();
        var canvas = WorldCanvas(MainCamera());
        var panel = new SceneObject("panel");
        panel.Transform.SetParent(canvas.Transform, keepWorld: false);
        var rt = panel.AddComponent<RectTransform>().Stretch();
        // On a stretched rectangle sizeDelta is added to the parent's size, so negative numbers
        // shrink it: 720 - 40 = 680 and 1280 - 100 = 1180. The rect is measured from the middle,
        // hence its corner at (-340, -590).
        rt.sizeDelta = new Vector2(-40, -100);
        Assert.Equal(new Vector2(680, 1180), rt.Size);
        Assert.Equal(new Rect(-340, -590, 680, 1180), rt.rect);
    }

    [Fact]
    public void A_tap_on_a_button_clicks_it_once_and_a_release_elsewhere_does_not()
    {
        using var host = HeadlessHost.CreateTemporary();
        var camera = MainCamera();
        var canvas = WorldCanvas(camera);
        var obj = Control("ok", canvas.Transform, new Vector2(0, -200), new Vector2(300, 100));
        var button = obj.AddComponent<Button>();
        button.targetGraphic = obj.GetComponent<UIImage>();
        int clicks = 0;
        button.onClick += () => clicks++;

        var on = Screen(camera, canvas, new Vector2(100, -190));
        // Press and release are written out here instead of using Tap, so that the pressed state
        // and the shrunken scale can be checked while the pointer is held.
        host.Pointer.Press(on);
        host.Step();
        Assert.True(button.IsPressed);
        Assert.Equal(0.95f, obj.Transform.LocalScale.X, 0.001f);
        host.Pointer.Release();
        host.Step();
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);
        Assert.Equal(1f, obj.Transform.LocalScale.X, 0.001f);

        // The press is on the button but the release is 500 units above its middle, so it must not
        // count as a click.
        Tap(host, on, releaseAt: Screen(camera, canvas, new Vector2(0, 300)));
        Assert.Equal(1, clicks);

        button.interactable = false;
        // Now that the button takes no input, the same tap that clicked before must leave the
        // count at 1.
        Tap(host, on);
        Assert.Equal(1, clicks);
        host.Step();
        Assert.Equal(button.disabledColor, button.targetGraphic!.stateTint);
    }

    [Fact]
    public void A_fade_group_that_takes_no_touches_anywhere_above_a_button_stops_it_until_it_goes()
    {
        using var host = HeadlessHost.CreateTemporary();
        var camera = MainCamera();
        var canvas = WorldCanvas(camera);
        var panel = Control("panel", canvas.Transform, Vector2.Zero, new Vector2(600, 600));
        var obj = Control("ok", panel.Transform, new Vector2(0, -200), new Vector2(300, 100));
        var button = obj.AddComponent<Button>();
        button.targetGraphic = obj.GetComponent<UIImage>();
        Assert.True(button.IsInteractable());

        var group = canvas.SceneObject.AddComponent<CanvasGroup>();
        // A new group is interactable by default, so merely adding one changes nothing.
        Assert.True(button.IsInteractable());
        group.interactable = false;
        Assert.False(button.IsInteractable());
        host.Step();
        Assert.Equal(button.disabledColor, button.targetGraphic!.stateTint);

        // A disabled group is ignored even though its interactable is still false, and a destroyed
        // one stops counting at once, without a frame in between.
        group.Enabled = false;
        Assert.True(button.IsInteractable());
        group.Enabled = true;
        SceneObject.Destroy(group);
        Assert.True(button.IsInteractable());
        // The group now sits on the panel directly above the button, which shows that a group at
        // any level between the canvas and the button can stop it.
        panel.AddComponent<CanvasGroup>().interactable = false;
        Assert.False(button.IsInteractable());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Clicks_whose_press_and_release_both_fall_between_two_frames_each_count(int clicks)
    {
        using var host = HeadlessHost.CreateTemporary();
        var camera = MainCamera();
        var canvas = WorldCanvas(camera);
        var obj = Control("ok", canvas.Transform, new Vector2(0, -200), new Vector2(300, 100));
        var button = obj.AddComponent<Button>();
        var recorder = obj.AddComponent<Recorder>();
        int clicked = 0;
        button.onClick += () => clicked++;
        host.Step();

        var on = Screen(camera, canvas, new Vector2(100, -190));
        // No frame runs inside this loop, so a single step has to deal with all the presses and
        // releases. Comparing only the pointer's state at two frames would find it up both times
        // and miss them.
        for (int i = 0; i < clicks; i++)
        {
            host.Pointer.Press(on);
            host.Pointer.Release();
        }
        bool pressed = false, released = false;
        var probe = new SceneObject("probe").AddComponent<FrameProbe>();
        // The flags are read from inside Update because they describe the frame being run. After
        // the step the test can only see what the probe kept.
        probe.seen = () => (pressed, released) = (Input.PointerPressed, Input.PointerReleased);
        host.Step();

        Assert.Equal(clicks, clicked);
        Assert.Equal(Enumerable.Repeat(new[] { "down", "up" }, clicks).SelectMany(e => e), recorder.Events);
        Assert.True(pressed && released, "the frame tells of the press and of the release");
        Assert.False(Input.IsPointerDown);
        Assert.False(button.IsPressed);
    }

    private sealed class FrameProbe : Component
    {
        public Action? seen;
        protected internal override void Update() => seen?.Invoke();
    }

    /// <summary>
    /// A row holds the state at the last frame, the looks since then, the state at this frame, and
    /// the x of each change handed over. The last change is left out, as the frame itself shows it.
    /// In the second row the changes are down at 1, up at 1, down at 2 and up at 2, so the first
    /// three are passed: 1, 1, 2.
    /// </summary>
    public static TheoryData<bool, (bool down, int x)[], bool, int[]> Trails => new()
    {
        // From up: a press and its release between frames are handed on as the press; the frame takes the release.
        { false, [(true, 1), (false, 1)], false, [1] },
        { false, [(true, 1), (false, 1), (true, 2), (false, 2)], false, [1, 1, 2] },
        // A press still held is the frame's own state: nothing passed.
        { false, [(true, 1)], true, [] },
        // Held at the last frame, let go and pressed again (a quick second click): the release passed.
        { true, [(false, 3), (true, 4)], true, [3] },
        // Looks that find nothing new add nothing.
        { false, [(false, 1), (false, 2)], false, [] },
    };

    [Theory]
    [MemberData(nameof(Trails))]
    public void A_pointer_looked_at_several_times_a_frame_hands_the_frame_every_state_it_passed_through(
        bool before, (bool down, int x)[] looks, bool now, int[] passedAt)
    {
        var trail = new PointerTrail();
        var passed = new List<PointerSample>();
        // Sets the state the trail starts from. If before is true this may itself count as a
        // change, so the list is cleared before the looks under test.
        trail.TakePassed(before, Vector2.Zero, passed);
        passed.Clear();

        foreach (var (down, x) in looks) trail.Look(down, new Vector2(x, 0));
        trail.TakePassed(now, new Vector2(looks[^1].x, 0), passed);

        Assert.Equal(passedAt, passed.Select(s => (int)s.Position.X));
        // Passed states alternate, and the first one is the opposite of the state the last frame
        // took.
        for (int i = 0; i < passed.Count; i++) Assert.Equal(i % 2 == 0 ? !before : before, passed[i].Down);
        passed.Clear();
        trail.TakePassed(now, Vector2.Zero, passed);
        Assert.Empty(passed); // the next frame starts from what this one took
    }

    [Fact]
    public void A_pointer_nobody_reads_keeps_only_its_latest_changes()
    {
        var trail = new PointerTrail();
        // Even numbers are down and odd ones up, so each look is a change and the last, at 999, is
        // up.
        for (int i = 0; i < 1000; i++) trail.Look(i % 2 == 0, new Vector2(i, 0));
        var passed = new List<PointerSample>();
        trail.TakePassed(false, new Vector2(1000, 0), passed);
        Assert.InRange(passed.Count, 1, 64);
        // The last frame took an up pointer, so the oldest change kept must still be a press even
        // after earlier ones were dropped. Otherwise a release would arrive without its press.
        Assert.True(passed[0].Down);
        // The release at 999 matches the state given to TakePassed and so belongs to the frame
        // itself. That leaves the press at 998 as the last one passed.
        Assert.Equal(998, passed[^1].Position.X);
    }

    [Fact]
    public void A_touch_on_a_screen_control_does_not_reach_the_world_below_unless_that_takes_touches_through_controls()
    {
        using var host = HeadlessHost.CreateTemporary();
        var camera = MainCamera();
        var canvas = WorldCanvas(camera);
        Control("cover", canvas.Transform, Vector2.Zero, new Vector2(400, 400));
        var piece = new SceneObject("piece");
        // The area lies at the world origin, directly behind the middle of the cover, so the same
        // pixel hits both.
        piece.AddComponent<TouchArea>().size = new Vector2(1, 1);
        var recorder = piece.AddComponent<Recorder>();
        var centre = Screen(camera, canvas, Vector2.Zero);

        Assert.NotNull(PointerEvents.ScreenHitTest);
        Assert.True(PointerEvents.IsOverScreenControl(centre));
        Tap(host, centre);
        Assert.Empty(recorder.Events);

        piece.GetComponent<TouchArea>()!.throughScreenControls = true;
        Tap(host, centre);
        Assert.Equal(new[] { "down", "up" }, recorder.Events);

        // Off the control the world takes the touch as always.
        Assert.False(PointerEvents.IsOverScreenControl(Screen(camera, canvas, new Vector2(0, 400))));
    }

    [Fact]
    public void The_ray_cast_finds_the_topmost_picture_first_and_skips_those_that_do_not_take_touches()
    {
        using var host = HeadlessHost.CreateTemporary();
        var camera = MainCamera();
        var low = WorldCanvas(camera, order: 1);
        var high = WorldCanvas(camera, order: 5);
        Control("low", low.Transform, Vector2.Zero, new Vector2(300, 300));
        var back = Control("back", high.Transform, Vector2.Zero, new Vector2(300, 300));
        Control("front", back.Transform, Vector2.Zero, new Vector2(100, 100));
        Control("glass", back.Transform, Vector2.Zero, new Vector2(100, 100), touchable: false);

        // The canvas with order 5 comes before the one with order 1, and within a canvas a child
        // comes before its parent because it is drawn over it. The glass picture was added last
        // but takes no touches, so it is missing from the list.
        var hits = ScreenRaycast.RaycastAll(Screen(camera, high, Vector2.Zero));
        Assert.Equal(new[] { "front", "back", "low" }, hits.Select(h => h.SceneObject.Name));

        // The group also covers the children of its object, so front disappears together with back
        // and the ray goes on to the lower canvas.
        back.AddComponent<CanvasGroup>().blocksRaycasts = false;
        hits = ScreenRaycast.RaycastAll(Screen(camera, high, Vector2.Zero));
        Assert.Equal(new[] { "low" }, hits.Select(h => h.SceneObject.Name));
    }

    [Fact]
    public void A_rectangle_mask_lets_touches_reach_what_it_holds_only_inside_it()
    {
        using var host = HeadlessHost.CreateTemporary();
        var camera = MainCamera();
        var canvas = WorldCanvas(camera);
        Control("below", canvas.Transform, Vector2.Zero, new Vector2(600, 600));
        var view = Control("view", canvas.Transform, Vector2.Zero, new Vector2(200, 200), touchable: false);
        view.AddComponent<RectMask2D>();
        // Scrolled so that it reaches past the view's top: that part is clipped away.
        Control("content", view.Transform, new Vector2(0, 150), new Vector2(180, 400));

        // The view spans -100 to 100 in y and the content -50 to 350, so 90 lies in both. At 200
        // the content is still under the point but the view is not, and only the picture below is
        // hit.
        var inside = ScreenRaycast.RaycastAll(Screen(camera, canvas, new Vector2(0, 90)));
        Assert.Equal(new[] { "content", "below" }, inside.Select(h => h.SceneObject.Name));
        var outside = ScreenRaycast.RaycastAll(Screen(camera, canvas, new Vector2(0, 200)));
        Assert.Equal(new[] { "below" }, outside.Select(h => h.SceneObject.Name));

        // With the mask disabled nothing limits the content, so the point at 200 finds it again.
        view.GetComponent<RectMask2D>()!.Enabled = false;
        outside = ScreenRaycast.RaycastAll(Screen(camera, canvas, new Vector2(0, 200)));
        Assert.Equal(new[] { "content", "below" }, outside.Select(h => h.SceneObject.Name));
    }

    [Fact]
    public void A_touch_goes_to_the_nearest_handler_above_the_picture_hit()
    {
        using var host = HeadlessHost.CreateTemporary();
        var camera = MainCamera();
        var canvas = WorldCanvas(camera);
        var card = Control("card", canvas.Transform, Vector2.Zero, new Vector2(300, 300));
        var recorder = card.AddComponent<Recorder>();
        Control("label", card.Transform, Vector2.Zero, new Vector2(100, 40));

        // The label is the topmost picture at this point but has no pointer handler, so the hit
        // test climbs to its parent and returns the card.
        Assert.Same(card, ScreenRaycast.HitTest(Screen(camera, canvas, Vector2.Zero)));
        Tap(host, Screen(camera, canvas, Vector2.Zero));
        Assert.Equal(new[] { "down", "up" }, recorder.Events);
    }

    [Fact]
    public void A_fade_group_fades_every_renderer_under_it_and_the_canvas_orders_them()
    {
        using var host = HeadlessHost.CreateTemporary();
        var canvas = WorldCanvas(MainCamera(), order: 7);
        var panel = Control("panel", canvas.Transform, Vector2.Zero, new Vector2(300, 300));
        var group = panel.AddComponent<CanvasGroup>();
        var inner = Control("inner", panel.Transform, Vector2.Zero, new Vector2(100, 100));
        var label = inner.AddComponent<Text>();
        group.alpha = 0.5f;
        inner.AddComponent<CanvasGroup>().alpha = 0.5f;
        host.Step();
        Assert.Equal(0.5f, panel.GetComponent<UIImage>()!.inheritedAlpha, 0.0001f);
        // Alphas multiply on the way down: 0.5 from the panel's group times 0.5 from the inner one
        // is 0.25. The panel's own image is under the first group only.
        Assert.Equal(0.25f, label.inheritedAlpha, 0.0001f);
        Assert.Equal(7, label.sortingOrder);

        group.Fade(1f, 0.2f);
        host.Advance(0.25);
        // The outer group has finished fading to 1, so only the inner group's 0.5 is left.
        Assert.Equal(0.5f, label.inheritedAlpha, 0.0001f);
    }

    [Fact]
    public void A_switch_flips_on_a_tap_and_tells_only_of_real_changes()
    {
        using var host = HeadlessHost.CreateTemporary();
        var camera = MainCamera();
        var canvas = WorldCanvas(camera);
        var obj = Control("switch", canvas.Transform, Vector2.Zero, new Vector2(120, 60));
        var on = Control("on", obj.Transform, Vector2.Zero, new Vector2(120, 60), touchable: false);
        var toggle = obj.AddComponent<Toggle>();
        toggle.graphic = on.GetComponent<UIImage>();
        var told = new List<bool>();
        toggle.onValueChanged += told.Add;

        // The toggle starts on without being told to, so the first tap turns it off.
        Tap(host, Screen(camera, canvas, Vector2.Zero));
        Assert.False(toggle.isOn);
        Assert.False(toggle.graphic!.Enabled);
        // Setting the value it already has reports nothing. SetIsOnWithoutNotify does change it
        // and shows the graphic, but reports nothing either, so only the tap and the last
        // assignment reach the list.
        toggle.isOn = false;
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(toggle.graphic.Enabled);
        toggle.isOn = false;
        Assert.Equal(new[] { false, false }, told);
    }

    [Fact]
    public void A_slider_takes_the_value_under_the_pointer_and_its_fill_and_handle_follow()
    {
        using var host = HeadlessHost.CreateTemporary();
        var camera = MainCamera();
        var canvas = WorldCanvas(camera);
        var obj = Control("slider", canvas.Transform, Vector2.Zero, new Vector2(400, 40));
        var fillArea = new SceneObject("Fill Area");
        fillArea.Transform.SetParent(obj.Transform, keepWorld: false);
        fillArea.AddComponent<RectTransform>().Stretch();
        var fill = Control("Fill", fillArea.Transform, Vector2.Zero, Vector2.Zero, touchable: false);
        var handleArea = new SceneObject("Handle Slide Area");
        handleArea.Transform.SetParent(obj.Transform, keepWorld: false);
        handleArea.AddComponent<RectTransform>().Stretch();
        var handle = Control("Handle", handleArea.Transform, Vector2.Zero, new Vector2(40, 0), touchable: false);
        var slider = obj.AddComponent<Slider>();
        slider.fillRect = fill.GetComponent<RectTransform>();
        slider.handleRect = handle.GetComponent<RectTransform>();
        var told = new List<float>();
        slider.onValueChanged += told.Add;

        // The slider runs from -200 to 200, so x = -100 gives (-100 + 200) / 400 = 0.25.
        host.Pointer.Press(Screen(camera, canvas, new Vector2(-100, 0)));
        host.Step();
        Assert.Equal(0.25f, slider.value, 0.01f);
        // 300 is past the right end. A drag goes on outside the control, and the value stops at 1.
        host.Pointer.MoveTo(Screen(camera, canvas, new Vector2(300, 0)));
        host.Step();
        Assert.Equal(1f, slider.value);
        host.Pointer.Release();
        host.Step();
        Assert.Equal(1f, slider.fillRect!.anchorMax.X);
        Assert.Equal(200, handle.Transform.LocalPosition.X, 0.01f);
        // The press and the drag each changed the value; the release did not, so it is not
        // reported.
        Assert.Equal(2, told.Count);

        slider.interactable = false;
        // This point is the left end and would set the value to 0 if the slider still took
        // touches. Setting the value from code still works while it is not interactable, and is
        // held to the upper limit.
        Tap(host, Screen(camera, canvas, new Vector2(-200, 0)));
        Assert.Equal(1f, slider.value);
        slider.value = 7;
        Assert.Equal(1f, slider.value);
    }

    [Fact]
    public void A_filled_image_keeps_its_fill_between_nothing_and_all()
    {
        using var host = HeadlessHost.CreateTemporary();
        var image = new SceneObject("bar").AddComponent<UIImage>();
        image.fillAmount = 1.7f;
        Assert.Equal(1f, image.fillAmount);
        image.fillAmount = -3;
        Assert.Equal(0f, image.fillAmount);
        // NaN needs handling of its own: its comparisons are all false, so a plain clamp would let
        // it through.
        image.fillAmount = float.NaN;
        Assert.Equal(0f, image.fillAmount);
    }

    /// <summary>
    /// Builds a two-state popup whose only parameter picks the state: true leads to Open, false to
    /// Close. The pose callbacks get the progress through the state from 0 to 1 and not seconds, so
    /// 0.25 seconds of Open is logged as 1.
    /// </summary>
    private static AnimatorController OpenClose(List<(string, float)> poses)
    {
        var controller = new AnimatorController("popup");
        controller.States.Add(new AnimatorState("Open", 0.25f, (_, t) => poses.Add(("Open", t))));
        controller.States.Add(new AnimatorState("Close", 0.2f, (_, t) => poses.Add(("Close", t))));
        controller.BoolDefaults["IsOpen"] = true;
        controller.Transitions.Add(new AnimatorTransition("Open", "Close", "IsOpen", false));
        controller.Transitions.Add(new AnimatorTransition("Close", "Open", "IsOpen", true));
        return controller;
    }

    [Fact]
    public void An_animator_starts_over_each_time_it_is_shown_and_moves_to_another_state_when_its_parameter_says_so()
    {
        using var host = HeadlessHost.CreateTemporary();
        var poses = new List<(string, float)>();
        var obj = new SceneObject("popup");
        // Hidden before the animator is added, so the controller is in place when the object is
        // first shown. Showing it then poses Open at 0 straight away, before any frame.
        obj.SetActive(false);
        var animator = obj.AddComponent<Animator>();
        animator.runtimeAnimatorController = OpenClose(poses);
        obj.SetActive(true);
        Assert.Equal(("Open", 0f), poses[0]);
        Assert.True(animator.GetBool("IsOpen"));

        host.Advance(0.25);
        // A state that has ended stays current while no transition applies: IsOpen is still true,
        // so Open holds at its end.
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Open"));
        Assert.True(info.normalizedTime >= 1f);
        Assert.Equal(1f, poses[^1].Item2);

        animator.SetBool("IsOpen", false);
        host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Close"));
        host.Advance(0.2);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).normalizedTime >= 1f);

        // Hiding and showing resets the parameters as well as the state. IsOpen was set to false
        // above, yet it is back at its default of true, without which the popup would go straight
        // to Close again.
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Open"));
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime);
        Assert.True(animator.GetBool("IsOpen"));
        Assert.True(animator.HasState(0, "Close"));
        Assert.False(animator.HasState(0, "Idle"));
        Assert.False(animator.GetBool("Missing"));
    }

    /// <summary>
    /// Here the callback's time is in seconds, so pop, 0.5 seconds long, ends on "pop 0.50". The
    /// spin clip logs nothing and serves only as a second animation of 0.25 seconds.
    /// </summary>
    private static SkeletonData Clips(List<string> log) => new SkeletonData("test")
        .Add("pop", 0.5f, (_, t) => log.Add($"pop {t:0.00}"))
        .Add("spin", 0.25f, (_, _) => { });

    [Fact]
    public void A_skeleton_animation_that_does_not_loop_completes_once_and_holds_its_last_pose()
    {
        using var host = HeadlessHost.CreateTemporary();
        var log = new List<string>();
        var skeleton = new SceneObject("letter").AddComponent<Skeleton>();
        skeleton.skeletonData = Clips(log);
        int completions = 0;
        skeleton.AnimationState.Complete += _ => completions++;

        var entry = skeleton.AnimationState.SetAnimation(0, "pop", false);
        Assert.NotNull(entry);
        // Applies the pose at once, so the start can be checked before a frame moves time on.
        skeleton.UpdatePose();
        Assert.Equal("pop 0.00", log[^1]);
        // Twice the clip's length, so a clip that looped by mistake would complete a second time.
        host.Advance(1.0);
        Assert.Equal(1, completions);
        Assert.Equal("pop 0.50", log[^1]);
        // The ended entry stays on its track, which is what holds the last pose. An unknown name
        // gives null rather than an exception.
        Assert.Same(entry, skeleton.AnimationState.GetCurrent(0));

        Assert.Null(skeleton.AnimationState.SetAnimation(0, "missing", false));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_ended_animation_set_again_plays_from_its_start_and_completes_again(bool entryListened)
    {
        using var host = HeadlessHost.CreateTemporary();
        var log = new List<string>();
        var skeleton = new SceneObject("ripple").AddComponent<Skeleton>();
        skeleton.skeletonData = Clips(log);
        int completions = 0, entryCompletions = 0;
        skeleton.AnimationState.Complete += _ => completions++;
        var first = skeleton.AnimationState.SetAnimation(0, "pop", false)!;
        // Subscribing to the entry itself, not to the state, is what keeps it from being used
        // again.
        if (entryListened) first.Complete += _ => entryCompletions++;
        host.Advance(1.0);
        Assert.Equal(1, completions);

        var again = skeleton.AnimationState.SetAnimation(0, "pop", false)!;
        Assert.Equal(0, again.TrackTime);
        skeleton.UpdatePose();
        Assert.Equal("pop 0.00", log[^1]);
        host.Advance(1.0);
        Assert.Equal(2, completions);
        Assert.Equal("pop 0.50", log[^1]);
        // An entry someone listens to is theirs: the animation set again gets an entry of its own, and the old one
        // tells of no more ends.
        Assert.Equal(!entryListened, ReferenceEquals(first, again));
        Assert.Equal(entryListened ? 1 : 0, entryCompletions);
    }

    [Fact]
    public void A_looping_animation_completes_at_the_end_of_every_loop_and_a_handler_can_start_the_next()
    {
        using var host = HeadlessHost.CreateTemporary();
        var skeleton = new SceneObject("grade").AddComponent<Skeleton>();
        skeleton.skeletonData = Clips(new List<string>());
        var seen = new List<string>();
        // Declared before it is assigned so that the lambda can name itself when it unsubscribes.
        Action<TrackEntry>? next = null;
        next = e =>
        {
            seen.Add(e.Animation.Name);
            if (e.Animation.Name != "pop") return;
            skeleton.AnimationState.SetAnimation(0, "spin", true);
            // Changing the handlers while the event is being raised does not affect the call under
            // way, so the handler added here first hears of spin and pop is listed once.
            skeleton.AnimationState.Complete -= next;
            skeleton.AnimationState.Complete += e2 => seen.Add(e2.Animation.Name);
        };
        skeleton.AnimationState.Complete += next;
        skeleton.AnimationState.SetAnimation(0, "pop", false);

        // One pop of 0.5 seconds and three spins of 0.25, with a little extra to be sure of
        // passing the last end.
        host.Advance(0.5 + 0.25 * 3 + 0.01);
        Assert.Equal(new[] { "pop", "spin", "spin", "spin" }, seen);
        Assert.True(skeleton.AnimationState.GetCurrent(0)!.Loop);

        skeleton.AnimationState.ClearTrack(0);
        host.Advance(0.5);
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public void A_hidden_skeleton_stands_still()
    {
        using var host = HeadlessHost.CreateTemporary();
        var skeleton = new SceneObject("hand").AddComponent<Skeleton>();
        skeleton.skeletonData = Clips(new List<string>());
        var entry = skeleton.AnimationState.SetAnimation(0, "pop", true)!;
        host.Advance(0.1);
        skeleton.SceneObject.SetActive(false);
        // Taken after hiding, so it is the time at which the animation has to stand. The second
        // that follows would move a running 0.5 second loop on.
        float before = entry.TrackTime;
        host.Advance(1);
        Assert.Equal(before, entry.TrackTime);
    }

    [Fact]
    public void An_entry_that_has_left_its_track_is_used_again_and_one_still_playing_or_listened_to_never_is()
    {
        using var host = HeadlessHost.CreateTemporary();
        var skeleton = new SceneObject("praise").AddComponent<Skeleton>();
        skeleton.skeletonData = Clips(new List<string>());
        var state = skeleton.AnimationState;
        var pop = state.SetAnimation(0, "pop", false)!;
        var spin = state.SetAnimation(1, "spin", true)!;
        host.Advance(0.3);
        // Clearing the track frees the entry although its animation was only 0.3 seconds into 0.5.
        state.ClearTrack(0);
        var again = state.SetAnimation(2, "spin", false)!;
        Assert.Same(pop, again); // cleared, then handed out afresh
        // A reused entry must carry nothing over: track, animation, loop flag and time all come
        // from the new call.
        Assert.Equal((2, "spin", false, 0f), (again.TrackIndex, again.Animation.Name, again.Loop, again.TrackTime));
        Assert.Same(spin, state.GetCurrent(1));
        Assert.NotSame(spin, state.SetAnimation(0, "pop", false));

        // Replaced from a completion handler: the loop that raised it and the other handlers still see the old entry,
        // so the new animation gets another one, and the old is free only after that frame.
        var seen = new List<(TrackEntry entry, string name)>();
        var first = state.SetAnimation(3, "pop", false)!;
        Action<TrackEntry> replace = e =>
        {
            // The state's event also reports ends on the other tracks, so the handler picks out
            // the pop on track 3. Without the check on the name it would replace spin again at the
            // end of each loop.
            if (e.TrackIndex == 3 && e.Animation.Name == "pop") Assert.NotSame(e, state.SetAnimation(3, "spin", true));
        };
        state.Complete += replace;
        state.Complete += e => seen.Add((e, e.Animation.Name));
        host.Advance(0.55);
        // This handler runs after the one that replaced the animation, and still reads "pop" from
        // the old entry. Had the entry been reused at once, the name would already be "spin".
        Assert.Contains((first, "pop"), seen);
        var looping = state.GetCurrent(3)!;
        Assert.NotSame(first, looping);
        Assert.Equal("spin", looping.Animation.Name);
        state.Complete -= replace;
        // The frame is over, so the replaced entry may be handed out again. The other entries are
        // still on their tracks, even those whose animation has ended.
        Assert.Same(first, state.SetAnimation(4, "pop", false));

        // One someone listens to stays theirs.
        var listened = state.SetAnimation(5, "pop", false)!;
        // An empty handler is enough: having a listener keeps the entry from being reused,
        // whatever the listener does.
        listened.Complete += _ => { };
        state.ClearTrack(5);
        Assert.NotSame(listened, state.SetAnimation(6, "pop", false));
    }
}
