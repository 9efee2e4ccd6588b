using BlockQuorvel.Core;

namespace BlockQuorvel.Gameplay;

/// <summary>
/// Keeps the unfinished classic game in the store under one key, so that a game interrupted by quitting or a
/// crash continues exactly where it was. <see cref="Save"/> writes and commits at once. A stored game that
/// cannot be read is removed (only that key) and reported, and the caller starts a fresh game.
/// </summary>
public sealed class ClassicGameStore
{
    /// <summary>The key holding the running classic game.</summary>
    public const string Key = "qv.classic.game";

    private readonly IKeyValueStore _store;
    private readonly Action _commit;

    /// <summary>
    /// <paramref name="commit"/> makes the writes durable; by default the store's own <see cref="IKeyValueStore.Save"/>
    /// (the game passes one that commits off the main thread).
    /// </summary>
    public ClassicGameStore(IKeyValueStore store, Action? commit = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        _store = store;
        _commit = commit ?? store.Save;
    }

    public bool HasGame => _store.HasKey(Key);

    /// <summary>Stores the game's whole state and makes it durable.</summary>
    public void Save(ClassicGame game)
    {
        ArgumentNullException.ThrowIfNull(game);
        _store.SetString(Key, game.Save());
        _commit();
    }

    /// <summary>
    /// The stored game, or null when there is none or it cannot be read; in that case <paramref name="warning"/>
    /// says why and the stored copy is gone.
    /// </summary>
    public ClassicGame? Load(long bestScore, out string? warning)
    {
        warning = null;
        var text = _store.GetString(Key, null);
        if (text is null)
        {
            return null;
        }

        if (ClassicGame.TryLoad(text, bestScore, out var game, out var error))
        {
            return game;
        }

        warning = "BlockQuorvel: kayıtlı klasik oyun okunamadı, yeni oyun başlıyor (" + error + ").";
        Discard();
        return null;
    }

    /// <summary>Forgets the stored game (a finished game, a new game) and makes that durable.</summary>
    public void Discard()
    {
        if (_store.HasKey(Key))
        {
            _store.DeleteKey(Key);
            _store.Save();
        }
    }
}
