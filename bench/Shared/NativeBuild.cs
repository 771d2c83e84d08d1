using System.Diagnostics;

namespace BenchSupport;

/// <summary>Compiles a program of the repository a benchmark was built in natively, for the benchmark to measure.</summary>
internal static class NativeBuild
{
    /// <summary>The dotnet that runs this benchmark, else the one on the path.</summary>
    public static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    /// <summary>
    /// Publishes <paramref name="project"/> (a path from the repository's root) with -p:Native=true into
    /// <paramref name="folder"/> beside the benchmark, and gives that folder's full path. Throws
    /// <see cref="InvalidOperationException"/> with the build's output when it fails.
    /// </summary>
    public static string Compile(string project, string folder, string what)
    {
        string? root = null;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null && root is null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brickwell.sln"))) root = dir.FullName;
        if (root is null) throw new InvalidOperationException($"no folder above '{AppContext.BaseDirectory}' holds Brickwell.sln");
        string output = Path.Combine(AppContext.BaseDirectory, folder);
        Console.WriteLine($"compiling {what} natively into {output} ...");
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "publish", Path.Combine(root, project), "-c", "Release", "-p:Native=true", "-o", output, "-nologo", "-v", "q" })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet publish did not start");
        var errors = process.StandardError.ReadToEndAsync();
        string log = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{what} could not be compiled natively (exit code {process.ExitCode}):\n{log.Trim()}\n{errors.Result.Trim()}");
        return output;
    }
}
