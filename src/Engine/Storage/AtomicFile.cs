using System.Text;

namespace Engine;

/// <summary>
/// Writes a file so that an interruption at any moment leaves either the old content or the new one: the bytes go to
/// a temporary file beside it, are flushed to the disk (unless <see cref="FlushToDisk"/> is off), and the temporary
/// file is renamed over the old one.
/// </summary>
public static class AtomicFile
{
    /// <summary>
    /// Whether writes wait for the disk before the rename (set for each world from <see cref="HostOptions.Durable"/>).
    /// Without the flush a write is still whole or absent for every reader and survives the process being killed, but
    /// not the machine losing power: enough for a temporary data folder that goes with its host.
    /// </summary>
    public static bool FlushToDisk
    {
        get => Volatile.Read(ref _flushToDisk);
        set => Volatile.Write(ref _flushToDisk, value);
    }

    private static bool _flushToDisk = true;

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => WriteAllBytes(path, bytes, FlushToDisk);

    /// <summary>Writes the file, waiting for the disk before the rename when <paramref name="flushToDisk"/> (see <see cref="FlushToDisk"/>).</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool flushToDisk)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = CreateIn(dir, temp))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { }
            throw;
        }
    }

    /// <summary>
    /// The new temporary file; its folder is made only when it is not there yet, so a store into a folder that is
    /// there (every store but the first) asks the file system nothing more.
    /// </summary>
    private static FileStream CreateIn(string dir, string temp)
    {
        try
        {
            return new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
        catch (IOException) when (!Directory.Exists(dir))
        {
            // Said plainly: the system would only say that "the file already exists".
            if (File.Exists(dir)) throw new IOException($"a file stands where the folder '{dir}' should be");
            Directory.CreateDirectory(dir);
            return new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
    }

    /// <summary>The bytes of a file of at most <paramref name="cap"/> bytes; null when it holds more (or never ends).</summary>
    public static byte[]? ReadAtMost(string path, int cap)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        // A device or a special file reports no length, so the reading itself is what is capped.
        var buffer = new byte[Math.Min(cap + 1L, Math.Max(stream.CanSeek ? stream.Length + 1 : 0, 4096))];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > cap) return null;
                Array.Resize(ref buffer, (int)Math.Min(cap + 1L, buffer.Length * 2L));
            }
            int read = stream.Read(buffer, total, buffer.Length - total);
            if (read == 0) break;
            total += read;
            if (total > cap) return null;
        }
        return buffer.AsSpan(0, total).ToArray();
    }

    /// <summary>Renames a file that could not be read to "&lt;name&gt;.damaged-&lt;UTC time&gt;" and returns the new path.</summary>
    public static string MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'");
        var target = $"{path}.damaged-{stamp}";
        for (int i = 1; File.Exists(target); i++) target = $"{path}.damaged-{stamp}-{i}";
        File.Move(path, target);
        return target;
    }
}
