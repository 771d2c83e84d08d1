using System.Text;

namespace Engine;

/// <summary>
/// A file of text lines that only grows at its end, for records read by other tools (JSON lines). Each line reaches
/// the file in one write of its own, ending with its line break, so every line that has its line break is whole. The
/// system can still cut a write short when the process is killed in the middle of it (Linux stops a write to a file
/// at a page boundary once the process is being killed), or when the disk is full: such a torn last line lacks its
/// line break, and it is cut off when the file is next opened (<see cref="Mend"/>, which the program calls as it
/// starts) or appended to, before anything follows it. Once a line would take the file past <see cref="MaxBytes"/>,
/// the file becomes "NAME.1.EXT" (replacing the one kept before) and a new file is started, so the two together
/// never hold much more than twice that.
/// </summary>
public sealed class LineFile
{
    public LineFile(string path, long maxBytes)
    {
        if (maxBytes < 1024) throw new ArgumentOutOfRangeException(nameof(maxBytes), "a line file holds at least 1 KiB");
        FilePath = Path.GetFullPath(path);
        MaxBytes = maxBytes;
        var ext = Path.GetExtension(FilePath);
        PreviousPath = Path.Combine(Path.GetDirectoryName(FilePath)!, Path.GetFileNameWithoutExtension(FilePath) + ".1" + ext);
    }

    public string FilePath { get; }

    /// <summary>Where the file goes when it is full.</summary>
    public string PreviousPath { get; }

    public long MaxBytes { get; }

    private bool _checked;

    /// <summary>
    /// Appends one line. Line breaks inside it become spaces, so it stays one line (JSON allows whitespace between
    /// its tokens, and a JSON text holds no raw line break inside a string). Throws the file system's
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the line cannot be written.
    /// </summary>
    public void Append(string line)
    {
        var text = line.AsSpan().IndexOfAny('\r', '\n') >= 0 ? line.Replace('\r', ' ').Replace('\n', ' ') : line;
        var bytes = Encoding.UTF8.GetBytes(text + "\n");
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        Mend();
        var length = File.Exists(FilePath) ? new FileInfo(FilePath).Length : 0;
        if (length > 0 && length + bytes.Length > MaxBytes) File.Move(FilePath, PreviousPath, overwrite: true);

        // Unbuffered: the whole line goes to the file in the one write below, or not at all.
        using var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        stream.Write(bytes);
    }

    /// <summary>
    /// Cuts off a torn last line (the bytes after the last line break, when the file does not end with one) left by
    /// an earlier run; done once, the first time it is asked for. Throws the file system's errors.
    /// </summary>
    public void Mend()
    {
        if (_checked) return;
        if (File.Exists(FilePath)) CutTornEnd();
        _checked = true;
    }

    private void CutTornEnd()
    {
        using var stream = new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
        long end = stream.Length;
        if (end == 0) return;
        var buffer = new byte[4096];
        long keep = 0;
        for (long at = end; at > 0 && keep == 0;)
        {
            int n = (int)Math.Min(buffer.Length, at);
            at -= n;
            stream.Position = at;
            stream.ReadExactly(buffer, 0, n);
            int last = Array.LastIndexOf(buffer, (byte)'\n', n - 1);
            if (last >= 0) keep = at + last + 1;
            if (at + n == end && last == n - 1) return; // ends with a line break: whole
        }
        stream.SetLength(keep);
        Log.Warning($"{Path.GetFileName(FilePath)} ended in a torn line; its {end - keep} bytes were cut off.");
    }
}
