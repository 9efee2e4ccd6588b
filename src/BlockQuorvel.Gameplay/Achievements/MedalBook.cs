namespace BlockQuorvel.Gameplay;

/// <summary>
/// Which medals are unlocked. A medal unlocks by itself when an evaluated snapshot reaches its
/// threshold, and stays unlocked. The unlocked ids are stored in definition order.
/// </summary>
public sealed class MedalBook
{
    public const string UnlockedKey = "qv.medals";

    private readonly IKeyValueStore _store;
    private readonly HashSet<string> _unlocked = new(StringComparer.Ordinal);

    public MedalBook(IKeyValueStore store, IEnumerable<MedalDefinition> definitions)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(definitions);
        var list = definitions.ToArray();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        if (list.Any(d => d is null || !ids.Add(d.Id)))
        {
            throw new ArgumentException("Medal listesi null ya da tekrar eden kimlik içeremez.", nameof(definitions));
        }

        _store = store;
        Definitions = Array.AsReadOnly(list);

        // Ids no definition knows are dropped; they leave the stored string at the next write.
        foreach (var piece in store.GetString(UnlockedKey, string.Empty).Split(','))
        {
            if (ids.Contains(piece))
            {
                _unlocked.Add(piece);
            }
        }
    }

    /// <summary>The definitions in the order given.</summary>
    public IReadOnlyList<MedalDefinition> Definitions { get; }

    public int UnlockedCount => _unlocked.Count;

    public bool IsUnlocked(string? id) => id is not null && _unlocked.Contains(id);

    /// <summary>Unlocks every medal the snapshot reaches and returns those new in this call, in definition order.</summary>
    public IReadOnlyList<MedalDefinition> Evaluate(MedalSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        List<MedalDefinition>? unlocked = null;
        foreach (var definition in Definitions)
        {
            if (!_unlocked.Contains(definition.Id) && snapshot.Get(definition.Metric) >= definition.Threshold)
            {
                _unlocked.Add(definition.Id);
                (unlocked ??= []).Add(definition);
            }
        }

        if (unlocked is null)
        {
            return [];
        }

        _store.SetString(UnlockedKey, string.Join(',', Definitions.Where(d => _unlocked.Contains(d.Id)).Select(d => d.Id)));
        return unlocked.AsReadOnly();
    }
}
