using System.Diagnostics;
using System.Globalization;
using CsCheck;

namespace Brickwell.Tests.Damage;

/// <summary>
/// How many generated cases each reader is tried with. A normal run tries the reader's own count (a few seconds
/// each); BRICKWELL_FUZZ_CASES=N tries N cases of every reader instead, for a soak.
/// </summary>
public static class Fuzz
{
    public const string CasesVariable = "BRICKWELL_FUZZ_CASES";

    /// <summary>The cases to try: <paramref name="normal"/>, or the soak's count when one is set.</summary>
    public static long Cases(long normal)
        => long.TryParse(Environment.GetEnvironmentVariable(CasesVariable), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : normal;

    /// <summary>
    /// Tries a reader with generated cases one after another (the engine keeps one world per process). A failure is
    /// shrunk to its simplest case, which the exception names with the seed that brings it back.
    /// </summary>
    public static void Check<T>(Gen<T> gen, Action<T> property, long normalCases, Action<string> output, Func<T, string>? print = null,
        int threads = 1)
    {
        long cases = Cases(normalCases);
        var clock = Stopwatch.StartNew();
        gen.Sample(property, writeLine: output, iter: cases, threads: threads, print: print ?? (t => t?.ToString() ?? "null"));
        output($"{cases} cases in {clock.Elapsed.TotalSeconds:0.0} s");
    }

    /// <summary>The same for a reader that is awaited.</summary>
    public static async Task CheckAsync<T>(Gen<T> gen, Func<T, Task> property, long normalCases, Action<string> output,
        Func<T, string>? print = null, int threads = 1)
    {
        long cases = Cases(normalCases);
        var clock = Stopwatch.StartNew();
        await gen.SampleAsync(property, writeLine: output, iter: cases, threads: threads, print: print ?? (t => t?.ToString() ?? "null"));
        output($"{cases} cases in {clock.Elapsed.TotalSeconds:0.0} s");
    }
}
