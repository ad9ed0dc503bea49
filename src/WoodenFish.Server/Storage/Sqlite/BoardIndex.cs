namespace WoodenFish.Server.Storage.Sqlite;

/// <summary>
/// One board's entries in memory, in board order (score highest first, then the lower sequence
/// number), as sorted blocks of at most a couple of thousand: finding a position is a binary search
/// over the blocks and one inside a block, a competition rank is that position (a sum of block
/// sizes), and a page is a walk from there. Every read of the embedded store's boards is served
/// from here; SQLite is read only at start. Not thread-safe: the store locks around it.
/// </summary>
public sealed class BoardIndex
{
    private const int BlockSize = 1024;
    private readonly List<List<Row>> _blocks = new();
    private readonly Dictionary<string, Row> _byAccount = new(StringComparer.Ordinal);

    public int Count => _byAccount.Count;

    /// <summary>Replaces the contents (any order; in board order, as the store reads them, it skips the sort).</summary>
    public void Load(List<EntryRecord> entries)
    {
        var rows = entries.Select(e => new Row(e.AccountId, e.Nickname, e.Score, e.Seq)).ToList();
        var sorted = true;
        for (var i = 1; i < rows.Count && sorted; i++)
        {
            sorted = Compare(rows[i - 1].Score, rows[i - 1].Seq, rows[i].Score, rows[i].Seq) < 0;
        }

        if (!sorted)
        {
            rows.Sort(static (a, b) => Compare(a.Score, a.Seq, b.Score, b.Seq));
        }
        _blocks.Clear();
        _byAccount.Clear();
        for (var i = 0; i < rows.Count; i += BlockSize)
        {
            _blocks.Add(rows.GetRange(i, Math.Min(BlockSize, rows.Count - i)));
        }

        foreach (var r in rows)
        {
            _byAccount[r.AccountId] = r;
        }
    }

    /// <summary>Puts the account's entry at (score, seq), moving it from where it was.</summary>
    public void Set(string accountId, string nickname, long score, long seq)
    {
        Remove(accountId);
        var row = new Row(accountId, nickname, score, seq);
        _byAccount[accountId] = row;
        if (_blocks.Count == 0)
        {
            _blocks.Add(new List<Row>(BlockSize) { row });
            return;
        }

        var (b, i) = Locate(score, seq);
        if (b == _blocks.Count)
        {
            b--;
            i = _blocks[b].Count;
        }

        var block = _blocks[b];
        block.Insert(i, row);
        if (block.Count > 2 * BlockSize)
        {
            var tail = block.GetRange(BlockSize, block.Count - BlockSize);
            block.RemoveRange(BlockSize, block.Count - BlockSize);
            _blocks.Insert(b + 1, tail);
        }
    }

    public bool Remove(string accountId)
    {
        if (!_byAccount.Remove(accountId, out var row))
        {
            return false;
        }

        var (b, i) = Locate(row.Score, row.Seq);
        var block = _blocks[b];
        block.RemoveAt(i);
        if (block.Count == 0)
        {
            _blocks.RemoveAt(b);
        }

        return true;
    }

    /// <summary>How many entries score strictly higher than <paramref name="score"/>.</summary>
    public long CountHigher(long score)
    {
        var (b, i) = Locate(score, long.MinValue);
        return Position(b, i);
    }

    public EntryRecord? Find(string accountId) =>
        _byAccount.TryGetValue(accountId, out var row) ? row.Ranked(CountHigher(row.Score) + 1) : null;

    /// <summary>Up to <paramref name="limit"/> ranked entries after <paramref name="after"/> (null: from the top).</summary>
    public List<EntryRecord> Top(int limit, BoardPosition? after)
    {
        var (b, i) = after is { } p ? Locate(p.Score, p.Seq) : (0, 0);
        if (after is { } q && b < _blocks.Count && _blocks[b][i].Score == q.Score && _blocks[b][i].Seq == q.Seq)
        {
            (b, i) = Next(b, i);
        }

        return Walk(b, i, limit);
    }

