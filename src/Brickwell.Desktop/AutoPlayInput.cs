using System.Numerics;
using Engine;
using OrinFramework;

namespace Brickwell.Desktop;

/// <summary>
/// A bot at the pointer: it presses on the piece the <see cref="AutoPlayer"/> picks, drags it over a few frames to
/// the point above the chosen column, and lets go, exactly as a hand on the mouse would, so the whole input path
/// runs (input source, pointer events, touch areas, the piece's own drag and put). It only moves while the board
/// waits for input. It answers every popup by tapping its buttons: when the run ends it revives while revivals
/// remain, else starts a new run; any other popup it closes. In the tutorial's third step it taps the rainbow button.
/// </summary>
public sealed class AutoPlayInput : IInputSource
{
    private enum Phase { Waiting, Dragging, Releasing, Tapping }

    // Frames the board must stay idle before the next put, frames a drag takes, frames an end-of-run popup stays up.
    private const int SettleFrames = 6;
    private const int DragFrames = 12;
    private const int PopupFrames = 45;

    private readonly AutoPlayer _bot;
    private Phase _phase = Phase.Waiting;
    private Vector2 _position, _from, _to;
    private int _frame, _idleFrames, _popupFrames;
    private Action? _onClick, _countRevival, _countRestart;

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
            case Phase.Tapping:
                // The release is the click: what it does happens in this frame, so it counts from here.
                _phase = Phase.Waiting;
                _idleFrames = 0;
                _onClick?.Invoke();
                _onClick = null;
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

        if (AnswerPopups(field) is { } button) return Tap(button);
        if (field.isMoving || PopupManager.Instance.IsShowing)
        {
            _idleFrames = 0;
            return (false, _position, false);
        }
        if (++_idleFrames < SettleFrames) return (false, _position, false);
        if (field.Data.tutorialStep == 3 && MainUI.inst is { } ui) return Tap(ui.colorBlockBtn);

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

    /// <summary>Presses on a button where it stands on screen; the release comes in the next frame.</summary>
    private (bool, Vector2, bool) Tap(Button button)
    {
        var camera = button.SceneObject.GetComponentInParent<Canvas>()?.EventCamera;
        if (camera is null) return (false, _position, false);
        _position = Flat(camera.WorldToScreenPoint(button.Transform.Position));
        _phase = Phase.Tapping;
        return (true, _position, false);
    }

    // What the bot taps to close a popup it has no plan for, in order of preference.
    private static readonly string[] CloseButtons = { "btnOk", "btnLater", "btnContinue", "close", "btnClose" };

    /// <summary>
    /// The button to tap on the popup on top, once it has been up for a moment (and, on the game-over screen, once
    /// its new-game button shows); null while there is nothing to tap.
    /// </summary>
    private Button? AnswerPopups(GameField field)
    {
        var popups = PopupManager.Instance;
        if (!popups.IsShowing)
        {
            _popupFrames = 0;
            return null;
        }
        if (++_popupFrames < PopupFrames) return null;
        var top = TopPopup(popups);
        Button? button;
        switch (top)
        {
            case null:
                return null;
            case RevivalPopup revival when field.reviveTimes > 0 && revival.btnRestart.ActiveSelf:
                button = revival.btnRestart.GetComponent<Button>();
                _onClick = _countRevival ??= () => Revivals++;
                break;
            case RevivalPopup revival:
                button = revival.btnCancel;
                break;
            case GameOverPopup gameOver:
                if (!gameOver.btnStart.ActiveSelf) return null;
                button = gameOver.btnStart.GetComponent<Button>();
                _onClick = _countRestart ??= () => Restarts++;
                break;
            default:
                button = CloseButton(top.Transform);
                break;
        }
        _popupFrames = 0;
        return button;
    }

    /// <summary>The open popup drawn last (the one on top), leaving out tips and click effects and popups closing.</summary>
    private static PopupBase? TopPopup(PopupManager popups)
    {
        // A loop rather than a query: this runs every frame while a popup waits for its button.
        PopupBase? top = null;
        int topIndex = int.MinValue;
        void Consider(PopupBase p)
        {
            if (!p.Exists() || !p.SceneObject.ActiveInHierarchy || p.Name is "Tips" or "ClickEffect" || p.IsClosing) return;
            int index = p.Transform.GetSiblingIndex();
            if (index < topIndex) return;
            top = p;
            topIndex = index;
        }
        // The manager's own dictionary is walked without boxing its enumerator.
        if (popups.Pooled is Dictionary<string, PopupBase> pool)
            foreach (var p in pool.Values) Consider(p);
        else
            foreach (var p in popups.Pooled.Values) Consider(p);
        return top;
    }

    // Apart from AnswerPopups, which runs every frame: a lambda there that held on to the popup would be made on every call.
    private static Button? CloseButton(Transform popup)
    {
        foreach (var name in CloseButtons)
            if (Find(popup, name) is { } button) return button;
        return null;
    }

    private static Button? Find(Transform t, string name)
    {
        foreach (var child in t.Children)
        {
            if (child.Name == name && child.SceneObject.ActiveInHierarchy && child.SceneObject.GetComponent<Button>() is { } b) return b;
            var deeper = Find(child, name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
