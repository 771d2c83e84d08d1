/*
 * Exercises the popup service through three small popup classes: one with the full open and close
 * animation, one without an Animator, and one whose animation controller has nothing but an "Open"
 * state. Each test starts with Open(), which launches a settled game, registers the three
 * templates under their class names and rebuilds ResManager, all before the first Show. The tests
 * then show and close popups through PopupManager.Instance and move simulated time on with h.Host.
 * Results are read from the probes' counters, the listener callbacks and the popup object's active
 * state.
 */
using System.Numerics;
using Engine;
using OrinFramework;
using static Brickwell.Tests.Screens.ScreenSteps;

namespace Brickwell.Tests.Screens;

/// <summary>A popup that counts its steps; with or without the open and close animation.</summary>
public sealed class ProbePopup : PopupBase
{
    /// <summary>
    /// Raised by the overrides below and compared with exact numbers: a popup shown, hidden and
    /// shown again must have enables at 2, while a Show on a popup already visible must leave it at
    /// 1.
    /// </summary>
    public int enables, animEnds, closes;
    protected override void OnEnableProc() => enables++;
    protected override void OnPopAnimEnd() => animEnds++;
    protected override void OnClose()
    {
        // The base call keeps the inherited close work, which this override would otherwise
        // replace.
        closes++;
        base.OnClose();
    }
}

public sealed class PlainPopup : PopupBase
{
    /// <summary>
    /// With no Animator to wait for, this already stands at 1 when Show returns.
    /// </summary>
    public int animEnds;
    protected override void OnPopAnimEnd() => animEnds++;
}

/// <summary>A popup whose animation controller lacks the "IsOpen" switch the close waits on.</summary>
public sealed class BrokenAnimPopup : PopupBase;

/// <summary>The popup service: one instance per class, showing, closing with and without animation, hiding.</summary>
public sealed class PopupTests
{
    /// <summary>
    /// Templates are registered first and ResManager.Build runs after them, so that the build takes
    /// them in. The key is the class name, the same one the tests look for in PopupManager.Pooled.
    /// The caller owns the harness and disposes it with using.
    /// </summary>
    private static GameHarness Open()
    {
        var h = GameHarness.OpenSettled();
        ObjectTemplates.Register(nameof(ProbePopup), () => Template<ProbePopup>(animated: true));
        ObjectTemplates.Register(nameof(PlainPopup), () => Template<PlainPopup>(animated: false));
        ObjectTemplates.Register(nameof(BrokenAnimPopup), () =>
        {
            var obj = new SceneObject(nameof(BrokenAnimPopup)) { Layer = PopupManager.PopupLayer };
            var controller = new AnimatorController("no switch");
            // The controller gets this one state and no "IsOpen" switch, so a close that waited
            // for the switch to take effect would never finish.
            controller.States.Add(new AnimatorState("Open", 0.2f));
            obj.AddComponent<Animator>().runtimeAnimatorController = controller;
            obj.AddComponent<BrokenAnimPopup>();
            return obj;
        });
        ResManager.Build();
        return h;
    }

    /// <summary>
    /// Builds a popup object with a child called "panel". The plain variant still gets a
    /// CanvasGroup and differs only in having no Animator. The fade test finds the child by its
    /// name, so the name has to stay.
    /// </summary>
    private static SceneObject Template<T>(bool animated) where T : PopupBase
    {
        var obj = new SceneObject(typeof(T).Name) { Layer = PopupManager.PopupLayer };
        obj.AddComponent<RectTransform>();
        obj.AddComponent<CanvasGroup>();
        if (animated) obj.AddComponent<Animator>().runtimeAnimatorController = Animations.PopupController();
        var panel = new SceneObject("panel") { Layer = PopupManager.PopupLayer };
        panel.Transform.SetParent(obj.Transform, keepWorld: false);
        // The popup component goes on last, when the parts it works with are already on the
        // object.
        obj.AddComponent(typeof(T));
        return obj;
    }