    /// <summary>Up to <paramref name="limit"/> ranked entries around the account's own; null when it has none.</summary>
    public List<EntryRecord>? Around(string accountId, int limit)
    {
        if (!_byAccount.TryGetValue(accountId, out var row))
        {
            return null;
        }

        var (b, i) = Locate(row.Score, row.Seq);
        var position = Position(b, i);
        var others = Math.Max(0, limit - 1);
        var after = Math.Min(others, Count - 1 - (int)position);
        var before = Math.Min(position, Math.Max(others / 2, others - after));
        after = Math.Min(after, others - (int)before);
        for (var k = 0; k < before; k++)
        {
            (b, i) = Previous(b, i);
        }

        return Walk(b, i, (int)before + 1 + after);
    }

    /// <summary>The entries of the given accounts (those that have one), in board order, ranked on the whole board.</summary>
    public List<EntryRecord> EntriesOf(IEnumerable<string> accountIds)
    {
        var rows = new List<Row>();
        foreach (var id in accountIds.Distinct(StringComparer.Ordinal))
        {
            if (_byAccount.TryGetValue(id, out var row))
            {
                rows.Add(row);
            }
        }

        rows.Sort(static (a, b) => Compare(a.Score, a.Seq, b.Score, b.Seq));
        return rows.Select(r => r.Ranked(CountHigher(r.Score) + 1)).ToList();
    }

    /// <summary>Board order: the higher score first; among equal scores the lower sequence number.</summary>
    private static int Compare(long score, long seq, long otherScore, long otherSeq) =>
        score != otherScore ? otherScore.CompareTo(score) : seq.CompareTo(otherSeq);

    private List<EntryRecord> Walk(int b, int i, int limit)
    {
        var page = new List<EntryRecord>(Math.Min(limit, 128));
        if (b >= _blocks.Count || limit <= 0)
        {
            return page;
        }

        var position = Position(b, i);
        long rank = 0;
        long lastScore = 0;
        while (b < _blocks.Count && page.Count < limit)
        {
            var row = _blocks[b][i];
            if (page.Count == 0)
            {
                rank = CountHigher(row.Score) + 1;
            }
            else if (row.Score != lastScore)
            {
                rank = position + 1; // everything before it scores higher
            }

            lastScore = row.Score;
            page.Add(row.Ranked(rank));
            position++;
            (b, i) = Next(b, i);
        }

        return page;
    }

    private (int Block, int Index) Next(int b, int i) => i + 1 < _blocks[b].Count ? (b, i + 1) : (b + 1, 0);

    private (int Block, int Index) Previous(int b, int i) => i > 0 ? (b, i - 1) : (b - 1, _blocks[b - 1].Count - 1);

    /// <summary>Entries before (block, index) in board order.</summary>
    private long Position(int b, int i)
    {
        long position = i;
        for (var k = 0; k < b; k++)
        {
            position += _blocks[k].Count;
        }

        return position;
    }

    /// <summary>Where (score, seq) is or would go: the first row not before it (block == count: after every row).</summary>
    private (int Block, int Index) Locate(long score, long seq)
    {
        int lo = 0, hi = _blocks.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            var last = _blocks[mid][^1];
            if (Compare(last.Score, last.Seq, score, seq) >= 0)
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }

        if (lo == _blocks.Count)
        {
            return (lo, 0);
        }

        var block = _blocks[lo];
        int l = 0, h = block.Count;
        while (l < h)
        {
            var m = (l + h) >>> 1;
            if (Compare(block[m].Score, block[m].Seq, score, seq) >= 0)
            {
                h = m;
            }
            else
            {
                l = m + 1;
            }
        }

        return (lo, l);
    }

    private sealed record Row(string AccountId, string Nickname, long Score, long Seq)
    {
        public EntryRecord Ranked(long rank) => new(AccountId, Nickname, Score, Seq, rank);
    }
}
