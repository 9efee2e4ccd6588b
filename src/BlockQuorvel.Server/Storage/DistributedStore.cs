using System.Globalization;
using System.Security.Cryptography;
using BlockQuorvel.Server.Security;
using Microsoft.Extensions.Logging;
using Npgsql;
using StackExchange.Redis;

namespace BlockQuorvel.Server.Storage;

/// <summary>
/// The store shared by several servers: PostgreSQL keeps players, scores and backups (the source
/// of truth; a write is acknowledged only once its transaction committed), Redis keeps the
/// leaderboard's order (one sorted set of <see cref="RankKey"/> texts, so every server ranks a
/// score as soon as it is acknowledged), the used requests (keys that expire with the timestamp
/// window; PostgreSQL keeps them too, so a Redis that comes back empty lets no request through twice)
/// and the new-player counts. Each server groups the writes waiting at once into one
/// transaction (<see cref="DistributedWriter"/>): a refused write in a group takes nothing from the
/// others, and a group that cannot commit keeps nothing and answers every write in it unavailable.
/// A request is marked used in Redis before its transaction and the mark is taken back when the
/// write does not happen, so a refused write can be sent again. When Redis comes back empty the
/// leaderboard is rebuilt from PostgreSQL before it is read again. While either engine does not
/// answer, requests get 503 and nothing is half-written: the leaderboard follows the committed rows,
/// and a commit whose leaderboard update did not reach Redis (Redis failed, or the server died in
/// between) has the order rebuilt; a rebuild also drops the entries of players deleted meanwhile.
/// </summary>
internal sealed class DistributedStore : IGameStore
{
    /// <summary>What a migration copied.</summary>
    internal sealed record MigrationCounts(int Players, int Scores, int Backups, int Replays, int Skipped);

    internal const string Prefix = "blockquorvel:";
    internal const string BoardKey = Prefix + "board";
    internal const string EntriesKey = Prefix + "board:entries";
    // Named with the order's form: an order kept in an earlier form (every score 0) is rebuilt.
    internal const string ReadyKey = Prefix + "board:ready:scored";
    private const string RebuildLockKey = Prefix + "board:rebuilding";
    private const long RenewalStepMs = 86_400_000;
    private const int RebuildChunk = 500;

    /// <summary>The key that marks a request used until its timestamp leaves the window.</summary>
    internal static string MarkKeyOf(ReplayMark mark) => Prefix + "used:" + Convert.ToHexStringLower(mark.Signature);

