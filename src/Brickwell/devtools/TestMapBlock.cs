using System.Globalization;
using Engine;

namespace Brickwell;

/// <summary>
/// One clickable cell of the map editor, named "BlockCollider_" + row + "_" + column. A click paints it with the
/// palette's colour and second colour, or clears it while the palette's clear toggle is on, and stores the board.
/// </summary>
public sealed class TestMapBlock : Component, IPointerClickHandler
{
    /// <summary>Shows the cell's colour; no sprite means an empty cell.</summary>
    public SpriteRenderer sprite = null!;

    /// <summary>Shows the cell's second colour as an inset; no sprite means none.</summary>
    public SpriteRenderer secondSprite = null!;

    public const string NamePrefix = "BlockCollider_";

    public static string CellName(int row, int column) => NamePrefix + row + "_" + column;

    public void OnPointerClick(PointerEventData e) => OnClick();

    public void OnClick()
    {
        var ui = TestMapUI.inst;
        var map = TestMap.inst;
        if (ui is null || map is null) return;

        if (ui.clearToggle.isOn) Show(null, null);
        else Show(Pick(ui.colorList, ui.color), Pick(ui.secondColorList, ui.secondColor));

        if (!TryReadCell(Name, out int row, out int column))
        {
            Log.Warning($"Map editor cell '{Name}' does not name a row and a column; the click was not stored.");
            return;
        }
        var list = map.mapBlockList;
        int at = list.FindIndex(e => e.Item1 == row && e.Item2 == column);
        bool painted = sprite.sprite is not null;
        if (at >= 0)
        {
            if (painted) list[at] = (row, column, ui.color, ui.secondColor);
            else list.RemoveAt(at);
        }
        else if (painted) list.Add((row, column, ui.color, ui.secondColor));

        TestGameDataManager.Instance.data.mapBlockList2 = new List<(int, int, ColorType, ColorType)>(list);
    }

    /// <summary>Shows a colour and a second colour (null: none) without storing anything.</summary>
    public void Show(Sprite? colour, Sprite? second)
    {
        sprite.sprite = colour;
        secondSprite.sprite = colour is null ? null : second;
    }

    /// <summary>The picture of a plain colour (Blue to Yellow); none for any other value.</summary>
    public static Sprite? Pick(List<Sprite> sprites, ColorType colour)
        => (int)colour >= 0 && (int)colour <= 4 && (int)colour < sprites.Count ? sprites[(int)colour] : null;

    /// <summary>Row and column from a cell's name: its second and third parts split at "_".</summary>
    public static bool TryReadCell(string name, out int row, out int column)
    {
        row = column = 0;
        var parts = name.Split('_');
        return parts.Length >= 3
               && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out row)
               && int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out column);
    }
}
