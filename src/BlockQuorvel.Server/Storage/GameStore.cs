/*
 * Stores player scores and sealed backups in SQLite and answers leaderboard reads. Write methods
 * wrap their arguments in a WriteOp, put it on a bounded channel and await its Done; the single
 * writer loop drains the channel into batches, runs Apply on each op inside one transaction,
 * commits, updates the rank index, and only then completes the ops. Reads skip the queue: they use
 * either the index under _indexLock or a connection of their own, depending on the design's
 * RankInMemory. Instances come from Open, which loads the state the writer starts from, and
 * DisposeAsync must be awaited so that queued writes are finished.
 */
using System.Security.Cryptography;
using System.Threading.Channels;
using BlockQuorvel.Server.Security;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace BlockQuorvel.Server.Storage;

/// <summary>
/// Players, scores and backups. One writer task takes every write from a queue, commits many of them
/// in one transaction and acknowledges each only after its transaction committed, so nothing that
/// was acknowledged is ever lost. Ranks come from an in-memory index that is rebuilt from the
/// database at start and updated after every commit; the database stays the source of truth.
/// </summary>
internal sealed class GameStore : IAsyncDisposable
{
    /// <summary>
    /// Bounds the memory held by waiting writes: once this many are queued, WriteAsync makes
    /// further callers wait for room instead of dropping anything.
    /// </summary>
    private const int QueueCapacity = 65_536;

    private readonly GameDatabase _database;
    private readonly StoreDesign _design;
    private readonly TimeProvider _time;
    private readonly ILogger _logger;
    private readonly Channel<WriteOp> _queue;
    /// <summary>
    /// Guards both the contents of _index and the reference itself, because ApplyToIndex may
    /// replace the whole object; read the field only while holding it.
    /// </summary>
    private readonly Lock _indexLock = new();
    private RankIndex _index;
    private readonly Task _writerTask;
    /// <summary>
    /// The next number to offer for a score. After construction only the writer loop touches it, so
    /// it needs no lock.
    /// </summary>
    private long _nextSeq;

