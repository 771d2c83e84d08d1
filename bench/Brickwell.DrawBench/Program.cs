using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Brickwell;
using Brickwell.Desktop;
using Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

// The window benchmark. Every figure is the whole process's CPU (all its threads: Mesa's rasterisers, the audio
// thread, the collector), taken in a fresh child process per measurement, side by side with a bare Raylib window in
// the same run, median of the repeats:
//   at rest   the game with a run in progress and no input, at 60 fps, against a bare window that only clears the
//             screen at 60 fps;
//   playing   the game played by the bot at 60 fps, against a bare window that draws, frame by frame, the quads the
//             game drew (same count, corners and texture coordinates; on a frame the game did not draw, the quads
//             still on screen);
//   in-process the same play unthrottled, against the same replay in the same process;
//   headless   the same play on the headless host (no window), for what its frames allocate.
// --startup adds the start to the first frame (cold: a new data folder; warm: the second launch on one), against a
// bare window that opens and shows one frame; --memory MINUTES adds the peak memory of that long a game played by the
// bot, and how much of it the window and the graphics driver hold (the same play without a window as reference).
// Usage: DISPLAY=:99 dotnet run -c Release --project bench/Brickwell.DrawBench -- [--frames 600] [--size 540x960]
//        [--repeats 3] [--startup] [--memory MINUTES] [--skip-frames]
var options = new Dictionary<string, string>();
for (int i = 0; i < args.Length; i++)
{
    if (!args[i].StartsWith("--")) continue;
    bool flag = i + 1 >= args.Length || args[i + 1].StartsWith("--");
    options[args[i][2..]] = flag ? "" : args[++i];
}
int frames = options.TryGetValue("frames", out var f) ? int.Parse(f, CultureInfo.InvariantCulture) : 600;
var size = (options.TryGetValue("size", out var s) ? s : "540x960").Split('x').Select(int.Parse).ToArray();
int width = size[0], height = size[1];

if (options.TryGetValue("child", out var mode)) return Child.Run(mode, options, frames, width, height);
return Parent.Run(options, frames, width, height);

internal static class Parent
{
    public static int Run(Dictionary<string, string> options, int frames, int width, int height)
    {
        int repeats = options.TryGetValue("repeats", out var r) ? int.Parse(r, CultureInfo.InvariantCulture) : 3;
        string common = $"--frames {frames} --size {width}x{height}";
        Console.WriteLine($"{frames} frames at {width} x {height}, median of {repeats}, whole-process CPU seconds");

        if (!options.ContainsKey("skip-frames"))
        {
            var runs = new Dictionary<string, List<Result>>();
            var quads = Path.Combine(Path.GetTempPath(), $"brickwell-drawbench-{Environment.ProcessId}.quads");
            for (int i = 0; i < repeats; i++)
            {
                foreach (var m in new[] { "rest", "clear" }) Add(runs, m, Child($"--child {m} {common}"));
                Add(runs, "play", Child($"--child play {common} --quads {quads}"));
                Add(runs, "replay", Child($"--child replay {common} --quads {quads}"));
                Add(runs, "inprocess", Child($"--child inprocess {common}"));
                Add(runs, "headless", Child($"--child headless-play {common}"));
            }
            File.Delete(quads);
            Print(runs, "rest", "game at rest");
            Print(runs, "clear", "bare window, clearing");
            Print(runs, "play", "game played by the bot");
            Print(runs, "replay", "bare window, same quads");
            Print(runs, "inprocess", "in-process, unthrottled (game / bare)");
            Print(runs, "headless", "played by the bot headless (no window)");
            double rest = Median(runs["rest"], x => x.cpu) / Median(runs["clear"], x => x.cpu);
            double play = Median(runs["play"], x => x.cpu) / Median(runs["replay"], x => x.cpu);
            Console.WriteLine($"at-rest ratio (game / bare clearing): {rest:F2}");
            Console.WriteLine($"playing ratio (game / bare same quads): {play:F2}");
            Console.WriteLine($"in-process ratio (game / bare same quads): {Median(runs["inprocess"], x => x.ratio):F3}");
        }

        if (options.ContainsKey("startup")) Startup(repeats, width, height);
        if (options.TryGetValue("memory", out var minutes)) Memory(double.Parse(minutes, CultureInfo.InvariantCulture), width, height);
        return 0;
    }

