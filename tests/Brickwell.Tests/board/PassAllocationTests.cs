namespace Brickwell.Tests.Board;

/// <summary>
/// A crush pass and the movement pass it ends in allocate nothing once the pools are warm: score texts, bursts, the
/// score's bump, the blocks' rises and the routine that waits for them all come from pools or kept buffers.
/// </summary>
public sealed class PassAllocationTests
{
    /// <summary>Stripes of three colours with a green three in row 8: crushing it lets row 9 float up a row.</summary>
    private static List<Block> LayCascade(GameHarness h)
    {
        var colours = new[] { ColorType.Blue, ColorType.Red, ColorType.Yellow };
        h.Field.colors = colours;
        h.ClearBoard();
        for (int r = 1; r <= 9; r++)
            for (int c = 1; c <= 9; c++)
            {
                bool open = r == 8 ? c is >= 3 and <= 7 : r == 9 && c is < 3 or > 7;
                if (!open) h.Place(r, c, colours[(r + 2 * c) % 3]);
            }
        var start = new List<Block>();
        for (int c = 3; c <= 5; c++) start.Add(h.Place(8, c, ColorType.Green));
        // A fresh step of a fresh run, as a put would begin it.
        var f = h.Field;
        f.combo = f.destoryBlocks = f.score = 0;
        f.isShake = false;
        f.isShowBestAnim = false;
        f.bestScore = f.Data.bestScore;
        return start;
    }

    [Fact]
    public void A_crush_pass_with_its_movement_pass_allocates_nothing_once_warm()
    {
        using var h = GameHarness.OpenSettled();
        // The desktop's path: the harness's recording bridge keeps every vibration it is handed.
        AndroidHelper.Bridge = null;
        long allocated = -1;
        for (int round = 0; round < 6; round++)
        {
            var start = LayCascade(h);
            h.Host.Step(30); // past the pool's tenth of a second, as between two passes of a game
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Field.CheckMatchAndRemove(start);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(10, h.Field.score);
            Assert.Null(h.Map.Get(new CellKey(9, 3))); // row 9 rose into row 8
            h.Host.Step(120); // the step runs to its end
        }
        Assert.Equal(0, allocated);
    }
}
