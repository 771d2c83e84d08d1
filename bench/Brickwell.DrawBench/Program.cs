using System.Diagnostics;
using System.Numerics;
using Brickwell;
using Brickwell.Desktop;
using Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

// Compares the CPU a frame of the game costs in the desktop host with a bare Raylib loop that draws the same number
// of quads, of the same sizes, from the same texture. Both run unthrottled on the current display (Xvfb in CI).
// Usage: DISPLAY=:99 dotnet run -c Release --project bench/Brickwell.DrawBench -- [frames] [width]x[height]
int frames = args.Length > 0 ? int.Parse(args[0]) : 600;
var size = (args.Length > 1 ? args[1] : "720x1280").Split('x').Select(int.Parse).ToArray();
int width = size[0], height = size[1];

var (gameCpu, gameWall, recorded) = MeasureGame(frames, width, height);
var (bareCpu, bareWall) = MeasureBare(frames, width, height, recorded);
int quads = recorded.Count;
Console.WriteLine($"game: {quads} quads a frame, {gameCpu * 1000:F3} ms CPU and {gameWall * 1000:F3} ms wall a frame");
Console.WriteLine($"bare: {quads} quads a frame, {bareCpu * 1000:F3} ms CPU and {bareWall * 1000:F3} ms wall a frame");
Console.WriteLine($"CPU ratio game / bare: {gameCpu / bareCpu:F3}");
return 0;

static (double cpu, double wall, List<QuadWriter.Written> quads) MeasureGame(int frames, int width, int height)
{
    var images = new ImageStore();
    BrickwellLook.PaintAll(images);
    var data = Path.Combine(Path.GetTempPath(), "brickwell-drawbench-" + Guid.NewGuid().ToString("N"));
    var host = new DesktopHost(new HostOptions { Seed = 3, DataDirectory = data, ScreenWidth = width, ScreenHeight = height },
        images, Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "NotoSansSC-Bold-subset.ttf"));
    BrickwellGame.Boot();
    host.Start();
    Scenes.LoadNow(GameScene.BuildIndex);
    if (Environment.GetEnvironmentVariable("DRAWBENCH_IDLE") != "1") host.InputSource = new AutoPlayInput(3);
    App.TargetFrameRate = 0; // unthrottled, like the bare loop
    host.Run(240);
    var (cpu, wall) = Time(() => host.Run(frames), frames);
    // The quads of the last frame, as the bare loop will draw them.
    var quads = host.RecordQuads();
    host.Quit();
    host.Dispose();
    Directory.Delete(data, recursive: true);
    return (cpu, wall, quads);
}

static (double cpu, double wall) MeasureBare(int frames, int width, int height, List<QuadWriter.Written> quads)
{
    var images = new ImageStore();
    BrickwellLook.PaintAll(images);
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.InitWindow(width, height, "bare");
    Raylib.SetTargetFPS(0);
    var (w, h, levels, rgba) = images.Pack();
    Texture2D texture;
    unsafe
    {
        fixed (byte* p = rgba)
            texture = Raylib.LoadTextureFromImage(new Image { Data = p, Width = w, Height = h, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 });
    }
    Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
    // Each recorded quad becomes a texture draw of the same screen rectangle and texture area; glyphs, which came
    // from the font's texture, are drawn from the atlas here, which costs the same.
    var rects = quads.Select(q =>
    {
        float x0 = MathF.Min(q.TopLeft.X, q.BottomRight.X), y0 = MathF.Min(q.TopLeft.Y, q.BottomRight.Y);
        var dest = new Rectangle(x0, y0, MathF.Abs(q.BottomRight.X - q.TopLeft.X), MathF.Abs(q.BottomRight.Y - q.TopLeft.Y));
        var src = new Rectangle(q.U0 * w, q.V0 * h, (q.U1 - q.U0) * w, (q.V1 - q.V0) * h);
        return (src, dest, q.Tint);
    }).ToArray();
    void Frame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.DarkBlue);
        foreach (var (src, dest, tint) in rects) Raylib.DrawTexturePro(texture, src, dest, Vector2.Zero, 0, tint);
        Raylib.EndDrawing();
    }
    for (int i = 0; i < 240; i++) Frame();
    var result = Time(() => { for (int i = 0; i < frames; i++) Frame(); }, frames);
    Raylib.UnloadTexture(texture);
    Raylib.CloseWindow();
    return result;
}

static (double cpu, double wall) Time(Action run, int frames)
{
    using var self = Process.GetCurrentProcess();
    var cpu0 = self.TotalProcessorTime;
    long bytes0 = GC.GetAllocatedBytesForCurrentThread();
    var clock = Stopwatch.StartNew();
    run();
    clock.Stop();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
    self.Refresh();
    Console.WriteLine($"  {bytes / (double)frames:F0} bytes allocated a frame on the main thread");
    return ((self.TotalProcessorTime - cpu0).TotalSeconds / frames, clock.Elapsed.TotalSeconds / frames);
}
