namespace Brickwell;

/// <summary>
/// Record content that says whether it is whole: a full board and tray whose every entry follows from the score,
/// so a record mixing two stores (or cut short) would not match itself.
/// </summary>
public static class StoredRun
{
    public static void Fill(GameData record, int n)
    {
        record.score = n;
        record.totalStep = n;
        record.tutorialStep = 5;
        record.mapBlockList.Clear();
        for (int r = 1; r <= 10; r++)
            for (int c = 1; c <= 9; c++)
                record.mapBlockList.Add((r, c, Colour(n, r * 9 + c), Colour(n, r + c)));
        record.blockGroupList.Clear();
        for (int slot = 0; slot < 3; slot++)
            record.blockGroupList.Add((slot, 1 + (n + slot) % 20, Enumerable.Range(0, 6).Select(k => Colour(n, slot + k)).ToList()));
    }

    /// <summary>Null when the record is whole, else what is wrong with it.</summary>
    public static string? Check(GameData record)
    {
        int n = record.score;
        if (n < 1 || record.totalStep != n) return $"score {n} and step count {record.totalStep} disagree";
        var expected = new GameData();
        Fill(expected, n);
        if (!record.mapBlockList.SequenceEqual(expected.mapBlockList)) return $"the board of store {n} is not the one it wrote";
        if (record.blockGroupList.Count != 3) return $"the tray of store {n} has {record.blockGroupList.Count} pieces";
        for (int i = 0; i < 3; i++)
        {
            var (slot, id, colours) = record.blockGroupList[i];
            var (wantSlot, wantId, wantColours) = expected.blockGroupList[i];
            if (slot != wantSlot || id != wantId || !colours.SequenceEqual(wantColours)) return $"piece {i} of store {n} is not the one it wrote";
        }
        return null;
    }

    private static ColorType Colour(int n, int k) => (ColorType)((n + k) % 5);
}
