using BlockQuorvel.Core;

namespace BlockQuorvel.Gameplay;

/// <summary>
/// Keeps the unfinished adventure attempt (a level or the daily challenge) in the store under one key, so that an
/// attempt interrupted by quitting or a crash continues exactly where it was. <see cref="GameSave{TGame}.Save"/>
/// writes and commits at once. A stored attempt that cannot be read, or whose level the current catalog does not
/// hold, is removed (only that key) and reported; the player then starts from the map.
/// </summary>
public sealed class AdventureGameSave : GameSave<AdventureGame>
{
    /// <summary>The key holding the running adventure attempt.</summary>
    public const string Key = "qv.adventure.game";

    /// <summary>
    /// <paramref name="commit"/> makes the writes durable; by default the store's own <see cref="IKeyValueStore.Save"/>
    /// (the game passes one that commits off the main thread).
    /// </summary>
    public AdventureGameSave(IKeyValueStore store, Action? commit = null)
        : base(store, commit, Key, game => game.Save())
    {
    }

    /// <summary>
    /// The stored attempt, or null when there is none or it cannot be read; in that case <paramref name="warning"/>
    /// says why and the stored copy is gone.
    /// </summary>
    public AdventureGame? Load(LevelCatalog catalog, ShapeLibrary library, out string? warning) => Load(
        (string text, out AdventureGame? game, out string error) => AdventureGame.TryLoad(text, catalog, library, out game, out error),
        "BlockQuorvel: kayıtlı macera denemesi okunamadı, silindi",
        out warning);
}
