using BlockQuorvel.Core;

namespace BlockQuorvel.Gameplay;

/// <summary>
/// Keeps the unfinished adventure attempt (a level or the daily challenge) in the store under one key, so that an
/// attempt interrupted by quitting or a crash continues exactly where it was. <see cref="Save"/> writes and
/// commits at once. A stored attempt that cannot be read, or whose level the current catalog does not hold, is
/// removed (only that key) and reported; the player then starts from the map.
/// </summary>
public sealed class AdventureGameStore
{
    /// <summary>The key holding the running adventure attempt.</summary>
    public const string Key = "qv.adventure.game";

    private readonly IKeyValueStore _store;
    private readonly Action _commit;

    /// <summary>
    /// <paramref name="commit"/> makes the writes durable; by default the store's own <see cref="IKeyValueStore.Save"/>
    /// (the game passes one that commits off the main thread).
    /// </summary>
    public AdventureGameStore(IKeyValueStore store, Action? commit = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        _store = store;
        _commit = commit ?? store.Save;
    }

    public bool HasGame => _store.HasKey(Key);

    /// <summary>Stores the attempt's whole state and makes it durable.</summary>
    public void Save(AdventureGame game)
    {
        ArgumentNullException.ThrowIfNull(game);
        _store.SetString(Key, game.Save());
        _commit();
    }

    /// <summary>
    /// The stored attempt, or null when there is none or it cannot be read; in that case <paramref name="warning"/>
    /// says why and the stored copy is gone.
    /// </summary>
    public AdventureGame? Load(LevelCatalog catalog, ShapeLibrary library, out string? warning)
    {
        warning = null;
        var text = _store.GetString(Key, null);
        if (text is null)
        {
            return null;
        }

        if (AdventureGame.TryLoad(text, catalog, library, out var game, out var error))
        {
            return game;
        }

        warning = "BlockQuorvel: kayıtlı macera denemesi okunamadı, silindi (" + error + ").";
        Discard();
        return null;
    }

    /// <summary>Forgets the stored attempt (a finished or abandoned one) and makes that durable.</summary>
    public void Discard()
    {
        if (_store.HasKey(Key))
        {
            _store.DeleteKey(Key);
            _store.Save();
        }
    }
}
