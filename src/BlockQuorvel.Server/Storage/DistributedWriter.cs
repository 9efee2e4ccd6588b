using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Threading.Channels;
using BlockQuorvel.Server.Security;
using Microsoft.Extensions.Logging;
using Npgsql;
using NpgsqlTypes;
using StackExchange.Redis;

namespace BlockQuorvel.Server.Storage;

/// <summary>
/// The player writes of one server over PostgreSQL and Redis, grouped: each of the server's writer
/// lanes (a player always goes to the same one) takes every write waiting in its queue and applies
/// them in one PostgreSQL transaction, in the order they came, acknowledging each only after that
/// transaction committed and the leaderboard order in Redis followed it. The players' binding rows are locked in id order, so groups of several
/// servers never wait on each other in a circle (and a group that still meets a deadlock is run
/// again). A refused write (another secret, a replay, a limit, a taken backup code) takes nothing
/// from the others; when the group cannot commit, nothing of it is kept and every write in it is
/// answered unavailable. A request is marked used in Redis before the transaction (by the request
/// limits, or else by the writer) and the mark is taken back when its write does not happen; the
/// transaction keeps the mark in PostgreSQL too, and a mark already there is a replay even when
/// Redis lost its copy (it came back empty). The
/// transaction records the group as pending in its own row, removed soon after the order followed;
/// a row left by a server that died in between makes the order rebuilt from PostgreSQL.
/// </summary>
internal sealed class DistributedWriter : IAsyncDisposable
{
    private const int QueueCapacity = 65_536;

    // Writers per server, each with its own queue and PostgreSQL connection; a player always goes to the same one.
    internal const int LaneCount = 8;
    private const int MaxGroup = 1024;
    private const int Attempts = 3;
    private const long RenewalStepMs = 86_400_000;

    // A group's row while the order may not follow its commit yet; a row left behind asks for a rebuild.
    private const string RecordPending = "INSERT INTO bq_pending (id, started_ms) VALUES ($1, $2);";
    private const string ForgetPending = "DELETE FROM bq_pending WHERE id = ANY($1);";
    // A request's mark is kept with its write, so a Redis that lost its marks lets no request through twice;
    // taken in the marks' order, so groups holding the same marks wait for each other in one direction only.
    private const string InsertMarks = """
        INSERT INTO bq_used (mark, expires_ms)
        SELECT u.mark, u.expires FROM unnest($1::bytea[], $2::bigint[]) AS u(mark, expires) ORDER BY u.mark
        ON CONFLICT (mark) DO NOTHING RETURNING mark;
        """;
    private const string ForgetMarks = "DELETE FROM bq_used WHERE mark = ANY($1);";
    private const string SelectBindings = "SELECT id, secret_hash, created_ms FROM bq_bindings WHERE id = ANY($1) ORDER BY id FOR UPDATE;";
    private const string SelectTakenLookups = "SELECT lookup FROM bq_backups WHERE lookup = ANY($1);";
    private const string InsertBindings = """
        INSERT INTO bq_bindings (id, secret_hash, created_ms)
        SELECT u.id, u.hash, $3 FROM unnest($1::text[], $2::bytea[]) AS u(id, hash) ORDER BY u.id
        ON CONFLICT (id) DO NOTHING RETURNING id;
        """;

    // A player keeps their place among equals while their points stay the same; new points count as
    // reached now, in the order the group's writes came.
    private const string UpsertScores = """
        INSERT INTO bq_scores (id, name, points, frame, seq, version, updated_ms)
        SELECT s.id, s.name, s.points, s.frame, s.n, s.n, $5 FROM (
            SELECT u.id, u.name, u.points, u.frame, nextval('bq_order') AS n
            FROM unnest($1::text[], $2::text[], $3::bigint[], $4::text[]) WITH ORDINALITY AS u(id, name, points, frame, ord)
            ORDER BY u.ord) AS s
        ON CONFLICT (id) DO UPDATE SET
            name = excluded.name,
            frame = excluded.frame,
            seq = CASE WHEN bq_scores.points = excluded.points THEN bq_scores.seq ELSE excluded.seq END,
            points = excluded.points,
            version = excluded.version,
            updated_ms = excluded.updated_ms
        RETURNING id, seq, version;
        """;