    private GameStore(GameDatabase database, StoreDesign design, TimeProvider time, ILogger logger, RankIndex index, long nextSeq)
    {
        _database = database;
        _design = design;
        _time = time;
        _logger = logger;
        _index = index;
        _nextSeq = nextSeq;
        _queue = Channel.CreateBounded<WriteOp>(new BoundedChannelOptions(QueueCapacity)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        // Started last, because the writer uses the fields set above as soon as it runs. StartNew
        // on an async method returns a task of a task; without Unwrap, _writerTask would finish at
        // the writer's first real wait and DisposeAsync would return too early.
        _writerTask = Task.Factory.StartNew(RunWriter, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
    }

    /// <summary>Number of players on the leaderboard.</summary>
    public int PlayerCount
    {
        get
        {
            if (_design.RankInMemory)
            {
                lock (_indexLock)
                {
                    return _index.Count;
                }
            }

            using var connection = _database.Open();
            // Without the in-memory index the count is queried on every call, so reading this
            // property then costs a database round trip.
            return CountScores(connection);
        }
    }

    /// <summary>Opens the database in <paramref name="dataDirectory"/>, creating it when needed, and loads the rank index.</summary>
    public static GameStore Open(string dataDirectory, StoreDesign design, TimeProvider time, ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(design);
        ArgumentNullException.ThrowIfNull(time);
        ArgumentNullException.ThrowIfNull(logger);
        var database = new GameDatabase(dataDirectory);
        database.EnsureCreated();
        using var connection = database.Open();
        using var maxSeq = connection.CreateCommand();
        // MAX over an empty table is NULL, which COALESCE turns into 0, so the first score gets 1;
        // with a highest stored seq of 41, numbering goes on at 42.
        maxSeq.CommandText = "SELECT COALESCE(MAX(seq), 0) FROM scores;";
        var nextSeq = (long)maxSeq.ExecuteScalar()! + 1;
        // With RankInMemory off the index stays empty and is not consulted; every read then goes
        // to SQL.
        var index = design.RankInMemory ? RankIndex.Build(ReadAllEntries(connection)) : new RankIndex();
        return new GameStore(database, design, time, logger, index, nextSeq);
    }

    /// <summary>Records a score: binds the id to the secret on first use, refuses another secret.</summary>
    public Task<WriteOutcome> SubmitAsync(UInt128 id, byte[] secretHash, string name, long points, string frame) =>
        EnqueueAsync(new SubmitOp(id, secretHash, name, points, frame));

    /// <summary>
    /// Replaces the player's backup with a new one under a new code, from a fresh cryptographic
    /// source; the code is answered only once the backup is stored.
    /// </summary>
    public async Task<(WriteOutcome Outcome, string? Code)> SaveBackupAsync(UInt128 id, byte[] secretHash, string data)
    {
        // 32^8 codes: a clash is rare, and a few draws make a repeat practically impossible.
        for (var attempt = 0; attempt < 8; attempt++)
        {
            // Every attempt needs a fresh code and seal, because both the lookup and the sealed
            // bytes depend on the code. Only CodeTaken leads to another draw; a wrong secret or an
            // unavailable store is returned at once.
            var code = BackupCode.Create();
            var seal = SealedBackup.ForCode(code);
            var outcome = await EnqueueAsync(new SaveOp(id, secretHash, seal.Lookup, seal.Seal(data))).ConfigureAwait(false);
            if (outcome.Status != WriteStatus.CodeTaken)
            {
                // The code leaves this method only with Ok, so a caller cannot show a player a
                // code under which nothing was stored.
                return (outcome, outcome.Status == WriteStatus.Ok ? code : null);
            }
        }

        return (WriteOutcome.Unavailable, null);
    }

    /// <summary>Removes the player's leaderboard entry, backup and secret binding.</summary>
    public Task<WriteOutcome> DeleteAsync(UInt128 id, byte[] secretHash) =>
        EnqueueAsync(new DeleteOp(id, secretHash));

    /// <summary>The snapshot stored under <paramref name="code"/>, or null for an unknown code.</summary>
    public string? FindBackup(string code)
    {
        // The row is found by the lookup derived from the code, and the same seal then opens the
        // data. An unknown lookup yields no row, so ExecuteScalar gives null and the pattern
        // fails.
        var seal = SealedBackup.ForCode(code);
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT sealed FROM backups WHERE lookup = $lookup;";
        command.Parameters.AddWithValue("$lookup", seal.Lookup);
        return command.ExecuteScalar() is byte[] sealedData ? seal.Open(sealedData) : null;
    }

    /// <summary>The first <paramref name="limit"/> entries, the total and the entry of <paramref name="me"/> when known.</summary>
    public LeaderboardView ReadLeaderboard(int limit, UInt128? me)
    {
        // Both paths must keep the same rules: points descending, then seq ascending, with equal
        // points sharing a rank.
        return _design.RankInMemory ? ReadFromIndex(limit, me) : ReadFromSql(limit, me);
    }

    public async ValueTask DisposeAsync()
    {
        // Completing the channel refuses new writes but keeps the queued ones readable. The writer
        // loop ends only once the queue is empty, so awaiting its task lets them be processed
        // first. TryComplete does not throw when the channel is already closed.
        _queue.Writer.TryComplete();
        await _writerTask.ConfigureAwait(false);
    }

    /// <summary>
    /// Runs lazily: the connection must stay open and free until the caller has read to the end, as
    /// RankIndex.Build does. No ORDER BY is needed because Build sorts.
    /// </summary>
    private static IEnumerable<BoardEntry> ReadAllEntries(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, name, points, frame, seq FROM scores;";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var id = reader.GetString(0);
            // A row whose id is not a valid token is skipped, so TokenValue is not called on it
            // and one such row does not stop the load.
            if (!PlayerInput.IsToken(id))
            {
                continue;
            }

            yield return new BoardEntry(PlayerInput.TokenValue(id), reader.GetString(1), reader.GetInt64(2), PlayerInput.Frame(reader.GetString(3)), reader.GetInt64(4));
        }
    }

    private static int CountScores(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM scores;";
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static List<RankedEntry> RankTop(List<BoardEntry> top)
    {
        // The list starts at the very top, so everyone with more points than an entry comes before it.
        var ranked = new List<RankedEntry>(top.Count);
        for (var i = 0; i < top.Count; i++)
        {
            // Equal points take over the previous rank, and the next lower score continues from
            // its position: points 90, 80, 80, 70 get ranks 1, 2, 2, 4.
            var rank = i > 0 && top[i].Points == top[i - 1].Points ? ranked[i - 1].Rank : i + 1;
            ranked.Add(new RankedEntry(rank, top[i]));
        }

        return ranked;
    }

    private LeaderboardView ReadFromIndex(int limit, UInt128? me)
    {
        // One lock spans the top, the total and the caller's entry, so a batch applied in between
        // cannot make them disagree.
        lock (_indexLock)
        {
            var entries = RankTop(_index.Top(limit));
            RankedEntry? mine = null;
            if (me is { } id && _index.Find(id) is { } entry)
            {
                // Counting only strictly higher points gives ties the same rank as RankTop: with
                // 90, 80, 80, either 80 has one above it and ranks 2.
                mine = new RankedEntry(_index.CountAbove(entry.Points) + 1, entry);
            }

            return new LeaderboardView(entries, _index.Count, mine);
        }
    }

    private LeaderboardView ReadFromSql(int limit, UInt128? me)
    {
        using var connection = _database.Open();
        // A deferred transaction takes no write lock; its first SELECT fixes the state that the
        // following reads see, so top, own rank and total match each other.
        using var transaction = connection.BeginTransaction(deferred: true);
        var top = new List<BoardEntry>();
        using (var command = connection.CreateCommand())
        {
            command.Transaction = transaction;
            command.CommandText = "SELECT id, name, points, frame, seq FROM scores ORDER BY points DESC, seq ASC LIMIT $limit;";
            command.Parameters.AddWithValue("$limit", limit);
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                top.Add(new BoardEntry(PlayerInput.TokenValue(reader.GetString(0)), reader.GetString(1), reader.GetInt64(2), reader.GetString(3), reader.GetInt64(4)));
            }
        }

        RankedEntry? mine = null;
        if (me is { } id)
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = """
                SELECT s.name, s.points, s.frame, s.seq,
                       (SELECT COUNT(*) FROM scores b WHERE b.points > s.points)
                FROM scores s WHERE s.id = $id;
                """;
            command.Parameters.AddWithValue("$id", PlayerInput.TokenText(id));
            using var reader = command.ExecuteReader();
            if (reader.Read())
            {
                var entry = new BoardEntry(id, reader.GetString(0), reader.GetInt64(1), reader.GetString(2), reader.GetInt64(3));
                // Column 4 is the number of players with strictly more points; adding one gives
                // the rank, as in ReadFromIndex.
                mine = new RankedEntry((int)reader.GetInt64(4) + 1, entry);
            }
        }

        // Counted before the commit and on the same connection, so that the total belongs to the
        // same state as the rows above.
        var total = CountScores(connection);
        transaction.Commit();
        return new LeaderboardView(RankTop(top), total, mine);
    }

