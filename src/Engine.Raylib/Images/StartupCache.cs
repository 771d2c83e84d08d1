using System.IO.Hashing;
using System.Text;

namespace Engine;

/// <summary>
/// What every launch would work out the same way (the painted atlas, the font's distance fields), kept in a file of
/// the data folder's cache/ so that later launches only read it. A file holds a format tag, the key it was made for
/// (what made it: the painting code's builds, the font file's hash) and a 128-bit XXH3 hash of its contents (fast
/// enough to check tens of megabytes in a few milliseconds at every start): one made for
/// another key is stale, one whose contents do not match its hash is damaged, and either is made again and
/// rewritten. Writes are atomic, so a launch killed mid-write leaves the old file or none.
/// </summary>
internal static class StartupCache
{
    private static readonly byte[] Magic = "BRICKWELL-CACHE-1"u8.ToArray();
    private const int HashBytes = 16;

    /// <summary>The builds of the assemblies that hold these types: any change of their code changes the key.</summary>
    public static string BuildsOf(params Type[] types)
        => string.Join("+", types.Select(t => t.Assembly.ManifestModule.ModuleVersionId.ToString("N")).Distinct());

    /// <summary>
    /// The contents of a cache file made for <paramref name="key"/>, or null: missing, stale or damaged, which the log
    /// says. The contents are read outside the managed heap, and the caller disposes of them once it has made what it
    /// needed from them.
    /// </summary>
    public static NativeBuffer? Read(string path, string key)
    {
        var keyBytes = Encoding.UTF8.GetBytes(key);
        int header = Magic.Length + 4 + keyBytes.Length + 8 + HashBytes;
        var head = new byte[header];
        NativeBuffer? payload = null;
        try
        {
            if (!File.Exists(path)) return null;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
            long size = stream.Length;
            if (size > Array.MaxLength)
            {
                Log.Warning($"Cache '{path}' is too large to be a cache file of this program; it is made again.");
                return null;
            }
            // The header alone tells a file made by another build: its contents (tens of megabytes) are read only
            // when it is this one's.
            int start = stream.ReadAtLeast(head, (int)Math.Min(size, header), throwOnEndOfStream: false);
            if (start < Magic.Length + 4 || !head.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            {
                Log.Warning($"Cache '{path}' is not a cache file of this program; it is made again.");
                return null;
            }
            int keyLength = BitConverter.ToInt32(head, Magic.Length);
            if (keyLength != keyBytes.Length || start < header || !head.AsSpan(Magic.Length + 4, keyLength).SequenceEqual(keyBytes))
            {
                Log.Info($"Cache '{path}' was made by another build or from other files; it is made again.");
                return null;
            }
            long length = BitConverter.ToInt64(head, Magic.Length + 4 + keyBytes.Length);
            if (length != size - header)
            {
                Log.Warning($"Cache '{path}' is damaged; it is made again.");
                return null;
            }
            payload = new NativeBuffer((int)length);
            stream.ReadExactly(payload.Span);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            payload?.Dispose();
            Log.Warning($"Cache '{path}' cannot be read ({e.Message}); it is made again.");
            return null;
        }
        if (!XxHash128.Hash(payload.Span).AsSpan().SequenceEqual(head.AsSpan(header - HashBytes, HashBytes)))
        {
            payload.Dispose();
            Log.Warning($"Cache '{path}' is damaged; it is made again.");
            return null;
        }
        return payload;
    }

    /// <summary>
    /// Writes a cache file whose contents <paramref name="writePayload"/> writes into the file itself (big contents are
    /// not copied in memory first). A failure only costs the next launch the work again. True when written.
    /// </summary>
    public static bool Write(string path, string key, Action<Stream> writePayload)
    {
        var keyBytes = Encoding.UTF8.GetBytes(key);
        string temp = "";
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(dir);
            temp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None))
            {
                file.Write(Magic);
                file.Write(BitConverter.GetBytes(keyBytes.Length));
                file.Write(keyBytes);
                long lengthAt = file.Position;
                file.Write(new byte[8 + HashBytes]);
                long payloadAt = file.Position;
                writePayload(file);
                long length = file.Position - payloadAt;
                file.Position = payloadAt;
                var hasher = new XxHash128();
                hasher.Append(file);
                var hash = hasher.GetCurrentHash();
                file.Position = lengthAt;
                file.Write(BitConverter.GetBytes(length));
                file.Write(hash);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cache '{path}' cannot be written ({e.Message}); the next launch works it out again.");
            try { if (temp.Length > 0) File.Delete(temp); } catch (IOException) { }
            return false;
        }
    }

    /// <summary>A hash of a file's bytes in hex, for keys that follow a file's contents.</summary>
    public static string HashOf(byte[] bytes) => Convert.ToHexString(XxHash128.Hash(bytes));
}
