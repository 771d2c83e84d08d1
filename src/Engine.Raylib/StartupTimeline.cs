using System.Diagnostics;
using System.Text;

namespace Engine;

/// <summary>
/// Where the start of the process went, for the log: milestones on the main thread (each the time since the one
/// before) and work done on other threads meanwhile (each its own length), from the process's start to its first
/// frame. A launch that feels slow is then one log line away from why.
/// </summary>
public static class StartupTimeline
{
    private static readonly object Gate = new();
    private static readonly List<(string what, double ms, bool milestone)> Entries = new();
    private static Stopwatch? _clock;
    private static double _atMain;
    private static double _last;

    /// <summary>
    /// Starts the timeline where the program's own code begins; the time before it (the runtime starting, the
    /// program's first methods compiled) is its first entry.
    /// </summary>
    public static void Begin()
    {
        lock (Gate)
        {
            using var self = Process.GetCurrentProcess();
            _atMain = Math.Max(0, (DateTime.Now - self.StartTime).TotalMilliseconds);
            _clock = Stopwatch.StartNew();
            Entries.Clear();
            Entries.Add(("runtime", _atMain, true));
            _last = _atMain;
        }
    }

    /// <summary>Milliseconds since the process started (0 before <see cref="Begin"/>).</summary>
    public static double Now => _clock is null ? 0 : _atMain + _clock.Elapsed.TotalMilliseconds;

    /// <summary>A step of the main thread has ended: it took the time since the step before.</summary>
    public static void Mark(string what)
    {
        lock (Gate)
        {
            if (_clock is null) return;
            double now = Now;
            Entries.Add((what, now - _last, true));
            _last = now;
        }
    }

    /// <summary>Work done beside the main thread: what it is and how long it took.</summary>
    public static void Took(string what, TimeSpan time)
    {
        lock (Gate)
        {
            if (_clock is not null) Entries.Add((what, time.TotalMilliseconds, false));
        }
    }

    /// <summary>Runs <paramref name="work"/> and records how long it took as work beside the main thread.</summary>
    public static T Time<T>(string what, Func<T> work)
    {
        var clock = Stopwatch.StartNew();
        try { return work(); }
        finally { Took(what, clock.Elapsed); }
    }

    /// <summary>
    /// One line: the time to the last step, the main thread's steps in order (they add up to it), then the work beside
    /// it, in milliseconds, and the process's CPU so far.
    /// </summary>
    public static string Summary()
    {
        lock (Gate)
        {
            var text = new StringBuilder();
            text.Append(FormattableString.Invariant($"{_last:F0} ms to the last step: "));
            text.AppendJoin(", ", Entries.Where(e => e.milestone).Select(e => FormattableString.Invariant($"{e.what} {e.ms:F0}")));
            var beside = Entries.Where(e => !e.milestone).ToList();
            if (beside.Count > 0)
            {
                text.Append("; beside it: ");
                text.AppendJoin(", ", beside.Select(e => FormattableString.Invariant($"{e.what} {e.ms:F0}")));
            }
            using var self = Process.GetCurrentProcess();
            text.Append(FormattableString.Invariant($"; CPU {self.TotalProcessorTime.TotalMilliseconds:F0} ms"));
            return text.ToString();
        }
    }
}
