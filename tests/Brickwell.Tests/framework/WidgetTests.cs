/*
 * Exercises small framework components frame by frame on a HeadlessHost whose frame duration suits
 * each test. Objects are built in code, often inactive, so that fields are set before activation
 * starts the component. Tests then step or advance the host and compare state with values worked
 * out from the elapsed time. The constants tests differ: one reads the shipped assets, the other
 * parses malformed text without a host.
 */
using System.Numerics;
using Engine;
using OrinFramework;

namespace Brickwell.Tests;

/// <summary>The framework's small components: skeleton auto-play, Bézier moves, the tip line, the frame counter, constants.</summary>
public sealed class WidgetTests
{
    /// <summary>
    /// Returns the skeleton on a hidden object so that the caller can add an auto-play component
    /// and its callback before anything starts. Idle lasts 1 s and wave 0.5 s; the tests' frame
    /// counts rely on these lengths.
    /// </summary>
    private static Skeleton NewSkeleton(string starting = "idle")
    {
        var data = new SkeletonData("test").Add("idle", 1f, static (_, _) => { }).Add("wave", 0.5f, static (_, _) => { });
        var obj = new SceneObject("skeleton");
        obj.SetActive(false);
        var skeleton = obj.AddComponent<Skeleton>();
        skeleton.skeletonData = data;
        skeleton.startingAnimation = starting;
        skeleton.startingLoop = true;
        return skeleton;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Setting_the_animation_that_plays_does_not_restart_it_and_another_one_starts_afresh(bool ui)
    {
        using var host = HeadlessHost.CreateTemporary(frameDuration: 0.1f);
        var skeleton = NewSkeleton();
        // Both variants are driven through their common base, so one test body holds them to the
        // same behaviour.
        SkeletonAutoPlayBase play = ui ? skeleton.SceneObject.AddComponent<SkeletonUiAutoPlay>() : skeleton.SceneObject.AddComponent<SkeletonAutoPlay>();
        int completions = 0;
        play.onCompleteEvent = () => completions++;
        skeleton.SceneObject.SetActive(true);
        host.Step(6);
        var entry = skeleton.AnimationState.GetCurrent(0)!;
        Assert.Equal("idle", entry.Animation.Name);
        float before = entry.TrackTime;

        play.SetAnimation("idle");
        host.Step();
        // The same entry object with a growing track time proves that playback went on; a restart
        // would have replaced the entry or reset its time.
        Assert.Same(entry, skeleton.AnimationState.GetCurrent(0));
        Assert.True(entry.TrackTime > before);

        play.SetAnimation("wave");
        var wave = skeleton.AnimationState.GetCurrent(0)!;
        Assert.Equal("wave", wave.Animation.Name);
        // SetAnimation is given only a name, yet the new animation must still loop as the starting
        // one did.
        Assert.True(wave.Loop);
        Assert.Equal(0, wave.TrackTime);
        // Twelve frames of 0.1 s make 1.2 s, enough for the 0.5 s wave to complete at 0.5 and 1.0.
        // Idle ran for only about 0.7 s of its 1 s, so it adds no completion.
        host.Step(12);
        Assert.True(completions >= 2, $"{completions} completions passed on");
    }

    [Fact]
    public void Showing_the_object_again_plays_the_animation_from_its_start_a_frame_later()
    {
        using var host = HeadlessHost.CreateTemporary(frameDuration: 0.1f);
        var skeleton = NewSkeleton();
        skeleton.SceneObject.AddComponent<SkeletonUiAutoPlay>();
        skeleton.SceneObject.SetActive(true);
        host.Step(5);
        skeleton.SceneObject.SetActive(false);
        skeleton.SceneObject.SetActive(true);
        host.Step();
        // Five frames had already brought the track to about half a second. One frame after
        // showing again it may be at most 0.1 s, with a little room for rounding; a resumed
        // animation would be well past that.
        Assert.InRange(skeleton.AnimationState.GetCurrent(0)!.TrackTime, 0, 0.11f);
    }

    [Fact]
    public void A_bezier_move_through_three_points_passes_the_curve_at_a_third_two_thirds_and_its_end()
    {
        // Frames this short are needed for the 0.01 tolerance below. The path is about 7 units
        // long and takes 1 s, so at an even pace a frame covers about 0.012 and some sampled
        // position lies within 0.006 of each point passed.
        using var host = HeadlessHost.CreateTemporary(frameDuration: 1f / 600f);
        var obj = new SceneObject("mover");
        var start = new Vector3(-2, -1, 0);
        obj.Transform.Position = start;
        var control = new Vector3(0, 4, 0);
        var end = new Vector3(3, 0, 0);
        var tween = BezierUtils.DoBezier(obj.Transform, control, end, 1f, 3);
        Assert.NotNull(obj.GetComponent<BezierMove>());
        Assert.Equal(3f, obj.GetComponent<BezierMove>()!._pointCount);

        var seen = new List<Vector3>();
        while (tween.IsActive)
        {
            host.Step();
            seen.Add(obj.Transform.Position);
        }
        Assert.Equal(end, obj.Transform.Position);
        // With a point count of 3 the curve is sampled at 1/3, 2/3 and 1. Only these points are
        // checked, since between them the move need not follow the curve.
        foreach (float t in new[] { 1f / 3, 2f / 3 })
        {
            var point = BezierUtils.Bezier2(start, control, end, t);
            Assert.True(seen.Min(p => Vector3.Distance(p, point)) < 0.01f, $"the move missed the curve at t = {t}");
        }
        // At 0.5 the cubic weights are 1/8, 3/8, 3/8 and 1/8. Giving the same control point twice
        // merges the middle two into 0.75.
        Assert.Equal(BezierUtils.Bezier3(start, control, control, end, 0.5f), start * 0.125f + control * 0.75f + end * 0.125f);
    }

    [Fact]
    public void The_tip_line_rises_fades_and_hides_on_real_time_and_starts_from_its_place_each_time()
    {
        using var host = HeadlessHost.CreateTemporary(frameDuration: 0.05f);
        var obj = new SceneObject("tip");
        obj.Transform.LocalPosition = new Vector3(0, 10, 0);
        var tip = obj.AddComponentWith<TipText>(t =>
        {
            t.tipText = obj.AddComponent<Text>();
            t.group = obj.AddComponent<CanvasGroup>();
        });
        obj.SetActive(false);
        // Scaled time stands still from here on, so the tip can only move and fade if it runs on
        // unscaled time.
        Time.TimeScale = 0;

        tip.Show("hello");
        Assert.True(obj.ActiveSelf);
        Assert.Equal("hello", tip.tipText.text);
        host.Advance(0.55);
        Assert.Equal(1f, tip.group.alpha, 3);
        // By 0.55 s the line has risen 50 units from its starting 10 and is still fully opaque;
        // fading comes afterwards.
        Assert.Equal(60f, obj.Transform.LocalPosition.Y, 2);
        host.Advance(1.0);
        Assert.True(tip.group.alpha < 1f);
        // Shown again in the middle of its fade, the tip must return to 10 at once. Taking the
        // current height as the new start would let it climb further with each call.
        tip.Show("again");
        Assert.Equal(10f, obj.Transform.LocalPosition.Y, 2);
        host.Advance(2.6);
        Assert.False(obj.ActiveSelf);
        // The resting place is restored on hiding too, so the next showing starts from 10 again.
        Assert.Equal(10f, obj.Transform.LocalPosition.Y, 2);
    }

    /// <summary>
    /// Stands in for the screen: it records each label's text and colour in drawing order, so the
    /// last entry is the newest frame's. Images are ignored, and text is measured as one font size
    /// per character.
    /// </summary>
    private sealed class Labels : IGuiPainter
    {
        public readonly List<(string text, Color colour)> Drawn = new();
        public void Label(Rect position, string text, GuiStyle style) => Drawn.Add((text, style.textColor));
        public void Image(Rect position, Sprite sprite, Color tint, bool sliced, float borderScale) { }
        public Vector2 Measure(string text, float fontSize) => new(text.Length * fontSize, fontSize);
    }

    [Theory]
    [InlineData(60f, "FPS:60.00", 0.9f)]
    [InlineData(22f, "FPS:22.00", 0.85f)]
    [InlineData(10f, "FPS:10.00", 0.2f)]
    public void The_frame_counter_shows_the_average_rate_of_each_half_second_in_its_colour(float rate, string text, float green)
    {
        // A constant frame time of 1 / rate makes the average over any half second equal to the
        // rate itself.
        using var host = HeadlessHost.CreateTemporary(frameDuration: 1f / rate);
        var painter = new Labels();
        Gui.Painter = painter;
        var fps = UIFps.Instance;
        fps.Init();
        // Slightly more than half a second, so that one averaging period has closed and its text
        // has been drawn.
        host.Advance(0.6);
        Assert.Equal(text, fps.textData);
        Assert.Equal(text, painter.Drawn[^1].text);
        Assert.Equal(green, painter.Drawn[^1].colour.G, 2);

        fps.isShow = false;
        // Labels from the visible frames are dropped first; anything recorded in the next three
        // frames would come from the hidden counter.
        painter.Drawn.Clear();
        host.Step(3);
        Assert.Empty(painter.Drawn);
    }

    [Fact]
    public void The_shipped_constants_hold_what_the_screens_ask_for_and_a_missing_key_is_named()
    {
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: GameHarness.AssetsFolder);
        Assert.StartsWith("©", ConstantSetting.Instance["copyright"]);
        Assert.StartsWith("https://", ConstantSetting.Instance[PlatformDataHelper.DefaultAvatarKey]);
        // An unknown key must throw with its name in the message rather than return null or an
        // empty text.
        var e = Assert.Throws<KeyNotFoundException>(() => ConstantSetting.Instance["nowhere"]);
        Assert.Contains("'nowhere'", e.Message);
    }

