using BlockQuorvel.Server.Security;

namespace BlockQuorvel.Server.Storage;

/// <summary>
/// What the server needs of a store, whichever engine keeps the data. Every implementation
/// guarantees: a write is acknowledged only once it is durable, and a refused write leaves nothing
/// behind; an id is bound to the first secret it is used with and every other secret is refused; a
/// signed request is accepted once (its <see cref="ReplayMark"/> is kept until it expires, across
/// restarts and by every server sharing the store); a player has at most one backup, and a new one
/// ends the old code at once; a backup not renewed within the retention is neither restored nor
/// kept; new players are limited per address and in total; past the size cap new players and
/// backups are refused while known players keep playing; ranks count the players with more points,
/// and equal points rank by who reached them first; an unknown backup code costs no slow key derivation.
/// </summary>
internal interface IGameStore : IAsyncDisposable
{
    /// <summary>Number of players on the leaderboard.</summary>
    int PlayerCount { get; }

    /// <summary>How many restores ran the slow key derivation: only those of backups that exist, and first-version lookups.</summary>
    long SlowDerivations { get; }

    /// <summary>Writes waiting for a writer.</summary>
    int QueuedWrites { get; }

    /// <summary>Size of the database as the size cap counts it (last measured).</summary>
    long DatabaseBytes { get; }

    /// <summary>Whether the store has reached its size cap (new players and backups are refused).</summary>
    bool IsFull { get; }

    /// <summary>Records a score: binds the id on first use (a new player, counted against <paramref name="address"/>).</summary>
    Task<WriteOutcome> SubmitAsync(UInt128 id, byte[] secretHash, string address, ReplayMark mark, string name, long points, string frame);

    /// <summary>Replaces the player's backup with a new one under a new code; the code is answered only once the backup is stored.</summary>
    Task<(WriteOutcome Outcome, string? Code)> SaveBackupAsync(UInt128 id, byte[] secretHash, string address, ReplayMark mark, string data);

    /// <summary>Removes the player's leaderboard entry, backup and secret binding.</summary>
    Task<WriteOutcome> DeleteAsync(UInt128 id, byte[] secretHash, string address, ReplayMark mark);

    /// <summary>The snapshot stored under <paramref name="code"/>, or why there is none.</summary>
    ValueTask<RestoreResult> FindBackupAsync(string code);

    /// <summary>The first <paramref name="limit"/> entries, the total and the entry of <paramref name="me"/> when known.</summary>
    ValueTask<LeaderboardView> ReadLeaderboardAsync(int limit, UInt128? me);

    /// <summary>Runs the background purge now (expired backups and request records).</summary>
    Task MaintainAsync();

    /// <summary>
    /// Whether the store can take writes now: null when it can, otherwise the engine that cannot
    /// ("sqlite", "postgresql" or "redis"). Gives up once <paramref name="cancellationToken"/> is cancelled.
    /// Logs nothing: a load balancer asks every few seconds.
    /// </summary>
    Task<string?> CheckReadyAsync(CancellationToken cancellationToken);
}