    [Fact]
    public void The_service_draws_its_popups_with_its_own_camera_on_layer_10_over_the_game()
    {
        using var h = Open();
        var manager = PopupManager.Instance;
        // 1 << 10 is the mask with the bit of layer 10 alone, so this camera draws nothing from
        // other layers.
        Assert.Equal(1 << 10, manager.uiCamera.cullingMask);
        // Clearing depth only leaves the game's picture standing, and the higher depth below makes
        // this camera draw after the main one.
        Assert.Equal(CameraClearFlags.Depth, manager.uiCamera.clearFlags);
        Assert.True(manager.uiCamera.depth > Camera.Main!.depth);
        // If the main camera saw layer 10 as well, popups would be drawn twice.
        Assert.False(Camera.Main.SeesLayer(10));
        Assert.Equal(RenderMode.ScreenSpaceCamera, manager.dialogCanvas.renderMode);
        Assert.Equal(6, manager.dialogCanvas.sortingOrder);
        var popup = manager.Show<ProbePopup>()!;
        Assert.Same(manager.DialogRoot, popup.Transform.Parent);
        Assert.Equal(10, popup.SceneObject.Layer);
        Assert.Equal(new Vector2(720, 1280), manager.dialogCanvas.RectTransform.Size);
    }

    [Fact]
    public void Showing_a_class_twice_gives_one_instance_and_the_second_show_only_brings_it_to_the_top()
    {
        using var h = Open();
        var first = PopupManager.Instance.Show<ProbePopup>()!;
        var other = PopupManager.Instance.Show<PlainPopup>()!;
        // The last child is on top. The index is compared with the child count and not with a
        // fixed number, because other popups can share the same parent.
        Assert.Equal(other.Transform.Parent!.ChildCount - 1, other.Transform.GetSiblingIndex());

        var again = PopupManager.Instance.Show<ProbePopup>();
        Assert.Same(first, again);
        // Still 1: bringing the popup to the top must not switch it off and on again.
        Assert.Equal(1, first.enables);
        Assert.Equal(first.Transform.Parent!.ChildCount - 1, first.Transform.GetSiblingIndex());
        Assert.Single(PopupManager.Instance.Pooled.Keys, k => k == nameof(ProbePopup));
    }

    [Fact]
    public void A_class_without_a_template_shows_nothing_and_pools_nothing()
    {
        using var h = Open();
        // Emptying the registry and building again undoes what Open() registered, so Show finds no
        // template. It must return null and leave no empty entry in the pool.
        ObjectTemplates.Clear();
        ResManager.Build();
        Assert.Null(PopupManager.Instance.Show<ProbePopup>());
        Assert.DoesNotContain(nameof(ProbePopup), PopupManager.Instance.Pooled.Keys);
    }

    [Fact]
    public void Two_closes_during_the_close_animation_close_once_and_tell_the_listener_once()
    {
        using var h = Open();
        var popup = PopupManager.Instance.Show<ProbePopup>()!;
        int told = 0;
        popup.SetCloseListener(() => told++);
        // Long enough for the open animation to end, which happens between 0.2 and 0.4 seconds
        // after the show.
        h.Host.Advance(0.5);

        popup.ClickClose();
        popup.ClickClose();
        // The first click has only started the close animation: the object stays active until that
        // ends, and IsClosing is what tells the second click that a close is under way.
        Assert.True(popup.SceneObject.ActiveSelf);
        Assert.True(popup.IsClosing);
        h.Host.Advance(0.4);
        popup.ClickClose(); // hidden already: nothing more happens
        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.Equal(1, popup.closes);
        Assert.Equal(1, told);

        // The listener stays for the next showing's close.
        PopupManager.Instance.Show<ProbePopup>();
        h.Host.Advance(0.5);
        popup.ClickClose();
        h.Host.Advance(0.4);
        Assert.Equal(2, told);
    }

