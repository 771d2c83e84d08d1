using System.Numerics;
using Engine;
using MainProject;
using OrinFramework;

namespace Brickwell;

public sealed partial class BlockGroup
{
    private const float SmallScale = 0.47f;

    /// <summary>Builds an ordinary piece with fresh colours, then breaks up same-colour runs so the piece does not crush by itself.</summary>
    public void InitWithData(BlockGroupType data)
    {
        Build(data.row, data.column, data.data, Colouring.Drawn, BoardColors(), resetLook: true);
        _data = data;
        _dataColour = null;
        isColour = false;
        ShowRainbowEffect(false);
        BreakRuns(data.id);
    }

    /// <summary>
    /// Builds an ordinary piece of a continued game: block k takes colour k of <paramref name="colors"/>.
    /// Returns false, building nothing, when the list is shorter than the shape (a damaged saved tray).
    /// </summary>
    public bool CreateReloadGroup(BlockGroupType data, IReadOnlyList<ColorType> colors)
    {
        if (colors.Count < ShapeMask.CountBlocks(data.row, data.column, data.data)) return false;
        _data = data;
        _dataColour = null;
        isColour = false;
        ShowRainbowEffect(false);
        Build(data.row, data.column, data.data, Colouring.Listed, colors, resetLook: false);
        return true;
    }

    /// <summary>Builds a rainbow piece: every block has the rainbow colour.</summary>
    public void CreateColourGroup(ColorBlockGroupType data)
    {
        _dataColour = data;
        _data = null;
        isColour = true;
        ShowRainbowEffect(true);
        Build(data.row, data.column, data.data, Colouring.Rainbow, Array.Empty<ColorType>(), resetLook: true);
    }

    private void ShowRainbowEffect(bool show)
    {
        if (psColour is null) return;
        psColour.SetActive(show);
        if (show) psColour.GetComponent<ParticleSystem>()?.Play();
    }

    private static Vector2 CellSize => GameField.inst?.sqSize ?? new Vector2(BoardGeometry.CellPitch, BoardGeometry.CellPitch);

    private static readonly ColorType[] NoBoardColours = { ColorType.Blue, ColorType.Purple, ColorType.Yellow };

    private static ColorType[] BoardColors() => GameField.inst?.colors ?? NoBoardColours;

    /// <summary>
    /// How <see cref="Build"/> colours the blocks: each one of the first three colours of its list at random (a fresh
    /// piece), block k colour k of its list (a continued game's piece), or every block the rainbow colour.
    /// </summary>
    private enum Colouring { Drawn, Listed, Rainbow }

    private void Build(int rows, int columns, byte[]? mask, Colouring colouring, IReadOnlyList<ColorType> colours, bool resetLook)
    {
        groupMaxRow = ShapeMask.ColumnHeights(rows, columns, mask);
        var cell = CellSize;
        float s = cell.X * 0.5f;
        float l = cell.Y;
        int k = 0;
        foreach (var (r, c) in ShapeMask.Cells(rows, columns, mask))
        {
            var block = PoolManager.Instance.CreateObject<Block>(true, Transform)!;
            var small = new Vector3(s * -0.5f * (columns - 1) + s * c, s * 0.5f * (rows - 1) - s * r, 0);
            var large = new Vector3(l * -0.5f * (columns - 1) + l * c, l * 0.5f * (rows - 1) - l * r, 0);
            block.Transform.LocalPosition = small;
            block.Transform.LocalScale = new Vector3(SmallScale, SmallScale, 0);
            block.blockLocation = new CellKey(r, c);
            block.SetPosition(small, large);
            block.SetColor(colouring switch
            {
                Colouring.Drawn => colours[Rand.Range(0, 3)],
                Colouring.Listed => colours[k],
                _ => ColorType.Colour,
            });
            block.ShowSecondColor(false);
            block.secondColor = ColorType.None;
            block.SetOrder(false);
            if (resetLook)
            {
                block.Transform.LocalRotation = Quaternion.Identity;
                block.SetTint(Color.White);
                block.SetMaskInteraction(SpriteMaskInteraction.None);
            }
            cubes.Add(block);
            k++;
        }
    }

    /// <summary>The first board colour other than <paramref name="colour"/>; Blue if every board colour is it.</summary>
    private static ColorType GetNewRandomColor(ColorType colour)
    {
        foreach (var c in BoardColors())
            if (c != colour) return c;
        return ColorType.Blue;
    }

    private ColorType C(int k) => cubes[k].blockColor;

    private void Recolour(int k, ColorType against) => cubes[k].SetColor(GetNewRandomColor(against));

    /// <summary>Length, first block and colour of the last run of one colour in shape order.</summary>
    private (int count, int start, ColorType a) LastRun()
    {
        int count = 0, start = 0;
        var a = C(0);
        for (int k = 0; k < cubes.Count; k++)
        {
            if (C(k) == a) count++;
            else { a = C(k); count = 1; start = k; }
        }
        return (count, start, a);
    }