    // A player who keeps playing keeps their backup; renewing once a day is enough for that.
    private const string RenewBackups = "UPDATE bq_backups SET renewed_ms = $1 WHERE player_id = ANY($2) AND renewed_ms < $3;";
    private const string UpsertBackups = """
        INSERT INTO bq_backups (player_id, lookup, sealed, created_ms, renewed_ms, scheme)
        SELECT u.id, u.lookup, u.sealed, $4, $4, $5 FROM unnest($1::text[], $2::bytea[], $3::bytea[]) AS u(id, lookup, sealed)
        ON CONFLICT (player_id) DO UPDATE SET lookup = excluded.lookup, sealed = excluded.sealed, created_ms = excluded.created_ms,
            renewed_ms = excluded.renewed_ms, scheme = excluded.scheme;
        """;

    private static readonly TimeSpan ForgetInterval = TimeSpan.FromSeconds(1);

    private static readonly string[] DeletePlayers =
    [
        "DELETE FROM bq_scores WHERE id = ANY($1);",
        "DELETE FROM bq_backups WHERE player_id = ANY($1);",
        "DELETE FROM bq_bindings WHERE id = ANY($1);",
    ];

    private readonly NpgsqlDataSource _postgres;
    private readonly IConnectionMultiplexer _redis;
    private readonly GameServerOptions _options;
    private readonly Func<bool> _isFull;
    private readonly ILogger _logger;
    private readonly Operations.ServerMetrics _metrics;
    private readonly Operations.FailureLog _failures;
    private readonly Lane[] _lanes;
    private readonly ConcurrentQueue<string> _confirmed = new();
    private readonly CancellationTokenSource _stopping = new();
    private readonly Task _forgetting;

    public DistributedWriter(NpgsqlDataSource postgres, IConnectionMultiplexer redis, GameServerOptions options, Func<bool> isFull, ILogger logger, Operations.ServerMetrics metrics, Operations.FailureLog failures)
    {
        _metrics = metrics;
        _failures = failures;
        _postgres = postgres;
        _redis = redis;
        _options = options;
        _isFull = isFull;
        _logger = logger;
        _lanes = new Lane[LaneCount];
        for (var i = 0; i < _lanes.Length; i++)
        {
            var lane = new Lane(Channel.CreateBounded<PlayerWrite>(new BoundedChannelOptions(QueueCapacity / LaneCount)
            {
                SingleReader = true,
                FullMode = BoundedChannelFullMode.Wait,
            }));
            lane.Writer = Task.Run(() => RunAsync(lane));
            _lanes[i] = lane;
        }

        _forgetting = Task.Run(ForgetConfirmedLoopAsync);
    }

    /// <summary>Writes waiting for the writer.</summary>
    public int Queued => _lanes.Sum(lane => lane.Queue.Reader.Count);

    private long NowMs => _options.Time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Queues <paramref name="write"/> and answers once its group committed (or why it did not happen).</summary>
    public async Task<WriteOutcome> WriteAsync(PlayerWrite write)
    {
        ArgumentNullException.ThrowIfNull(write);
        try
        {
            await _lanes[LaneOf(write.Id)].Queue.Writer.WriteAsync(write).ConfigureAwait(false);
        }
        catch (ChannelClosedException)
        {
            return WriteOutcome.Unavailable;
        }

        return await write.Done.Task.ConfigureAwait(false);
    }