    /// <summary>
    /// The rows are a wrong type, a null, a missing required key, an array in place of an object,
    /// and text whose outer object is never closed. The last has no member to name, so its entry
    /// starts with a line position instead.
    /// </summary>
    [Theory]
    [InlineData("{ \"constants\": { \"copyright\": 5 } }", "$.constants.copyright")]
    [InlineData("{ \"constants\": { \"copyright\": null } }", "constants.copyright")]
    [InlineData("{ \"constants\": { \"other\": \"x\" } }", "constants.copyright")]
    [InlineData("{ \"constants\": [ ] }", "$.constants")]
    [InlineData("{ \"constants\": { \"copyright\": \"x\", } ", "line")]
    public void A_malformed_constants_file_is_refused_with_the_file_and_the_entry_named(string text, string entry)
    {
        var e = Assert.Throws<AssetLoadException>(() => DataAssets.Parse(text, "ConstantSetting", "ConstantSetting.json", DataAssets.KnownTypes()));
        Assert.Equal("ConstantSetting.json", e.File);
        // Only the start is compared, because the position reported for unclosed text carries
        // further detail.
        Assert.StartsWith(entry, e.Entry);
    }

    [Fact]
    public void A_page_view_snaps_to_the_page_a_drag_ends_nearest_to()
    {
        using var host = HeadlessHost.CreateTemporary(frameDuration: 0.1f);
        var view = new SceneObject("view");
        // The view is one page wide and the content three, which leaves 1200 - 400 = 800 units to
        // scroll. The pages therefore rest at normalized positions 0, 0.5 and 1.
        view.AddComponent<RectTransform>().sizeDelta = new Vector2(400, 300);
        var content = new SceneObject("content");
        content.Transform.SetParent(view.Transform);
        var contentRect = content.AddComponent<RectTransform>();
        contentRect.sizeDelta = new Vector2(1200, 300);
        var pageView = view.AddComponentWith<PageView>(_ => { });
        view.AddComponent<ScrollRect>().content = contentRect;
        pageView.view = view.GetComponent<ScrollRect>();
        for (int i = 0; i < 3; i++)
        {
            var page = new SceneObject($"page{i}");
            page.Transform.SetParent(content.Transform);
            var rect = page.AddComponent<RectTransform>();
            rect.sizeDelta = new Vector2(400, 300);
            // Gives the pages the positions -400, 0 and 400, side by side without gaps.
            rect.anchoredPosition = new Vector2(-400 + 400 * i, 0);
            pageView.AddPage(rect);
        }

        // A slow drag that ends with the content moved left by 700 of its 1200 units: the middle page is nearest.
        pageView.OnBeginDrag(new PointerEventData { position = new Vector2(600, 100) });
        // Holding the drag for two seconds while the pointer moves only 10 units keeps it from
        // resembling a quick swipe.
        host.Advance(2);
        contentRect.anchoredPosition = new Vector2(-700, 0);
        pageView.OnEndDrag(new PointerEventData { position = new Vector2(590, 100) });
        Assert.Equal(1, pageView.currentPageIndex);
        // Index and target are already settled when the drag ends; the content itself gets there
        // during the following frames, hence the second Advance before its position is read.
        Assert.Equal(0.5f, pageView.targetHorizontal);
        host.Advance(2);
        Assert.Equal(0.5f, pageView.view!.horizontalNormalizedPosition, 2);
        // The pages beside the middle one recede.
        Assert.True(pageView.pages[0].Transform.LocalPosition.Z > pageView.pages[1].Transform.LocalPosition.Z);
    }
}