    /// <summary>Like <see cref="LastRun"/>, but a run that reached three is held and gathers every later block of its colour.</summary>
    private (int count, int start, ColorType a) HeldRun()
    {
        int count = 0, start = 0;
        var a = C(0);
        for (int k = 0; k < cubes.Count; k++)
        {
            if (C(k) == a) count++;
            else if (count <= 2) { a = C(k); count = 1; start = k; }
        }
        return (count, start, a);
    }

    /// <summary>Recolours blocks of a freshly drawn piece that would form a group of three of one colour, by the shape's own rule.</summary>
    internal void BreakRuns(int id)
    {
        int n = cubes.Count;
        if (n == 0) return;
        switch (id)
        {
            case 13:
            case 14:
                {
                    var (count, start, a) = HeldRun();
                    if (count >= 4) Recolour(1 + Rand.Range(0, 2), a);
                    else if (count == 3) Recolour(start + Rand.Range(0, 3), a);
                    break;
                }
            case 10: BreakRuns10(n); break;
            case 11: BreakRuns11(n); break;
            case 12: BreakRuns12(n); break;
            case 15: BreakRuns15(); break;
            case 16: BreakRuns16(); break;
            default:
                {
                    var (count, start, a) = LastRun();
                    if (count >= 3) Recolour(start + Rand.Range(0, 3), a);
                    break;
                }
        }
    }

    private void BreakRuns10(int n)
    {
        var first = C(0);
        int count = 0, last = 0;
        for (int k = 0; k < n; k++)
        {
            if (C(k) == first) { count++; last = k; }
            if (count >= 4) Recolour(3, first);
        }
        if (count == 3) Recolour(last, first);
        else if (count >= 4) Recolour(0, first);
        else if (C(1) == C(2) && C(2) == C(3)) Recolour(3, C(1));
    }

    private void BreakRuns11(int n)
    {
        int count = 1;
        var a = C(0);
        for (int k = n - 1; k >= 1; k--)
        {
            if (C(k) == a) count++;
            else if (count <= 2) { a = C(k); count = 1; }
        }
        if (count >= 4) Recolour(3, a);
        else if (count == 3) Recolour(2 + Rand.Range(0, 2), a);
    }

    private void BreakRuns12(int n)
    {
        var a = C(1);
        int count = 1;
        for (int k = 0; k < n; k++)
        {
            if (k == 1) continue;
            if (C(k) == a) count++;
            else if (count <= 2) { a = C(k); count = 1; }
        }
        if (count >= 4) Recolour(0, a);
        else if (count == 3) Recolour(2, a);
    }

    private void BreakRuns15()
    {
        var (count, start, a) = HeldRun();
        if (count >= 4 || (count == 3 && C(0) == C(3)))
        {
            Recolour(2, a);
            return;
        }
        int b = start + Rand.Range(0, 3);
        if (b == 2) b = start >= 1 ? 3 : 1;
        if (count == 3)
        {
            Recolour(b, a);
            return;
        }
        if (C(0) == C(2) && C(2) == C(4)) { a = C(0); b = 0; count = 3; }
        if (C(0) == C(2) && C(2) == C(3)) { a = C(3); b = 3; count = 3; }
        if (C(1) == C(2) && C(2) == C(4))
        {
            Recolour(4, C(4));
            return;
        }
        if (count == 3) Recolour(b, a);
    }

    private void BreakRuns16()
    {
        var a = C(0);
        if (C(0) == C(2) && (C(2) == C(3) || C(2) == C(4))) Recolour(0, C(0));
        if (C(3) == C(5) && (C(3) == C(2) || C(3) == C(1))) { a = C(5); Recolour(5, a); }
        if (C(0) == C(1) && C(1) == C(3)) { a = C(0); Recolour(1, a); }

        int count = 0, start = 0, extra = 0;
        for (int k = 0; k < 6; k++)
        {
            if (C(k) == a)
            {
                if (extra < 2) count++;
            }
            else if (count <= 2) { a = C(k); count = 1; start = k; }
            else if (k != 5) extra++;
        }

        if (count == 3)
        {
            if (start >= 2) Recolour(start + 2, a);
            else if (start == 1) Recolour(1, a);
            else
            {
                if (C(3) == C(4) && C(4) == C(5)) Recolour(5, C(5));
                Recolour(0, a);
            }
        }
        else if (count >= 4) Recolour(2 + Rand.Range(0, 2), a);
        else if (C(2) == C(4) && C(4) == C(5))
        {
            a = C(2);
            if (start == 0 && C(3) == C(4) && C(4) == C(5)) Recolour(5, C(5));
            Recolour(4, a);
        }
    }
}
