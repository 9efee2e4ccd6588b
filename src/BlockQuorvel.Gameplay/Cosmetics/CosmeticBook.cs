namespace BlockQuorvel.Gameplay;

/// <summary>Which cosmetics the player owns, and the selected block skin and name frame.</summary>
public sealed class CosmeticBook
{
    /// <summary>Unlocked non-default ids, comma-separated, in the order unlocked.</summary>
    public const string UnlockedKey = "qv.cosmetics";

    public const string SkinKey = "qv.cosmetics.skin";
    public const string FrameKey = "qv.cosmetics.frame";

    private readonly IKeyValueStore _store;
    private readonly IdList _unlocked;

    public CosmeticBook(IKeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        _store = store;
        _unlocked = new IdList(store, UnlockedKey, id => CosmeticCatalog.Find(id) is { IsDefault: false });
    }

    /// <summary>Raised with the id of an item just unlocked.</summary>
    public event Action<string>? Unlocked;

    /// <summary>Number of non-default items unlocked.</summary>
    public int UnlockedCount => _unlocked.Count;

    /// <summary>False for an unknown id, true for a default item, else whether the item was unlocked.</summary>
    public bool IsUnlocked(string? id)
    {
        var item = CosmeticCatalog.Find(id);
        return item is not null && (item.IsDefault || _unlocked.Contains(item.Id));
    }

    /// <summary>Unlocks an item; false for an unknown id, a default item or one already unlocked.</summary>
    public bool Unlock(string? id)
    {
        var item = CosmeticCatalog.Find(id);
        if (item is null || item.IsDefault || !_unlocked.Add(item.Id))
        {
            return false;
        }

        Unlocked?.Invoke(item.Id);
        return true;
    }

    public bool IsUnlockedOfKind(string? id, CosmeticKind kind) => CosmeticCatalog.Find(id)?.Kind == kind && IsUnlocked(id);

    /// <summary>The stored skin when it is an unlocked block skin, else the default skin.</summary>
    public string SelectedSkin => Selected(SkinKey, CosmeticKind.BlockSkin, CosmeticCatalog.DefaultSkin);

    /// <summary>The stored frame when it is an unlocked frame, else the default frame.</summary>
    public string SelectedFrame => Selected(FrameKey, CosmeticKind.Frame, CosmeticCatalog.DefaultFrame);

    public bool SelectSkin(string? id) => Select(SkinKey, CosmeticKind.BlockSkin, id);

    public bool SelectFrame(string? id) => Select(FrameKey, CosmeticKind.Frame, id);

    private string Selected(string key, CosmeticKind kind, string fallback)
    {
        var stored = _store.GetString(key, fallback);
        return IsUnlockedOfKind(stored, kind) ? stored : fallback;
    }

    private bool Select(string key, CosmeticKind kind, string? id)
    {
        if (!IsUnlockedOfKind(id, kind))
        {
            return false;
        }

        _store.SetString(key, id);
        return true;
    }
}
