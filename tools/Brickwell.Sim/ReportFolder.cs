namespace Brickwell.Sim;

/// <summary>
/// Where a report is written: a staging folder beside the report folder, moved into place only once every file is
/// written, so a report that failed half-way never stands where a complete one would. Opening it checks that it can
/// be written before any run starts.
/// </summary>
internal sealed class ReportFolder : IDisposable
{
    private readonly string _target;
    private readonly string _staging;

    private ReportFolder(string target, string staging)
    {
        _target = target;
        _staging = staging;
    }

    public static ReportFolder Open(string path)
    {
        string target, parent;
        try
        {
            target = Path.GetFullPath(path);
            parent = Path.GetDirectoryName(target.TrimEnd(Path.DirectorySeparatorChar)) ?? throw new ArgumentException("it has no parent folder");
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new BadInputException($"cannot write the report '{path}': {e.Message}");
        }
        if (File.Exists(target)) throw new BadInputException($"cannot write the report '{path}': it is a file");
        if (!Directory.Exists(parent)) throw new BadInputException($"cannot write the report '{path}': no folder '{parent}'");
        if (Directory.Exists(target) && Directory.EnumerateFileSystemEntries(target).Any() && !File.Exists(Path.Combine(target, "index.html")))
            throw new BadInputException($"cannot write the report '{path}': the folder holds other files than an earlier report");

        string staging = Path.Combine(parent, $".{Path.GetFileName(target)}.partial-{Environment.ProcessId}");
        try
        {
            Directory.CreateDirectory(staging);
            File.WriteAllText(Path.Combine(staging, ".probe"), "");
            File.Delete(Path.Combine(staging, ".probe"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(staging);
            throw new BadInputException($"cannot write the report '{path}': {e.Message}");
        }
        return new ReportFolder(target, staging);
    }

    /// <summary>Lets <paramref name="write"/> fill the staging folder, then puts it in the report folder's place.</summary>
    public void Write(Action<string> write)
    {
        string old = _staging + ".old";
        try
        {
            write(_staging);
            if (Directory.Exists(_target)) Directory.Move(_target, old);
            Directory.Move(_staging, _target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An earlier report moved aside goes back where it was.
            if (!Directory.Exists(_target) && Directory.Exists(old)) Directory.Move(old, _target);
            throw new BadInputException($"cannot write the report '{_target}': {e.Message}");
        }
        finally
        {
            TryDelete(old);
        }
    }

    public void Dispose() => TryDelete(_staging);

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
