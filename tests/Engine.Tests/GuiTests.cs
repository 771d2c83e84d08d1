/*
 * Checks the drawing pass that a stepped host runs: which components get OnGUI, in what order, and
 * what a throwing one does to the rest. Overlay draws through the static Gui, which hands the call
 * to the painter in Gui.Painter, and Recorder sits there to keep the texts for comparison. Each
 * test creates its host, sets the painter and only then steps, since the labels appear during the
 * step.
 */
using System.Numerics;

namespace Engine.Tests;

public class GuiTests
{
    /// <summary>Keeps every label the pass draws.</summary>
    private sealed class Recorder : IGuiPainter
    {
        public readonly List<string> Labels = new();
        public void Label(Rect position, string text, GuiStyle style) => Labels.Add(text);
        public void Image(Rect position, Sprite sprite, Color tint, bool sliced, float borderScale) => Labels.Add("image " + sprite.Image);
        public Vector2 Measure(string text, float fontSize) => new(text.Length * fontSize, fontSize);
    }

    private sealed class Overlay : Component
    {
        public string text = "";
        protected internal override void OnGUI() => Gui.Label(new Rect(0, 0, 100, 20), text, new GuiStyle());
    }

    [Fact]
    public void The_pass_draws_the_live_components_in_the_order_they_were_enabled_and_only_with_a_painter()
    {
        using var host = HeadlessHost.CreateTemporary();
        var first = new SceneObject("a").AddComponent<Overlay>();
        first.text = "first";
        var second = new SceneObject("b").AddComponent<Overlay>();
        second.text = "second";
        // Runs a frame before this test sets a painter; it has to pass without one.
        host.Step();

        var recorder = new Recorder();
        Gui.Painter = recorder;
        host.Step();
        Assert.Equal(["first", "second"], recorder.Labels);

        recorder.Labels.Clear();
        // Two ways out of the pass: the component's own switch, and its object being inactive.
        first.Enabled = false;
        second.SceneObject.SetActive(false);
        host.Step();
        Assert.Empty(recorder.Labels);

        first.Enabled = true;
        host.Step();
        // The second object is still inactive, so only the first label returns.
        Assert.Equal(["first"], recorder.Labels);
    }

    [Fact]
    public void A_failing_OnGUI_is_reported_and_the_others_still_draw()
    {
        using var host = HeadlessHost.CreateTemporary();
        new SceneObject("broken").AddComponent<Broken>();
        new SceneObject("fine").AddComponent<Overlay>().text = "fine";
        var recorder = new Recorder();
        Gui.Painter = recorder;
        host.Step();
        Assert.Equal(["fine"], recorder.Labels);
        Assert.Contains(host.Errors, e => e.Contains("OnGUI"));
    }

    private sealed class Broken : Component
    {
        protected internal override void OnGUI() => throw new InvalidOperationException("no");
    }
}
