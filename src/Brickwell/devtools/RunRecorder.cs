using Engine;

namespace Brickwell;

/// <summary>
/// Writes the run being played to a file as it goes (see <see cref="RunRecord"/>): the header when the run is
/// found, then each put once its step has settled and each prop, end and revival when it happens, every line
/// flushed, so a game that is killed leaves every turn up to then. It records one run: a new game ends the
/// recording. Kept across scene loads; it finds the board when the game scene is up.
/// </summary>
public sealed class RunRecorder : Component
{
    public string path = "";

    private StreamWriter? _file;
    private GameField? _field;
    private SimStep? _pending;
    private int _puts;
    private bool _done;
    private readonly List<string> _sounds = new();
    private Action<AudioSource, AudioClip>? _onSound;

    /// <summary>Turns written so far (puts and actions).</summary>
    public int Written { get; private set; }

    public bool IsRecording => _file is not null && !_done;

    public static RunRecorder Start(string path)
    {
        var obj = new SceneObject(nameof(RunRecorder));
        SceneObject.KeepAcrossLoads(obj);
        var recorder = obj.AddComponent<RunRecorder>();
        recorder.path = path;
        return recorder;
    }

    protected override void Update()
    {
        if (_done || _field.Exists()) return;
        var field = GameField.inst;
        if (field is null) return;
        // The board starts its run in its first frame; from the next one on the run's seed is known.
        var data = GameDataManager.Instance.data;
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _file = new StreamWriter(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"The run cannot be recorded to '{path}': {e.Message}");
            _done = true;
            return;
        }
        _field = field;
        Write(RunRecord.Header(data.runSeed, data.dailyDate != 0, data.tutorialStep <= 4));
        Log.Info($"Recording the run (seed {data.runSeed}) to {Path.GetFullPath(path)}");
        field.PutStarting += OnPut;
        field.StepSettled += OnSettled;
        field.RunAction += OnAction;
        field.RunEnded += OnEnded;
        _onSound = (_, clip) => { if (StepTrace.IsBoardSound(clip.Name)) _sounds.Add(clip.Name); };
        AudioSource.Played += _onSound;
    }

    protected override void LateUpdate()
    {
        // A new game (restart, the daily board, the game-over screen's button) ends the recorded run.
        if (_field.Exists() && !_done && _field!.totalStep < _puts) Stop();
    }

    private void OnPut(BlockGroup piece)
    {
        if (_done) return;
        _sounds.Clear();
        _pending = new SimStep
        {
            run = 1,
            step = _puts + 1,
            seed = GameDataManager.Instance.data.runSeed,
            before = Simulation.Snapshot(_field!),
            piece = piece.cubes.Select(b => (b.blockLocation.row, b.blockLocation.column, b.blockColor)).ToList(),
            width = piece.Width,
            putColumn = _field!.putColumn,
        };
        _puts++;
    }

    private void OnSettled()
    {
        if (_done || _pending is null) return;
        var step = _pending;
        _pending = null;
        step.after = Simulation.Snapshot(_field!);
        step.onceScore = _field!.onceScore;
        step.combo = _field.combo;
        step.destoryBlocks = _field.destoryBlocks;
        step.sounds = new List<string>(_sounds);
        Write(StepTrace.ToJson(step));
    }

    private void OnAction(string action)
    {
        if (!_done) Write(RunRecord.ActionLine(action, _puts));
    }

    private void OnEnded()
    {
        if (!_done) Write(RunRecord.ActionLine("over", _puts, _field!.score));
    }

    private void Write(string line)
    {
        if (_file is null) return;
        try
        {
            _file.WriteLine(line);
            _file.Flush();
            Written++;
        }
        catch (IOException e)
        {
            Log.Error($"The recorded run could not be written further: {e.Message}");
            Stop();
        }
    }

    /// <summary>Ends the recording; the file keeps every turn written so far.</summary>
    public void Stop()
    {
        if (_done) return;
        _done = true;
        if (_field.Exists())
        {
            _field!.PutStarting -= OnPut;
            _field.StepSettled -= OnSettled;
            _field.RunAction -= OnAction;
            _field.RunEnded -= OnEnded;
        }
        if (_onSound is not null) AudioSource.Played -= _onSound;
        _file?.Dispose();
        if (_file is not null) Log.Info($"The recorded run holds {Written - 1} turns: {Path.GetFullPath(path)}");
    }

    protected override void OnDestroy() => Stop();

    protected override void OnApplicationQuit() => Stop();
}
