using System.Globalization;
using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>
/// Every run has a seed: the shared random source starts from it when the run starts, so a seed deals the same
/// colours, pieces and lines to the same puts. A continued run takes its sequence up where it was saved (the seed
/// and the samples drawn are kept with the saved run). A seed asked for plays from the next new run; one asked for
/// with <c>now</c> (the daily board, a recording) makes a saved run of another seed give way at once. The daily
/// board's seed is the day's date (20250314), so every player gets the same board that day; it keeps its own best.
/// </summary>
public static class RunSeeds
{
    /// <summary>Seeds are the whole numbers of 32 bits; the game draws new ones from 0 to 2147483647.</summary>
    public const int MinSeed = int.MinValue;
    public const int MaxSeed = int.MaxValue;

    /// <summary>The seed the next new run plays, if one was asked for (the command line, the daily button, a replay).</summary>
    public static int? Requested { get; private set; }

    /// <summary>Whether the requested run is the daily board.</summary>
    public static bool RequestedDaily { get; private set; }

    /// <summary>Whether the requested run is to start now, in place of a saved run of another seed.</summary>
    public static bool RequestedNow { get; private set; }

    static RunSeeds() => StaticState.Register(() =>
    {
        Requested = null;
        RequestedDaily = RequestedNow = false;
    });

    /// <summary>
    /// Asks for the next new run to play <paramref name="seed"/> (as a daily board if <paramref name="daily"/>; at
    /// once, in place of a saved run of another seed, if <paramref name="now"/>); false, and nothing asked, when the
    /// seed is out of range.
    /// </summary>
    public static bool Request(long seed, bool daily = false, bool now = false)
    {
        if (!InRange(seed)) return false;
        Requested = (int)seed;
        RequestedDaily = daily;
        RequestedNow = now;
        return true;
    }

    public static bool InRange(long seed) => seed is >= MinSeed and <= MaxSeed;

    /// <summary>Asks for today's daily board, at once.</summary>
    public static void RequestDaily() => Request(DailySeed(TimeManager.Today), daily: true, now: true);

    public static int DailySeed(DateTime day) => day.Year * 10000 + day.Month * 100 + day.Day;

    /// <summary>The day a daily seed stands for, as text (2025-03-14).</summary>
    public static string DayOf(int dailySeed)
        => $"{dailySeed / 10000:D4}-{dailySeed / 100 % 100:D2}-{dailySeed % 100:D2}";

    /// <summary>Whether a run was asked for at once that the saved run is not, so a new run must start instead.</summary>
    public static bool WantsNewRun(GameData data)
        => RequestedNow && Requested is { } seed && (seed != data.runSeed || RequestedDaily != (data.dailyDate != 0));

    /// <summary>
    /// A new run starts: its seed is the one asked for, else the host's seed for a host's first run (nothing drawn
    /// yet), else one drawn from the run before. The shared source starts over from it.
    /// </summary>
    public static void Begin(GameData data)
    {
        int seed;
        bool daily = false;
        if (Requested is { } asked)
        {
            seed = asked;
            daily = RequestedDaily;
            Requested = null;
            RequestedDaily = RequestedNow = false;
        }
        else if (Rand.Samples == 0) seed = Rand.Seed;
        else seed = Rand.Range(0, MaxSeed);
        data.runSeed = seed;
        data.runSamples = 0;
        data.dailyDate = daily ? seed : 0;
        Rand.SetSeed(seed);
        Debugger.Log($"A new run, seed {seed.ToString(CultureInfo.InvariantCulture)}{(daily ? ", the daily board of " + DayOf(seed) : "")}");
    }

    /// <summary>A run draws a few dozen samples a put: more than this is a damaged record, not a long run.</summary>
    public const long MaxSavedSamples = 20_000_000;

    /// <summary>A saved run goes on: the shared source takes up its sequence where the run was saved.</summary>
    public static void Resume(GameData data)
    {
        long samples = data.runSamples;
        if (samples is < 0 or > MaxSavedSamples)
        {
            Log.Warning($"The saved run's random sequence ({samples} samples) is not one a run reaches; it starts over from the run's seed.");
            samples = 0;
        }
        Rand.SetSeed(data.runSeed, samples);
    }

    /// <summary>Kept with the saved run at every save.</summary>
    public static void Save(GameData data) => data.runSamples = Rand.Samples;
}
