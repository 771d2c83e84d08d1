using Engine;
using OrinFramework;

namespace Brickwell.Desktop;

/// <summary>
/// The analytics binding of the desktop program: every text it is handed (an event array, a player property
/// object) becomes one line of logs/analytics.jsonl in the data folder, exactly as handed, so that real play can be
/// counted. Each line goes to the file in one write (see <see cref="LineFile"/>) and a line torn by a kill is cut
/// off when the program starts again; at 4 MiB the file becomes analytics.1.jsonl and a new one is started. A write
/// that fails is logged once and the game goes on; the texts also go to the debug log, as off the phone they always
/// have.
/// </summary>
public sealed class DesktopTrackHelper : TrackHelperBase
{
    public const string RelativePath = "logs/analytics.jsonl";
    public const long MaxBytes = 4 * 1024 * 1024;

    private readonly LineFile _file;
    private bool _failing;

    public DesktopTrackHelper(string dataDirectory, long maxBytes = MaxBytes)
    {
        _file = new LineFile(Path.Combine(dataDirectory, RelativePath), maxBytes);
        // A line torn by a kill of the run before goes now, not only when the first event of this run comes.
        Try(_file.Mend);
    }

    /// <summary>Where the lines go.</summary>
    public string FilePath => _file.FilePath;

    public override string AndroidClass => "";

    public override void Track(string s) => Write("Track:", s);

    public override void UserSet(string s) => Write("UserSet:", s);

    public override void UserAdd(string s) => Write("UserAdd:", s);

    private void Write(string kind, string text)
    {
        Debugger.Log(kind + text);
        Try(() => _file.Append(text));
    }

    private void Try(Action write)
    {
        try
        {
            write();
            if (_failing) Log.Info($"Analytics are written to {_file.FilePath} again.");
            _failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_failing) Log.Warning($"Analytics cannot be written to {_file.FilePath} ({e.Message}); the game goes on without them.");
            _failing = true;
        }
    }
}
