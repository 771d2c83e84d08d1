/*
 * Checks how cameras, sprites, canvases and safe-area rectangles fit themselves to the screen size
 * held in App.ScreenWidth and App.ScreenHeight. Each test makes a temporary headless host, sets
 * the size, then adds the adapter, because the fit is already asserted straight after the add or
 * the activation. Later size changes reach the adapters only when the host steps a frame. The
 * expected numbers come from a design of 720 by 1280 pixels, shown as 7.2 by 12.8 world units,
 * with a ratio of 0.5625.
 */
using System.Numerics;
using Engine;
using OrinFramework;

namespace Brickwell.Tests.Framework;

public sealed class AdaptationTests
{
    /// <summary>
    /// The screen size is static state, so it is set after the host exists and before a test
    /// creates anything that reads it. The caller owns the host and disposes it.
    /// </summary>
    private static HeadlessHost NewHost(int width, int height)
    {
        var host = HeadlessHost.CreateTemporary(assetsDirectory: Path.Combine(Path.GetTempPath(), "no-assets"));
        App.ScreenWidth = width;
        App.ScreenHeight = height;
        return host;
    }

    /// <summary>
    /// The camera comes without an adapter, so a test can choose between AdaptationCamera2D and a
    /// size set by hand.
    /// </summary>
    private static Camera NewCamera()
    {
        var obj = new SceneObject("Main Camera");
        var camera = obj.AddComponent<Camera>();
        camera.isMain = true;
        return camera;
    }

    [Fact]
    public void A_tall_phone_shows_the_full_design_width()
    {
        using var host = NewHost(1080, 2340);
        var camera = NewCamera();
        camera.SceneObject.AddComponent<AdaptationCamera2D>();
        // The orthographic size is half the view height: 1080 / 2340 is about 0.4615, 7.2 / 0.4615
        // is 15.6 units of height, and half of that is 7.8.
        Assert.Equal(7.2f / (1080f / 2340f) * 0.5f, camera.orthographicSize, 4);
        Assert.Equal(7.8f, camera.orthographicSize, 2);
        Assert.False(AdaptationManager.Instance.wideMode);
    }

    /// <summary>
    /// The ratios are 0.75, 0.5625 and 0.5625, so the last two sit exactly on the limit. From there
    /// up the height decides: 12.8 / 2 = 6.4.
    /// </summary>
    [Theory]
    [InlineData(1536, 2048)]
    [InlineData(720, 1280)]
    [InlineData(1080, 1920)]
    public void A_screen_as_wide_as_the_design_or_wider_shows_the_full_design_height(int width, int height)
    {
        using var host = NewHost(width, height);
        var camera = NewCamera();
        camera.SceneObject.AddComponent<AdaptationCamera2D>();
        Assert.Equal(6.4f, camera.orthographicSize, 4);
    }

    [Fact]
    public void A_landscape_screen_keeps_the_design_height()
    {
        using var host = NewHost(1920, 1080);
        var camera = NewCamera();
        camera.SceneObject.AddComponent<AdaptationCamera2D>();
        Assert.True(AdaptationManager.Instance.wideMode);
        Assert.Equal(6.4f, camera.orthographicSize, 4);
    }

    [Fact]
    public void The_manager_made_on_demand_takes_the_design_ratio_and_the_screen()
    {
        using var host = NewHost(1080, 2340);
        var manager = AdaptationManager.Instance;
        Assert.Equal(0.5625f, manager.defaultRatio, 6);
        Assert.Equal(1080f / 2340f, manager.actualRatio, 6);
        // No frame has run yet, so the size seen is still zero although both ratios are already
        // known.
        Assert.Equal(Vector2.Zero, manager.screenSize);
    }

    [Fact]
    public void A_screen_change_is_read_once_on_the_next_frame_and_not_again()
    {
        using var host = NewHost(720, 1280);
        var camera = NewCamera();
        camera.SceneObject.AddComponent<AdaptationCamera2D>();
        var manager = AdaptationManager.Instance;
        int reads = 0;
        // Subscribed before the first step, so that the read made by the first frame is counted
        // too.
        manager.onScreenResize += () => reads++;

        host.Step(1);
        Assert.Equal(1, reads); // the first frame always reads: the size seen starts at (0, 0)
        host.Step(3);
        Assert.Equal(1, reads);

        // Setting the size raises no event by itself; the next frame finds that it differs from
        // the size last seen, and the camera is refitted in that same frame.
        App.ScreenWidth = 1080;
        App.ScreenHeight = 2340;
        host.Step(1);
        Assert.Equal(2, reads);
        Assert.Equal(new Vector2(1080, 2340), manager.screenSize);
        Assert.Equal(7.8f, camera.orthographicSize, 2);
        host.Step(5);
        Assert.Equal(2, reads);
    }

