/*
 * Filters the recent log entries by level, so tests can search their messages for a case-sensitive
 * fragment.
 */
namespace Engine.Tests.Fixtures;

public static class Logs
{
    public static IEnumerable<string> At(LogLevel level) => Log.Recent.Where(e => e.Level == level).Select(e => e.Message);

    public static bool Has(LogLevel level, string fragment) => At(level).Any(m => m.Contains(fragment, StringComparison.Ordinal));
}
