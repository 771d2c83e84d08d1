using System.Numerics;
using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>
/// Playing with the keyboard: Tab (Shift+Tab back) or 1, 2, 3 pick a tray piece up, Left/Right or A/D move it a
/// column, Space or Enter put it, R is the refresh prop and C the rainbow prop. A piece is picked up, aimed and put
/// through its own touch, drag and release handlers, exactly as a pointer at the same places would do it, so the
/// preview, the fit test, the red column and the tutorial's column lock are the pointer's; Space over a column
/// where the piece does not fit keeps it held. On a popup the keys move over its controls instead
/// (<see cref="PopupKeys"/>). The pointer may take over at any moment: a press puts a piece held by the keyboard
/// back in its slot, unless it lands on that very piece.
/// </summary>
public sealed class KeyboardPlay : Component
{
    /// <summary>The board column the held piece's left column is aimed at.</summary>
    public int column = 4;

    /// <summary>The tray slot picked last: the piece Left, Right and Space pick up when none is held.</summary>
    public int slot;

    public BlockGroup? held;

    public PopupKeys popupKeys = new();

    private readonly PointerEventData _event = new();

    /// <summary>The held piece, if it still stands in the tray (a put or a refresh takes it out).</summary>
    public BlockGroup? Held => held is { InTray: true, isClick: true } ? held : null;

    protected override void Update()
    {
        // Alt+Enter belongs to the window (fullscreen).
        if (Input.KeyHeld(Keys.Alt)) return;
        var popups = PopupManager.Instance;
        if (popups.IsShowing)
        {
            if (Held is { } piece) Drop(piece);
            popupKeys.Update(popups.Top);
            return;
        }
        popupKeys.Update(null);

        var field = GameField.inst;
        if (field is null) return;
        if (Input.PointerPressed && Held is { } mine)
        {
            // The pointer takes the piece it pressed on; any other press sends the keyboard's piece home.
            if (mine.GetComponent<TouchArea>() is { } area && Camera.Main is { } cam
                && area.Contains(cam.ScreenToWorldPoint(new Vector3(Input.PointerPosition, 0))))
                held = null;
            else Drop(mine);
        }
        if (Input.IsPointerDown) return;

        if (Input.KeyPressed(Keys.R)) UseRefresh();
        else if (Input.KeyPressed(Keys.C)) UseRainbow();
        else if (Input.KeyPressed(Keys.Tab)) Pick(field, Neighbour(field, Input.KeyHeld(Keys.Shift) ? -1 : 1));
        else if (Input.KeyPressed(Keys.Digit1)) Pick(field, InSlot(field, 0));
        else if (Input.KeyPressed(Keys.Digit2)) Pick(field, InSlot(field, 1));
        else if (Input.KeyPressed(Keys.Digit3)) Pick(field, InSlot(field, 2));
        else if (Input.KeyPressed(Keys.Left) || Input.KeyPressed(Keys.A)) Aim(field, -1);
        else if (Input.KeyPressed(Keys.Right) || Input.KeyPressed(Keys.D)) Aim(field, 1);
        else if (Input.KeyPressed(Keys.Space) || Input.KeyPressed(Keys.Enter)) Put(field);
    }

    /// <summary>Picks up the piece of the last slot picked (or the first) over the aimed column, as Space does.</summary>
    public void PickUp()
    {
        if (GameField.inst is { } field) Pick(field, Current(field));
    }

    private static BlockGroup? InSlot(GameField field, int index) => field._cubeGroups.Find(g => g.Exists() && g.index == index);

    /// <summary>The next waiting piece after the held one (or after the last slot picked), going round the tray.</summary>
    private BlockGroup? Neighbour(GameField field, int by)
    {
        int from = Held?.index ?? (by > 0 ? slot - 1 : slot + 1);
        for (int i = 1; i <= 3; i++)
            if (InSlot(field, ((from + by * i) % 3 + 3) % 3) is { } piece) return piece;
        return null;
    }

    /// <summary>The piece Left, Right and Space pick up: the held one, else the last slot's, else the first.</summary>
    private BlockGroup? Current(GameField field) => Held ?? InSlot(field, slot) ?? field._cubeGroups.Find(g => g.Exists());

    private void Pick(GameField field, BlockGroup? piece)
    {
        if (piece is null || ReferenceEquals(piece, Held)) return;
        if (Held is { } other) Drop(other);
        var camera = Camera.Main;
        if (camera is null || field.isMoving) return;
        _event.position = _event.pressPosition = Screen(camera, piece.Transform.Position);
        _event.delta = Vector2.Zero;
        piece.OnPointerDown(_event);
        if (!piece.isClick) return; // the touch was refused: a step under way, or the tutorial's overlay
        held = piece;
        slot = piece.index;
        column = Math.Clamp(column, 1, BoardMap.Columns + 1 - piece.Width);
        DragTo(camera, piece, HoldPoint(field, piece));
    }

    /// <summary>
    /// Where the keyboard holds a piece: over the aimed column, its lowest blocks one row above the preview (which
    /// shows the piece in the board's bottom rows), so piece and preview are seen together.
    /// </summary>
    private Vector3 HoldPoint(GameField field, BlockGroup piece)
    {
        var p = piece.DragPointFor(column);
        int rows = piece.Height;
        // The held blocks stand tempUpPos (one unit) above the finger, centred on the piece.
        float boardY = BoardGeometry.RowY(BoardMap.Rows - rows) - 1f + (rows - 1) * BoardGeometry.CellPitch / 2;
        float scale = field.gameFiledScale;
        return p with { Y = (field.gameCenter.LocalPosition.Y + boardY) * scale };
    }

    private void Aim(GameField field, int by)
    {
        if (Held is not { } piece)
        {
            Pick(field, Current(field));
            return;
        }
        if (Camera.Main is not { } camera) return;
        column = Math.Clamp(column + by, 1, BoardMap.Columns + 1 - piece.Width);
        DragTo(camera, piece, HoldPoint(field, piece));
    }

    private void Put(GameField field)
    {
        if (Held is not { } piece)
        {
            Pick(field, Current(field));
            return;
        }
        if (!piece.canPut || field.isMoving) return;
        piece.OnPointerUp(_event);
        held = null;
    }

    /// <summary>Sends the held piece back to its slot the way a pointer does: dragged down to the tray and let go.</summary>
    private void Drop(BlockGroup piece)
    {
        held = null;
        if (Camera.Main is { } camera) DragTo(camera, piece, piece.Transform.Parent?.Position ?? piece.Transform.Position);
        piece.OnPointerUp(_event);
    }

    private void DragTo(Camera camera, BlockGroup piece, Vector3 world)
    {
        var at = Screen(camera, world);
        _event.delta = at - _event.position;
        _event.position = at;
        piece.OnDrag(_event);
    }

    private void UseRefresh()
    {
        // The tutorial's overlay lets no touch reach the props row but the rainbow button in its third step.
        if (Tutorials.Current is not null) return;
        if (Held is { } piece) Drop(piece);
        MainUI.inst?.RefreshBlockGroup();
    }

    private void UseRainbow()
    {
        if (Tutorials.Current is not null && GameDataManager.Instance.data.tutorialStep != 3) return;
        if (Held is { } piece) Drop(piece);
        MainUI.inst?.OnColorBlockClick();
    }

    private static Vector2 Screen(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}