    private async Task<WriteOutcome> EnqueueAsync(WriteOp op)
    {
        try
        {
            await _queue.Writer.WriteAsync(op).ConfigureAwait(false);
        }
        catch (ChannelClosedException)
        {
            // The channel was closed by DisposeAsync or by a stopped writer. The op never entered
            // the queue, so nobody would complete its Done and awaiting it would hang.
            return WriteOutcome.Unavailable;
        }

        return await op.Done.Task.ConfigureAwait(false);
    }

    /// <summary>
    /// Errors inside a batch are handled in WriteBatchesAsync; what arrives here is a failure
    /// outside one, such as the connection not opening.
    /// </summary>
    private async Task RunWriter()
    {
        try
        {
            await WriteBatchesAsync().ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            // Without its writer the store cannot keep anything: refuse every write from now on.
            _logger.LogCritical("The database writer stopped: {Error}", ex.Message);
            // Close first, then drain: once the channel is completed no op can slip in behind the
            // loop and wait forever for an answer.
            _queue.Writer.TryComplete(ex);
            while (_queue.Reader.TryRead(out var op))
            {
                op.Done.TrySetResult(WriteOutcome.Unavailable);
            }
        }
    }

    private async Task WriteBatchesAsync()
    {
        using var connection = _database.OpenWriter();
        using var statements = new WriterStatements(connection);
        var batch = new List<WriteOp>(_design.MaxBatch);
        var results = new List<WriteOutcome>(_design.MaxBatch);
        // Holds index updates back until the commit. It can be shorter than the batch, since
        // refused writes and backups add none, while results must stay parallel to batch, one
        // outcome per op.
        var changes = new List<Action<RankIndex>>(_design.MaxBatch);
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            // Takes what is already waiting and does not wait for more, so a lone write is not
            // delayed. With a MaxBatch of 100 and 130 waiting, 100 are committed together and the
            // other 30 next.
            while (batch.Count < _design.MaxBatch && _queue.Reader.TryRead(out var op))
            {
                batch.Add(op);
            }

            results.Clear();
            changes.Clear();
            // Apply counts _nextSeq up as it goes; the old value is kept so a batch that is rolled
            // back gives its numbers back.
            var seqBefore = _nextSeq;
            try
            {
                // Leaving this block without Commit rolls everything back. It also ends the
                // transaction before the index step, which may read the table again over this
                // connection.
                using (var transaction = connection.BeginTransaction())
                {
                    statements.Use(transaction);
                    var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
                    foreach (var op in batch)
                    {
                        // A refusal is an ordinary result and leaves the other ops of the batch
                        // untouched; an exception undoes them all.
                        results.Add(Apply(statements, op, now, changes));
                    }

                    transaction.Commit();
                }

                if (_design.RankInMemory && changes.Count > 0)
                {
                    // Comes after the commit, so the index does not show scores that were rolled
                    // back, and before the answers below, so a player who reads the board right
                    // after an Ok finds the new score.
                    ApplyToIndex(changes, connection);
                }

                for (var i = 0; i < batch.Count; i++)
                {
                    batch[i].Done.TrySetResult(results[i]);
                }
            }
            catch (Exception ex)
            {
                _nextSeq = seqBefore;
                // Nothing of the batch was committed: every request of it is answered as failed.
                _logger.LogError("Writing a batch of {Count} requests failed: {Error}", batch.Count, ex.Message);
                foreach (var op in batch)
                {
                    op.Done.TrySetResult(WriteOutcome.Unavailable);
                }
            }
        }

