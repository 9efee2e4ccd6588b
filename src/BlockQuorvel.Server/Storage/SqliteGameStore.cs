using System.Security.Cryptography;
using System.Threading.Channels;
using BlockQuorvel.Server.Security;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace BlockQuorvel.Server.Storage;

/// <summary>
/// Players, scores, backups and the memory of used requests. One writer task takes every write
/// from a queue, commits many of them in one transaction and acknowledges each only after its
/// transaction committed, so nothing that was acknowledged is ever lost. A signed request is
/// remembered in the same transaction as its write, so it is refused a second time even after a
/// restart. Ranks come from an in-memory index that is rebuilt from the database at start and
/// updated after every commit; the database stays the source of truth. Storage stays bounded:
/// one backup per player, expired backups and requests purged in the background, new players
/// limited per address and in total, and no new players or backups past the size cap. One
/// process at a time holds the data folder.
/// </summary>
internal sealed class SqliteGameStore : IGameStore
{
    private const int QueueCapacity = 65_536;

    // Purges run in chunks of their own transactions, so writers wait at most for one chunk.
    private const int PurgeChunk = 5_000;
    private const int PurgeChunksPerRound = 40;

    // A backup is renewed by its player's submissions at most once a day.
    private const long RenewalStepMs = 86_400_000;

    // First-version backups can only be found by the slow derivation; few such lookups a minute.
    private const int LegacyLookupsPerMinute = 30;

    // Past this size the writer checkpoints the write-ahead log at once instead of waiting for
    // the automatic checkpoint, which readers may keep from resetting the log.
    private const long WalCheckpointBytes = 4 * GameDatabase.JournalSizeLimitBytes;

    private static readonly TimeSpan MaintenanceInterval = TimeSpan.FromMinutes(1);

    private readonly GameDatabase _database;
    private readonly DataFolderLock _folderLock;
    private readonly byte[] _lookupKey;
    private readonly StoreDesign _design;
    private readonly TimeProvider _time;
    private readonly ILogger _logger;
    private readonly Operations.ServerMetrics _metrics;
    private readonly Operations.FailureLog _failures;
    private readonly long _maxBytes;
    private readonly long _retentionMs;
    private readonly bool _acceptAnyTotal;
    private readonly KeyedAndTotalLimiter<string> _newPlayers;
    private readonly WindowRateLimiter<bool> _legacyLookups = new(LegacyLookupsPerMinute, TimeSpan.FromMinutes(1));
    private readonly Channel<StoreWrite> _queue;
    private readonly Lock _indexLock = new();
    private readonly CancellationTokenSource _stopping = new();
    private RankIndex _index;
    private readonly Task _writerTask;
    private readonly Task _maintenanceTask;
    private long _nextSeq;
    private long _usedBytes;
    private volatile bool _hasLegacyBackups;
    private long _lastWalCheckMs;
    private int _disposed;
    private long _slowDerivations;

    private SqliteGameStore(GameDatabase database, DataFolderLock folderLock, byte[] lookupKey, GameServerOptions options, ILogger logger, Operations.ServerMetrics metrics, RankIndex index, long nextSeq, long usedBytes, bool hasLegacyBackups)
    {
        _metrics = metrics;
        _failures = new Operations.FailureLog(logger, options.Time, metrics);
        _database = database;
        _folderLock = folderLock;
        _lookupKey = lookupKey;
        _design = options.Design;
        _time = options.Time;
        _logger = logger;
        _maxBytes = options.MaxDatabaseBytes;
        _retentionMs = (long)options.BackupRetention.TotalMilliseconds;
        _acceptAnyTotal = options.AcceptAnyTotal;
        _newPlayers = new KeyedAndTotalLimiter<string>(options.NewPlayersPerAddressPerHour, options.NewPlayersPerHourTotal, TimeSpan.FromHours(1));
        _index = index;
        _nextSeq = nextSeq;
        _usedBytes = usedBytes;
        _hasLegacyBackups = hasLegacyBackups;
        _queue = Channel.CreateBounded<StoreWrite>(new BoundedChannelOptions(QueueCapacity)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        _writerTask = Task.Factory.StartNew(RunWriter, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
        _maintenanceTask = RunMaintenanceTimerAsync();
    }

    /// <summary>How many restores ran the slow key derivation: only those of backups that exist, and first-version lookups.</summary>
    public long SlowDerivations => Interlocked.Read(ref _slowDerivations);

    public int QueuedWrites => _queue.Reader.Count;

    public long DatabaseBytes => Interlocked.Read(ref _usedBytes);

    /// <summary>Whether the database has reached its size cap (new players and backups are refused).</summary>
    public bool IsFull => Interlocked.Read(ref _usedBytes) >= _maxBytes;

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
            return CountScores(connection);
        }
    }

