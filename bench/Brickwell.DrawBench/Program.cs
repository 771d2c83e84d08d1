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
// --startup adds the start to the first frame (a new data folder, with what the build worked out beside the program;
// the second launch on it; and a launch with no cache at all, which paints the pictures and works out the glyphs),
// against a bare window that opens and shows one frame, with the program's own account of where the start went;
// --memory MINUTES adds the peak memory of the program played by the bot that long, and what it is made of at its
// highest: the graphics driver's code and data, the runtime's, the game's own files, the managed heap, the textures
// and the rest of the anonymous memory (the same play without a window as reference).
// The start and the long play run the program as its build made it, copied whole into program/ beside the benchmark;
// --program DIR measures the program built in DIR instead (another build, to compare: its Brickwell.Desktop.dll, or
// its natively compiled program); --native compiles this build's program natively (dotnet publish -p:Native=true,
// into program-native/ beside the benchmark) and measures that.
// Usage: DISPLAY=:99 dotnet run -c Release --project bench/Brickwell.DrawBench -- [--frames 600] [--size 540x960]
//        [--repeats 3] [--startup] [--memory MINUTES] [--skip-frames] [--program DIR | --native]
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

        var folder = options.TryGetValue("program", out var dir) ? Path.GetFullPath(dir)
            : options.ContainsKey("native") ? CompileNatively() : Path.Combine(AppContext.BaseDirectory, "program");
        if (options.ContainsKey("startup")) Startup(folder, repeats, width, height);
        if (options.TryGetValue("memory", out var minutes)) Memory(folder, double.Parse(minutes, CultureInfo.InvariantCulture), width, height);
        return 0;
    }

    /// <summary>How a folder's program is started: its Brickwell.Desktop.dll through the dotnet host where it holds one,
    /// else its natively compiled program.</summary>
    private static (string file, string arguments) Starter(string folder)
    {
        var dll = Path.Combine(folder, "Brickwell.Desktop.dll");
        if (File.Exists(dll)) return ("dotnet", $"\"{dll}\" ");
        foreach (var name in new[] { "Brickwell.Desktop", "Brickwell.Desktop.exe" })
            if (File.Exists(Path.Combine(folder, name))) return (Path.Combine(folder, name), "");
        throw new FileNotFoundException($"no Brickwell.Desktop.dll and no native Brickwell.Desktop in '{folder}'");
    }

    /// <summary>Compiles the program of the repository this benchmark was built in natively, into program-native/.</summary>
    private static string CompileNatively() =>
        BenchSupport.NativeBuild.Compile(Path.Combine("src", "Brickwell.Desktop", "Brickwell.Desktop.csproj"), "program-native", "the program");

    private static void Startup(string folder, int repeats, int width, int height)
    {
        var (program, prefix) = Starter(folder);
        var built = Path.Combine(folder, "cache");
        if (!Directory.Exists(built)) Console.WriteLine($"(no {built}: the first launch paints; build in Release to have it made)");
        var first = new List<Result>();
        var later = new List<Result>();
        var painted = new List<Result>();
        var bare = new List<Result>();
        string? firstSteps = null, paintedSteps = null;
        for (int i = 0; i < repeats; i++)
        {
            var data = Path.Combine(Path.GetTempPath(), "brickwell-drawbench-start-" + Guid.NewGuid().ToString("N"));
            string run = $"{prefix}--data-dir \"{data}\" --frames 1 --window {width}x{height} --seed 3";
            first.Add(Launch(program, run, data, out firstSteps));
            later.Add(Launch(program, run, data, out _));
            Directory.Delete(data, recursive: true);
            // No cache anywhere: the build's folder is set aside for this one launch.
            var aside = built + ".aside";
            bool moved = Directory.Exists(built);
            if (moved) Directory.Move(built, aside);
            try { painted.Add(Launch(program, run, data, out paintedSteps)); }
            finally
            {
                if (moved) Directory.Move(aside, built);
                Directory.Delete(data, recursive: true);
            }
            bare.Add(Launch("dotnet", $"\"{Path.Combine(AppContext.BaseDirectory, "Brickwell.DrawBench.dll")}\" --child start --size {width}x{height}", null, out _));
        }
        foreach (var (name, list) in new[] { ("first launch", first), ("later launch", later), ("launch with no cache", painted), ("bare window", bare) })
            Console.WriteLine($"start, {name}: first frame after {Median(list, x => x.firstFrame):F3} s wall, " +
                              $"{Median(list, x => x.cpu):F3} s CPU and {Median(list, x => x.wall):F3} s wall for the whole run, " +
                              $"peak {Median(list, x => x.peakMiB):F0} MiB");
        Console.WriteLine($"where the first launch's start went (the last one): {firstSteps}");
        Console.WriteLine($"where the start with no cache went (the last one): {paintedSteps}");
    }

    private static void Memory(string folder, double minutes, int width, int height)
    {
        int frames = (int)(minutes * 60 * 60);
        var (program, prefix) = Starter(folder);
        var data = Path.Combine(Path.GetTempPath(), "brickwell-drawbench-memory-" + Guid.NewGuid().ToString("N"));
        var info = new ProcessStartInfo(program, $"{prefix}--data-dir \"{data}\" --autoplay --frames {frames} --window {width}x{height} --seed 3")
        { RedirectStandardOutput = true, RedirectStandardError = true };
        MemorySample? highest = null, started = null;
        long peak = 0;
        using (var p = Process.Start(info)!)
        {
            _ = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            var clock = Stopwatch.StartNew();
            while (!p.HasExited)
            {
                // The resident size is looked at four times a second; the whole map is read again only when it is
                // a new highest by half a mebibyte, and once two seconds in (the start, window and textures made).
                if (MemorySample.Status(p.Id) is { } status)
                {
                    peak = Math.Max(peak, status.hwm);
                    bool newHigh = highest is null || status.rss > highest.rss + 512 * 1024;
                    bool start = started is null && clock.Elapsed.TotalSeconds >= 2;
                    if ((newHigh || start) && MemorySample.Take(p.Id, folder) is { } sample)
                    {
                        if (newHigh) highest = sample;
                        if (start) started = sample;
                    }
                }
                Thread.Sleep(250);
            }
        }
        var log = File.ReadAllText(Path.Combine(data, "logs", "brickwell.log"));
        Directory.Delete(data, recursive: true);
        var reference = Child($"--child headless-memory --frames {frames}");
        double heap = Number(log, "(managed heap ", " MiB"), textures = TextureMiB(log);
        Console.WriteLine($"memory, {minutes} min played by the bot at {width} x {height}: peak {Number(log, "peak memory ", " MiB"):F0} MiB " +
                          $"(the highest resident size seen {peak / 1048576.0:F0} MiB); the same play without a window {reference.peakMiB:F0} MiB");
        if (started is not null) Console.WriteLine($"  two seconds in: {started}");
        if (highest is not null)
        {
            Console.WriteLine($"  at the highest: {highest}");
            double anon = highest.anon / 1048576.0, working = anon - reference.anonMiB - textures;
            Console.WriteLine($"  anonymous {anon:F0} MiB: the same play without a window holds {reference.anonMiB:F0} (the runtime's own and the " +
                              $"game's, of which the managed heap {heap:F1} at the end), the textures the game made {textures:F1} (kept by the driver), " +
                              $"and the rest, {working:F0}, is the window's and the driver's working memory (llvmpipe's threads and tiles, the " +
                              "window's buffers, compiled shaders, GLFW and Raylib)");
            double driver = highest.driver / 1048576.0 + working;
            Console.WriteLine($"  so the driver and the window: {highest.driver / 1048576.0:F0} MiB of Mesa's, LLVM's, GL's and X's pages and X shared " +
                              $"memory, plus {working:F0} working memory = {driver:F0} MiB; the .NET runtime's files {highest.runtime / 1048576.0:F0} MiB; " +
                              $"the game's own: its textures {textures:F0}, managed heap {heap:F0}, files {highest.game / 1048576.0:F0} MiB");
        }
    }

    /// <summary>The textures the program made, from its log line ("… (21.3 MiB with its mipmaps), the font's … (5.3 MiB)").</summary>
    private static double TextureMiB(string log)
    {
        int i = log.LastIndexOf("Textures made:", StringComparison.Ordinal);
        if (i < 0) return double.NaN;
        var line = log[i..log.IndexOf('\n', i)];
        double sum = 0;
        foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(line, @"\(([0-9.]+) MiB"))
            sum += double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        return sum;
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
                          $"{Median(list, x => x.drawn):F0} frames drawn; {Median(list, x => x.quads):F0} quads a drawn frame; " +
                          $"peak {Median(list, x => x.peakMiB):F0} MiB" +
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
    private static Result Launch(string file, string arguments, string? dataDirectory, out string? steps)
    {
        steps = null;
        var before = ChildCpu();
        var clock = Stopwatch.StartNew();
        var info = new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, RedirectStandardError = true };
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
            int at = log.LastIndexOf("Start-up in ms: ", StringComparison.Ordinal);
            if (at >= 0) steps = log[(at + "Start-up in ms: ".Length)..log.IndexOf('\n', at)].TrimEnd('.', '\r');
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
    public double cpu, wall, bytes, drawn, quads, ratio, firstFrame, peakMiB, anonMiB;

    public override string ToString() => string.Join(" ", new[] { cpu, wall, bytes, drawn, quads, ratio, firstFrame, peakMiB, anonMiB }
        .Select(v => v.ToString("R", CultureInfo.InvariantCulture)));

    public static Result Parse(string text)
    {
        var v = text.Trim().Split(' ').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        return new Result { cpu = v[0], wall = v[1], bytes = v[2], drawn = v[3], quads = v[4], ratio = v[5], firstFrame = v[6], peakMiB = v[7], anonMiB = v[8] };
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

    private static Result HeadlessMemory(int frames)
    {
        var host = OpenHeadless();
        host.Step(frames);
        using var self = Process.GetCurrentProcess();
        var result = new Result { peakMiB = self.PeakWorkingSet64 / 1048576.0, anonMiB = (MemorySample.Take(Environment.ProcessId, AppContext.BaseDirectory)?.anon ?? 0) / 1048576.0 };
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
            peakMiB = self.PeakWorkingSet64 / 1048576.0,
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

/// <summary>
/// What a process's resident memory is made of, from /proc/PID/smaps: each mapping's resident pages by what it maps,
/// and the kernel's own split of the total (anonymous, file pages, shared memory).
/// </summary>
internal sealed class MemorySample
{
    public long rss, anon, file, shmem;

    /// <summary>File pages of the graphics driver: Mesa (its DRI driver, gallium), LLVM (llvmpipe's shader compiler),
    /// the GL and X libraries, and the X shared memory the window's image goes through.</summary>
    public long driver;

    /// <summary>File pages of the .NET runtime and its libraries, and the runtime's double-mapped code.</summary>
    public long runtime;

    /// <summary>File pages of the game's own files (its assemblies, Raylib, the assets).</summary>
    public long game;

    /// <summary>File pages of every other library and file.</summary>
    public long other;

    private static readonly string[] DriverNames =
        { "/dri/", "libLLVM", "libgallium", "libGL", "libEGL", "libglapi", "libgbm", "libdrm", "libX", "libxcb", "libxshmfence", "libsensors", "libelf", "/SYSV" };

    public static (long rss, long hwm)? Status(int pid)
    {
        try
        {
            long rss = 0, hwm = 0;
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:")) rss = Kib(line);
                else if (line.StartsWith("VmHWM:")) hwm = Kib(line);
            }
            return (rss, hwm);
        }
        catch (IOException) { return null; }
    }

    /// <summary>A sample of the process; <paramref name="gameRoot"/> is the folder of the game's files.</summary>
    public static MemorySample? Take(int pid, string gameRoot)
    {
        try
        {
            var s = new MemorySample();
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:")) s.rss = Kib(line);
                else if (line.StartsWith("RssAnon:")) s.anon = Kib(line);
                else if (line.StartsWith("RssFile:")) s.file = Kib(line);
                else if (line.StartsWith("RssShmem:")) s.shmem = Kib(line);
            }
            string path = "";
            var runtimeRoot = Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(typeof(object).Assembly.Location)))!;
            foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
            {
                if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-') && !line.EndsWith(" kB"))
                {
                    var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                    path = parts.Length >= 6 ? parts[5].Trim() : "";
                    continue;
                }
                if (!line.StartsWith("Rss:")) continue;
                long bytes = Kib(line);
                if (path.Length == 0 || path.StartsWith('[')) continue;
                if (DriverNames.Any(n => path.Contains(n, StringComparison.Ordinal))) s.driver += bytes;
                else if (path.StartsWith(runtimeRoot, StringComparison.Ordinal) || path.Contains("doublemapper", StringComparison.Ordinal)) s.runtime += bytes;
                else if (path.StartsWith(gameRoot, StringComparison.Ordinal)) s.game += bytes;
                else s.other += bytes;
            }
            return s;
        }
        catch (IOException) { return null; }
    }

    private static long Kib(string line) => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;

    private static string M(long bytes) => (bytes / 1048576.0).ToString("F0", CultureInfo.InvariantCulture);

    public override string ToString() =>
        $"resident {M(rss)} MiB = anonymous {M(anon)} + file pages {M(file)} + shared memory {M(shmem)}; of the mapped files and shared " +
        $"memory: the driver {M(driver)}, the .NET runtime {M(runtime)}, the game's files {M(game)}, other libraries {M(other)}";
}
