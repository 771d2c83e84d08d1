namespace Brickwell.Desktop;

/// <summary>
/// The data folder a replay plays in: a scratch folder that starts with the player's settings (the window, the
/// colour-blind marks, the volumes) and no records, so the replayed run starts from nothing and the player's own
/// saved run and best scores stay as they are. The settings go back to the player's folder at the end, so a window
/// moved during the replay is remembered; the rest is removed.
/// </summary>
internal sealed class ReplayFolder : IDisposable
{
    private const string Settings = "settings.json";
    private readonly string _player;

    private ReplayFolder(string player, string path)
    {
        _player = player;
        Path = path;
    }

    public string Path { get; }

    public static ReplayFolder Make(string playerFolder)
    {
        var path = Directory.CreateTempSubdirectory("brickwell-replay-").FullName;
        var settings = System.IO.Path.Combine(playerFolder, Settings);
        try
        {
            if (File.Exists(settings)) File.Copy(settings, System.IO.Path.Combine(path, Settings));
        }
        catch (IOException) { }
        return new ReplayFolder(playerFolder, path);
    }

    public void Dispose()
    {
        try
        {
            var settings = System.IO.Path.Combine(Path, Settings);
            if (File.Exists(settings))
            {
                Directory.CreateDirectory(_player);
                Engine.AtomicFile.WriteAllText(System.IO.Path.Combine(_player, Settings), File.ReadAllText(settings));
            }
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