    /// <summary>
    /// Takes the data folder of <paramref name="options"/>, opens the database in it (creating it
    /// when needed, checking it for damage) and loads the rank index. Throws with a message for the
    /// operator when the folder is in use or the database cannot be used.
    /// </summary>
    public static SqliteGameStore Open(GameServerOptions options, ILogger logger, Operations.ServerMetrics? metrics = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(logger);
        Directory.CreateDirectory(options.DataDirectory);
        var folderLock = DataFolderLock.Acquire(options.DataDirectory);
        try
        {
            var database = new GameDatabase(options.DataDirectory);
            database.EnsureCreated();
            try
            {
                using var connection = database.Open();
                var keyExists = File.Exists(Path.Combine(Path.GetFullPath(options.DataDirectory), BackupLookupKey.FileName));
                if (!keyExists && HasBackups(connection, SealedBackup.CurrentScheme))
                {
                    throw new InvalidOperationException(
                        $"{Path.Combine(options.DataDirectory, BackupLookupKey.FileName)} is missing, but the database holds backups found by it; put back the file kept with this database.");
                }

                var lookupKey = BackupLookupKey.LoadOrCreate(options.DataDirectory, out _);
                using var maxSeq = connection.CreateCommand();
                maxSeq.CommandText = "SELECT COALESCE(MAX(seq), 0) FROM scores;";
                var nextSeq = (long)maxSeq.ExecuteScalar()! + 1;
                var index = options.Design.RankInMemory ? RankIndex.Build(ReadAllEntries(connection)) : new RankIndex();
                var usedBytes = GameDatabase.UsedBytes(connection);
                var legacy = HasBackups(connection, SealedBackup.LegacyScheme);
                return new SqliteGameStore(database, folderLock, lookupKey, options, logger, metrics ?? new Operations.ServerMetrics(), index, nextSeq, usedBytes, legacy);
            }
            catch (SqliteException ex)
            {
                throw new InvalidOperationException(GameDatabase.Explain(database.FilePath, ex), ex);
            }
        }
        catch
        {
            folderLock.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Records a score: binds the id to the secret on first use (a new player, counted against
    /// <paramref name="address"/>), refuses another secret and a request already accepted.
    /// </summary>
    public Task<WriteOutcome> SubmitAsync(UInt128 id, byte[] secretHash, string address, ReplayMark mark, string name, long points, string frame) =>
        EnqueueAsync(new SubmitWrite(id, secretHash, address, mark, name, points, frame));

    /// <summary>
    /// Replaces the player's backup with a new one under a new code, from a fresh cryptographic
    /// source; the code is answered only once the backup is stored.
    /// </summary>
    public async Task<(WriteOutcome Outcome, string? Code)> SaveBackupAsync(UInt128 id, byte[] secretHash, string address, ReplayMark mark, string data)
    {
        if (IsFull)
        {
            return (WriteOutcome.Full, null);
        }

        // 32^8 codes: a clash is rare, and a few draws make a repeat practically impossible.
        for (var attempt = 0; attempt < 8; attempt++)
        {
            var code = BackupCode.Create();
            var seal = SealedBackup.ForCode(code, _lookupKey);
            var outcome = await EnqueueAsync(new SaveWrite(id, secretHash, address, mark, seal.Lookup, seal.Seal(data))).ConfigureAwait(false);
            if (outcome.Status != WriteStatus.CodeTaken)
            {
                return (outcome, outcome.Status == WriteStatus.Ok ? code : null);
            }
        }

        return (WriteOutcome.Unavailable, null);
    }

    /// <summary>Removes the player's leaderboard entry, backup and secret binding.</summary>
    public Task<WriteOutcome> DeleteAsync(UInt128 id, byte[] secretHash, string address, ReplayMark mark) =>
        EnqueueAsync(new DeleteWrite(id, secretHash, address, mark));

    /// <summary>
    /// The snapshot stored under <paramref name="code"/>. An unknown code costs one keyed hash and
    /// one index lookup; the slow key derivation runs only for a backup that exists. A backup past
    /// its retention is not found even before the purge removed it.
    /// </summary>
    public ValueTask<RestoreResult> FindBackupAsync(string code) => ValueTask.FromResult(FindBackup(code));

    /// <summary>The first <paramref name="limit"/> entries, the total and the entry of <paramref name="me"/> when known.</summary>
    public ValueTask<LeaderboardView> ReadLeaderboardAsync(int limit, UInt128? me) => ValueTask.FromResult(ReadLeaderboard(limit, me));

    private RestoreResult FindBackup(string code)
    {
        var seal = SealedBackup.ForCode(code, _lookupKey);
        using var connection = _database.Open();
        if (FindSealed(connection, seal.Lookup, SealedBackup.CurrentScheme) is { } sealedData)
        {
            Interlocked.Increment(ref _slowDerivations);
            return new RestoreResult(seal.Open(sealedData), false);
        }

        if (!_hasLegacyBackups)
        {
            return RestoreResult.NotFound;
        }

        if (!_legacyLookups.TryAcquire(true, _time.GetUtcNow().ToUnixTimeMilliseconds()))
        {
            return RestoreResult.TryLater;
        }

        Interlocked.Increment(ref _slowDerivations);
        var legacy = SealedBackup.ForLegacyCode(code);
        return FindSealed(connection, legacy.Lookup, SealedBackup.LegacyScheme) is { } legacyData
            ? new RestoreResult(legacy.Open(legacyData), false)
            : RestoreResult.NotFound;
    }

    /// <summary>Runs the background purge now: expired requests and backups, the log checkpoint and the size.</summary>
    public async Task MaintainAsync()
    {
        var op = new MaintenanceOp();
        var outcome = await EnqueueAsync(op).ConfigureAwait(false);
        if (outcome.Status != WriteStatus.Ok)
        {
            throw new InvalidOperationException("The store is stopping.");
        }
    }

    /// <summary>
    /// Ready when a small file can be written and synced in the data folder (the disk takes writes)
    /// and the database grants its write lock; the probe commits nothing.
    /// </summary>
    public async Task<string?> CheckReadyAsync(CancellationToken cancellationToken)
    {
        if (Volatile.Read(ref _disposed) != 0)
        {
            return "sqlite";
        }

        try
        {
            return await Task.Run(ProbeWritable, cancellationToken).WaitAsync(cancellationToken).ConfigureAwait(false) ? null : "sqlite";
        }
        catch (OperationCanceledException)
        {
            return "sqlite";
        }
    }

    private bool ProbeWritable()
    {
        var probe = _database.FilePath + ".ready-probe";
        try
        {
            using (var file = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                file.Write(new byte[4096]);
                file.Flush(flushToDisk: true);
            }

            File.Delete(probe);
            using var connection = _database.Open();
            GameDatabase.Execute(connection, "PRAGMA busy_timeout = 1000;");
            GameDatabase.Execute(connection, "BEGIN IMMEDIATE;");
            GameDatabase.Execute(connection, "ROLLBACK;");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or SqliteException)
        {
            return false;
        }
    }

    /// <summary>The first <paramref name="limit"/> entries, the total and the entry of <paramref name="me"/> when known.</summary>
    private LeaderboardView ReadLeaderboard(int limit, UInt128? me)
    {
        return _design.RankInMemory ? ReadFromIndex(limit, me) : ReadFromSql(limit, me);
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        await _stopping.CancelAsync().ConfigureAwait(false);
        await _maintenanceTask.ConfigureAwait(false);
        _queue.Writer.TryComplete();
        await _writerTask.ConfigureAwait(false);
        _folderLock.Dispose();
        _stopping.Dispose();
    }

    private static bool HasBackups(SqliteConnection connection, int scheme)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT EXISTS (SELECT 1 FROM backups WHERE scheme = $scheme);";
        command.Parameters.AddWithValue("$scheme", scheme);
        return (long)command.ExecuteScalar()! != 0;
    }

    private byte[]? FindSealed(SqliteConnection connection, byte[] lookup, int scheme)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT sealed FROM backups WHERE lookup = $lookup AND scheme = $scheme AND renewed_ms >= $cutoff;";
        command.Parameters.AddWithValue("$lookup", lookup);
        command.Parameters.AddWithValue("$scheme", scheme);
        command.Parameters.AddWithValue("$cutoff", _time.GetUtcNow().ToUnixTimeMilliseconds() - _retentionMs);
        return command.ExecuteScalar() as byte[];
    }

    private async Task RunMaintenanceTimerAsync()
    {
        // The first round runs at start, so a server that was down for long purges at once.
        try
        {
            using var timer = new PeriodicTimer(MaintenanceInterval);
            do
            {
                await EnqueueAsync(new MaintenanceOp()).ConfigureAwait(false);
            }
            while (await timer.WaitForNextTickAsync(_stopping.Token).ConfigureAwait(false));
        }
        catch (OperationCanceledException)
        {
        }
    }

    private static IEnumerable<BoardEntry> ReadAllEntries(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, name, points, frame, seq FROM scores;";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var id = reader.GetString(0);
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
            var rank = i > 0 && top[i].Points == top[i - 1].Points ? ranked[i - 1].Rank : i + 1;
            ranked.Add(new RankedEntry(rank, top[i]));
        }

        return ranked;
    }

