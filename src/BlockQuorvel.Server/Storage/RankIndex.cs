namespace BlockQuorvel.Server.Storage;

/// <summary>
/// The leaderboard order kept in memory: points descending, ties by who reached them first. Keys
/// sit in sorted blocks, so a player's rank (how many have more points) costs a search over block
/// bounds plus one within a block, and the top of the list is the first blocks. Not thread-safe:
/// the owner serialises access.
/// </summary>
internal sealed class RankIndex
{
    private const int BlockCapacity = 1024;

    private readonly List<Block> _blocks = [];
    private readonly Dictionary<UInt128, BoardEntry> _entries = [];

    /// <summary>Number of players on the board.</summary>
    public int Count => _entries.Count;

    /// <summary>Builds an index over <paramref name="entries"/> (one entry per id).</summary>
    public static RankIndex Build(IEnumerable<BoardEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var index = new RankIndex();
        var keys = new List<Key>();
        foreach (var entry in entries)
        {
            if (index._entries.TryAdd(entry.Id, entry))
            {
                keys.Add(new Key(entry.Points, entry.Seq, entry.Id));
            }
        }

        keys.Sort(KeyOrder.Instance);
        const int fill = BlockCapacity * 3 / 4;
        for (var start = 0; start < keys.Count; start += fill)
        {
            var block = new Block();
            var length = Math.Min(fill, keys.Count - start);
            keys.CopyTo(start, block.Items, 0, length);
            block.Count = length;
            index._blocks.Add(block);
        }

        return index;
    }

    /// <summary>The entry of <paramref name="id"/>, or null when the player is not on the board.</summary>
    public BoardEntry? Find(UInt128 id) => _entries.GetValueOrDefault(id);

    /// <summary>Adds the entry or replaces the player's previous one.</summary>
    public void Upsert(BoardEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (_entries.TryGetValue(entry.Id, out var old))
        {
            _entries[entry.Id] = entry;
            if (old.Points == entry.Points && old.Seq == entry.Seq)
            {
                return;
            }

            RemoveKey(new Key(old.Points, old.Seq, old.Id));
        }
        else
        {
            _entries.Add(entry.Id, entry);
        }

        InsertKey(new Key(entry.Points, entry.Seq, entry.Id));
    }

    /// <summary>Takes the player off the board; false when they were not on it.</summary>
    public bool Remove(UInt128 id)
    {
        if (!_entries.Remove(id, out var old))
        {
            return false;
        }

        RemoveKey(new Key(old.Points, old.Seq, old.Id));
        return true;
    }

    /// <summary>Number of players with more points than <paramref name="points"/>.</summary>
    public int CountAbove(long points)
    {
        // The first key with at most these points; every key before it has more.
        var probe = new Key(points, long.MinValue, UInt128.Zero);
        var blockIndex = FirstBlockEndingAtOrAfter(probe);
        var above = 0;
        for (var i = 0; i < blockIndex; i++)
        {
            above += _blocks[i].Count;
        }

        if (blockIndex < _blocks.Count)
        {
            above += _blocks[blockIndex].LowerBound(probe);
        }

        return above;
    }

    /// <summary>The first <paramref name="limit"/> entries in leaderboard order.</summary>
    public List<BoardEntry> Top(int limit)
    {
        var result = new List<BoardEntry>(Math.Clamp(limit, 0, Count));
        foreach (var block in _blocks)
        {
            for (var i = 0; i < block.Count; i++)
            {
                if (result.Count >= limit)
                {
                    return result;
                }

                result.Add(_entries[block.Items[i].Id]);
            }
        }

        return result;
    }

    private void InsertKey(Key key)
    {
        if (_blocks.Count == 0)
        {
            var first = new Block();
            first.Insert(key);
            _blocks.Add(first);
            return;
        }

        var blockIndex = Math.Min(FirstBlockEndingAtOrAfter(key), _blocks.Count - 1);
        var block = _blocks[blockIndex];
        if (block.Count == BlockCapacity)
        {
            var upper = block.SplitUpperHalf();
            _blocks.Insert(blockIndex + 1, upper);
            if (KeyOrder.Instance.Compare(key, block.Items[block.Count - 1]) > 0)
            {
                block = upper;
            }
        }

        block.Insert(key);
    }

    private void RemoveKey(Key key)
    {
        var blockIndex = FirstBlockEndingAtOrAfter(key);
        if (blockIndex >= _blocks.Count || !_blocks[blockIndex].Remove(key))
        {
            throw new InvalidOperationException("Sıralama dizini tutarsız: anahtar bulunamadı.");
        }

        if (_blocks[blockIndex].Count == 0)
        {
            _blocks.RemoveAt(blockIndex);
        }
    }

    // Index of the first block whose last key is not before `key`; _blocks.Count when none.
    private int FirstBlockEndingAtOrAfter(Key key)
    {
        int low = 0, high = _blocks.Count;
        while (low < high)
        {
            var mid = (low + high) >>> 1;
            var block = _blocks[mid];
            if (KeyOrder.Instance.Compare(block.Items[block.Count - 1], key) < 0)
            {
                low = mid + 1;
            }
            else
            {
                high = mid;
            }
        }

        return low;
    }

    private readonly record struct Key(long Points, long Seq, UInt128 Id);

    private sealed class KeyOrder : IComparer<Key>
    {
        public static readonly KeyOrder Instance = new();

        public int Compare(Key x, Key y)
        {
            var byPoints = y.Points.CompareTo(x.Points);
            if (byPoints != 0)
            {
                return byPoints;
            }

            var bySeq = x.Seq.CompareTo(y.Seq);
            return bySeq != 0 ? bySeq : x.Id.CompareTo(y.Id);
        }
    }

    private sealed class Block
    {
        public Key[] Items { get; } = new Key[BlockCapacity];

        public int Count { get; set; }

        public int LowerBound(Key key)
        {
            int low = 0, high = Count;
            while (low < high)
            {
                var mid = (low + high) >>> 1;
                if (KeyOrder.Instance.Compare(Items[mid], key) < 0)
                {
                    low = mid + 1;
                }
                else
                {
                    high = mid;
                }
            }

            return low;
        }

        public void Insert(Key key)
        {
            var at = LowerBound(key);
            Array.Copy(Items, at, Items, at + 1, Count - at);
            Items[at] = key;
            Count++;
        }

        public bool Remove(Key key)
        {
            var at = LowerBound(key);
            if (at >= Count || Items[at] != key)
            {
                return false;
            }

            Array.Copy(Items, at + 1, Items, at, Count - at - 1);
            Count--;
            return true;
        }

        public Block SplitUpperHalf()
        {
            var upper = new Block();
            var keep = Count / 2;
            upper.Count = Count - keep;
            Array.Copy(Items, keep, upper.Items, 0, upper.Count);
            Count = keep;
            return upper;
        }
    }
}
