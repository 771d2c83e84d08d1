using System.Globalization;
using System.Numerics;
using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>
/// Plays a recorded run back through the real game: the run starts from the record's seed, and each recorded put is
/// made by a pointer that presses on the recorded piece in the tray, drags it over the recorded column and lets go,
/// as a hand would; props, revivals and the end come in their recorded places. Before each put the board must be
/// the recorded one and the piece must be on offer, and after it the settled board, points, passes and crushed
/// blocks must be the recorded ones: the first turn where the replay and the record part is reported, with why, and
/// the replay stops there. F switches between normal and double speed.
/// </summary>
public sealed class RunReplayer : IInputSource
{
    public enum State { Playing, Finished, Parted }

    private enum Phase { Waiting, Dragging, Releasing, Settling, Holding }

    private const int SettleFrames = 8;
    private const int DragFrames = 14;
    // A popup the record answers (the revival screen) stays up this long, so a viewer sees it.
    private const int HoldFrames = 50;

    private readonly RunRecord _record;
    private int _next;
    private Phase _phase = Phase.Waiting;
    private int _frame, _idle;
    private Vector2 _position, _from, _to;
    private GameField? _field;
    private bool _ended, _settled;
    private string? _lastAction;
    private int _putColumnSeen = -1;
    private SimStep? _actual;
    private ReplayBanner? _banner;

    /// <summary>
    /// Sets the game up for the record, before the game scene is loaded: the record's seed for the first run, the
    /// tutorial as the record had it, and refreshes enough for every one the record uses.
    /// </summary>
    public RunReplayer(RunRecord record)
    {
        _record = record;
        RunSeeds.Request(record.seed, record.daily);
        var data = GameDataManager.Instance.data;
        data.tutorialStep = record.tutorial ? 1 : 5;
        data.round = Math.Max(data.round, 1);
        data.refreshTimes = Math.Max(data.refreshTimes, 999);
    }

    public State Status { get; private set; } = State.Playing;

    /// <summary>The recorded step (puts made before it, plus one) at which the replay parted from the record.</summary>
    public int PartedAt { get; private set; }

    /// <summary>Why the replay parted from the record.</summary>
    public string? Reason { get; private set; }

    /// <summary>Told once when the replay finishes or parts.</summary>
    public event Action<RunReplayer>? Ended;

    public int Puts { get; private set; }

    public float Speed => GamePause.Speed;

    public (bool down, Vector2 position, bool back) Read()
    {
        var field = GameField.inst;
        if (field is null || Status != State.Playing) return (false, _position, false);
        if (!ReferenceEquals(field, _field)) Attach(field);
        // The record alone plays: the keyboard's pieces stay in the tray.
        if (SceneObject.FindComponent<KeyboardPlay>() is { Enabled: true } play) play.Enabled = false;

        switch (_phase)
        {
            case Phase.Dragging:
                _frame++;
                float t = Math.Min(1f, _frame / (float)DragFrames);
                _position = Vector2.Lerp(_from, _to, t * t * (3f - 2f * t));
                if (_frame >= DragFrames) _phase = Phase.Releasing;
                return (true, _position, false);
            case Phase.Releasing:
                _phase = Phase.Settling;
                _frame = 0;
                return (false, _position, false);
            case Phase.Settling:
                Settling(field);
                return (false, _position, false);
            case Phase.Holding:
                if (++_frame >= HoldFrames) Answer(field);
                return (false, _position, false);
            default:
                Wait(field);
                return (_phase == Phase.Dragging, _position, false);
        }
    }

    private void Attach(GameField field)
    {
        _field = field;
        field.StepSettled += () =>
        {
            _settled = true;
            _actual = new SimStep
            {
                after = Simulation.Snapshot(field),
                onceScore = field.onceScore,
                combo = field.combo,
                destoryBlocks = field.destoryBlocks,
            };
        };
        field.RunEnded += () => _ended = true;
        field.RunAction += action => _lastAction = action;
        field.PutStarting += _ => _putColumnSeen = field.putColumn;
        _banner = ReplayBanner.Create(this);
        _banner.Show(this);
    }

    private RunRecord.Entry? Next => _next < _record.entries.Count ? _record.entries[_next] : null;

