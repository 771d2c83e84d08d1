using System.Numerics;
using Engine;
using OrinFramework;

namespace Brickwell.Desktop;

/// <summary>
/// A bot at the pointer: it presses on the piece the <see cref="AutoPlayer"/> picks, drags it over a few frames to
/// the point above the chosen column, and lets go, exactly as a hand on the mouse would, so the whole input path
/// runs (input source, pointer events, touch areas, the piece's own drag and put). It only moves while the board
/// waits for input. When the run ends it revives while revivals remain, else starts a new run.
/// </summary>
public sealed class AutoPlayInput : IInputSource
{
    private enum Phase { Waiting, Dragging, Releasing }

    // Frames the board must stay idle before the next put, frames a drag takes, frames an end-of-run popup stays up.
    private const int SettleFrames = 6;
    private const int DragFrames = 12;
    private const int PopupFrames = 45;

    private readonly AutoPlayer _bot;
    private Phase _phase = Phase.Waiting;
    private Vector2 _position, _from, _to;
    private int _frame, _idleFrames, _popupFrames;

    public AutoPlayInput(int seed) => _bot = new AutoPlayer(seed);

    /// <summary>Pieces let go over a column so far.</summary>
    public int Drops { get; private set; }

    /// <summary>Ended runs the bot continued by reviving, and ended runs after which it started a new one.</summary>
    public int Revivals { get; private set; }
    public int Restarts { get; private set; }

    public (bool down, Vector2 position, bool back) Read()
    {
        switch (_phase)
        {
            case Phase.Dragging:
                _frame++;
                float t = Math.Min(1f, _frame / (float)DragFrames);
                float eased = t * t * (3f - 2f * t);
                _position = Vector2.Lerp(_from, _to, eased);
                if (_frame >= DragFrames) _phase = Phase.Releasing;
                return (true, _position, false);
            case Phase.Releasing:
                _phase = Phase.Waiting;
                _idleFrames = 0;
                Drops++;
                return (false, _position, false);
            default:
                return Wait();
        }
    }

    private (bool, Vector2, bool) Wait()
    {
        var field = GameField.inst;
        var camera = Camera.Main;
        if (field is null || camera is null) return (false, _position, false);

        if (EndOfRun(field)) return (false, _position, false);
        if (field.isMoving || PopupManager.Instance.IsShowing)
        {
            _idleFrames = 0;
            return (false, _position, false);
        }
        if (++_idleFrames < SettleFrames) return (false, _position, false);

        var (piece, leftColumn) = TutorialPut(field) ?? BotPut(field);
        if (piece is null) return (false, _position, false);
        _from = Flat(camera.WorldToScreenPoint(piece.Transform.Position));
        _to = Flat(camera.WorldToScreenPoint(piece.DragPointFor(leftColumn)));
        _position = _from;
        _frame = 0;
        _phase = Phase.Dragging;
        return (true, _position, false);
    }

    private (BlockGroup?, int) BotPut(GameField field)
    {
        var choice = _bot.Choose(field);
        return choice is null ? (null, 0) : (choice.Value.Piece, choice.Value.LeftColumn);
    }

    /// <summary>
    /// A first game is a tutorial that only takes a put at the column it points to (a piece's drag checks that);
    /// the bot goes where it is told, as a new player would.
    /// </summary>
    private static (BlockGroup, int)? TutorialPut(GameField field)
    {
        int? column = BlockGroup.TutorialColumn(field.Data.tutorialStep);
        if (column is null) return null;
        foreach (var piece in field._cubeGroups)
        {
            int left = piece.Width == 3 ? column.Value - 1 : column.Value;
            if (left >= 1 && left + piece.Width - 1 <= BoardMap.Columns) return (piece, left);
        }
        return null;
    }

    /// <summary>Deals with the revival or game-over popup once it has been up for a moment; true while one is.</summary>
    private bool EndOfRun(GameField field)
    {
        var popups = PopupManager.Instance;
        var revival = popups.Find<RevivalPopup>();
        var gameOver = popups.Find<GameOverPopup>();
        bool revivalUp = revival is not null && revival.SceneObject.ActiveInHierarchy;
        bool gameOverUp = gameOver is not null && gameOver.SceneObject.ActiveInHierarchy;
        if (!revivalUp && !gameOverUp)
        {
            _popupFrames = 0;
            return false;
        }
        if (++_popupFrames < PopupFrames) return true;
        _popupFrames = 0;
        if (revivalUp && field.reviveTimes > 0)
        {
            revival!.ClickClose();
            field.RestartDestoryRow(3);
            Revivals++;
        }
        else
        {
            if (revivalUp) revival!.ClickClose();
            if (gameOverUp) gameOver!.ClickClose();
            field.Restart();
            Restarts++;
        }
        _idleFrames = 0;
        return true;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
