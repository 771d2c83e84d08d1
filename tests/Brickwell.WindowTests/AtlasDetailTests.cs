namespace Brickwell.WindowTests;

/// <summary>
/// A small window gets the atlas without the level finer than it can show, and a window grown past that gets it made
/// from the cache file; when that file is gone meanwhile the game says so and plays on with what it has.
/// </summary>
public sealed class AtlasDetailTests
{
    private const string Ready = "Scene 'Game' (build index 1) loaded.";

    [KeyboardTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Growing_the_window_makes_the_finer_level_from_the_cache(bool cacheGone)
    {
        using var run = new DesktopRun();
        var shot = run.InData("grown.png");
        using var process = run.Start("--seed", "3", "--window", "450x800", "--screenshot", shot);
        var window = run.WindowOf(process);
        Assert.True(run.WaitForLog(process, Ready), run.Report);
        Assert.Contains("the atlas 1024x", run.Log);
        // The build beside the tests has no cache of its own: the first launch painted and kept the atlas here.
        var cache = run.InData(Path.Combine("cache", "atlas.bin"));
        Assert.True(File.Exists(cache), run.Report);
        if (cacheGone) File.Delete(cache);

        XDoTool.Run("windowsize", window, "720", "1280");
        string told = cacheGone ? "cannot be made again" : "The atlas is made again at 2048x";
        Assert.True(run.WaitForLog(process, told), run.Report);
        Thread.Sleep(500);
        run.Stop(process);
        Assert.True(run.ExitCode == 0, run.Report);
        Assert.DoesNotContain("Error", run.Log);
        Assert.DoesNotContain(cacheGone ? "The atlas is made again" : "cannot be made again", run.Log);
        // Drawn on at the new size, with whichever texture it has: the game's screen, not a cleared or broken window.
        var png = Png.Read(shot);
        Assert.Equal((720, 1280), (png.Width, png.Height));
        Assert.True(png.ColourCount() > 200, $"only {png.ColourCount()} colours in the screenshot");
    }
}
