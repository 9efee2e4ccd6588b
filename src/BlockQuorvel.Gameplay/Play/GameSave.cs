using BlockQuorvel.Core;

namespace BlockQuorvel.Gameplay;

/// <summary>
/// Keeps one unfinished game in the store under one key, so that a game interrupted by quitting or a crash
/// continues exactly where it was. <see cref="Save"/> writes and commits at once. A stored game that cannot be
/// read is removed (only that key) and reported.
/// </summary>
public abstract class GameSave<TGame>
    where TGame : class
{
    private readonly IKeyValueStore _store;
    private readonly Action _commit;
    private readonly string _key;
    private readonly Func<TGame, string> _write;

    /// <summary>
    /// <paramref name="commit"/> makes the writes durable; by default the store's own <see cref="IKeyValueStore.Save"/>
    /// (the game passes one that commits off the main thread).
    /// </summary>
    private protected GameSave(IKeyValueStore store, Action? commit, string key, Func<TGame, string> write)
    {
        ArgumentNullException.ThrowIfNull(store);
        _store = store;
        _commit = commit ?? store.Save;
        _key = key;
        _write = write;
    }

    /// <summary>Reads a stored line; false with the reason when it cannot be read.</summary>
    private protected delegate bool Reader(string text, out TGame? game, out string error);

    public bool HasGame => _store.HasKey(_key);

    /// <summary>Stores the game's whole state and makes it durable.</summary>
    public void Save(TGame game)
    {
        ArgumentNullException.ThrowIfNull(game);
        _store.SetString(_key, _write(game));
        _commit();
    }

    /// <summary>Forgets the stored game and makes that durable.</summary>
    public void Discard()
    {
        if (_store.HasKey(_key))
        {
            _store.DeleteKey(_key);
            _store.Save();
        }
    }

    /// <summary>
    /// The stored game, or null when there is none or it cannot be read; in that case <paramref name="warning"/>
    /// is <paramref name="failure"/> with the reason and the stored copy is gone.
    /// </summary>
    private protected TGame? Load(Reader read, string failure, out string? warning)
    {
        warning = null;
        var text = _store.GetString(_key, null);
        if (text is null)
        {
            return null;
        }

        if (read(text, out var game, out var error))
        {
            return game;
        }

        warning = failure + " (" + error + ").";
        Discard();
        return null;
    }
}
