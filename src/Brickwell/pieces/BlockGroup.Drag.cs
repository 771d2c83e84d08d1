using System.Numerics;
using Engine;
using OrinFramework;

namespace Brickwell;

public sealed partial class BlockGroup : IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public void OnPointerDown(PointerEventData e)
    {
        var field = GameField.inst;
        // A piece put or replaced waits in the board's pool: whatever still points at it can no longer play it.
        if (field is null || !InTray) return;
        // Over a screen control where the touch is, not where the mouse is: the keyboard touches pieces too.
        if (!canClickCrossUI && CanvasExtensions.IsPointerOverUIObject(e.position)) return;
        if (field.isMoving) return;

        int saved = field.Data.tutorialStep;
        if (saved <= 4) tutorialStep = saved;
        canPut = false;
        isClick = true;
        int w = Width;
        moveOffset = BoardGeometry.MoveOffset(w);
        field.preview.size = field.preview.size with { X = w };
        previewOffset = BoardGeometry.PreviewOffset(w);

        if (columnMaxRow.Length == BoardMap.Columns) Array.Clear(columnMaxRow);
        else columnMaxRow = new int[BoardMap.Columns];
        foreach (var (cell, _) in field.mapBlockList)
            if (cell.column is >= 1 and <= BoardMap.Columns)
                columnMaxRow[cell.column - 1] = Math.Max(columnMaxRow[cell.column - 1], cell.row);

        CreatePreviewBlockGroup();
        RewindReturn();
        DownBlock();
    }

    /// <summary>Picks the piece up: full size, and everyone who listens is told.</summary>
    public void DownBlock()
    {
        Larger();
        RaiseTouched(this);
    }

    public void OnDrag(PointerEventData e)
    {
        var field = GameField.inst;
        if (field is null || !InTray) return;
        if (PopupManager.Instance.IsShowing || AdMask.isMasking)
        {
            ResetPosition();
            return;
        }
        if (field.isMoving || !isClick) return;

        foreach (var b in cubes) b.SetTint(Color.White);
        var camera = Camera.Main;
        if (camera is null) return;
        var p = camera.ScreenToWorldPoint(new Vector3(e.position, 0));
        float x = p.X / field.gameFiledScale;
        float y = p.Y / field.gameFiledScale;
        int w = Width;
        var band = field.preview;
        field.putColumn = 0;

        if (BoardGeometry.AimsAtBoard(y, field.blockContentPos.Y))
        {
            canPut = true;
            if (BoardGeometry.OverColumns(x, w))
            {
                int col = BoardGeometry.SnapColumn(x, moveOffset);
                band.SceneObject.SetActive(true);
                var t = band.Transform;
                t.LocalPosition = new Vector3(BoardGeometry.PreviewX(col, previewOffset), t.LocalPosition.Y, 0);
                field.putColumn = col + 1;
            }
            else if (p.X < 0) field.putColumn = w == 3 ? 2 : 1;
            else if (p.X > 0) field.putColumn = w == 3 ? 8 : 10 - w;

            band.color = PreviewTint;
            for (int i = 0; i < w; i++)
            {
                int j = field.putColumn + i - 1;
                if (w > 2 && field.putColumn + i - 1 > 0) j -= 1;
                int height = i < groupMaxRow.Length ? groupMaxRow[i] : 0;
                if (j < 0 || j >= columnMaxRow.Length || BoardMap.Rows - columnMaxRow[j] < height)
                {
                    band.color = PreviewBlockedTint;
                    canPut = false;
                }
            }

            bool locked = TutorialColumn(tutorialStep) is { } only && field.putColumn != only;
            if (locked)
            {
                band.SceneObject.SetActive(false);
                canPut = false;
            }
        }
        else
        {
            canPut = false;
            band.SceneObject.SetActive(false);
        }

        Transform.Position = new Vector3(p.X, p.Y, 0);
        RaiseDrag(this);
    }

    public void OnPointerUp(PointerEventData e)
    {
        var field = GameField.inst;
        if (!InTray) return;
        isClick = false;
        if (field is null) return;
        if (PopupManager.Instance.IsShowing || AdMask.isMasking)
        {
            ResetPosition();
            return;
        }
        if (field.isMoving) return;

        foreach (var b in cubes)
        {
            b.SetTint(Color.White);
            b.SetOrder(false);
        }
        if (canPut)
        {
            RaisePut(this);
            if (tutorialStep is >= 1 and <= 4)
            {
                field.Data.tutorialStep += 1;
                tutorialStep += 1;
                Tutorials.Current?.GoStep();
            }
        }
        else ResetPosition();
        field.preview.SceneObject.SetActive(false);
    }

    /// <summary>The only put column the tutorial accepts at a step (steps 1 and 4: column 4; step 2: column 6), if any.</summary>
    public static int? TutorialColumn(int tutorialStep) => tutorialStep switch
    {
        1 or 4 => 4,
        2 => 6,
        _ => null,
    };

    /// <summary>The preview band's tint when the piece fits (a faint white column) and when it does not (red).</summary>
    public static readonly Color PreviewTint = Color.White.WithAlpha(0.14f);
    public static readonly Color PreviewBlockedTint = new(1f, 0.25f, 0.25f, 0.32f);

    /// <summary>
    /// A world point over the board where a drag puts the piece with its left column on <paramref name="leftColumn"/>
    /// (what the auto-player aims at): the middle of that column's snap band, at the board's middle height.
    /// </summary>
    public Vector3 DragPointFor(int leftColumn)
    {
        var field = GameField.inst!;
        float x = BoardGeometry.SnapX(PutColumnFor(leftColumn) - 1, Width);
        float y = field.blockContentPos.Y / field.gameFiledScale;
        return new Vector3(x * field.gameFiledScale, y * field.gameFiledScale, 0);
    }
}