        // Close the file for good (not back into the pool), so the log is checkpointed and released.
        SqliteConnection.ClearPool(connection);
    }

    private void ApplyToIndex(List<Action<RankIndex>> changes, SqliteConnection connection)
    {
        // The whole batch is applied under one lock, so readers see none or all of it.
        lock (_indexLock)
        {
            try
            {
                foreach (var change in changes)
                {
                    change(_index);
                }
            }
            catch (InvalidOperationException ex)
            {
                // The batch is committed; the database is right and the index is rebuilt from it.
                _logger.LogError("The rank index went out of step and is rebuilt: {Error}", ex.Message);
                // RankIndex throws when a key it should hold is missing. The half-updated index is
                // dropped, and the rebuild already contains the full batch, so the remaining
                // changes must not be applied again.
                _index = RankIndex.Build(ReadAllEntries(connection));
            }
        }
    }

    /// <summary>
    /// Runs inside the batch's transaction, so it sees earlier ops of the same batch: if two
    /// submits for a new id arrive together, the first binds the secret and the second is checked
    /// against it.
    /// </summary>
    private WriteOutcome Apply(WriterStatements statements, WriteOp op, long now, List<Action<RankIndex>> changes)
    {
        var idText = PlayerInput.TokenText(op.Id);
        var bound = statements.FindBinding(idText);
        // The comparison takes the same time wherever the hashes differ, so timing does not reveal
        // how much matched. An unbound id passes, and each case below decides whether to bind it.
        if (bound is not null && !CryptographicOperations.FixedTimeEquals(bound, op.SecretHash))
        {
            return WriteOutcome.WrongSecret;
        }

        switch (op)
        {
            case SubmitOp submit:
                if (bound is null)
                {
                    statements.InsertBinding(idText, op.SecretHash, now);
                }

                // The statement is offered a new number, but the index entry uses the seq it
                // returns, which keeps ties in memory ordered as in the table.
                var seq = statements.UpsertScore(idText, submit.Name, submit.Points, submit.Frame, _nextSeq++, now);
                var entry = new BoardEntry(op.Id, submit.Name, submit.Points, submit.Frame, seq);
                changes.Add(index => index.Upsert(entry));
                return WriteOutcome.Ok;

            case SaveOp save:
                // Checked before anything is written, so a taken code leaves no binding behind and
                // SaveBackupAsync can simply try again.
                if (statements.LookupExists(save.Lookup))
                {
                    return WriteOutcome.CodeTaken;
                }

                if (bound is null)
                {
                    statements.InsertBinding(idText, op.SecretHash, now);
                }

                statements.UpsertBackup(idText, save.Lookup, save.Sealed, now);
                return WriteOutcome.Ok;

            case DeleteOp:
                // Deleting an unbound id changes nothing and still answers Ok, so repeating a
                // deletion is harmless.
                if (bound is not null)
                {
                    statements.DeletePlayer(idText);
                    // A player who only had a backup is not in the index; Remove then just returns
                    // false.
                    changes.Add(index => index.Remove(op.Id));
                }

                return WriteOutcome.Ok;

            default:
                // Throwing here fails the whole batch, so a new kind of WriteOp needs its own case
                // above.
                throw new InvalidOperationException("Bilinmeyen yazma isteği.");
        }
    }

    private abstract class WriteOp(UInt128 id, byte[] secretHash)
    {
        public UInt128 Id { get; } = id;

        public byte[] SecretHash { get; } = secretHash;

        /// <summary>
        /// Continuations run asynchronously, so completing an op does not run the waiting request's
        /// code on the writer and hold up the next batch.
        /// </summary>
        public TaskCompletionSource<WriteOutcome> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private sealed class SubmitOp(UInt128 id, byte[] secretHash, string name, long points, string frame) : WriteOp(id, secretHash)
    {
        public string Name { get; } = name;

        public long Points { get; } = points;

        public string Frame { get; } = frame;
    }

    private sealed class SaveOp(UInt128 id, byte[] secretHash, byte[] lookup, byte[] sealedData) : WriteOp(id, secretHash)
    {
        public byte[] Lookup { get; } = lookup;

        public byte[] Sealed { get; } = sealedData;
    }

    private sealed class DeleteOp(UInt128 id, byte[] secretHash) : WriteOp(id, secretHash);
}