    private void Wait(GameField field)
    {
        var popups = PopupManager.Instance;
        var entry = Next;
        if (entry is null)
        {
            // The record ends; a revival screen it did not answer was declined.
            if (Showing<RevivalPopup>())
            {
                _phase = Phase.Holding;
                _frame = 0;
                return;
            }
            Finish();
            return;
        }

        if (entry.action == "over")
        {
            if (_ended)
            {
                _ended = false;
                _next++;
                if (field.score != entry.score) Part(entry.step + 1, $"the run ended with {field.score} points, the record with {entry.score}");
                return;
            }
            if (Idle(field)) Part(entry.step + 1, "the recorded run ended here, but the replayed one goes on");
            return;
        }
        if (entry.action == "revive")
        {
            if (Showing<RevivalPopup>())
            {
                _phase = Phase.Holding;
                _frame = 0;
            }
            else if (Idle(field)) Part(entry.step + 1, "the record revives the run, but no revival is offered");
            return;
        }
        if (_ended && !popups.IsShowing) return;
        if (_ended)
        {
            Part(entry.step, $"the replayed run ended after step {Puts}, but the record goes on");
            return;
        }
        if (!Idle(field)) return;

        _lastAction = null;
        switch (entry.action)
        {
            case "refresh":
                MainUI.inst?.RefreshBlockGroup();
                if (_lastAction != "refresh") Part(entry.step + 1, "the refresh the record uses could not be used");
                else _next++;
                _idle = 0;
                break;
            case "rainbow":
                MainUI.inst?.OnColorBlockClick();
                if (_lastAction != "rainbow") Part(entry.step + 1, "the record makes a rainbow piece, but the rainbow bar is not full");
                else _next++;
                _idle = 0;
                break;
            default:
                StartPut(field, entry);
                break;
        }
    }

    private static bool Showing<T>() where T : PopupBase
        => PopupManager.Instance.Find<T>() is { } p && p.SceneObject.ActiveInHierarchy && !p.IsClosing;

    /// <summary>The board has waited for input, with no popup up, for a few frames.</summary>
    private bool Idle(GameField field)
    {
        if (field.isMoving || PopupManager.Instance.IsShowing || _ended)
        {
            _idle = 0;
            return false;
        }
        return ++_idle >= SettleFrames;
    }

    private void StartPut(GameField field, RunRecord.Entry entry)
    {
        var step = entry.put!;
        if (StepTrace.BoardDifference("before", step.before, Simulation.Snapshot(field)) is { } before)
        {
            Part(step.step, $"the board before the put differs: {before}");
            return;
        }
        var piece = field._cubeGroups.Find(g => g.Exists() && g.Width == step.width
            && g.cubes.Select(b => (b.blockLocation.row, b.blockLocation.column, b.blockColor)).SequenceEqual(step.piece));
        if (piece is null)
        {
            Part(step.step, "the recorded piece is not on offer");
            return;
        }
        var camera = Camera.Main;
        if (camera is null) return;
        int left = step.width == 3 ? step.putColumn - 1 : Math.Max(step.putColumn, 1);
        if (left < 1 || left + step.width - 1 > BoardMap.Columns)
        {
            Part(step.step, $"the recorded column {step.putColumn} is off the board for a piece {step.width} wide");
            return;
        }
        _from = Screen(camera, piece.Transform.Position);
        _to = Screen(camera, piece.DragPointFor(left));
        _position = _from;
        _frame = 0;
        _settled = false;
        _putColumnSeen = -1;
        _phase = Phase.Dragging;
    }

    private void Settling(GameField field)
    {
        var entry = Next!;
        var step = entry.put!;
        if (_putColumnSeen < 0)
        {
            // The release put nothing: the piece went back to its slot.
            if (++_frame > 2) Part(step.step, $"the piece does not fit at column {step.putColumn}");
            return;
        }
        if (_putColumnSeen != step.putColumn)
        {
            Part(step.step, $"the drag put the piece at column {_putColumnSeen}, the record at {step.putColumn}");
            return;
        }
        if (!_settled) return;
        _settled = false;
        Puts++;
        if (StepTrace.Difference(step, _actual!, sounds: false) is { } difference)
        {
            Part(step.step, difference);
            return;
        }
        _next++;
        _idle = 0;
        _phase = Phase.Waiting;
        _banner?.Show(this);
    }

    /// <summary>The revival screen, held up for a moment, is answered as the record did: revived, or declined at its end.</summary>
    private void Answer(GameField field)
    {
        _phase = Phase.Waiting;
        _idle = 0;
        var revival = PopupManager.Instance.Find<RevivalPopup>();
        if (revival is null) return;
        if (Next is { action: "revive" } entry)
        {
            _lastAction = null;
            revival.VideoRestart();
            if (_lastAction != "revive") Part(entry.step + 1, "the revival the record takes did not happen");
            else _next++;
            return;
        }
        revival.OnCancelClick();
    }

    private void Part(int step, string reason)
    {
        Status = State.Parted;
        PartedAt = step;
        Reason = reason;
        _phase = Phase.Waiting;
        Log.Warning($"The replay parts from the record at step {step.ToString(CultureInfo.InvariantCulture)}: {reason}");
        _banner?.Show(this);
        Ended?.Invoke(this);
    }

    private void Finish()
    {
        Status = State.Finished;
        Log.Info($"The replay played the whole record: {Puts} puts, {_field?.score ?? 0} points.");
        _banner?.Show(this);
        Ended?.Invoke(this);
    }

    private static Vector2 Screen(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}