    // Schema changes of every server starting at once are serialized by this lock.
    internal const long SchemaLockId = 0x42_51_56_53;

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS bq_bindings (
            id text PRIMARY KEY,
            secret_hash bytea NOT NULL,
            created_ms bigint NOT NULL
        );
        CREATE TABLE IF NOT EXISTS bq_scores (
            id text PRIMARY KEY,
            name text NOT NULL,
            points bigint NOT NULL CHECK (points >= 0),
            frame text NOT NULL,
            seq bigint NOT NULL,
            version bigint NOT NULL,
            updated_ms bigint NOT NULL
        );
        CREATE SEQUENCE IF NOT EXISTS bq_order;
        CREATE TABLE IF NOT EXISTS bq_backups (
            player_id text PRIMARY KEY,
            lookup bytea NOT NULL UNIQUE,
            sealed bytea NOT NULL,
            created_ms bigint NOT NULL,
            renewed_ms bigint NOT NULL,
            scheme integer NOT NULL
        );
        CREATE TABLE IF NOT EXISTS bq_server (
            name text PRIMARY KEY,
            value bytea NOT NULL
        );
        CREATE TABLE IF NOT EXISTS bq_pending (
            id text PRIMARY KEY,
            started_ms bigint NOT NULL
        );
        CREATE TABLE IF NOT EXISTS bq_used (
            mark bytea PRIMARY KEY,
            expires_ms bigint NOT NULL
        );
        -- CREATE INDEX locks its table even when the index exists: a server starting beside busy writers
        -- would wait on them, and they on it. An index is made only when it is missing.
        DO $$
        BEGIN
            IF to_regclass('bq_scores_rank') IS NULL THEN CREATE INDEX bq_scores_rank ON bq_scores (points DESC, seq ASC); END IF;
            IF to_regclass('bq_backups_renewed') IS NULL THEN CREATE INDEX bq_backups_renewed ON bq_backups (renewed_ms); END IF;
            IF to_regclass('bq_used_expires') IS NULL THEN CREATE INDEX bq_used_expires ON bq_used USING brin (expires_ms); END IF;
        END
        $$;
        """;

    // KEYS: board, entries. ARGV: id, version, rank key, score, name, frame for each change in turn; an
    // empty rank key removes the player, leaving with a positive version the deletion's mark (version, empty
    // key) so that a score committed before the deletion and arriving after it is not added back; a negative
    // version -v removes without a mark (a rebuild dropping a deleted player's entry of version v). An older
    // version (a slower server) never overwrites or removes a newer one: a score committed after the
    // deletion whose update arrived first stays. A member's score is its points, negated (see
    // RankKey.Score), and members of equal score are in the order of their rank keys: the sorted set's
    // order is the rank keys' order.
    internal const string BoardScript = """
        for i = 1, #ARGV, 6 do
          local id, version, key = ARGV[i], ARGV[i + 1], ARGV[i + 2]
          local cur = redis.call('HGET', KEYS[2], id)
          local v, k
          if cur then v, k = string.match(cur, '^(%d+)\n([^\n]*)\n') end
          if key == '' then
            local ver = tonumber(version)
            if not cur or tonumber(v) <= math.abs(ver) then
              if cur and k ~= '' then redis.call('ZREM', KEYS[1], k) end
              if ver > 0 then
                redis.call('HSET', KEYS[2], id, version .. '\n\n\n')
              elseif cur then
                redis.call('HDEL', KEYS[2], id)
              end
            end
          elseif not cur or tonumber(v) <= tonumber(version) then
            if cur and k ~= '' and k ~= key then redis.call('ZREM', KEYS[1], k) end
            redis.call('ZADD', KEYS[1], ARGV[i + 3], key)
            redis.call('HSET', KEYS[2], id, version .. '\n' .. key .. '\n' .. ARGV[i + 4] .. '\n' .. ARGV[i + 5])
          end
        end
        return 1
        """;

    // KEYS: board, entries, ready. ARGV: limit, my id (or empty). Answers nil while the order is not built.
    // A rank counts the players with more points: every lower score, and beyond 2^53 points (where
    // scores round) the members of the same score whose keys' points come first, found by halving.
    private const string ReadScript = """
        local function above(board, k)
          local score = redis.call('ZSCORE', board, k)
          local count = redis.call('ZCOUNT', board, '-inf', '(' .. score)
          if tonumber(score) > -9007199254740992 then return count end
          local points = string.sub(k, 1, 16)
          local lo, hi = count, count + redis.call('ZCOUNT', board, score, score)
          while lo < hi do
            local mid = math.floor((lo + hi) / 2)
            local other = string.sub(redis.call('ZRANGE', board, mid, mid)[1], 1, 16)
            local first = false
            for j = 1, 16 do
              local a, b = string.byte(other, j), string.byte(points, j)
              if a ~= b then first = a < b break end
            end
            if first then lo = mid + 1 else hi = mid end
          end
          return lo
        end
        if redis.call('EXISTS', KEYS[3]) == 0 then return false end
        local top = redis.call('ZRANGE', KEYS[1], 0, tonumber(ARGV[1]) - 1)
        local result = { redis.call('ZCARD', KEYS[1]), #top }
        if #top > 0 then
          local ids = {}
          for i, key in ipairs(top) do ids[i] = string.sub(key, 33) end
          local details = redis.call('HMGET', KEYS[2], unpack(ids))
          for i = 1, #top do result[#result + 1] = details[i] or '' end
        end
        if ARGV[2] ~= '' then
          local mine = redis.call('HGET', KEYS[2], ARGV[2])
          local k = mine and string.match(mine, '^%d+\n([^\n]*)\n')
          if k and k ~= '' then
            result[#result + 1] = mine
            result[#result + 1] = above(KEYS[1], k)
          end
        end
        return result
        """;

    // KEYS: the counters; ARGV[1] the expiry, ARGV[1 + i] the limit of KEYS[i]. Counts only when every counter has room.
    internal const string TakeScript = """
        for i, key in ipairs(KEYS) do
          local used = tonumber(redis.call('GET', key) or '0')
          if used >= tonumber(ARGV[i + 1]) then return 0 end
        end
        for i, key in ipairs(KEYS) do
          if redis.call('INCR', key) == 1 then redis.call('PEXPIRE', key, ARGV[1]) end
        end
        return 1
        """;

    private static readonly TimeSpan MaintenanceInterval = TimeSpan.FromMinutes(1);

    // A group still pending this long after it began belongs to a server that died before the order followed its commit.
    private static readonly TimeSpan PendingGrace = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan Hour = TimeSpan.FromHours(1);

    private readonly NpgsqlDataSource _postgres;
    private readonly IConnectionMultiplexer _redis;
    private readonly GameServerOptions _options;
    private readonly byte[] _lookupKey;
    private readonly TimeProvider _time;
    private readonly ILogger _logger;
    private readonly long _retentionMs;
    private readonly CancellationTokenSource _stopping = new();
    private readonly SemaphoreSlim _rebuilding = new(1, 1);
    private readonly WindowRateLimiter<bool> _legacyLookups = new(30, TimeSpan.FromMinutes(1));
    private readonly Task _maintenanceTask;
    private readonly DistributedWriter _writer;
    private readonly Operations.FailureLog _failures;
    private volatile bool _full;
    private long _databaseBytes;
    private volatile bool _hasLegacyBackups;
    private long _slowDerivations;
    private int _disposed;

    private DistributedStore(NpgsqlDataSource postgres, IConnectionMultiplexer redis, GameServerOptions options, byte[] lookupKey, ILogger logger, Operations.ServerMetrics metrics, bool hasLegacyBackups, long databaseBytes)
    {
        _databaseBytes = databaseBytes;
        _full = databaseBytes >= options.MaxDatabaseBytes;
        _failures = new Operations.FailureLog(logger, options.Time, metrics);
        _postgres = postgres;
        _redis = redis;
        _options = options;
        _lookupKey = lookupKey;
        _time = options.Time;
        _logger = logger;
        _retentionMs = (long)options.BackupRetention.TotalMilliseconds;
        _hasLegacyBackups = hasLegacyBackups;
        _writer = new DistributedWriter(postgres, redis, options, () => _full, logger, metrics, _failures);
        _maintenanceTask = RunMaintenanceTimerAsync();
    }

    public int QueuedWrites => _writer.Queued;

    public long DatabaseBytes => Interlocked.Read(ref _databaseBytes);

    public int PlayerCount
    {
        get
        {
            try
            {
                return (int)_redis.GetDatabase().SortedSetLength(BoardKey);
            }
            catch (Exception ex) when (ex is RedisException or TimeoutException)
            {
                return 0;
            }
        }
    }

    public bool IsFull => _full;

    public long SlowDerivations => Interlocked.Read(ref _slowDerivations);

    private IDatabase Redis => _redis.GetDatabase();

    private long NowMs => _time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Connects to PostgreSQL, creates or upgrades the schema (one server at a time) and checks that
    /// the backup lookup key of the data folder is the one the stored backups were made with.
    /// Throws with a message for the operator when PostgreSQL cannot be used.
    /// </summary>
    public static DistributedStore Open(GameServerOptions options, IConnectionMultiplexer redis, ILogger logger, Operations.ServerMetrics? metrics = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(redis);
        ArgumentNullException.ThrowIfNull(logger);
        // The writers' statements are the same every time: PostgreSQL keeps them prepared.
        var builder = new NpgsqlConnectionStringBuilder(options.PostgreSql) { Timeout = 5, CommandTimeout = 15, MaxAutoPrepare = 16 };
        var postgres = NpgsqlDataSource.Create(builder.ConnectionString);
        try
        {
            var lookupKey = BackupLookupKey.LoadOrCreate(options.DataDirectory, out _);
            bool legacy;
            long size;
            using (var connection = postgres.OpenConnection())
            using (var transaction = connection.BeginTransaction())
            {
                Execute(connection, transaction, $"SELECT pg_advisory_xact_lock({SchemaLockId});");
                Execute(connection, transaction, Schema);
                CheckShape(connection, transaction, builder.Database);
                CheckLookupKey(connection, transaction, lookupKey, options.DataDirectory);
                using var command = new NpgsqlCommand("SELECT EXISTS (SELECT 1 FROM bq_backups WHERE scheme = @scheme);", connection, transaction);
                command.Parameters.AddWithValue("scheme", SealedBackup.LegacyScheme);
                legacy = (bool)command.ExecuteScalar()!;

                // Known before the first request, not only after the first background check.
                using var sizeCommand = new NpgsqlCommand("SELECT pg_database_size(current_database());", connection, transaction);
                size = (long)sizeCommand.ExecuteScalar()!;
                transaction.Commit();
            }

            return new DistributedStore(postgres, redis, options, lookupKey, logger, metrics ?? new Operations.ServerMetrics(), legacy, size);
        }
        catch (NpgsqlException ex)
        {
            // Like a data folder that cannot be used: the server cannot start, the settings may be right.
            postgres.Dispose();
            throw new IOException($"PostgreSQL cannot be used ({builder.Host}:{builder.Port}, database {builder.Database}): {ex.Message}", ex);
        }
        catch
        {
            postgres.Dispose();
            throw;
        }
    }

    public Task<WriteOutcome> SubmitAsync(UInt128 id, byte[] secretHash, string address, ReplayMark mark, string name, long points, string frame) =>
        _writer.WriteAsync(new SubmitWrite(id, secretHash, address, mark, name, points, frame));

    public async Task<(WriteOutcome Outcome, string? Code)> SaveBackupAsync(UInt128 id, byte[] secretHash, string address, ReplayMark mark, string data)
    {
        if (IsFull)
        {
            return (WriteOutcome.Full, null);
        }

        for (var attempt = 0; attempt < 8; attempt++)
        {
            var code = BackupCode.Create();
            var seal = SealedBackup.ForCode(code, _lookupKey);
            var outcome = await _writer.WriteAsync(new SaveWrite(id, secretHash, address, mark, seal.Lookup, seal.Seal(data))).ConfigureAwait(false);
            if (outcome.Status != WriteStatus.CodeTaken)
            {
                return (outcome, outcome.Status == WriteStatus.Ok ? code : null);
            }
        }

        return (WriteOutcome.Unavailable, null);
    }

    public Task<WriteOutcome> DeleteAsync(UInt128 id, byte[] secretHash, string address, ReplayMark mark) =>
        _writer.WriteAsync(new DeleteWrite(id, secretHash, address, mark));

    public async ValueTask<RestoreResult> FindBackupAsync(string code)
    {
        var seal = SealedBackup.ForCode(code, _lookupKey);
        try
        {
            if (await FindSealedAsync(seal.Lookup, SealedBackup.CurrentScheme).ConfigureAwait(false) is { } sealedData)
            {
                Interlocked.Increment(ref _slowDerivations);
                return new RestoreResult(seal.Open(sealedData), false);
            }

            if (!_hasLegacyBackups)
            {
                return RestoreResult.NotFound;
            }

            if (!_legacyLookups.TryAcquire(true, NowMs))
            {
                return RestoreResult.TryLater;
            }

            Interlocked.Increment(ref _slowDerivations);
            var legacy = SealedBackup.ForLegacyCode(code);
            return await FindSealedAsync(legacy.Lookup, SealedBackup.LegacyScheme).ConfigureAwait(false) is { } legacyData
                ? new RestoreResult(legacy.Open(legacyData), false)
                : RestoreResult.NotFound;
        }
        catch (NpgsqlException ex)
        {
            throw Unavailable("PostgreSQL", ex);
        }
    }

    public async ValueTask<LeaderboardView> ReadLeaderboardAsync(int limit, UInt128? me)
    {
        for (var attempt = 0; attempt < 2; attempt++)
        {
            RedisResult result;
            try
            {
                result = await Redis.ScriptEvaluateAsync(
                    ReadScript,
                    [BoardKey, EntriesKey, ReadyKey],
                    [limit, me is { } id ? PlayerInput.TokenText(id) : string.Empty]).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is RedisException or TimeoutException)
            {
                throw Unavailable("Redis", ex);
            }

            if (result.IsNull)
            {
                // Redis came back empty: the order is rebuilt from PostgreSQL before it is read.
                await RebuildBoardAsync().ConfigureAwait(false);
                continue;
            }

            var parts = (RedisResult[])result!;
            var total = (int)(long)parts[0];
            var count = (int)(long)parts[1];
            var top = new List<BoardEntry>(count);
            for (var i = 0; i < count; i++)
            {
                if (ParseEntry((string?)parts[2 + i]) is { } entry)
                {
                    top.Add(entry);
                }
            }

            RankedEntry? mine = null;
            if (parts.Length >= 2 + count + 2 && ParseEntry((string?)parts[2 + count]) is { } myEntry)
            {
                mine = new RankedEntry((int)(long)parts[3 + count] + 1, myEntry);
            }

            return new LeaderboardView(RankTop(top), total, mine);
        }

        throw new StoreUnavailableException("The leaderboard is being rebuilt from PostgreSQL.");
    }

    public async Task MaintainAsync()
    {
        await RebuildAfterDeadServersAsync().ConfigureAwait(false);
        try
        {
            var now = NowMs;
            await using var connection = await _postgres.OpenConnectionAsync().ConfigureAwait(false);
            await using (var purge = new NpgsqlCommand("DELETE FROM bq_backups WHERE renewed_ms < @cutoff;", connection))
            {
                purge.Parameters.AddWithValue("cutoff", now - _retentionMs);
                var purged = await purge.ExecuteNonQueryAsync().ConfigureAwait(false);
                if (purged > 0)
                {
                    _logger.LogInformation("Purged {Backups} backups not renewed for {Days} days", purged, _retentionMs / RenewalStepMs);
                }
            }

            await using (var forget = new NpgsqlCommand("DELETE FROM bq_used WHERE expires_ms < @now;", connection))
            {
                forget.Parameters.AddWithValue("now", now);
                await forget.ExecuteNonQueryAsync().ConfigureAwait(false);
            }

            await using (var size = new NpgsqlCommand("SELECT pg_database_size(current_database());", connection))
            {
                var bytes = (long)(await size.ExecuteScalarAsync().ConfigureAwait(false))!;
                Interlocked.Exchange(ref _databaseBytes, bytes);
                _full = bytes >= _options.MaxDatabaseBytes;
            }

            if (_hasLegacyBackups)
            {
                await using var legacy = new NpgsqlCommand("SELECT EXISTS (SELECT 1 FROM bq_backups WHERE scheme = 1);", connection);
                _hasLegacyBackups = (bool)(await legacy.ExecuteScalarAsync().ConfigureAwait(false))!;
            }
        }
        catch (NpgsqlException ex)
        {
            _logger.LogWarning("The background purge failed and is tried again later: {Error}", ex.Message);
        }
    }

    /// <summary>Ready when PostgreSQL answers a query and Redis a ping; PostgreSQL is asked first.</summary>
    public async Task<string?> CheckReadyAsync(CancellationToken cancellationToken)
    {
        try
        {
            await using var connection = await _postgres.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
            await using var command = new NpgsqlCommand("SELECT 1;", connection);
            await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is NpgsqlException or OperationCanceledException or TimeoutException or InvalidOperationException)
        {
            return "postgresql";
        }

        try
        {
            await _redis.GetDatabase().PingAsync().WaitAsync(cancellationToken).ConfigureAwait(false);
            return null;
        }
        catch (Exception ex) when (ex is RedisException or OperationCanceledException or TimeoutException)
        {
            return "redis";
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        await _stopping.CancelAsync().ConfigureAwait(false);
        await _maintenanceTask.ConfigureAwait(false);
        await _writer.DisposeAsync().ConfigureAwait(false);
        await _postgres.DisposeAsync().ConfigureAwait(false);
        _stopping.Dispose();
        _rebuilding.Dispose();
    }

    // A group committed by a server that died before the order followed it leaves its pending row behind.
    private async Task RebuildAfterDeadServersAsync()
    {
        try
        {
            await using var connection = await _postgres.OpenConnectionAsync().ConfigureAwait(false);
            await using var stale = new NpgsqlCommand("SELECT id FROM bq_pending WHERE started_ms < @cutoff;", connection);
            stale.Parameters.AddWithValue("cutoff", NowMs - (long)PendingGrace.TotalMilliseconds);
            var groups = new List<string>();
            await using (var reader = await stale.ExecuteReaderAsync().ConfigureAwait(false))
            {
                while (await reader.ReadAsync().ConfigureAwait(false))
                {
                    groups.Add(reader.GetString(0));
                }
            }

            if (groups.Count == 0)
            {
                return;
            }

            // The rebuild is asked for before the rows go, so a failure in between asks again next time.
            await Redis.KeyDeleteAsync(ReadyKey).ConfigureAwait(false);
            await using var forget = new NpgsqlCommand("DELETE FROM bq_pending WHERE id = ANY(@groups);", connection);
            forget.Parameters.AddWithValue("groups", groups.ToArray());
            await forget.ExecuteNonQueryAsync().ConfigureAwait(false);
            _logger.LogWarning("{Groups} write groups of a server that stopped were not confirmed in Redis: the leaderboard order is rebuilt", groups.Count);
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException or NpgsqlException)
        {
            _logger.LogWarning("Checking for unconfirmed write groups failed and is tried again later: {Error}", ex.Message);
        }
    }

    /// <summary>Rebuilds the leaderboard's order in Redis from the committed scores, once for every server waiting on it.</summary>
    internal async Task RebuildBoardAsync()
    {
        await _rebuilding.WaitAsync().ConfigureAwait(false);
        try
        {
            var redis = Redis;
            if (await redis.KeyExistsAsync(ReadyKey).ConfigureAwait(false))
            {
                return;
            }

            // One server rebuilds; the others wait for it to finish.
            var owner = Guid.NewGuid().ToString("N");
            if (!await redis.StringSetAsync(RebuildLockKey, owner, TimeSpan.FromMinutes(5), When.NotExists).ConfigureAwait(false))
            {
                for (var wait = 0; wait < 100; wait++)
                {
                    await Task.Delay(100).ConfigureAwait(false);
                    if (await redis.KeyExistsAsync(ReadyKey).ConfigureAwait(false))
                    {
                        return;
                    }
                }

                throw new StoreUnavailableException("Another server is rebuilding the leaderboard.");
            }

            // Writes keep updating the order meanwhile; a row read here never replaces a newer version.
            var rows = 0;
            await using (var connection = await _postgres.OpenConnectionAsync().ConfigureAwait(false))
            await using (var command = new NpgsqlCommand("SELECT id, name, points, frame, seq, version FROM bq_scores;", connection) { CommandTimeout = 0 })
            await using (var reader = await command.ExecuteReaderAsync().ConfigureAwait(false))
            {
                // The rows go to Redis a chunk per script call, a few calls in flight.
                var pending = new List<Task>();
                var chunk = new List<RedisValue>(RebuildChunk * 6);
                while (await reader.ReadAsync().ConfigureAwait(false))
                {
                    var idText = reader.GetString(0);
                    if (!PlayerInput.IsToken(idText))
                    {
                        continue;
                    }

                    var key = RankKey.Of(reader.GetInt64(2), reader.GetInt64(4), PlayerInput.TokenValue(idText));
                    chunk.AddRange([idText, reader.GetInt64(5), key, RankKey.Score(reader.GetInt64(2)), reader.GetString(1), reader.GetString(3)]);
                    rows++;
                    if (chunk.Count == RebuildChunk * 6)
                    {
                        pending.Add(redis.ScriptEvaluateAsync(BoardScript, [BoardKey, EntriesKey], [.. chunk]));
                        chunk.Clear();
                        if (pending.Count == 8)
                        {
                            await Task.WhenAll(pending).ConfigureAwait(false);
                            pending.Clear();
                        }
                    }
                }

                if (chunk.Count > 0)
                {
                    pending.Add(redis.ScriptEvaluateAsync(BoardScript, [BoardKey, EntriesKey], [.. chunk]));
                }

                await Task.WhenAll(pending).ConfigureAwait(false);
            }

            var dropped = await DropDeletedAsync(redis).ConfigureAwait(false);
            await redis.StringSetAsync(ReadyKey, "1").ConfigureAwait(false);
            await redis.KeyDeleteAsync(RebuildLockKey).ConfigureAwait(false);
            _logger.LogWarning("The leaderboard order was rebuilt in Redis from {Rows} scores in PostgreSQL ({Dropped} entries of deleted players dropped)", rows, dropped);
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
            throw Unavailable("Redis", ex);
        }
        catch (NpgsqlException ex)
        {
            throw Unavailable("PostgreSQL", ex);
        }
        finally
        {
            _rebuilding.Release();
        }
    }

    /// <summary>
    /// Drops the entries of players whose score is no longer in PostgreSQL: deleted while the removal did not
    /// reach Redis. An entry reaches Redis only after its score was committed, so an id found in Redis and then
    /// missing from PostgreSQL was deleted (and a later score of that id is added again by its own write).
    /// </summary>
    private async Task<int> DropDeletedAsync(IDatabase redis)
    {
        var dropped = 0;
        var ids = new List<string>(RebuildChunk);
        var versions = new List<long>(RebuildChunk);
        await using var connection = await _postgres.OpenConnectionAsync().ConfigureAwait(false);
        async Task CheckAsync()
        {
            await using var command = new NpgsqlCommand("SELECT id FROM bq_scores WHERE id = ANY(@ids);", connection);
            command.Parameters.AddWithValue("ids", ids.ToArray());
            var present = new HashSet<string>(StringComparer.Ordinal);
            await using (var reader = await command.ExecuteReaderAsync().ConfigureAwait(false))
            {
                while (await reader.ReadAsync().ConfigureAwait(false))
                {
                    present.Add(reader.GetString(0));
                }
            }

            var removals = new List<RedisValue>();
            for (var i = 0; i < ids.Count; i++)
            {
                if (!present.Contains(ids[i]))
                {
                    // Removed only while it is the entry seen here: a score of the player committed since stays.
                    removals.AddRange([ids[i], -versions[i], string.Empty, string.Empty, string.Empty, string.Empty]);
                    dropped++;
                }
            }

            if (removals.Count > 0)
            {
                await redis.ScriptEvaluateAsync(BoardScript, [BoardKey, EntriesKey], [.. removals]).ConfigureAwait(false);
            }

            ids.Clear();
            versions.Clear();
        }

        await foreach (var entry in redis.HashScanAsync(EntriesKey, pageSize: RebuildChunk).ConfigureAwait(false))
        {
            ids.Add(entry.Name!);
            var text = (string?)entry.Value ?? string.Empty;
            var end = text.IndexOf('\n', StringComparison.Ordinal);
            versions.Add(long.TryParse(end < 0 ? text : text[..end], NumberStyles.None, CultureInfo.InvariantCulture, out var version) ? version : 0);
            if (ids.Count == RebuildChunk)
            {
                await CheckAsync().ConfigureAwait(false);
            }
        }

        if (ids.Count > 0)
        {
            await CheckAsync().ConfigureAwait(false);
        }

        return dropped;
    }

    /// <summary>
    /// Copies the players, scores and backups of a single-machine <paramref name="source"/> that are
    /// not here yet (in one transaction), its used requests still inside the window, and rebuilds
    /// the leaderboard order. A player already here keeps what they have, so a second run changes nothing.
    /// </summary>
    internal async Task<MigrationCounts> ImportAsync(GameDatabase source)
    {
        source.EnsureCreated();
        await using var sqlite = source.Open();
        await using var connection = await _postgres.OpenConnectionAsync().ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
        // A copy of millions of rows takes longer than a request may: no time limit here.
        foreach (var sql in (string[])[
            "CREATE TEMP TABLE m_bindings (id text PRIMARY KEY, secret_hash bytea NOT NULL, created_ms bigint NOT NULL) ON COMMIT DROP;",
            "CREATE TEMP TABLE m_scores (id text, name text, points bigint, frame text, seq bigint, updated_ms bigint) ON COMMIT DROP;",
            "CREATE TEMP TABLE m_backups (player_id text, lookup bytea, sealed bytea, created_ms bigint, renewed_ms bigint, scheme integer) ON COMMIT DROP;"])
        {
            Execute(connection, transaction, sql);
        }

        var players = await CopyAsync(sqlite, connection, "SELECT id, secret_hash, created_ms FROM bindings;", "m_bindings (id, secret_hash, created_ms)").ConfigureAwait(false);
        await CopyAsync(sqlite, connection, "SELECT id, name, points, frame, seq, updated_ms FROM scores;", "m_scores (id, name, points, frame, seq, updated_ms)").ConfigureAwait(false);
        await CopyAsync(sqlite, connection, "SELECT player_id, lookup, sealed, created_ms, renewed_ms, scheme FROM backups;", "m_backups (player_id, lookup, sealed, created_ms, renewed_ms, scheme)").ConfigureAwait(false);

        async Task<int> RunAsync(string sql)
        {
            await using var command = new NpgsqlCommand(sql, connection, transaction) { CommandTimeout = 0 };
            return await command.ExecuteNonQueryAsync().ConfigureAwait(false);
        }

        // Only players new here are copied, with their score and backup.
        var skipped = await RunAsync("DELETE FROM m_bindings m USING bq_bindings b WHERE m.id = b.id;").ConfigureAwait(false);
        await RunAsync("INSERT INTO bq_bindings (id, secret_hash, created_ms) SELECT id, secret_hash, created_ms FROM m_bindings;").ConfigureAwait(false);
        var scores = await RunAsync("""
            INSERT INTO bq_scores (id, name, points, frame, seq, version, updated_ms)
            SELECT id, name, points, frame, seq, seq, updated_ms FROM m_scores WHERE id IN (SELECT id FROM m_bindings) ON CONFLICT DO NOTHING;
            """).ConfigureAwait(false);
        var backups = await RunAsync("""
            INSERT INTO bq_backups (player_id, lookup, sealed, created_ms, renewed_ms, scheme)
            SELECT player_id, lookup, sealed, created_ms, renewed_ms, scheme FROM m_backups WHERE player_id IN (SELECT id FROM m_bindings) ON CONFLICT DO NOTHING;
            """).ConfigureAwait(false);
        await RunAsync("SELECT setval('bq_order', GREATEST((SELECT last_value FROM bq_order), (SELECT COALESCE(MAX(GREATEST(seq, version)), 1) FROM bq_scores)));").ConfigureAwait(false);
        await transaction.CommitAsync().ConfigureAwait(false);
        _hasLegacyBackups = true;

        var replays = 0;
        var now = NowMs;
        await using (var command = sqlite.CreateCommand())
        {
            command.CommandText = "SELECT signature, expires_ms FROM replays WHERE expires_ms > $now;";
            command.Parameters.AddWithValue("$now", now);
            await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
            while (await reader.ReadAsync().ConfigureAwait(false))
            {
                var signature = (byte[])reader.GetValue(0);
                RedisKey key = Prefix + "used:" + Convert.ToHexStringLower(signature);
                await Redis.ExecuteAsync("SET", key, "1", "PXAT", reader.GetInt64(1), "NX").ConfigureAwait(false);
                await using var used = new NpgsqlCommand("INSERT INTO bq_used (mark, expires_ms) VALUES (@mark, @expires) ON CONFLICT DO NOTHING;", connection);
                used.Parameters.AddWithValue("mark", signature);
                used.Parameters.AddWithValue("expires", reader.GetInt64(1));
                await used.ExecuteNonQueryAsync().ConfigureAwait(false);
                replays++;
            }
        }

        await Redis.KeyDeleteAsync(ReadyKey).ConfigureAwait(false);
        await RebuildBoardAsync().ConfigureAwait(false);
        return new MigrationCounts(players - skipped, scores, backups, replays, skipped);
    }

    private static async Task<int> CopyAsync(Microsoft.Data.Sqlite.SqliteConnection sqlite, NpgsqlConnection connection, string select, string target)
    {
        await using var command = sqlite.CreateCommand();
        command.CommandText = select;
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        var rows = 0;
        await using (var importer = await connection.BeginBinaryImportAsync($"COPY {target} FROM STDIN (FORMAT BINARY)").ConfigureAwait(false))
        {
            importer.Timeout = TimeSpan.Zero;
            while (await reader.ReadAsync().ConfigureAwait(false))
            {
                await importer.StartRowAsync().ConfigureAwait(false);
                for (var i = 0; i < reader.FieldCount; i++)
                {
                    var value = reader.GetValue(i);
                    switch (value)
                    {
                        case long number when reader.GetName(i) == "scheme":
                            await importer.WriteAsync((int)number, NpgsqlTypes.NpgsqlDbType.Integer).ConfigureAwait(false);
                            break;
                        case long number:
                            await importer.WriteAsync(number, NpgsqlTypes.NpgsqlDbType.Bigint).ConfigureAwait(false);
                            break;
                        case byte[] bytes:
                            await importer.WriteAsync(bytes, NpgsqlTypes.NpgsqlDbType.Bytea).ConfigureAwait(false);
                            break;
                        default:
                            await importer.WriteAsync(Convert.ToString(value, CultureInfo.InvariantCulture)!, NpgsqlTypes.NpgsqlDbType.Text).ConfigureAwait(false);
                            break;
                    }
                }

                rows++;
            }

            await importer.CompleteAsync().ConfigureAwait(false);
        }

        return rows;
    }

    private static void Execute(NpgsqlConnection connection, NpgsqlTransaction transaction, string sql)
    {
        using var command = new NpgsqlCommand(sql, connection, transaction);
        command.ExecuteNonQuery();
    }

    // Tables made by something else (or changed by hand) would fail every request as if PostgreSQL did not answer.
    private static void CheckShape(NpgsqlConnection connection, NpgsqlTransaction transaction, string? database)
    {
        var expected = new Dictionary<string, string[]>
        {
            ["bq_bindings"] = ["id", "secret_hash", "created_ms"],
            ["bq_scores"] = ["id", "name", "points", "frame", "seq", "version", "updated_ms"],
            ["bq_backups"] = ["player_id", "lookup", "sealed", "created_ms", "renewed_ms", "scheme"],
            ["bq_server"] = ["name", "value"],
            ["bq_pending"] = ["id", "started_ms"],
            ["bq_used"] = ["mark", "expires_ms"],
        };
        var found = new HashSet<string>(StringComparer.Ordinal);
        using (var command = new NpgsqlCommand(
            "SELECT table_name || '.' || column_name FROM information_schema.columns WHERE table_schema = current_schema() AND table_name = ANY(@tables);", connection, transaction))
        {
            command.Parameters.AddWithValue("tables", expected.Keys.ToArray());
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                found.Add(reader.GetString(0));
            }
        }

        foreach (var (table, columns) in expected)
        {
            var missing = columns.Where(column => !found.Contains(table + "." + column)).ToList();
            if (missing.Count > 0)
            {
                throw new InvalidOperationException(
                    $"The PostgreSQL database {database} has a table {table} of an unexpected shape (no column {string.Join(", ", missing)}); it was not made by this server.");
            }
        }
    }

    private static void CheckLookupKey(NpgsqlConnection connection, NpgsqlTransaction transaction, byte[] lookupKey, string dataDirectory)
    {
        // The key itself stays in the data folder; the database keeps only a value that tells whether it is the same key.
        var check = HMACSHA256.HashData(lookupKey, "BlockQuorvel lookup key check"u8);
        using var insert = new NpgsqlCommand("INSERT INTO bq_server (name, value) VALUES ('lookup-key-check', @value) ON CONFLICT DO NOTHING;", connection, transaction);
        insert.Parameters.AddWithValue("value", check);
        insert.ExecuteNonQuery();
        using var read = new NpgsqlCommand("SELECT value FROM bq_server WHERE name = 'lookup-key-check';", connection, transaction);
        if (!CryptographicOperations.FixedTimeEquals((byte[])read.ExecuteScalar()!, check))
        {
            throw new InvalidOperationException(
                $"{Path.Combine(dataDirectory, BackupLookupKey.FileName)} is not the key the backups in PostgreSQL were made with; copy the file of the first server to every server.");
        }
    }

    private static BoardEntry? ParseEntry(string? value)
    {
        // version \n rank key \n name \n frame
        var parts = value?.Split('\n');
        if (parts is not { Length: 4 } || parts[1].Length != RankKey.Length)
        {
            return null;
        }

        var (points, seq, id) = RankKey.Parse(parts[1]);
        return new BoardEntry(id, parts[2], points, PlayerInput.Frame(parts[3]), seq);
    }

    private static List<RankedEntry> RankTop(List<BoardEntry> top)
    {
        var ranked = new List<RankedEntry>(top.Count);
        for (var i = 0; i < top.Count; i++)
        {
            var rank = i > 0 && top[i].Points == top[i - 1].Points ? ranked[i - 1].Rank : i + 1;
            ranked.Add(new RankedEntry(rank, top[i]));
        }

        return ranked;
    }

    private StoreUnavailableException Unavailable(string engine, Exception ex)
    {
        _failures.Report(engine == "Redis" ? "redis" : "postgresql", engine + " does not answer: " + ex.Message);
        return new StoreUnavailableException(engine + " does not answer.", ex);
    }

    private async Task<byte[]?> FindSealedAsync(byte[] lookup, int scheme)
    {
        await using var connection = await _postgres.OpenConnectionAsync().ConfigureAwait(false);
        await using var command = new NpgsqlCommand("SELECT sealed FROM bq_backups WHERE lookup = @lookup AND scheme = @scheme AND renewed_ms >= @cutoff;", connection);
        command.Parameters.AddWithValue("lookup", lookup);
        command.Parameters.AddWithValue("scheme", scheme);
        command.Parameters.AddWithValue("cutoff", NowMs - _retentionMs);
        return await command.ExecuteScalarAsync().ConfigureAwait(false) as byte[];
    }

    private async Task RunMaintenanceTimerAsync()
    {
        try
        {
            using var timer = new PeriodicTimer(MaintenanceInterval);
            do
            {
                await MaintainAsync().ConfigureAwait(false);
            }
            while (await timer.WaitForNextTickAsync(_stopping.Token).ConfigureAwait(false));
        }
        catch (OperationCanceledException)
        {
        }
    }
}