    [Fact]
    public void A_destroyed_adapter_stops_following_the_screen_and_a_disabled_one_does_not()
    {
        using var host = NewHost(720, 1280);
        var kept = NewCamera();
        var keptAdapter = kept.SceneObject.AddComponent<AdaptationCamera2D>();
        // Disabling does not end the following, only destroying does, so this camera must still
        // reach 7.8 below.
        keptAdapter.Enabled = false;
        var gone = new SceneObject("second").AddComponent<Camera>();
        var goneAdapter = gone.SceneObject.AddComponent<AdaptationCamera2D>();
        // Uses up the read of the first frame, so the read after the size change is the one under
        // test.
        host.Step(1);
        SceneObject.Destroy(goneAdapter);
        // A marker that neither screen would give (6.4 or 7.8): if the destroyed adapter still
        // listened, the value would be overwritten.
        gone.orthographicSize = 1f;

        App.ScreenWidth = 1080;
        App.ScreenHeight = 2340;
        host.Step(1);
        Assert.Equal(7.8f, kept.orthographicSize, 2);
        Assert.Equal(1f, gone.orthographicSize);
    }

    /// <summary>
    /// The sprite is exactly as large as the design view, 7.2 by 12.8, so a scale of 1 means that
    /// it fills that view and other scales can be read as view size over sprite size.
    /// </summary>
    private static SpriteRenderer Background(Transform under)
    {
        var obj = new SceneObject("Background");
        obj.Transform.SetParent(under, keepWorld: false);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.sprite = new Sprite("background", 7.2f, 12.8f);
        return renderer;
    }

    /// <summary>
    /// View and sprite have the same ratio here, so fitting by width and fitting by height give the
    /// same factor and the modes cannot differ.
    /// </summary>
    [Theory]
    [InlineData(EFillModel.ShowAll)]
    [InlineData(EFillModel.Full)]
    [InlineData(EFillModel.WithHeight)]
    [InlineData(EFillModel.WithWidth)]
    public void A_sprite_that_fits_the_design_view_keeps_its_scale_in_every_mode(EFillModel model)
    {
        using var host = NewHost(720, 1280);
        var camera = NewCamera();
        var bg = Background(camera.Transform);
        var adapter = camera.SceneObject.AddComponentWith<SpriteAdapter>(a => a.Members = new[] { new SpriteInfo { Value = bg, Model = model } });
        var fitted = bg.Transform.LocalScale;
        Assert.Equal(1f, fitted.X, 5);
        Assert.Equal(1f, fitted.Y, 5);
        // More frames must not change the scale; a fit that multiplied the current scale instead
        // of starting from the sprite's own size could drift here.
        host.Step(3);
        Assert.Equal(fitted.X, bg.Transform.LocalScale.X, 6);
        Assert.Equal(0.5625f, adapter.ScreenRatio, 5);
        Assert.Same(camera, adapter.Viewport);
    }