    /// <summary>Writes what is queued, then stops taking writes.</summary>
    public async ValueTask DisposeAsync()
    {
        foreach (var lane in _lanes)
        {
            lane.Queue.Writer.TryComplete();
        }

        await Task.WhenAll(_lanes.Select(lane => lane.Writer)).ConfigureAwait(false);
        await _stopping.CancelAsync().ConfigureAwait(false);
        await _forgetting.ConfigureAwait(false);
        await ForgetConfirmedAsync().ConfigureAwait(false);
        _stopping.Dispose();
    }

    // The pending rows of confirmed groups go in one statement a second; a row that stays a little longer costs nothing.
    private async Task ForgetConfirmedLoopAsync()
    {
        using var timer = new PeriodicTimer(ForgetInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(_stopping.Token).ConfigureAwait(false))
            {
                await ForgetConfirmedAsync().ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task ForgetConfirmedAsync()
    {
        var groups = new List<string>();
        while (groups.Count < 10_000 && _confirmed.TryDequeue(out var group))
        {
            groups.Add(group);
        }

        if (groups.Count == 0)
        {
            return;
        }

        try
        {
            await using var connection = await _postgres.OpenConnectionAsync().ConfigureAwait(false);
            await using var command = new NpgsqlCommand(ForgetPending, connection) { Parameters = { new NpgsqlParameter { Value = groups.ToArray() } } };
            await command.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        catch (NpgsqlException ex)
        {
            // Tried again next time; until then a row only risks a needless rebuild once past its grace.
            _failures.Report("postgresql", $"removing {groups.Count} confirmed pending groups failed and is tried again: {ex.Message}");
            foreach (var group in groups)
            {
                _confirmed.Enqueue(group);
            }
        }
    }

    // Every value is one parameter: an array is one array parameter, never spread.
    private static NpgsqlBatchCommand Command(string sql, object[] values)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (var value in values)
        {
            command.Parameters.Add(value is byte[][] bytes
                ? new NpgsqlParameter { Value = bytes, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bytea }
                : new NpgsqlParameter { Value = value });
        }

        return command;
    }

    private static bool IsRetryable(PostgresException ex) =>
        ex.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure
        || (ex.SqlState == PostgresErrorCodes.UniqueViolation && ex.ConstraintName?.Contains("lookup", StringComparison.Ordinal) == true);

    /// <summary>The lane of a player: all writes of one player go through one lane, in order.</summary>
    internal static int LaneOf(UInt128 id) => (int)(id % (UInt128)LaneCount);

    private async Task RunAsync(Lane lane)
    {
        var group = new List<PlayerWrite>(MaxGroup);
        while (await lane.Queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            group.Clear();
            while (group.Count < MaxGroup && lane.Queue.Reader.TryRead(out var write))
            {
                group.Add(write);
            }

            var writes = group.ToArray();
            try
            {
                await WriteGroupAsync(lane, writes).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                // A fault of the writer itself: the group is answered and the writer goes on.
                _logger.LogError(ex, "Writing a group of {Count} requests failed", writes.Length);
                foreach (var write in writes)
                {
                    write.Done.TrySetResult(WriteOutcome.Unavailable);
                }
            }
        }

        await lane.Finishing.ConfigureAwait(false);
    }

    private async Task WriteGroupAsync(Lane lane, PlayerWrite[] group)
    {
        var now = NowMs;
        var redis = _redis.GetDatabase();
        var outcomes = new WriteOutcome?[group.Length];
        var marked = new bool[group.Length];
        var groupId = Guid.NewGuid().ToString("N");

        // The marks the request limits did not claim already go to Redis in one exchange (usually none).
        IBatch? batch = null;
        var marks = new Task<RedisResult>?[group.Length];
        for (var i = 0; i < group.Length; i++)
        {
            switch (group[i].Mark.Claim)
            {
                case MarkClaim.Claimed:
                    marked[i] = true;
                    break;
                case MarkClaim.Used:
                    outcomes[i] = WriteOutcome.Replayed;
                    break;
                default:
                    batch ??= redis.CreateBatch();
                    marks[i] = batch.ExecuteAsync("SET", group[i].MarkKey, "1", "PXAT", Math.Max(group[i].Mark.ExpiresMs, now + 1), "NX");
                    break;
            }
        }

        batch?.Execute();
        var redisFailed = false;
        try
        {
            for (var i = 0; i < group.Length; i++)
            {
                if (marks[i] is { } mark)
                {
                    marked[i] = !(await mark.ConfigureAwait(false)).IsNull;
                    outcomes[i] = marked[i] ? null : WriteOutcome.Replayed;
                }
            }
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
            redisFailed = true;
            _failures.Report("redis", $"Redis does not answer: a group of {group.Length} requests is refused");
            Fill(outcomes, WriteOutcome.Unavailable);
        }

        var changes = new List<BoardChange>();
        var committed = !redisFailed && outcomes.Any(outcome => outcome is null)
            && await TransactAsync(group, outcomes, changes, now, groupId).ConfigureAwait(false);

        // Sent now, before the next group's, so the order in Redis follows the commits in turn.
        lane.Finishing = FinishAsync(lane.Finishing, redis, group, outcomes, marked, changes, committed ? groupId : null);
    }

    // True once the group's transaction (with its pending row) committed.
    private async Task<bool> TransactAsync(PlayerWrite[] group, WriteOutcome?[] outcomes, List<BoardChange> changes, long now, string groupId)
    {
        var start = (WriteOutcome?[])outcomes.Clone();
        for (var attempt = 1; ; attempt++)
        {
            Array.Copy(start, outcomes, start.Length);
            changes.Clear();
            var started = Stopwatch.GetTimestamp();
            try
            {
                await using var connection = await _postgres.OpenConnectionAsync().ConfigureAwait(false);
                await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
                var kept = new bool[group.Length];
                var boundAt = new Dictionary<string, long>(StringComparer.Ordinal);
                var bound = await LockBindingsAsync(connection, transaction, group, outcomes, kept, boundAt, groupId, now).ConfigureAwait(false);
                var taken = await TakenLookupsAsync(connection, transaction, group, outcomes).ConfigureAwait(false);

                // A player's second write of the group sees the first: each round holds one write per player.
                var occurrences = new Dictionary<string, int>(StringComparer.Ordinal);
                var rounds = new List<List<int>>();
                for (var i = 0; i < group.Length; i++)
                {
                    if (outcomes[i] is not null)
                    {
                        continue;
                    }

                    occurrences.TryGetValue(group[i].IdText, out var round);
                    occurrences[group[i].IdText] = round + 1;
                    if (round == rounds.Count)
                    {
                        rounds.Add([]);
                    }

                    rounds[round].Add(i);
                }

                foreach (var round in rounds)
                {
                    await WriteRoundAsync(connection, transaction, group, round, outcomes, bound, boundAt, taken, changes, now).ConfigureAwait(false);
                }

                // A write refused here may be sent again: its mark goes with the refusal.
                var refused = new List<byte[]>();
                for (var i = 0; i < group.Length; i++)
                {
                    if (kept[i] && outcomes[i] != WriteOutcome.Ok)
                    {
                        refused.Add(group[i].Mark.Signature);
                    }
                }

                if (refused.Count > 0)
                {
                    await using var forget = new NpgsqlBatch(connection, transaction) { BatchCommands = { Command(ForgetMarks, [refused.ToArray()]) } };
                    await forget.ExecuteNonQueryAsync().ConfigureAwait(false);
                }

                await transaction.CommitAsync().ConfigureAwait(false);
                _metrics.Exchange("postgresql", started);
                _metrics.WriteGroup(group.Length);
                return true;
            }
            catch (PostgresException ex) when (IsRetryable(ex) && attempt < Attempts)
            {
                _logger.LogInformation("A group of {Count} requests is written again: {Error}", group.Length, ex.MessageText);
            }
            catch (Exception ex)
            {
                // Rolled back: nothing of the group was kept.
                _failures.Report("postgresql", $"writing a group of {group.Length} requests failed, nothing of it was kept: {ex.Message}");
                changes.Clear();
                for (var i = 0; i < outcomes.Length; i++)
                {
                    outcomes[i] = start[i] ?? WriteOutcome.Unavailable;
                }

                return false;
            }
        }
    }

    // Records the group as pending, keeps the requests' marks (a mark already kept makes its write a
    // replay, marked in kept[] otherwise) and locks the group's binding rows: all commit with the group's writes.
    private static async Task<Dictionary<string, byte[]?>> LockBindingsAsync(
        NpgsqlConnection connection, NpgsqlTransaction transaction, PlayerWrite[] group, WriteOutcome?[] outcomes, bool[] kept, Dictionary<string, long> boundAt, string groupId, long now)
    {
        var ids = new SortedSet<string>(StringComparer.Ordinal);
        var byMark = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < group.Length; i++)
        {
            if (outcomes[i] is not null)
            {
                continue;
            }

            if (!byMark.TryAdd(Convert.ToHexString(group[i].Mark.Signature), i))
            {
                outcomes[i] = WriteOutcome.Replayed;
                continue;
            }

            ids.Add(group[i].IdText);
        }

        var marks = byMark.Values.Select(i => group[i].Mark.Signature).ToArray();
        var expiries = byMark.Values.Select(i => Math.Max(group[i].Mark.ExpiresMs, now + 1)).ToArray();
        var bound = new Dictionary<string, byte[]?>(StringComparer.Ordinal);
        var inserted = new HashSet<string>(StringComparer.Ordinal);
        await using (var batch = new NpgsqlBatch(connection, transaction)
        {
            BatchCommands = { Command(RecordPending, [groupId, now]), Command(InsertMarks, [marks, expiries]), Command(SelectBindings, [ids.ToArray()]) },
        })
        await using (var reader = await batch.ExecuteReaderAsync().ConfigureAwait(false))
        {
            do
            {
                while (await reader.ReadAsync().ConfigureAwait(false))
                {
                    if (reader.FieldCount == 1)
                    {
                        inserted.Add(Convert.ToHexString((byte[])reader.GetValue(0)));
                    }
                    else
                    {
                        bound[reader.GetString(0)] = (byte[])reader.GetValue(1);
                        boundAt[reader.GetString(0)] = reader.GetInt64(2);
                    }
                }
            }
            while (await reader.NextResultAsync().ConfigureAwait(false));
        }

        foreach (var (mark, i) in byMark)
        {
            kept[i] = inserted.Contains(mark);
            if (!kept[i])
            {
                outcomes[i] = WriteOutcome.Replayed;
            }
        }

        return bound;
    }

    private static async Task<HashSet<string>> TakenLookupsAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, PlayerWrite[] group, WriteOutcome?[] outcomes)
    {
        var lookups = new List<byte[]>();
        for (var i = 0; i < group.Length; i++)
        {
            if (outcomes[i] is null && group[i] is SaveWrite save)
            {
                lookups.Add(save.Lookup);
            }
        }

        var taken = new HashSet<string>(StringComparer.Ordinal);
        if (lookups.Count == 0)
        {
            return taken;
        }

        await using var batch = new NpgsqlBatch(connection, transaction) { BatchCommands = { Command(SelectTakenLookups, [lookups.ToArray()]) } };
        await using var reader = await batch.ExecuteReaderAsync().ConfigureAwait(false);
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
            taken.Add(Convert.ToHexString((byte[])reader.GetValue(0)));
        }