    private static void Startup(int repeats, int width, int height)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Brickwell.Desktop.dll");
        var cold = new List<Result>();
        var warm = new List<Result>();
        var bare = new List<Result>();
        for (int i = 0; i < repeats; i++)
        {
            var data = Path.Combine(Path.GetTempPath(), "brickwell-drawbench-start-" + Guid.NewGuid().ToString("N"));
            string run = $"\"{program}\" --data-dir \"{data}\" --frames 1 --window {width}x{height} --seed 3";
            cold.Add(Launch(run, data));
            warm.Add(Launch(run, data));
            Directory.Delete(data, recursive: true);
            bare.Add(Launch($"\"{Path.Combine(AppContext.BaseDirectory, "Brickwell.DrawBench.dll")}\" --child start --size {width}x{height}", null));
        }
        foreach (var (name, list) in new[] { ("first launch", cold), ("later launch", warm), ("bare window", bare) })
            Console.WriteLine($"start, {name}: first frame after {Median(list, x => x.firstFrame):F3} s wall, " +
                              $"{Median(list, x => x.cpu):F3} s CPU and {Median(list, x => x.wall):F3} s wall for the whole run, " +
                              $"peak {Median(list, x => x.peakMiB):F0} MiB");
    }

    private static void Memory(double minutes, int width, int height)
    {
        int frames = (int)(minutes * 60 * 60);
        var game = Child($"--child memory --frames {frames} --size {width}x{height}");
        var reference = Child($"--child headless-memory --frames {frames}");
        Console.WriteLine($"memory, {minutes} min played by the bot at {width} x {height}: peak {game.peakMiB:F0} MiB; " +
                          $"the same play without a window {reference.peakMiB:F0} MiB; the window, its textures and the " +
                          $"driver {game.peakMiB - reference.peakMiB:F0} MiB (of that, {game.driverMiB:F0} MiB held when the " +
                          $"window opened and the textures were made)");
    }

    private static void Add(Dictionary<string, List<Result>> runs, string mode, Result result)
    {
        if (!runs.TryGetValue(mode, out var list)) runs[mode] = list = new List<Result>();
        list.Add(result);
    }

    private static void Print(Dictionary<string, List<Result>> runs, string mode, string label)
    {
        var list = runs[mode];
        Console.WriteLine($"{label,-40} CPU {string.Join(" ", list.Select(x => x.cpu.ToString("F2", CultureInfo.InvariantCulture))),-18}" +
                          $" median {Median(list, x => x.cpu):F2} s; {Median(list, x => x.bytes):F0} B a frame on the main thread; " +
                          $"{Median(list, x => x.drawn):F0} frames drawn; {Median(list, x => x.quads):F0} quads a drawn frame" +
                          (mode == "inprocess" ? $"; ratios {string.Join(" ", list.Select(x => x.ratio.ToString("F3", CultureInfo.InvariantCulture)))}" : ""));
    }

    private static double Median(List<Result> list, Func<Result, double> pick)
    {
        var sorted = list.Select(pick).OrderBy(x => x).ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static Result Child(string arguments)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Brickwell.DrawBench.dll");
        var info = new ProcessStartInfo("dotnet", $"\"{dll}\" {arguments}") { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(info)!;
        _ = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var line = output.Split('\n').LastOrDefault(l => l.StartsWith("RESULT "))
                   ?? throw new InvalidOperationException($"child '{arguments}' gave no result (exit {p.ExitCode}): {output}");
        return Result.Parse(line["RESULT ".Length..]);
    }

    /// <summary>A program run to its end: CPU from the children's resource use, first frame and peak from its log.</summary>
    private static Result Launch(string arguments, string? dataDirectory)
    {
        var before = ChildCpu();
        var clock = Stopwatch.StartNew();
        var info = new ProcessStartInfo("dotnet", arguments) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(info)!;
        _ = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        double wall = clock.Elapsed.TotalSeconds;
        double cpu = ChildCpu() - before;
        double first = wall, peak = 0;
        if (dataDirectory is not null)
        {
            var log = File.ReadAllText(Path.Combine(dataDirectory, "logs", "brickwell.log"));
            first = Number(log, "First frame shown ", " ms") / 1000;
            peak = Number(log, "peak memory ", " MiB");
        }
        else if (output.Split('\n').FirstOrDefault(l => l.StartsWith("RESULT ")) is { } line)
        {
            var child = Result.Parse(line["RESULT ".Length..]);
            first = child.firstFrame;
            peak = child.peakMiB;
        }
        return new Result { cpu = cpu, wall = wall, firstFrame = first, peakMiB = peak };
    }

    private static double Number(string log, string before, string after)
    {
        int i = log.LastIndexOf(before, StringComparison.Ordinal);
        if (i < 0) return double.NaN;
        i += before.Length;
        int j = log.IndexOf(after, i, StringComparison.Ordinal);
        return double.Parse(log[i..j], CultureInfo.InvariantCulture);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public long utimeSec, utimeUsec, stimeSec, stimeUsec;
        public long maxRss, ixrss, idrss, isrss, minflt, majflt, nswap, inblock, oublock, msgsnd, msgrcv, nsignals, nvcsw, nivcsw;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrusage(int who, out RUsage usage);

    /// <summary>CPU seconds of every child that has ended and been waited for.</summary>
    private static double ChildCpu()
    {
        if (getrusage(-1, out var u) != 0) throw new InvalidOperationException("getrusage failed");
        return u.utimeSec + u.stimeSec + (u.utimeUsec + u.stimeUsec) / 1e6;
    }
}

internal sealed class Result
{
    public double cpu, wall, bytes, drawn, quads, ratio, firstFrame, peakMiB, driverMiB;

    public override string ToString() => string.Join(" ", new[] { cpu, wall, bytes, drawn, quads, ratio, firstFrame, peakMiB, driverMiB }
        .Select(v => v.ToString("R", CultureInfo.InvariantCulture)));

    public static Result Parse(string text)
    {
        var v = text.Trim().Split(' ').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        return new Result { cpu = v[0], wall = v[1], bytes = v[2], drawn = v[3], quads = v[4], ratio = v[5], firstFrame = v[6], peakMiB = v[7], driverMiB = v[8] };
    }
}

internal static class Child
{
    private const int WarmFrames = 240;

    public static int Run(string mode, Dictionary<string, string> options, int frames, int width, int height)
    {
        options.TryGetValue("quads", out var quadFile);
        var result = mode switch
        {
            "rest" => Game(frames, width, height, autoplay: false, throttled: true, record: null).result,
            "play" => Game(frames, width, height, autoplay: true, throttled: true, record: quadFile).result,
            "clear" => Bare(frames, width, height, recorded: null),
            "replay" => Bare(frames, width, height, QuadFile.Read(quadFile!)),
            "inprocess" => InProcess(frames, width, height),
            "start" => Start(width, height),
            "memory" => Memory(frames, width, height),
            "headless-memory" => HeadlessMemory(frames),
            "headless-play" => HeadlessPlay(frames),
            _ => throw new ArgumentException($"no mode '{mode}'"),
        };
        Console.WriteLine("RESULT " + result);
        return 0;
    }

    private static DesktopHost OpenGame(int width, int height, bool autoplay, out string data)
    {
        var images = new ImageStore();
        BrickwellLook.PaintAll(images);
        data = Path.Combine(Path.GetTempPath(), "brickwell-drawbench-" + Guid.NewGuid().ToString("N"));
        var host = new DesktopHost(new HostOptions { Seed = 3, DataDirectory = data, ScreenWidth = width, ScreenHeight = height },
            images, Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "NotoSansSC-Bold-subset.ttf"));
        BrickwellGame.Boot();
        Brickwell.GameDataManager.Instance.data.tutorialStep = 5;
        host.Start();
        Scenes.LoadNow(GameScene.BuildIndex);
        if (autoplay) host.InputSource = new AutoPlayInput(3);
        return host;
    }

    private static void Close(DesktopHost host, string data)
    {
        host.Quit();
        host.Dispose();
        Directory.Delete(data, recursive: true);
    }

    /// <summary>
    /// The game in its window. Every quad of every measured frame is kept (into room made beforehand, so the keeping
    /// allocates nothing and costs a copy a quad); with <paramref name="record"/> they are written there.
    /// </summary>
    private static (Result result, QuadWriter.Written[] quads, int[] ends) Game(int frames, int width, int height, bool autoplay, bool throttled, string? record)
    {
        var host = OpenGame(width, height, autoplay, out var data);
        host.Run(1);
        if (!throttled)
        {
            Raylib.SetTargetFPS(0);
            App.TargetFrameRate = 0;
        }
        host.Run(WarmFrames);
        var quads = new List<QuadWriter.Written>(500 * frames);
        var ends = new int[frames];
        QuadWriter.recording = quads;
        var result = Measure(() =>
        {
            for (int i = 0; i < frames; i++)
            {
                host.Run(1);
                ends[i] = quads.Count;
            }
        }, frames);
        QuadWriter.recording = null;
        if (record is not null) QuadFile.Write(record, quads, ends);
        int drawn = 0;
        for (int i = 0; i < frames; i++) if (ends[i] > (i == 0 ? 0 : ends[i - 1])) drawn++;
        result.drawn = drawn;
        result.quads = drawn == 0 ? 0 : quads.Count / (double)drawn;
        Close(host, data);
        return (result, quads.ToArray(), ends);
    }

    private static Result InProcess(int frames, int width, int height)
    {
        var (game, quads, ends) = Game(frames, width, height, autoplay: true, throttled: false, record: null);
        var bare = Bare(frames, width, height, (quads, ends), throttled: false);
        game.ratio = game.cpu / bare.cpu;
        return game;
    }

    /// <summary>A bare Raylib window: clearing only, or drawing recorded frames' quads from the game's atlas.</summary>
    private static Result Bare(int frames, int width, int height, (QuadWriter.Written[] quads, int[] ends)? recorded, bool throttled = true)
    {
        var images = new ImageStore();
        BrickwellLook.PaintAll(images);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "bare");
        Raylib.SetTargetFPS(throttled ? 60 : 0);
        var (w, h, levels, rgba) = images.Pack();
        Texture2D texture;
        unsafe
        {
            fixed (byte* p = rgba)
                texture = Raylib.LoadTextureFromImage(new Image { Data = p, Width = w, Height = h, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        // The game copies the layers it keeps to the screen in one opaque quad from a texture of the screen's size;
        // the same copy here comes from a texture of that size too.
        var layer = Raylib.LoadRenderTexture(width, height);
        int frame = 0, shownStart = 0, shownEnd = 0;
        void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkBlue);
            if (recorded is var (quads, ends))
            {
                int i = frame % ends.Length;
                int start = i == 0 ? 0 : ends[i - 1];
                // A frame the game did not draw still shows the last one it did.
                if (ends[i] > start) (shownStart, shownEnd) = (start, ends[i]);
                for (int q = shownStart; q < shownEnd; q++)
                {
                    ref var x = ref quads[q];
                    if (IsLayerCopy(x, width, height))
                    {
                        Rlgl.DrawRenderBatchActive();
                        Rlgl.DisableColorBlend();
                        Raylib.DrawTextureRec(layer.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Color.White);
                        Rlgl.DrawRenderBatchActive();
                        Rlgl.EnableColorBlend();
                        continue;
                    }
                    // Glyphs came from the font's texture; drawn from the atlas here, they cost the same.
                    Rlgl.SetTexture(texture.Id);
                    Rlgl.Begin(DrawMode.Quads);
                    Rlgl.Color4ub(x.Tint.R, x.Tint.G, x.Tint.B, x.Tint.A);
                    Rlgl.Normal3f(0f, 0f, 1f);
                    Rlgl.TexCoord2f(x.U0, x.V0);
                    Rlgl.Vertex2f(x.TopLeft.X, x.TopLeft.Y);
                    Rlgl.TexCoord2f(x.U0, x.V1);
                    Rlgl.Vertex2f(x.BottomLeft.X, x.BottomLeft.Y);
                    Rlgl.TexCoord2f(x.U1, x.V1);
                    Rlgl.Vertex2f(x.BottomRight.X, x.BottomRight.Y);
                    Rlgl.TexCoord2f(x.U1, x.V0);
                    Rlgl.Vertex2f(x.TopRight.X, x.TopRight.Y);
                    Rlgl.End();
                    Rlgl.SetTexture(0);
                }
            }
            Raylib.EndDrawing();
            frame++;
        }
        for (int i = 0; i < WarmFrames; i++) Frame();
        frame = 0;
        var result = Measure(() => { for (int i = 0; i < frames; i++) Frame(); }, frames);
        result.drawn = frames;
        result.quads = recorded is var (all, e) ? all.Length / (double)Math.Max(1, e.Count(x => x > 0)) : 0;
        Raylib.UnloadRenderTexture(layer);
        Raylib.UnloadTexture(texture);
        Raylib.CloseWindow();
        return result;
    }

    /// <summary>The game's copy of its kept layers: the whole screen, texture coordinates from bottom up.</summary>
    private static bool IsLayerCopy(in QuadWriter.Written q, int width, int height)
        => q.U0 == 0 && q.V0 == 1 && q.U1 == 1 && q.V1 == 0 && q.TopLeft == Vector2.Zero && q.BottomRight == new Vector2(width, height);

    /// <summary>A bare window that opens and shows one frame: the floor of any start.</summary>
    private static Result Start(int width, int height)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.DarkBlue);
        Raylib.EndDrawing();
        var first = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        Raylib.CloseWindow();
        using var self = Process.GetCurrentProcess();
        return new Result { firstFrame = first, peakMiB = self.PeakWorkingSet64 / 1048576.0 };
    }

    private static Result Memory(int frames, int width, int height)
    {
        long before = Resident();
        var host = OpenGame(width, height, autoplay: true, out var data);
        long opened = Resident();
        host.Run(frames);
        using var self = Process.GetCurrentProcess();
        var result = new Result { peakMiB = self.PeakWorkingSet64 / 1048576.0, driverMiB = (opened - before) / 1048576.0 };
        Close(host, data);
        return result;
    }

    private static Result HeadlessMemory(int frames)
    {
        var host = OpenHeadless();
        host.Step(frames);
        using var self = Process.GetCurrentProcess();
        var result = new Result { peakMiB = self.PeakWorkingSet64 / 1048576.0 };
        host.Dispose();
        return result;
    }

    /// <summary>The bot's play on the headless host (no window, no drawing): what the frames allocate on the main thread.</summary>
    private static Result HeadlessPlay(int frames)
    {
        var host = OpenHeadless();
        host.Step(WarmFrames);
        var result = Measure(() => host.Step(frames), frames);
        host.Dispose();
        return result;
    }

    /// <summary>The game scene on the headless host with the bot at the pointer.</summary>
    private static HeadlessHost OpenHeadless()
    {
        var host = HeadlessHost.CreateTemporary(3, 1f / 60f, Path.Combine(AppContext.BaseDirectory, "assets"));
        BrickwellGame.Boot();
        Brickwell.GameDataManager.Instance.data.tutorialStep = 5;
        Scenes.LoadNow(GameScene.BuildIndex);
        host.InputSource = new AutoPlayInput(3);
        return host;
    }

    private static long Resident()
    {
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64;
    }

    private static Result Measure(Action run, int frames)
    {
        using var self = Process.GetCurrentProcess();
        var cpu0 = self.TotalProcessorTime;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        run();
        clock.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        self.Refresh();
        return new Result
        {
            cpu = (self.TotalProcessorTime - cpu0).TotalSeconds,
            wall = clock.Elapsed.TotalSeconds,
            bytes = bytes / (double)frames,
        };
    }
}

