namespace WoodenFish.Server.Storage.Sqlite;

/// <summary>
/// The scores of one board as a counted multiset: sorted blocks of at most a few thousand scores,
/// so "how many are higher than s" is one binary search over the blocks, one inside a block and a
/// sum of block sizes — microseconds at a million entries, where a COUNT over the score index takes
/// tens of milliseconds. Not thread-safe: the store locks around it.
/// </summary>
public sealed class RankIndex
{
    private const int BlockSize = 1024;
    private readonly List<List<long>> _blocks = new();

    public long Count { get; private set; }

    /// <summary>Replaces the contents with <paramref name="scores"/> (any order).</summary>
    public void Load(List<long> scores)
    {
        scores.Sort();
        _blocks.Clear();
        for (var i = 0; i < scores.Count; i += BlockSize)
        {
            _blocks.Add(scores.GetRange(i, Math.Min(BlockSize, scores.Count - i)));
        }

        Count = scores.Count;
    }

    public void Add(long score)
    {
        if (_blocks.Count == 0)
        {
            _blocks.Add(new List<long>(BlockSize) { score });
            Count = 1;
            return;
        }

        var b = FirstBlockWithMaxAtLeast(score);
        if (b == _blocks.Count)
        {
            b--;
        }

        var block = _blocks[b];
        block.Insert(UpperBound(block, score), score);
        Count++;
        if (block.Count > 2 * BlockSize)
        {
            var tail = block.GetRange(BlockSize, block.Count - BlockSize);
            block.RemoveRange(BlockSize, block.Count - BlockSize);
            _blocks.Insert(b + 1, tail);
        }
    }

    /// <summary>Removes one copy of <paramref name="score"/>; false when there is none.</summary>
    public bool Remove(long score)
    {
        var b = FirstBlockWithMaxAtLeast(score);
        if (b == _blocks.Count)
        {
            return false;
        }

        var block = _blocks[b];
        var i = block.BinarySearch(score);
        if (i < 0)
        {
            return false;
        }

        block.RemoveAt(i);
        Count--;
        if (block.Count == 0)
        {
            _blocks.RemoveAt(b);
        }

        return true;
    }

    /// <summary>How many scores are strictly higher than <paramref name="score"/>.</summary>
    public long CountHigher(long score)
    {
        var b = FirstBlockWithMaxAbove(score);
        if (b == _blocks.Count)
        {
            return 0;
        }

        var block = _blocks[b];
        long higher = block.Count - UpperBound(block, score);
        for (var i = b + 1; i < _blocks.Count; i++)
        {
            higher += _blocks[i].Count;
        }

        return higher;
    }

    private int FirstBlockWithMaxAtLeast(long score)
    {
        int lo = 0, hi = _blocks.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (_blocks[mid][^1] >= score)
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }

        return lo;
    }

    private int FirstBlockWithMaxAbove(long score)
    {
        int lo = 0, hi = _blocks.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (_blocks[mid][^1] > score)
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }

        return lo;
    }

    private static int UpperBound(List<long> block, long score)
    {
        int lo = 0, hi = block.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (block[mid] > score)
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }

        return lo;
    }
}
