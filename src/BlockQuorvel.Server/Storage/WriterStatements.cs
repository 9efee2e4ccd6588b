/*
 * Holds the SQLite commands through which one connection writes bindings, scores, backups and
 * replay marks. The constructor builds each command once with its parameters; the methods only
 * fill in values by position and execute. Commands and their parameter values are shared between
 * calls, so calls must not overlap. Use has to attach the current transaction before the
 * statements of a batch run, and committing is left to the caller. Dispose releases the commands
 * but leaves the connection open.
 */
using Microsoft.Data.Sqlite;

namespace BlockQuorvel.Server.Storage;

/// <summary>The writer connection's prepared statements, reused for every write.</summary>
internal sealed class WriterStatements : IDisposable
{
    private readonly SqliteCommand _findBinding;
    private readonly SqliteCommand _insertBinding;
    private readonly SqliteCommand _upsertScore;
    private readonly SqliteCommand _lookupExists;
    private readonly SqliteCommand _upsertBackup;
    private readonly SqliteCommand _recordReplay;
    private readonly SqliteCommand _renewBackup;
    private readonly SqliteCommand _purgeReplays;
    private readonly SqliteCommand _purgeBackups;
    private readonly SqliteCommand[] _deletePlayer;
    /// <summary>
    /// Create registers each command here, which is how Use and Dispose reach it; a command built
    /// any other way would miss the transaction and the disposal.
    /// </summary>
    private readonly List<SqliteCommand> _all = [];
    private Func<byte[], bool>? _isLookupTaken;

    public WriterStatements(SqliteConnection connection)
    {
        ArgumentNullException.ThrowIfNull(connection);
        _findBinding = Create(connection, "SELECT secret_hash, created_ms FROM bindings WHERE id = $id;", "$id");
        _insertBinding = Create(connection, "INSERT INTO bindings (id, secret_hash, created_ms) VALUES ($id, $hash, $now);", "$id", "$hash", "$now");

        // A player keeps their place among equals while their points stay the same; new points
        // count as reached now.
        _upsertScore = Create(
            connection,
            """
            INSERT INTO scores (id, name, points, frame, seq, updated_ms) VALUES ($id, $name, $points, $frame, $seq, $now)
            ON CONFLICT (id) DO UPDATE SET
                name = excluded.name,
                frame = excluded.frame,
                seq = CASE WHEN scores.points = excluded.points THEN scores.seq ELSE excluded.seq END,
                points = excluded.points,
                updated_ms = excluded.updated_ms
            RETURNING seq;
            """,
            "$id", "$name", "$points", "$frame", "$seq", "$now");
        _lookupExists = Create(connection, "SELECT 1 FROM backups WHERE lookup = $lookup;", "$lookup");
        _upsertBackup = Create(
            connection,
            """
            INSERT INTO backups (player_id, lookup, sealed, created_ms, renewed_ms, scheme) VALUES ($id, $lookup, $sealed, $now, $now, $scheme)
            ON CONFLICT (player_id) DO UPDATE SET lookup = excluded.lookup, sealed = excluded.sealed, created_ms = excluded.created_ms,
                renewed_ms = excluded.renewed_ms, scheme = excluded.scheme;
            """,
            "$id", "$lookup", "$sealed", "$now", "$scheme");
        // The names are listed in the order TryRecordReplay fills them, signature first, although
        // the SQL mentions $expires first. On a conflict no row is inserted, and that is how a
        // repeated request is recognised.
        _recordReplay = Create(connection, "INSERT INTO replays (expires_ms, signature) VALUES ($expires, $sig) ON CONFLICT DO NOTHING;", "$sig", "$expires");

        // A player who keeps playing keeps their backup; renewing once a day is enough for that.
        _renewBackup = Create(connection, "UPDATE backups SET renewed_ms = $now WHERE player_id = $id AND renewed_ms < $before;", "$id", "$now", "$before");
        // The limit sits in a subquery because a plain SQLite build does not accept LIMIT on
        // DELETE itself. The comparison is strict: a mark that expires exactly at $now stays.
        _purgeReplays = Create(connection, "DELETE FROM replays WHERE (expires_ms, signature) IN (SELECT expires_ms, signature FROM replays WHERE expires_ms < $now LIMIT $limit);", "$now", "$limit");
        _purgeBackups = Create(connection, "DELETE FROM backups WHERE player_id IN (SELECT player_id FROM backups WHERE renewed_ms < $cutoff LIMIT $limit);", "$cutoff", "$limit");
        // Each of these takes the id as its first parameter, because DeletePlayer fills them all
        // in one loop. Replay marks are not touched, so deleting a player does not make an earlier
        // request acceptable again.
        _deletePlayer =
        [
            Create(connection, "DELETE FROM scores WHERE id = $id;", "$id"),
            Create(connection, "DELETE FROM backups WHERE player_id = $id;", "$id"),
            Create(connection, "DELETE FROM bindings WHERE id = $id;", "$id"),
        ];
    }

    /// <summary>
    /// Call this for each new transaction before any other method: Microsoft.Data.Sqlite refuses to
    /// run a command whose transaction is not the one pending on its connection.
    /// </summary>
    public void Use(SqliteTransaction transaction)
    {
        foreach (var command in _all)
        {
            command.Transaction = transaction;
        }
    }