        return taken;
    }

    private async Task WriteRoundAsync(
        NpgsqlConnection connection,
        NpgsqlTransaction transaction,
        PlayerWrite[] group,
        List<int> round,
        WriteOutcome?[] outcomes,
        Dictionary<string, byte[]?> bound,
        Dictionary<string, long> boundAt,
        HashSet<string> taken,
        List<BoardChange> changes,
        long now)
    {
        var fresh = new List<int>();
        bool IsLookupTaken(byte[] lookup) => taken.Contains(Convert.ToHexString(lookup));
        foreach (var i in round)
        {
            // The marks were claimed for the whole group already (LockBindingsAsync): a replay is refused by now.
            var write = group[i];
            var hash = bound.GetValueOrDefault(write.IdText);
            long? since = hash is not null && boundAt.TryGetValue(write.IdText, out var at) ? at : null;
            if (WriteRules.Refusal(write, hash, since, IsLookupTaken, _options.AcceptAnyTotal, now) is { } refused)
            {
                outcomes[i] = refused;
            }
            else if (WriteRules.SizeRefusal(write, hash is not null, _isFull()) is { } full)
            {
                outcomes[i] = full;
            }
            else if (WriteRules.Binds(write, hash is not null))
            {
                fresh.Add(i);
            }
        }

        if (fresh.Count > 0)
        {
            await BindAsync(connection, transaction, group, fresh, outcomes, bound, now).ConfigureAwait(false);
        }

        var submits = new List<SubmitWrite>();
        var saves = new List<SaveWrite>();
        var deletes = new List<string>();
        foreach (var i in round)
        {
            if (outcomes[i] is not null && outcomes[i] != WriteOutcome.Ok)
            {
                continue;
            }

            outcomes[i] = WriteOutcome.Ok;
            switch (group[i])
            {
                case SubmitWrite submit:
                    submits.Add(submit);
                    break;
                case SaveWrite save:
                    taken.Add(Convert.ToHexString(save.Lookup));
                    saves.Add(save);
                    break;
                case DeleteWrite delete when bound.GetValueOrDefault(delete.IdText) is not null:
                    deletes.Add(delete.IdText);
                    bound[delete.IdText] = null;
                    break;
            }
        }

        await using var batch = new NpgsqlBatch(connection, transaction);
        if (submits.Count > 0)
        {
            var ids = submits.Select(s => s.IdText).ToArray();
            batch.BatchCommands.Add(Command(
                UpsertScores,
                [ids, submits.Select(s => s.Name).ToArray(), submits.Select(s => s.Points).ToArray(), submits.Select(s => s.Frame).ToArray(), now]));
            batch.BatchCommands.Add(Command(RenewBackups, [now, ids, now - RenewalStepMs]));
        }

        if (saves.Count > 0)
        {
            batch.BatchCommands.Add(Command(
                UpsertBackups,
                [saves.Select(s => s.IdText).ToArray(), saves.Select(s => s.Lookup).ToArray(), saves.Select(s => s.Sealed).ToArray(), now, SealedBackup.CurrentScheme]));
        }

        if (deletes.Count > 0)
        {
            foreach (var sql in DeletePlayers)
            {
                batch.BatchCommands.Add(Command(sql, [deletes.ToArray()]));
            }

            // Taken once the rows are locked and deleted: above the version of every score committed before.
            batch.BatchCommands.Add(new NpgsqlBatchCommand("SELECT nextval('bq_order');"));
        }

        if (batch.BatchCommands.Count == 0)
        {
            return;
        }

        await using (var reader = await batch.ExecuteReaderAsync().ConfigureAwait(false))
        {
            if (submits.Count > 0)
            {
                var written = new Dictionary<string, (long Seq, long Version)>(StringComparer.Ordinal);
                while (await reader.ReadAsync().ConfigureAwait(false))
                {
                    written[reader.GetString(0)] = (reader.GetInt64(1), reader.GetInt64(2));
                }

                foreach (var submit in submits)
                {
                    var (seq, version) = written[submit.IdText];
                    changes.Add(new BoardChange(submit.IdText, version, RankKey.Of(submit.Points, seq, submit.Id), RankKey.Score(submit.Points), submit.Name, submit.Frame));
                }
            }

            // The remaining statements' errors surface here, before the commit. The deletions' version is the
            // last rows (the reader shows only statements that return rows: it may already stand on them).
            long deletedAt = 0;
            do
            {
                while (deletes.Count > 0 && await reader.ReadAsync().ConfigureAwait(false))
                {
                    deletedAt = reader.GetInt64(0);
                }
            }
            while (await reader.NextResultAsync().ConfigureAwait(false));

            foreach (var id in deletes)
            {
                changes.Add(new BoardChange(id, deletedAt, null, string.Empty, string.Empty, string.Empty));
            }
        }
    }

    // Binds new players within the new-player limits; a player another server bound meanwhile is compared with that binding.
    private async Task BindAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, PlayerWrite[] group, List<int> fresh, WriteOutcome?[] outcomes, Dictionary<string, byte[]?> bound, long now)
    {
        var takes = fresh.Select(i => TakeNewPlayerAsync(group[i].Address, now)).ToArray();
        var admitted = new List<int>(fresh.Count);
        for (var k = 0; k < fresh.Count; k++)
        {
            if (await takes[k].ConfigureAwait(false))
            {
                admitted.Add(fresh[k]);
            }
            else
            {
                outcomes[fresh[k]] = WriteOutcome.TooManyNewPlayers;
            }
        }

        if (admitted.Count == 0)
        {
            return;
        }

        var inserted = new HashSet<string>(StringComparer.Ordinal);
        await using (var batch = new NpgsqlBatch(connection, transaction)
        {
            BatchCommands = { Command(InsertBindings, [admitted.Select(i => group[i].IdText).ToArray(), admitted.Select(i => group[i].SecretHash).ToArray(), now]) },
        })
        await using (var reader = await batch.ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await reader.ReadAsync().ConfigureAwait(false))
            {
                inserted.Add(reader.GetString(0));
            }
        }

        var raced = admitted.Where(i => !inserted.Contains(group[i].IdText)).ToList();
        if (raced.Count > 0)
        {
            // Another server bound these ids after the group looked: its binding holds.
            await using var batch = new NpgsqlBatch(connection, transaction) { BatchCommands = { Command(SelectBindings, [raced.Select(i => group[i].IdText).ToArray()]) } };
            await using var reader = await batch.ExecuteReaderAsync().ConfigureAwait(false);
            while (await reader.ReadAsync().ConfigureAwait(false))
            {
                bound[reader.GetString(0)] = (byte[])reader.GetValue(1);
            }
        }

        foreach (var i in admitted)
        {
            if (inserted.Contains(group[i].IdText))
            {
                bound[group[i].IdText] = group[i].SecretHash;
            }
            else if (bound.GetValueOrDefault(group[i].IdText) is not { } other || !CryptographicOperations.FixedTimeEquals(other, group[i].SecretHash))
            {
                outcomes[i] = WriteOutcome.WrongSecret;
            }
        }
    }

    private async Task<bool> TakeNewPlayerAsync(string address, long now)
    {
        var windowMs = (long)TimeSpan.FromHours(1).TotalMilliseconds;
        var start = now - (((now % windowMs) + windowMs) % windowMs);
        var result = await _redis.GetDatabase().ScriptEvaluateAsync(
            DistributedStore.TakeScript,
            [string.Create(CultureInfo.InvariantCulture, $"{DistributedStore.Prefix}new-players:{address}:{start}"), string.Create(CultureInfo.InvariantCulture, $"{DistributedStore.Prefix}new-players-total:{start}")],
            [windowMs + 60_000, _options.NewPlayersPerAddressPerHour, _options.NewPlayersPerHourTotal]).ConfigureAwait(false);
        return (long)result == 1;
    }

    // Sends the group's leaderboard changes and the marks to take back at once, then answers each
    // write once Redis confirmed. A change that did not reach Redis makes the order rebuilt; the
    // pending row goes only once the order is known to follow the commit.
    private async Task FinishAsync(Task previous, IDatabase redis, PlayerWrite[] group, WriteOutcome?[] outcomes, bool[] marked, List<BoardChange> changes, string? pendingGroup)
    {
        try
        {
            var batch = redis.CreateBatch();
            var values = new List<RedisValue>(changes.Count * 6);
            foreach (var change in changes)
            {
                values.AddRange([change.IdText, change.Version, change.Key ?? string.Empty, change.Score, change.Name, change.Frame]);
            }

            var boardUpdate = values.Count > 0
                ? batch.ScriptEvaluateAsync(DistributedStore.BoardScript, [DistributedStore.BoardKey, DistributedStore.EntriesKey], [.. values])
                : Task.FromResult(RedisResult.Create(1));
            var releases = new List<RedisKey>();
            for (var i = 0; i < group.Length; i++)
            {
                // A replay found in PostgreSQL keeps the mark it claimed in Redis: the copy Redis had lost.
                if (marked[i] && outcomes[i] != WriteOutcome.Ok && outcomes[i] != WriteOutcome.Replayed)
                {
                    releases.Add(group[i].MarkKey);
                }
            }

            var released = releases.Count > 0 ? batch.KeyDeleteAsync(releases.ToArray()) : Task.FromResult(0L);
            var sent = Stopwatch.GetTimestamp();
            batch.Execute();

            try
            {
                await boardUpdate.ConfigureAwait(false);
                _metrics.Exchange("redis", sent);

                // The order follows the commit: the group's pending row may go.
                if (pendingGroup is not null)
                {
                    _confirmed.Enqueue(pendingGroup);
                }
            }
            catch (Exception ex) when (ex is RedisException or TimeoutException)
            {
                // Committed in PostgreSQL: the writes stand, and the order is rebuilt before it is read again.
                _failures.Report("redis", "Redis does not answer: the leaderboard order is rebuilt: " + ex.Message);
                await ForgetBoardAsync(redis).ConfigureAwait(false);
            }

            try
            {
                await released.ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is RedisException or TimeoutException)
            {
                // The requests stay marked until their timestamps leave the window; the game sends fresh ones.
                _failures.Report("redis", $"Redis does not answer: {releases.Count} refused requests stay marked used: {ex.Message}");
            }
        }
        catch (Exception ex)
        {
            _logger.LogError(ex, "Finishing a group of {Count} requests failed", group.Length);
        }
        finally
        {
            for (var i = 0; i < group.Length; i++)
            {
                group[i].Done.TrySetResult(outcomes[i] ?? WriteOutcome.Unavailable);
            }
        }

        await previous.ConfigureAwait(false);
    }

    private static async Task ForgetBoardAsync(IDatabase redis)
    {
        try
        {
            await redis.KeyDeleteAsync(DistributedStore.ReadyKey).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
            // Still unreachable: the pending record stays and asks for the rebuild later.
        }
    }

    private static void Fill(WriteOutcome?[] outcomes, WriteOutcome outcome)
    {
        for (var i = 0; i < outcomes.Length; i++)
        {
            outcomes[i] ??= outcome;
        }
    }

    /// <summary>One writer with its queue; the players are spread over the lanes by id.</summary>
    private sealed class Lane(Channel<PlayerWrite> queue)
    {
        public Channel<PlayerWrite> Queue { get; } = queue;

        public Task Writer { get; set; } = Task.CompletedTask;

        /// <summary>The last group's answers, which follow its leaderboard changes in Redis.</summary>
        public Task Finishing { get; set; } = Task.CompletedTask;
    }

    /// <summary>A leaderboard change after a commit: <see cref="Key"/> null removes the player.</summary>
    private sealed record BoardChange(string IdText, long Version, string? Key, string Score, string Name, string Frame);
}