    private LeaderboardView ReadFromIndex(int limit, UInt128? me)
    {
        lock (_indexLock)
        {
            var entries = RankTop(_index.Top(limit));
            RankedEntry? mine = null;
            if (me is { } id && _index.Find(id) is { } entry)
            {
                mine = new RankedEntry(_index.CountAbove(entry.Points) + 1, entry);
            }

            return new LeaderboardView(entries, _index.Count, mine);
        }
    }

    private LeaderboardView ReadFromSql(int limit, UInt128? me)
    {
        using var connection = _database.Open();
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
                mine = new RankedEntry((int)reader.GetInt64(4) + 1, entry);
            }
        }

        var total = CountScores(connection);
        transaction.Commit();
        return new LeaderboardView(RankTop(top), total, mine);
    }

    private async Task<WriteOutcome> EnqueueAsync(StoreWrite op)
    {
        try
        {
            await _queue.Writer.WriteAsync(op).ConfigureAwait(false);
        }
        catch (ChannelClosedException)
        {
            return WriteOutcome.Unavailable;
        }

        return await op.Done.Task.ConfigureAwait(false);
    }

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
        var batch = new List<StoreWrite>(_design.MaxBatch);
        var results = new List<WriteOutcome>(_design.MaxBatch);
        var changes = new List<Action<RankIndex>>(_design.MaxBatch);
        var maintenance = new List<MaintenanceOp>();
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            maintenance.Clear();
            while (batch.Count < _design.MaxBatch && _queue.Reader.TryRead(out var op))
            {
                if (op is MaintenanceOp round)
                {
                    maintenance.Add(round);
                }
                else
                {
                    batch.Add(op);
                }
            }

            if (batch.Count > 0)
            {
                WriteBatch(connection, statements, batch, results, changes);
            }

            if (maintenance.Count > 0)
            {
                Maintain(connection, statements);
                foreach (var round in maintenance)
                {
                    round.Done.TrySetResult(WriteOutcome.Ok);
                }
            }
        }

        // Close the file for good (not back into the pool), so the log is checkpointed and released.
        SqliteConnection.ClearPool(connection);
    }

    private void WriteBatch(SqliteConnection connection, WriterStatements statements, List<StoreWrite> batch, List<WriteOutcome> results, List<Action<RankIndex>> changes)
    {
        results.Clear();
        changes.Clear();
        var seqBefore = _nextSeq;
        try
        {
            using (var transaction = connection.BeginTransaction())
            {
                statements.Use(transaction);
                var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
                foreach (var op in batch)
                {
                    results.Add(Apply(statements, (PlayerWrite)op, now, changes));
                }

                transaction.Commit();
            }

            _metrics.WriteGroup(batch.Count);

            if (_design.RankInMemory && changes.Count > 0)
            {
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

            // Nothing of the batch was committed (a full disk, a file-size limit, a damaged page):
            // every request of it is answered as failed, and the server keeps running.
            _failures.Report("sqlite", $"writing a batch of {batch.Count} requests failed, nothing of it was kept: {ex.Message}", LogLevel.Error);
            foreach (var op in batch)
            {
                op.Done.TrySetResult(WriteOutcome.Unavailable);
            }

            // A log that reached a file-size limit or filled the disk refuses every later write
            // until its pages are moved into the database and it is cut back.
            TryCheckpoint(connection, "TRUNCATE");
        }

        AfterCommit(connection);
    }

    private void AfterCommit(SqliteConnection connection)
    {
        try
        {
            Interlocked.Exchange(ref _usedBytes, GameDatabase.UsedBytes(connection));
            var now = Environment.TickCount64;
            if (now - _lastWalCheckMs < 1000)
            {
                return;
            }

            _lastWalCheckMs = now;
            var wal = new FileInfo(_database.WalPath);
            if (wal.Exists && wal.Length > WalCheckpointBytes)
            {
                GameDatabase.Execute(connection, "PRAGMA wal_checkpoint(RESTART);");
            }
        }
        catch (Exception ex) when (ex is SqliteException or IOException)
        {
            _failures.Report("sqlite", $"checking the database size failed: {ex.Message}");
        }
    }

    private void TryCheckpoint(SqliteConnection connection, string mode)
    {
        try
        {
            GameDatabase.Execute(connection, $"PRAGMA wal_checkpoint({mode});");
        }
        catch (SqliteException ex)
        {
            // Follows every failed batch while the disk is full: counted with them, logged once a minute.
            _failures.Report("sqlite", $"checkpointing the database log failed: {ex.Message}");
        }
    }

    private void Maintain(SqliteConnection connection, WriterStatements statements)
    {
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        try
        {
            var replays = PurgeInChunks(connection, statements, limit => statements.PurgeReplays(now, limit));
            var backups = PurgeInChunks(connection, statements, limit => statements.PurgeBackups(now - _retentionMs, limit));
            if (backups > 0)
            {
                _logger.LogInformation("Purged {Backups} backups not renewed for {Days} days and {Replays} expired request records", backups, _retentionMs / RenewalStepMs, replays);
            }

            _hasLegacyBackups = _hasLegacyBackups && HasBackups(connection, SealedBackup.LegacyScheme);
            if (new FileInfo(_database.WalPath) is { Exists: true, Length: > GameDatabase.JournalSizeLimitBytes })
            {
                GameDatabase.Execute(connection, "PRAGMA wal_checkpoint(RESTART);");
            }
        }
        catch (Exception ex) when (ex is SqliteException or IOException)
        {
            _logger.LogWarning("The background purge failed and is tried again later: {Error}", ex.Message);
        }

        AfterCommit(connection);
    }

    private static int PurgeInChunks(SqliteConnection connection, WriterStatements statements, Func<int, int> purgeChunk)
    {
        var total = 0;
        for (var round = 0; round < PurgeChunksPerRound; round++)
        {
            int removed;
            using (var transaction = connection.BeginTransaction())
            {
                statements.Use(transaction);
                removed = purgeChunk(PurgeChunk);
                transaction.Commit();
            }

            total += removed;
            if (removed < PurgeChunk)
            {
                break;
            }
        }

        return total;
    }

    private void ApplyToIndex(List<Action<RankIndex>> changes, SqliteConnection connection)
    {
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
                _index = RankIndex.Build(ReadAllEntries(connection));
            }
        }
    }

    // The rules of every store (WriteRules), committed in this batch's transaction.
    private WriteOutcome Apply(WriterStatements statements, PlayerWrite op, long now, List<Action<RankIndex>> changes)
    {
        var idText = op.IdText;
        var (bound, boundMs) = statements.FindBinding(idText);
        if (WriteRules.Refusal(op, bound, bound is null ? null : boundMs, statements.IsLookupTaken, _acceptAnyTotal, now) is { } refused)
        {
            return refused;
        }

        if (!statements.TryRecordReplay(op.Mark.Signature, op.Mark.ExpiresMs))
        {
            return WriteOutcome.Replayed;
        }

        if (WriteRules.SizeRefusal(op, bound is not null, IsFull) is { } full)
        {
            return full;
        }

        if (WriteRules.Binds(op, bound is not null))
        {
            if (!_newPlayers.TryAcquire(op.Address, now))
            {
                return WriteOutcome.TooManyNewPlayers;
            }

            statements.InsertBinding(idText, op.SecretHash, now);
        }

        switch (op)
        {
            case SubmitWrite submit:
                var seq = statements.UpsertScore(idText, submit.Name, submit.Points, submit.Frame, _nextSeq++, now);
                statements.RenewBackup(idText, now, now - RenewalStepMs);
                var entry = new BoardEntry(op.Id, submit.Name, submit.Points, submit.Frame, seq);
                changes.Add(index => index.Upsert(entry));
                return WriteOutcome.Ok;

            case SaveWrite save:
                statements.UpsertBackup(idText, save.Lookup, save.Sealed, now);
                return WriteOutcome.Ok;

            case DeleteWrite:
                if (bound is not null)
                {
                    statements.DeletePlayer(idText);
                    changes.Add(index => index.Remove(op.Id));
                }

                return WriteOutcome.Ok;

            default:
                throw new InvalidOperationException("Bilinmeyen yazma isteği.");
        }
    }

    private sealed class MaintenanceOp : StoreWrite;
}
