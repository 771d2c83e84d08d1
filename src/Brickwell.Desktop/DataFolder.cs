using Engine;

namespace Brickwell.Desktop;

/// <summary>Where a player's records, settings and logs live, made ready for use and held by one copy of the program.</summary>
public static class DataFolder
{
    /// <summary>The folder used when none is given.</summary>
    public static string Default()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Brickwell");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Brickwell");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The XDG rules ignore a relative path.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "brickwell");
        return Path.Combine(home, ".local", "share", "brickwell");
    }

    /// <summary>A folder that cannot hold the player's data, with the reason.</summary>
    public sealed class UnusableException(string message) : Exception(message);

    /// <summary>The full path of <paramref name="folder"/>, made if it is missing; a folder that cannot be used says why.</summary>
    public static string Prepare(string folder)
    {
        if (string.IsNullOrWhiteSpace(folder)) throw new UnusableException("the data folder is the empty text: name a folder with --data-dir DIR");
        string full;
        try { full = Path.GetFullPath(folder); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UnusableException($"the data folder '{folder}' cannot be used: {e.Message}");
        }
        if (File.Exists(full)) throw new UnusableException($"the data folder {full} cannot be used: it is a file");
        try { Directory.CreateDirectory(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UnusableException($"the data folder {full} cannot be made: {WhyNotMade(full, e)}");
        }
        return full;
    }

    // "Could not find a part of the path" is what a file on the way says: name that file.
    private static string WhyNotMade(string full, Exception e)
    {
        for (var up = Path.GetDirectoryName(full); !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
        {
            if (File.Exists(up)) return $"{up} is a file";
            if (Directory.Exists(up)) break;
        }
        return SaveStore.Reason(e);
    }

    /// <summary>The file a running copy holds locked, so that a second copy on the same folder can tell.</summary>
    public const string LockFileName = "brickwell.lock";

    /// <summary>
    /// Holds the folder for this process until disposed; null when another copy holds it. The operating system lets
    /// go of the lock when the process ends in any way, so a copy that was killed leaves nothing that blocks the next.
    /// A folder where the lock cannot even be made (read-only) is not held: the game runs, and says that it cannot
    /// save when it tries.
    /// </summary>
    public static IDisposable? Hold(string folder)
    {
        var path = Path.Combine(folder, LockFileName);
        try
        {
            // Opened without sharing: on Linux and macOS an exclusive advisory lock, on Windows a sharing lock.
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        }
        catch (IOException) when (File.Exists(path))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new NotHeld();
        }
    }

    private sealed class NotHeld : IDisposable
    {
        public void Dispose() { }
    }
}
