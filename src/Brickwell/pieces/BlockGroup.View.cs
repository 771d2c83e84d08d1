using System.Numerics;
using Engine;
using MainProject;
using OrinFramework;

namespace Brickwell;

public sealed partial class BlockGroup
{
    private Tween? _returnMove;

    /// <summary>The waiting size: small blocks, drawn with the board.</summary>
    public void Smaller()
    {
        Transform.LocalScale = Vector3.One;
        foreach (var block in cubes)
        {
            block.Transform.LocalScale = new Vector3(SmallScale, SmallScale, 0);
            block.Transform.LocalPosition = block.SmallPos;
            block.SetOrder(false);
        }
        if (psColour is not null) psColour.Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>The held size: full-size blocks one unit above the finger, drawn over the board.</summary>
    public void Larger()
    {
        AudioManager.Instance.PlaySound("catch_block");
        Transform.LocalScale = Vector3.One;
        tempUpPos = 1;
        foreach (var block in cubes)
        {
            block.Transform.LocalScale = new Vector3(1, 1, 0);
            block.Transform.LocalPosition = block.LargePos + new Vector3(0, tempUpPos, 0);
            block.SetOrder(true);
        }
        if (psColour is not null) psColour.Transform.LocalPosition = new Vector3(0, 1, 0);
    }

    /// <summary>Glides back to the slot over 0.3 s, small at once.</summary>
    public void ResetPosition()
    {
        _returnMove = Transform.LocalMove(Vector3.Zero, 0.3f);
        Smaller();
    }

    /// <summary>Puts the piece back where its return began and stops the return.</summary>
    internal void RewindReturn()
    {
        _returnMove?.Rewind();
        _returnMove = null;
    }

    /// <summary>Rebuilds the translucent copy of the piece on the board's preview sprite.</summary>
    internal void CreatePreviewBlockGroup()
    {
        var field = GameField.inst;
        if (field is null) return;
        field.ResyclePreviewBlocks();
        int rows = Height;
        int columns = Width;
        var mask = isColour ? DataColour?.data : Data?.data;
        int k = 0;
        foreach (var (r, c) in ShapeMask.Cells(rows, columns, mask))
        {
            var block = PoolManager.Instance.CreateObject<Block>(true, field.preview.Transform)!;
            block.Transform.LocalPosition = BoardGeometry.PreviewBlockAt(r, c, rows);
            block.Transform.LocalRotation = Quaternion.Identity;
            block.Transform.LocalScale = new Vector3(BoardGeometry.PreviewBlockWidth, 1, 0);
            block.blockLocation = new CellKey(r, c);
            block.SetTint(Color.FromBytes(255, 255, 255, 120));
            block.SetMaskInteraction(SpriteMaskInteraction.VisibleInsideMask);
            block.SetColor(k < cubes.Count ? cubes[k].blockColor : ColorType.None);
            block.ShowSecondColor(false);
            block.secondColor = ColorType.None;
            block.SetOrder(false);
            field.AddPreviewBlocks(block);
            k++;
        }
    }
}