/// <summary>Recorded quads and where each frame's end, in a plain binary file.</summary>
internal static class QuadFile
{
    public static void Write(string path, List<QuadWriter.Written> quads, int[] ends)
    {
        using var w = new BinaryWriter(File.Create(path));
        w.Write(ends.Length);
        foreach (var e in ends) w.Write(e);
        w.Write(quads.Count);
        foreach (var q in quads)
        {
            w.Write(q.Texture);
            foreach (var v in new[] { q.TopLeft, q.BottomLeft, q.BottomRight, q.TopRight }) { w.Write(v.X); w.Write(v.Y); }
            w.Write(q.U0); w.Write(q.V0); w.Write(q.U1); w.Write(q.V1);
            w.Write(q.Tint.R); w.Write(q.Tint.G); w.Write(q.Tint.B); w.Write(q.Tint.A);
        }
    }

    public static (QuadWriter.Written[] quads, int[] ends) Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        var ends = new int[r.ReadInt32()];
        for (int i = 0; i < ends.Length; i++) ends[i] = r.ReadInt32();
        var quads = new QuadWriter.Written[r.ReadInt32()];
        for (int i = 0; i < quads.Length; i++)
        {
            uint texture = r.ReadUInt32();
            Vector2 V() => new(r.ReadSingle(), r.ReadSingle());
            var (tl, bl, br, tr) = (V(), V(), V(), V());
            float u0 = r.ReadSingle(), v0 = r.ReadSingle(), u1 = r.ReadSingle(), v1 = r.ReadSingle();
            var tint = new Color(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());
            quads[i] = new QuadWriter.Written(texture, tl, bl, br, tr, u0, v0, u1, v1, tint);
        }
        return (quads, ends);
    }
}