    [Fact]
    public void A_popup_without_an_animation_is_hidden_and_its_listener_told_within_the_close()
    {
        using var h = Open();
        var popup = PopupManager.Instance.Show<PlainPopup>()!;
        bool told = false;
        popup.SetCloseListener(() => told = true);
        // No frame is stepped between this click and the checks, so hiding and telling the
        // listener must both happen inside the call.
        popup.ClickClose();
        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.True(told);
    }

    [Fact]
    public void A_popup_whose_animation_has_no_open_switch_still_closes_at_once()
    {
        using var h = Open();
        var popup = PopupManager.Instance.Show<BrokenAnimPopup>()!;
        // A few frames let the popup start and its animator run before the close is asked for.
        h.Host.Step(5);
        popup.ClickClose();
        Assert.False(popup.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_open_animation_reports_its_end_once_per_showing_and_a_popup_without_one_reports_at_once()
    {
        using var h = Open();
        var animated = PopupManager.Instance.Show<ProbePopup>()!;
        var plain = PopupManager.Instance.Show<PlainPopup>()!;
        Assert.Equal(1, plain.animEnds);
        Assert.Equal(0, animated.animEnds);
        // Brackets the end of the animation: not reported after 0.2 seconds, reported once after
        // 0.4, and still once after 1.4.
        h.Host.Advance(0.2);
        Assert.Equal(0, animated.animEnds);
        h.Host.Advance(0.2);
        Assert.Equal(1, animated.animEnds);
        h.Host.Advance(1);
        Assert.Equal(1, animated.animEnds);

        // The close has to run out before the next Show, so that the second count comes from an
        // ordinary new showing.
        animated.ClickClose();
        h.Host.Advance(0.4);
        PopupManager.Instance.Show<ProbePopup>();
        h.Host.Advance(0.5);
        Assert.Equal(2, animated.animEnds);
    }

    [Fact]
    public void The_open_animation_fades_the_popup_in_and_pops_its_panel_and_the_close_fades_it_out()
    {
        using var h = Open();
        var popup = PopupManager.Instance.Show<ProbePopup>()!;
        var group = popup.GetComponent<CanvasGroup>()!;
        var panel = popup.Transform.Find("panel")!;
        // No frame has run yet, so Show itself must put the popup in the animation's first pose;
        // otherwise it could appear at full strength for a moment.
        Assert.Equal(0f, group.alpha);
        Assert.True(panel.LocalScale.X < 0.9f);
        h.Host.Advance(0.1);
        // A range and not a value, since the check is only that the fade is partly done.
        Assert.InRange(group.alpha, 0.2f, 0.99f);
        h.Host.Advance(0.3);
        Assert.Equal(1f, group.alpha);
        Assert.Equal(1f, panel.LocalScale.X, 0.001f);
        popup.ClickClose();
        h.Host.Advance(0.1);
        Assert.InRange(group.alpha, 0.05f, 0.95f);
    }

    [Fact]
    public void Is_showing_ignores_the_tip_and_the_touch_effect_and_sees_any_other_popup()
    {
        using var h = Open();
        // The touch effect is already up in a settled game, so IsShowing would be true from the
        // start if it counted.
        Assert.True(Showing<ClickEffect>());
        PopupManager.Instance.Show<Tips>()!.ShowText(0);
        Assert.False(PopupManager.Instance.IsShowing);
        var popup = PopupManager.Instance.Show<PlainPopup>()!;
        Assert.True(PopupManager.Instance.IsShowing);
        // The plain popup is hidden within the click, so IsShowing can be read without stepping.
        popup.ClickClose();
        Assert.False(PopupManager.Instance.IsShowing);
    }

    [Fact]
    public void Hiding_all_tells_no_listener_and_a_later_show_brings_the_popup_back_as_it_was()
    {
        using var h = Open();
        var popup = PopupManager.Instance.Show<ProbePopup>()!;
        int told = 0;
        popup.SetCloseListener(() => told++);
        // A mark put on this instance only. A popup made anew from its template would not carry
        // it, so finding it later proves the object was kept.
        popup.SceneObject.AddComponent<Text>().text = "kept";
        // Hiding bypasses the close: neither OnClose nor the listener runs, yet the next Show
        // activates the object again and brings enables to 2.
        PopupManager.Instance.HideAllDialog();
        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.Equal(0, told);
        Assert.Equal(0, popup.closes);

        Assert.Same(popup, PopupManager.Instance.Show<ProbePopup>());
        Assert.Equal("kept", popup.GetComponent<Text>()!.text);
        Assert.Equal(2, popup.enables);
    }

    [Fact]
    public void Close_dialog_closes_the_visible_popups_of_that_name_only()
    {
        using var h = Open();
        var a = PopupManager.Instance.Show<PlainPopup>()!;
        var b = PopupManager.Instance.Show<ProbePopup>()!;
        PopupManager.Instance.CloseDialog(nameof(PlainPopup));
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.True(b.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Showing_a_popup_again_during_its_close_finishes_that_close_and_opens_it_anew()
    {
        using var h = Open();
        var popup = PopupManager.Instance.Show<ProbePopup>()!;
        h.Host.Advance(0.5);
        popup.ClickClose();
        // Two frames leave the close animation unfinished. Show must then complete that close,
        // which makes closes 1, before it enables the popup a second time.
        h.Host.Step(2);
        Assert.Same(popup, PopupManager.Instance.Show<ProbePopup>());
        Assert.Equal(1, popup.closes);
        Assert.Equal(2, popup.enables);
        // Time enough for a leftover of the old close to hide the popup again, if Show had not
        // ended it.
        h.Host.Advance(1);
        Assert.True(popup.SceneObject.ActiveSelf);
        Assert.Equal(1f, popup.GetComponent<CanvasGroup>()!.alpha);
    }

    [Fact]
    public void A_popup_is_stretched_over_the_canvas_at_its_first_start()
    {
        using var h = Open();
        var popup = PopupManager.Instance.Show<PlainPopup>()!;
        // A wrong scale is set after Show and before the first frame. It comes back as 1, which
        // shows that the stretching happens at the first start and not inside Show.
        popup.Transform.LocalScale = new Vector3(3, 3, 3);
        h.Host.Step(1);
        var rt = popup.GetComponent<RectTransform>()!;
        Assert.Equal(Vector2.Zero, rt.anchorMin);
        Assert.Equal(Vector2.One, rt.anchorMax);
        Assert.Equal(Vector3.One, popup.Transform.LocalScale);
        Assert.Equal(PopupManager.Instance.dialogCanvas.RectTransform.Size, rt.Size);
    }

    [Fact]
    public void A_world_point_projected_through_the_popup_camera_lands_on_the_rectangles_plane()
    {
        using var h = Open();
        var popup = PopupManager.Instance.Show<PlainPopup>()!;
        var rt = popup.GetComponent<RectTransform>()!;
        var camera = PopupManager.Instance.uiCamera;
        // A point off the camera's axis and 3 units in front of it. X and Y must come through
        // unchanged while Z is replaced by the rectangle's, as happens with a view straight along
        // Z without perspective.
        var point = camera.Transform.Position + new Vector3(1.5f, -2f, 3f);
        PopupManager.Instance.WorldPointToWorldPointInRectangle(point, rt, out var onPlane);
        Assert.Equal(point.X, onPlane.X, 0.001f);
        Assert.Equal(point.Y, onPlane.Y, 0.001f);
        Assert.Equal(rt.Transform.Position.Z, onPlane.Z, 0.001f);
    }

    [Fact]
    public void Every_shown_popup_is_announced()
    {
        using var h = Open();
        var seen = new List<string>();
        // The event is static and reports popups of different classes, so one handler sees both
        // shows. It is attached before them, and the list also checks their order.
        PopupBase.onDialogShow += p => seen.Add(p.Name);
        PopupManager.Instance.Show<PlainPopup>();
        PopupManager.Instance.Show<ProbePopup>();
        Assert.Equal(new[] { nameof(PlainPopup), nameof(ProbePopup) }, seen);
    }
}
