namespace TestSupport;

/// <summary>
/// Temporary folders for tests. Every folder a test process asks for is made in one folder of its own in the
/// system's temporary folder, which it removes when it ends. A test host is not always given the time to run its exit
/// handlers (the test runner may end it as soon as the results are in), so each process also removes what processes
/// before it left behind: a run's folder holds a lock for as long as its process lives, and one whose lock nobody
/// holds is left over.
/// </summary>
public static class TestTemp
{
    internal const string RunPrefix = "brickwell-test-run-";
    internal const string LockName = ".lock";

    /// <summary>A folder being made by a process that starts just now has no lock yet: one that young is left alone.</summary>
    private static readonly TimeSpan Starting = TimeSpan.FromMinutes(1);

    private static readonly Lazy<(string root, FileStream held)> Run = new(StartRun);

    /// <summary>The folder this process makes its temporary folders in.</summary>
    public static string Root => Run.Value.root;

    /// <summary>A new, empty folder whose name starts with <paramref name="prefix"/>.</summary>
    public static string Folder(string prefix) => Directory.CreateDirectory(NewPath(prefix)).FullName;

    /// <summary>A path for a folder or file not made yet, whose name starts with <paramref name="prefix"/>.</summary>
    public static string NewPath(string prefix) => System.IO.Path.Combine(Root, prefix + Guid.NewGuid().ToString("N"));

    private static (string, FileStream) StartRun()
    {
        RemoveLeftOvers();
        var root = Directory.CreateTempSubdirectory(RunPrefix).FullName;
        // On Unix an exclusive share is an advisory lock on the file, released by the system when the process ends
        // however it ends.
        var held = new FileStream(System.IO.Path.Combine(root, LockName), FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            held.Dispose();
            Remove(root);
        };
        return (root, held);
    }

    /// <summary>Removes the folders of earlier test processes that have ended.</summary>
    internal static void RemoveLeftOvers()
    {
        IEnumerable<string> runs;
        try { runs = Directory.EnumerateDirectories(System.IO.Path.GetTempPath(), RunPrefix + "*").ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var run in runs)
        {
            try
            {
                var lockPath = System.IO.Path.Combine(run, LockName);
                if (!File.Exists(lockPath))
                {
                    if (DateTime.UtcNow - Directory.GetCreationTimeUtc(run) > Starting) TryRemove(run);
                    continue;
                }
                // Taken only when its process has ended; a live one keeps it.
                using (new FileStream(lockPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
                Remove(run);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Removes a run's folder, its lock last: a process ended while removing its own (the test runner does not always
    /// wait for exit handlers) leaves the lock, so the next process still sees what is left as left over.
    /// </summary>
    private static void Remove(string run)
    {
        try
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries(run).ToList())
            {
                if (System.IO.Path.GetFileName(entry) == LockName) continue;
                if (Directory.Exists(entry)) Directory.Delete(entry, recursive: true);
                else File.Delete(entry);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        TryRemove(run);
    }

    private static void TryRemove(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
