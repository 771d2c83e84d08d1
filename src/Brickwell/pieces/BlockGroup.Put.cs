using System.Numerics;

namespace Brickwell;

public sealed partial class BlockGroup
{
    /// <summary>The board column a release would report for a piece whose left column lands on <paramref name="leftColumn"/>.</summary>
    public int PutColumnFor(int leftColumn) => Width == 3 ? leftColumn + 1 : leftColumn;

    /// <summary>
    /// Lays the drop preview over the columns starting at <paramref name="leftColumn"/>, as a drag over that column
    /// leaves it, and sets the board's put column. What a release then puts is exactly this preview.
    /// </summary>
    public void AimAt(int leftColumn)
    {
        var field = GameField.inst;
        if (field is null) return;
        int w = Width;
        previewOffset = BoardGeometry.PreviewOffset(w);
        var band = field.preview;
        band.size = band.size with { X = w };
        CreatePreviewBlockGroup();
        int e = PutColumnFor(leftColumn) - 1;
        var t = band.Transform;
        t.LocalPosition = new Vector3(BoardGeometry.PreviewX(e, previewOffset), t.LocalPosition.Y, 0);
        field.putColumn = e + 1;
    }

    /// <summary>Puts the piece with its left column on <paramref name="leftColumn"/>, as a release over that column does.</summary>
    public void PutAt(int leftColumn)
    {
        AimAt(leftColumn);
        RaisePut(this);
    }
}
