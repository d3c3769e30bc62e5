namespace Drovane.Server.Ranking;

/// <summary>
/// Board records in rank order, as a list of small sorted blocks: finding a record's rank,
/// inserting and removing cost a binary search and a short copy inside one block, plus a walk
/// over the block sizes. Not thread-safe: the board that owns it locks around it.
/// </summary>
internal sealed class RankList
{
    private const int MaxBlock = 512;
    private readonly List<List<RankKey>> _blocks = new();

    public int Count { get; private set; }

    public void Add(RankKey key)
    {
        if (_blocks.Count == 0)
        {
            _blocks.Add(new List<RankKey>(MaxBlock) { key });
            Count = 1;
            return;
        }

        int b = BlockFor(key);
        if (b == _blocks.Count)
        {
            b--;
        }

        var block = _blocks[b];
        int i = block.BinarySearch(key);
        if (i >= 0)
        {
            throw new InvalidOperationException("The record is on the board already.");
        }

        block.Insert(~i, key);
        Count++;
        if (block.Count > MaxBlock)
        {
            var upper = block.GetRange(MaxBlock / 2, block.Count - MaxBlock / 2);
            block.RemoveRange(MaxBlock / 2, block.Count - MaxBlock / 2);
            _blocks.Insert(b + 1, upper);
        }
    }

    public bool Remove(RankKey key)
    {
        int b = BlockFor(key);
        if (b == _blocks.Count)
        {
            return false;
        }

        var block = _blocks[b];
        int i = block.BinarySearch(key);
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

    /// <summary>The 0-based position of a record on the board, or -1.</summary>
    public int IndexOf(RankKey key)
    {
        int b = BlockFor(key);
        if (b == _blocks.Count)
        {
            return -1;
        }

        int i = _blocks[b].BinarySearch(key);
        return i < 0 ? -1 : Before(b) + i;
    }

    /// <summary>The 0-based position of the first record that ranks below <paramref name="key"/> (the key itself need not be on the board).</summary>
    public int IndexAfter(RankKey key)
    {
        int b = BlockFor(key);
        if (b == _blocks.Count)
        {
            return Count;
        }

        int i = _blocks[b].BinarySearch(key);
        return Before(b) + (i >= 0 ? i + 1 : ~i);
    }

    /// <summary>Up to <paramref name="count"/> records from position <paramref name="start"/> on, in rank order.</summary>
    public List<RankKey> Range(int start, int count)
    {
        var result = new List<RankKey>(Math.Max(0, Math.Min(count, Count - start)));
        if (start < 0 || count <= 0 || start >= Count)
        {
            return result;
        }

        int b = 0;
        int skipped = 0;
        while (skipped + _blocks[b].Count <= start)
        {
            skipped += _blocks[b].Count;
            b++;
        }

        int i = start - skipped;
        for (; b < _blocks.Count && result.Count < count; b++, i = 0)
        {
            var block = _blocks[b];
            for (; i < block.Count && result.Count < count; i++)
            {
                result.Add(block[i]);
            }
        }

        return result;
    }

    /// <summary>The first block whose last record is not above <paramref name="key"/>; the block count when the key ranks below all.</summary>
    private int BlockFor(RankKey key)
    {
        int lo = 0;
        int hi = _blocks.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            var block = _blocks[mid];
            if (block[^1].CompareTo(key) < 0)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }

    private int Before(int block)
    {
        int n = 0;
        for (int i = 0; i < block; i++)
        {
            n += _blocks[i].Count;
        }

        return n;
    }
}
