namespace Brickwell.Tests;

/// <summary>Temporary folders for tests, removed when the test run ends so runs leave nothing behind.</summary>
internal static class TestTemp
{
    private static readonly List<string> Made = new();

    static TestTemp() => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        lock (Made)
            foreach (var dir in Made)
            {
                try { Directory.Delete(dir, recursive: true); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
    };

    public static string Folder(string prefix)
    {
        var dir = Directory.CreateTempSubdirectory(prefix).FullName;
        lock (Made) Made.Add(dir);
        return dir;
    }
}