    [Fact]
    public void On_a_tall_phone_full_cuts_the_sides_and_show_all_leaves_bands()
    {
        using var host = NewHost(1080, 2340);
        var camera = NewCamera();
        // This camera has no AdaptationCamera2D, so the height stays at 12.8 units and the view is
        // only about 5.91 wide, narrower than the sprite.
        camera.orthographicSize = 6.4f;
        var full = Background(camera.Transform);
        var whole = Background(camera.Transform);
        // The members are set in the callback because the scales are read straight after the add,
        // with no frame in between.
        camera.SceneObject.AddComponentWith<SpriteAdapter>(a => a.Members = new[]
        {
            new SpriteInfo { Value = full, Model = EFillModel.Full },
            new SpriteInfo { Value = whole, Model = EFillModel.ShowAll },
        });
        // The width factor is 5.91 / 7.2, about 0.82, and the height factor is 1. Full takes the
        // larger and loses the sides; ShowAll takes the smaller on both axes and leaves bands
        // above and below.
        Assert.Equal(1f, full.Transform.LocalScale.X, 5);
        float viewWidth = 12.8f * 1080f / 2340f;
        Assert.Equal(viewWidth / 7.2f, whole.Transform.LocalScale.X, 4);
        Assert.Equal(0.82f, whole.Transform.LocalScale.Y, 2);
        host.Step(2);
        Assert.Equal(viewWidth / 7.2f, whole.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void A_sprite_follows_the_camera_when_its_size_changes()
    {
        using var host = NewHost(720, 1280);
        var camera = NewCamera();
        var bg = Background(camera.Transform);
        camera.SceneObject.AddComponentWith<SpriteAdapter>(a => a.Members = new[] { new SpriteInfo { Value = bg, Model = EFillModel.Full } });
        // Doubles the half height from 6.4 to 12.8, so the view becomes 25.6 units high and the
        // sprite of 12.8 needs a scale of 2 after the next frame.
        camera.orthographicSize = 12.8f;
        host.Step(1);
        Assert.Equal(2f, bg.Transform.LocalScale.Y, 4);
    }
}

/// <summary>
/// The objects are built inactive and switched on last, so the adapter wakes with the scaler or
/// rectangle beside it and with the screen already set.
/// </summary>
public sealed class CanvasAdaptationTests
{
    /// <summary>
    /// At the design ratio both sides would scale alike; the last row pins that the tie goes to the
    /// width.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 0f)]   // narrower than the design: match the width
    [InlineData(1536, 2048, 1f)]   // wider: match the height
    [InlineData(720, 1280, 0f)]    // the design ratio itself
    public void A_canvas_matches_the_side_that_keeps_the_design_in_view(int width, int height, float match)
    {
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: Path.Combine(Path.GetTempPath(), "no-assets"));
        App.ScreenWidth = width;
        App.ScreenHeight = height;
        var obj = new SceneObject("Canvas");
        obj.SetActive(false);
        obj.AddComponent<Canvas>();
        var scaler = obj.AddComponent<CanvasScaler>();
        obj.AddComponent<AdaptationCanvas>();
        obj.SetActive(true);
        Assert.Equal(ScreenMatchMode.MatchWidthOrHeight, scaler.screenMatchMode);
        Assert.Equal(new System.Numerics.Vector2(720, 1280), scaler.referenceResolution);
        Assert.Equal(match, scaler.matchWidthOrHeight);
    }

    /// <summary>
    /// 1920 / 1080 is about 1.78, far wider than the design, yet the match stays 0, where the wide
    /// portrait screen above gets 1.
    /// </summary>
    [Fact]
    public void A_landscape_screen_leaves_the_match_alone()
    {
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: Path.Combine(Path.GetTempPath(), "no-assets"));
        App.ScreenWidth = 1920;
        App.ScreenHeight = 1080;
        var obj = new SceneObject("Canvas");
        obj.SetActive(false);
        var scaler = obj.AddComponent<CanvasScaler>();
        obj.AddComponent<AdaptationCanvas>();
        obj.SetActive(true);
        Assert.Equal(0f, scaler.matchWidthOrHeight);
    }

    [Fact]
    public void A_safe_area_anchors_its_rectangle_to_the_free_part_of_the_screen()
    {
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: Path.Combine(Path.GetTempPath(), "no-assets"));
        App.ScreenWidth = 1000;
        App.ScreenHeight = 2000;
        // The free part runs from y = 100 to 100 + 1800 = 1900 on a screen 2000 high, so the
        // anchors are 100 / 2000 = 0.05 and 1900 / 2000 = 0.95. The width is entirely free, which
        // gives 0 and 1.
        App.SafeArea = new Rect(0, 100, 1000, 1800);
        var obj = new SceneObject("Safe");
        obj.SetActive(false);
        var rect = obj.AddComponent<RectTransform>();
        obj.AddComponent<SafeArea>();
        obj.SetActive(true);
        Assert.Equal(new System.Numerics.Vector2(0, 0.05f), rect.anchorMin);
        Assert.Equal(new System.Numerics.Vector2(1, 0.95f), rect.anchorMax);
    }
}
