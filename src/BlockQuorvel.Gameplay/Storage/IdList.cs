namespace BlockQuorvel.Gameplay;

/// <summary>
/// An ordered set of ids kept in the store as one comma-separated string, in the order they were
/// added (ids loaded from the store first). Ids are compared ordinally.
/// </summary>
internal sealed class IdList
{
    private readonly IKeyValueStore _store;
    private readonly string _key;
    private readonly List<string> _order = [];
    private readonly HashSet<string> _set = new(StringComparer.Ordinal);

    /// <summary>Loads the ids under <paramref name="key"/>, keeping the non-empty ones that <paramref name="accept"/> allows.</summary>
    public IdList(IKeyValueStore store, string key, Func<string, bool>? accept = null)
    {
        _store = store;
        _key = key;
        var stored = store.GetString(key, string.Empty);
        foreach (var piece in stored.Split(','))
        {
            if (piece.Length > 0 && (accept is null || accept(piece)) && _set.Add(piece))
            {
                _order.Add(piece);
            }
        }
    }

    public int Count => _order.Count;

    public IReadOnlyList<string> Ids => _order;

    public bool Contains(string? id) => id is not null && _set.Contains(id);

    /// <summary>Adds the id and writes the list; false when it was already there (nothing is written then).</summary>
    public bool Add(string id)
    {
        if (!_set.Add(id))
        {
            return false;
        }

        _order.Add(id);
        Write();
        return true;
    }

    public void Write() => _store.SetString(_key, string.Join(',', _order));
}