    /// <summary>The id's secret hash and when it was bound, or (null, 0) when it is not bound.</summary>
    public (byte[]? SecretHash, long CreatedMs) FindBinding(string id)
    {
        _findBinding.Parameters[0].Value = id;
        // Disposed on return, since a reader left open would block the next execution of this
        // shared command.
        using var reader = _findBinding.ExecuteReader();
        return reader.Read() ? ((byte[])reader.GetValue(0), reader.GetInt64(1)) : (null, 0);
    }

    /// <summary>
    /// Meant for an id that FindBinding reported as not bound: unlike the score and backup
    /// statements, this one has no conflict clause and never replaces a stored secret.
    /// </summary>
    public void InsertBinding(string id, byte[] secretHash, long now)
    {
        _insertBinding.Parameters[0].Value = id;
        _insertBinding.Parameters[1].Value = secretHash;
        _insertBinding.Parameters[2].Value = now;
        _insertBinding.ExecuteNonQuery();
    }

    /// <summary>
    /// Returns the seq the row ends up with, which may differ from the one passed in. With 500
    /// points stored at seq 7, writing 500 at seq 12 returns 7, while writing 600 at seq 12 returns
    /// 12. A lower total also replaces the points and takes the new seq.
    /// </summary>
    public long UpsertScore(string id, string name, long points, string frame, long seq, long now)
    {
        _upsertScore.Parameters[0].Value = id;
        _upsertScore.Parameters[1].Value = name;
        _upsertScore.Parameters[2].Value = points;
        _upsertScore.Parameters[3].Value = frame;
        _upsertScore.Parameters[4].Value = seq;
        _upsertScore.Parameters[5].Value = now;
        // RETURNING yields one row for an insert and for an update alike, so the result is not
        // null; SQLite integers arrive as boxed long, hence the direct cast.
        return (long)_upsertScore.ExecuteScalar()!;
    }

    /// <summary><see cref="LookupExists"/> as a delegate made once, for the write rules.</summary>
    public Func<byte[], bool> IsLookupTaken => _isLookupTaken ??= LookupExists;

    /// <summary>
    /// Also sees backups written earlier in the same uncommitted transaction, so two saves with one
    /// code in a batch cannot both pass. The player's own current backup counts as taken too.
    /// </summary>
    public bool LookupExists(byte[] lookup)
    {
        _lookupExists.Parameters[0].Value = lookup;
        return _lookupExists.ExecuteScalar() is not null;
    }

    /// <summary>
    /// Keeps one backup per player: a second save overwrites the first and restarts both its
    /// created and renewed times. Only a clash on the player is resolved here, so the lookup must
    /// be checked with LookupExists beforehand.
    /// </summary>
    public void UpsertBackup(string id, byte[] lookup, byte[] sealedData, long now)
    {
        _upsertBackup.Parameters[0].Value = id;
        _upsertBackup.Parameters[1].Value = lookup;
        _upsertBackup.Parameters[2].Value = sealedData;
        _upsertBackup.Parameters[3].Value = now;
        _upsertBackup.Parameters[4].Value = SealedBackup.CurrentScheme;
        _upsertBackup.ExecuteNonQuery();
    }

    /// <summary>Remembers a signed request until it expires; false when it was already remembered.</summary>
    public bool TryRecordReplay(byte[] signature, long expiresMs)
    {
        _recordReplay.Parameters[0].Value = signature;
        _recordReplay.Parameters[1].Value = expiresMs;
        return _recordReplay.ExecuteNonQuery() == 1;
    }

    /// <summary>
    /// Touches the row only if it was last renewed before the given time, which spares a write on
    /// most calls. If before is now less 86,400,000 ms, a backup renewed an hour ago is left alone;
    /// a player without a backup changes nothing.
    /// </summary>
    public void RenewBackup(string id, long now, long before)
    {
        _renewBackup.Parameters[0].Value = id;
        _renewBackup.Parameters[1].Value = now;
        _renewBackup.Parameters[2].Value = before;
        _renewBackup.ExecuteNonQuery();
    }

    /// <summary>Forgets up to <paramref name="limit"/> requests whose timestamps have left the window.</summary>
    public int PurgeReplays(long now, int limit)
    {
        _purgeReplays.Parameters[0].Value = now;
        _purgeReplays.Parameters[1].Value = limit;
        // A count equal to the limit means more expired marks may remain for another call.
        return _purgeReplays.ExecuteNonQuery();
    }

    /// <summary>Removes up to <paramref name="limit"/> backups last renewed before <paramref name="cutoff"/>.</summary>
    public int PurgeBackups(long cutoff, int limit)
    {
        _purgeBackups.Parameters[0].Value = cutoff;
        _purgeBackups.Parameters[1].Value = limit;
        return _purgeBackups.ExecuteNonQuery();
    }

    public void DeletePlayer(string id)
    {
        foreach (var command in _deletePlayer)
        {
            command.Parameters[0].Value = id;
            command.ExecuteNonQuery();
        }
    }

    public void Dispose()
    {
        foreach (var command in _all)
        {
            command.Dispose();
        }
    }

    /// <summary>
    /// The order of the names is a contract: methods set Parameters[0], Parameters[1] and so on, so
    /// reordering them here without changing the method would bind values to the wrong columns.
    /// </summary>
    private SqliteCommand Create(SqliteConnection connection, string sql, params string[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters)
        {
            command.Parameters.Add(new SqliteParameter { ParameterName = name });
        }

        _all.Add(command);
        return command;
    }
}
