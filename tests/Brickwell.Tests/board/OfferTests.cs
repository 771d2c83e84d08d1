/*
 * Checks the tray of up to three offered pieces: what the tutorial deals, how a refresh refills
 * the tray, and how a rainbow piece replaces an offered one. A piece's index is its slot and not
 * its place in _cubeGroups, so the tests remove list entries to make the two differ.
 * AutoSpawnGroup deals a new set, while ChangeGroupToColour swaps a piece and keeps its slot,
 * which SaveData then writes to the record.
 */
using MainProject;

namespace Brickwell.Tests.Board;

public sealed class OfferTests
{
    [Fact]
    public void The_tutorial_offers_a_single_a_pair_and_a_three_by_two_in_fixed_colours()
    {
        using var h = GameHarness.Open(tutorialStep: 1);
        var pieces = h.Field._cubeGroups;
        Assert.Equal(new[] { 1, 3, 16 }, pieces.Select(p => p.CatalogueId));
        Assert.Equal(new[] { 0, 1, 2 }, pieces.Select(p => p.index));
        string Colours(BlockGroup p) => string.Join(",", p.cubes.Select(b => b.blockColor));
        Assert.Equal("Green", Colours(pieces[0]));
        Assert.Equal("Yellow,Green", Colours(pieces[1]));
        Assert.Equal("Green,Yellow,Yellow,Green,Green,Yellow", Colours(pieces[2]));
        // The order counts here, as the sequences are compared entry by entry.
        Assert.Equal(new[] { ColorType.Green, ColorType.Purple, ColorType.Yellow }, h.Field.colors);
        Assert.Equal(3, h.Data.colorIndex);
    }

    [Fact]
    public void The_tutorial_board_starts_with_its_two_fixed_lines_in_their_cells()
    {
        using var h = GameHarness.OpenSettled(tutorialStep: 1);
        Assert.Equal("Y Y P P G G P P Y", h.Rows()[0]);
        Assert.Equal("P P G G Y Y G G P", h.Rows()[1]);
        Assert.All(h.Map, e => Assert.Equal(3.7f - 0.74f * (e.Key.row - 1), e.Value.Transform.Position.Y, 3));
    }

    [Fact]
    public void A_refresh_replaces_whatever_is_left_with_three_new_pieces()
    {
        using var h = GameHarness.OpenSettled();
        var first = h.Field._cubeGroups[0].OfferSerial;
        // One piece is left over, so the test can tell a full replacement from a mere filling of
        // the two empty slots.
        h.Field._cubeGroups.RemoveRange(1, 2);
        h.Field.AutoSpawnGroup();
        Assert.Equal(3, h.Field._cubeGroups.Count);
        h.AssertReplaced(new[] { first });
        Assert.Equal(new[] { 0, 1, 2 }, h.Field._cubeGroups.Select(p => p.index));
        Assert.All(h.Field._cubeGroups, p => Assert.Same(h.Field.touchFields[p.index], p.Transform.Parent));
    }

    [Fact]
    public void A_rainbow_piece_takes_the_slot_of_the_piece_it_replaces_and_keeps_it()
    {
        using var h = GameHarness.OpenSettled();
        h.Field._cubeGroups.RemoveRange(0, 2); // only the piece of slot 2 is left
        h.Field.ChangeGroupToColour();
        var rainbow = Assert.Single(h.Field._cubeGroups);
        Assert.True(rainbow.isColour);
        Assert.Equal(2, rainbow.index);
        // The piece now stands first in the list but belongs to slot 2. A second change shows that
        // the slot is handed on from a rainbow piece as well.
        h.Field.ChangeGroupToColour();
        Assert.Equal(2, Assert.Single(h.Field._cubeGroups).index);
        h.Field.SaveData();
        // The saved entry starts with the slot, 2, followed by 0 where an ordinary piece has its
        // catalogue id.
        Assert.Equal((2, 0), (h.Data.blockGroupList[0].Item1, h.Data.blockGroupList[0].Item2));
    }

    [Fact]
    public void At_tutorial_step_3_the_first_piece_becomes_the_first_rainbow_shape_and_the_step_advances()
    {
        using var h = GameHarness.OpenSettled(tutorialStep: 1);
        // Set only after opening, so the tray was dealt under step 1 and holds the three tutorial
        // pieces.
        h.Data.tutorialStep = 3;
        var old = h.TrayOffers();
        h.Field.ChangeGroupToColour();
        h.AssertReplaced(old[..1]);
        // Only the first offer may change; the other two must stay as they were and in the same
        // order.
        Assert.Equal(old[1..], h.TrayOffers()[1..]);
        Assert.Same(ColorBlockData.Instance.GetGroupData(0), h.Field._cubeGroups[0].DataColour);
        Assert.Equal(4, h.Data.tutorialStep);
    }

    [Fact]
    public void A_drawn_id_the_catalogue_lacks_leaves_its_slot_empty()
    {
        using var h = GameHarness.OpenSettled();
        BlockGroupsData.Instance.groups.RemoveAll(g => g.id != 1);
        // The ratio's entries stand for ids counted from 1, so "0,100" always draws id 2, which
        // was just removed from the catalogue. The highest possible maxScore makes this one row
        // serve any score.
        BlockTypeWeight.Instance.weightList = new List<BlockTypeData> { new() { maxScore = int.MaxValue, ratio = "0,100" } };
        h.Field.AutoSpawnGroup();
        Assert.Empty(h.Field._cubeGroups);
        // Now id 1 is drawn each time, the one left in the catalogue. The tray fills again, so the
        // empty slots did no lasting harm.
        BlockTypeWeight.Instance.weightList = new List<BlockTypeData> { new() { maxScore = int.MaxValue, ratio = "100" } };
        h.Field.AutoSpawnGroup();
        Assert.Equal(3, h.Field._cubeGroups.Count);
    }
}
