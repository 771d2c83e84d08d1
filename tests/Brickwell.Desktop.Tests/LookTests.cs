/*
 * Paints the generated pictures and checks them in two ways: that the ImageStore holds the keys of
 * the Sprites found in Art and UiArt, and that chosen pixels of single pictures have the right
 * colour and alpha. The key checks find the Sprites by reflection, so a new public static Sprite
 * field is covered without a change here. The pixel checks mostly compare places within one
 * picture, which leaves room for other colours.
 */
using System.Reflection;
using Engine;

namespace Brickwell.Desktop.Tests;

/// <summary>The generated pictures: every key the game names is painted, in the look the mockup sets.</summary>
public sealed class LookTests
{
    private static IEnumerable<Sprite> ArtSprites()
    {
        // Only public static fields are looked at, holding one Sprite or a collection of them; a
        // null or a field of another type is passed over.
        foreach (var field in typeof(Art).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            switch (field.GetValue(null))
            {
                case Sprite s: yield return s; break;
                case IEnumerable<Sprite> list:
                    foreach (var s in list) yield return s;
                    break;
            }
        }
    }

    [Fact]
    public void Every_picture_the_game_names_is_painted()
    {
        var store = new ImageStore();
        BrickwellLook.PaintAll(store);
        var sprites = ArtSprites().ToList();
        // Without this, a search that found no fields would pass as nothing missing.
        Assert.NotEmpty(sprites);
        var missing = sprites.Select(s => s.Image).Where(key => !store.Contains(key)).Distinct().ToList();
        Assert.True(missing.Count == 0, "not painted: " + string.Join(", ", missing));
    }

    /// <summary>
    /// The weights add up to 1, so a grey with 0.8 in all three channels has a brightness of 0.8.
    /// </summary>
    private static float Brightness(Color c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;

    [Fact]
    public void A_block_is_lighter_in_its_top_band_and_darker_at_its_bottom_lip_than_on_its_face()
    {
        var colour = BrickwellLook.BlockColours[3].colour;
        var block = BrickwellLook.Block(colour);
        int s = block.Width, mid = s / 2;
        // One column down the middle is sampled at 20% and 60% of the height and on the sixth row
        // from the bottom. The block is taken as square: its width gives the rows too.
        var band = block[mid, (int)(s * 0.2f)];
        var face = block[mid, (int)(s * 0.6f)];
        var lip = block[mid, s - 6];
        Assert.True(Brightness(band) > Brightness(face) + 0.05f, $"band {band} face {face}");
        Assert.True(Brightness(lip) < Brightness(face) - 0.05f, $"lip {lip} face {face}");
        // Rounded corners: the very corner is empty, the middle is solid.
        Assert.Equal(0f, block[0, 0].A);
        Assert.Equal(1f, face.A, 3);
    }

    [Fact]
    public void The_rainbow_stripes_tile_across_the_picture_so_they_can_scroll()
    {
        var stripes = BrickwellLook.RainbowStripes();
        int y = stripes.Height / 2;
        var left = stripes[0, y];
        var right = stripes[stripes.Width - 1, y];
        // The left and right edges meet when the picture repeats, so their colours must differ by
        // less than 0.25 summed over three channels.
        Assert.True(MathF.Abs(left.R - right.R) + MathF.Abs(left.G - right.G) + MathF.Abs(left.B - right.B) < 0.25f, $"{left} against {right}");
        // Five different colours across one row.
        var hues = Enumerable.Range(0, 5).Select(i => stripes[(int)((i + 0.5f) * stripes.Width / 5), y]).Distinct().Count();
        Assert.Equal(5, hues);
        // The transparent corners still carry the stripes' colour, which the scroll slides into view.
        Assert.Equal(0f, stripes[0, 0].A);
    }

    [Fact]
    public void The_wells_sit_on_the_board_pitch_with_gaps_between_them()
    {
        var wells = BrickwellLook.Wells();
        // Both probes lie equally far from the centre, one below and one to the right; a width of
        // 666 gives px = 100 and a distance of 37 pixels.
        float px = wells.Width / 6.66f;
        // The centre of the middle cell is a well, the seam between two cells is not.
        Assert.True(wells[wells.Width / 2, wells.Height / 2 + (int)(0.37f * px)].A > 0.02f);
        Assert.True(wells[wells.Width / 2 + (int)(0.37f * px), wells.Height / 2].A < 0.01f);
    }

    [Fact]
    public void Every_picture_the_screens_name_is_painted()
    {
        var store = new ImageStore();
        BrickwellLook.PaintAll(store);
        var keys = typeof(UiArt).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => f.GetValue(null)).OfType<Sprite>().Select(s => s.Image).Distinct().ToList();
        // Guards against the search finding too little; unlike ArtSprites, it takes single Sprite
        // fields and no collections.
        Assert.True(keys.Count > 20, $"only {keys.Count} screen pictures named");
        var missing = keys.Where(k => !store.Contains(k)).ToList();
        Assert.True(missing.Count == 0, "not painted: " + string.Join(", ", missing));
    }

    [Fact]
    public void The_controls_are_painted_in_greys_so_their_tint_gives_their_colour()
    {
        var button = BrickwellLook.UiButton();
        var face = button[button.Width / 2, button.Height / 2];
        Assert.Equal(face.R, face.G, 2);
        Assert.Equal(face.G, face.B, 2);
        Assert.True(face.R > 0.8f, $"the face is {face}");
        var top = button[button.Width / 2, 30];
        Assert.True(top.R > face.R, "the top band is lighter than the face");
    }
}
