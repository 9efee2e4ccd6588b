using BlockQuorvel.Core;

namespace BlockQuorvel.Gameplay;

/// <summary>
/// Keeps the unfinished classic game in the store under one key, so that a game interrupted by quitting or a
/// crash continues exactly where it was. <see cref="GameSave{TGame}.Save"/> writes and commits at once. A
/// stored game that cannot be read is removed (only that key) and reported, and the caller starts a fresh game.
/// </summary>
public sealed class ClassicGameSave : GameSave<ClassicGame>
{
    /// <summary>The key holding the running classic game.</summary>
    public const string Key = "qv.classic.game";

    /// <summary>
    /// <paramref name="commit"/> makes the writes durable; by default the store's own <see cref="IKeyValueStore.Save"/>
    /// (the game passes one that commits off the main thread).
    /// </summary>
    public ClassicGameSave(IKeyValueStore store, Action? commit = null)
        : base(store, commit, Key, game => game.Save())
    {
    }

    /// <summary>
    /// The stored game, or null when there is none or it cannot be read; in that case <paramref name="warning"/>
    /// says why and the stored copy is gone.
    /// </summary>
    public ClassicGame? Load(long bestScore, out string? warning) => Load(
        (string text, out ClassicGame? game, out string error) => ClassicGame.TryLoad(text, bestScore, out game, out error),
        "BlockQuorvel: kayıtlı klasik oyun okunamadı, yeni oyun başlıyor",
        out warning);
}
