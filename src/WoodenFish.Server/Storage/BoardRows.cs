namespace WoodenFish.Server.Storage;

/// <summary>Helpers both board stores share.</summary>
public static class BoardRows
{
    /// <summary>
    /// Picks the window around a row from the rows before it (nearest first) and after it (nearest
    /// first): half before where possible, the rest after, and more of either side when the other runs out.
    /// </summary>
    public static List<EntryRecord> Around(IReadOnlyList<EntryRecord> before, EntryRecord me, IReadOnlyList<EntryRecord> after, int limit)
    {
        var others = Math.Max(0, limit - 1);
        var wantBefore = others / 2;
        var takeBefore = Math.Min(before.Count, Math.Max(wantBefore, others - after.Count));
        var takeAfter = Math.Min(after.Count, others - takeBefore);
        var rows = new List<EntryRecord>(takeBefore + 1 + takeAfter);
        for (var i = takeBefore - 1; i >= 0; i--)
        {
            rows.Add(before[i]);
        }

        rows.Add(me);
        for (var i = 0; i < takeAfter; i++)
        {
            rows.Add(after[i]);
        }

        return rows;
    }

    /// <summary>Ranks rows in board order given the count of strictly higher scores for each distinct score.</summary>
    public static List<EntryRecord> Ranked(IReadOnlyList<EntryRecord> rows, Func<long, long> higherThan)
    {
        var ranked = new List<EntryRecord>(rows.Count);
        long lastScore = 0;
        long lastRank = 0;
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (i == 0 || row.Score != lastScore)
            {
                lastScore = row.Score;
                lastRank = higherThan(row.Score) + 1;
            }

            ranked.Add(row with { Rank = lastRank });
        }

        return ranked;
    }
}
