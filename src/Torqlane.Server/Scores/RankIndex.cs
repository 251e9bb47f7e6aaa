namespace Torqlane.Server.Scores;

/// <summary>Where an entry stands on its board: by time, then by who set it first, then by row.</summary>
// Packed to 20 bytes: a million of them is what a big board keeps.
[System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential, Pack = 4)]
internal readonly record struct RankKey(float Time, long AchievedMs, long Seq) : IComparable<RankKey>
{
    public int CompareTo(RankKey other)
    {
        var c = Time.CompareTo(other.Time);
        if (c == 0)
            c = AchievedMs.CompareTo(other.AchievedMs);
        return c != 0 ? c : Seq.CompareTo(other.Seq);
    }
}

/// <summary>
/// Every entry's position key of one board, in order, kept in blocks so that an improvement moves one key
/// without copying the board and a rank is a count of the keys before it. At 1M entries it holds about
/// 25 MB, against several hundred for whole entries. Not thread-safe: the cache locks it.
/// </summary>
internal sealed class RankIndex
{
    private const int BlockSize = 1024;

    // A block splits in two when it is full, so no list ever grows past this (and doubles its memory).
    private const int BlockCapacity = BlockSize * 5 / 4;
    private readonly List<List<RankKey>> _blocks = new();

    private RankIndex(long version) => Version = version;

    /// <summary>The board's change counter this index matches.</summary>
    public long Version { get; set; }

    public int Count { get; private set; }

    /// <summary>An index over keys already in order (as the board's database index yields them).</summary>
    public static RankIndex FromSorted(IEnumerable<RankKey> keys, long version)
    {
        var index = new RankIndex(version);
        List<RankKey>? block = null;
        foreach (var key in keys)
        {
            if (block is null || block.Count == BlockSize)
            {
                block = new List<RankKey>(BlockCapacity);
                index._blocks.Add(block);
            }
            block.Add(key);
            index.Count++;
        }
        return index;
    }

    /// <summary>How many keys sort before <paramref name="key"/>.</summary>
    public int CountBefore(RankKey key)
    {
        var before = 0;
        foreach (var block in _blocks)
        {
            if (block.Count == 0)
                continue;
            if (block[^1].CompareTo(key) < 0)
            {
                before += block.Count;
                continue;
            }
            var at = block.BinarySearch(key);
            return before + (at < 0 ? ~at : at);
        }
        return before;
    }

    public void Add(RankKey key)
    {
        if (_blocks.Count == 0)
            _blocks.Add(new List<RankKey>(BlockCapacity));
        var b = BlockFor(key);
        var block = _blocks[b];
        if (block.Count == BlockCapacity)
        {
            var half = BlockCapacity / 2;
            var upper = new List<RankKey>(BlockCapacity);
            upper.AddRange(block.GetRange(half, block.Count - half));
            block.RemoveRange(half, block.Count - half);
            _blocks.Insert(b + 1, upper);
            if (block[^1].CompareTo(key) < 0)
                block = upper;
        }
        var at = block.BinarySearch(key);
        block.Insert(at < 0 ? ~at : at, key);
        Count++;
    }

    /// <summary>Removes the key; false when it is not there (the index no longer matches the board).</summary>
    public bool Remove(RankKey key)
    {
        if (_blocks.Count == 0)
            return false;
        var b = BlockFor(key);
        var block = _blocks[b];
        var at = block.BinarySearch(key);
        if (at < 0)
            return false;
        block.RemoveAt(at);
        Count--;
        if (block.Count == 0 && _blocks.Count > 1)
            _blocks.RemoveAt(b);
        return true;
    }

    // The first block whose last key is not before the key, else the last block.
    private int BlockFor(RankKey key)
    {
        int lo = 0, hi = _blocks.Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            var block = _blocks[mid];
            if (block.Count > 0 && block[^1].CompareTo(key) < 0)
                lo = mid + 1;
            else
                hi = mid;
        }
        return lo;
    }
}
