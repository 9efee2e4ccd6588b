/*
 * Runs a load test from the command line inside one process: it seeds a SQLite database in a
 * temporary folder, starts game servers on copies of it, sends them HTTP requests and prints a
 * table of results. RunAsync checks the arguments and owns the folder, the signal handling and the
 * cleanup. RunPhasesAsync seeds once and then calls MeasureAsync per design, with
 * MeasureDistributedAsync first copying the seed into PostgreSQL and Redis. Player ids and secrets
 * are computed from the player number, so seeding, submitting and listing agree without a shared
 * table. The seed must be committed, checkpointed and closed before its file is copied.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using System.Text;
using BlockQuorvel.Gameplay;
using BlockQuorvel.Server.Content;
using BlockQuorvel.Server.Security;
using BlockQuorvel.Server.Storage;
using Microsoft.Data.Sqlite;

namespace BlockQuorvel.Server.Load;

/// <summary>
/// Measures the server over loopback HTTP with a seeded database: signed submissions per second
/// and the latency of the leaderboard list (top 100 plus the caller's rank), once with the
/// server's design and once with the straightforward one (a transaction per write, ranks counted
/// in SQL), on copies of the same database. Every phase is bounded in count and in time.
/// </summary>
internal static class LoadCommand
{
    public const string Usage = "load [--players N] [--submissions N] [--lists N] [--seconds S] [--concurrency C] [--store distributed --instances N --postgres CONNECTION --redis HOST:PORT]";

    /// <summary>
    /// Returns 0 after a full run, 2 for bad arguments and 130 when a signal stopped it. Other
    /// failures leave as exceptions, after the finally block has removed the folder.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        LoadSettings settings;
        try
        {
            var options = CommandOptions.Parse(args, "--players", "--submissions", "--lists", "--seconds", "--concurrency", "--store", "--instances", "--postgres", "--redis");
            if (options.File is not null)
            {
                throw new UsageException($"unexpected argument {options.File}");
            }

            // Out-of-range values are refused, not quietly cut to the range.
            settings = new LoadSettings(
                Players: (int)(options.GetLong("--players", 1, 10_000_000) ?? 1_000_000),
                Submissions: (int)(options.GetLong("--submissions", 1, 10_000_000) ?? 200_000),
                Lists: (int)(options.GetLong("--lists", 1, 1_000_000) ?? 2_000),
                Seconds: options.GetLong("--seconds", 1, 600) ?? 15,
                Concurrency: (int)(options.GetLong("--concurrency", 1, 4096) ?? 256),
                Instances: (int)(options.GetLong("--instances", 1, 16) ?? 2),
                PostgreSql: options.Get("--postgres") ?? Environment.GetEnvironmentVariable("BlockQuorvel__PostgreSql"),
                Redis: options.Get("--redis") ?? Environment.GetEnvironmentVariable("BlockQuorvel__Redis"));
            // The names are matched with exact case here, while GameServerOptions.IsDistributed
            // ignores case. Without --store the run covers the two SQLite designs alone.
            settings = settings with { Distributed = options.Get("--store") switch
            {
                null or GameServerOptions.SqliteStore => false,
                GameServerOptions.DistributedStore => true,
                var other => throw new UsageException($"--store must be {GameServerOptions.SqliteStore} or {GameServerOptions.DistributedStore}: {other}"),
            } };
            // Refused before any folder or database exists. This looks only for missing text;
            // whether the two servers answer is tested later by CheckEnginesAsync.
            if (settings.Distributed && (string.IsNullOrWhiteSpace(settings.PostgreSql) || string.IsNullOrWhiteSpace(settings.Redis)))
            {
                throw new UsageException("--store distributed needs --postgres CONNECTION and --redis HOST:PORT (a server where a database may be created, and an empty Redis database)");
            }
        }
        catch (UsageException ex)
        {
            error.WriteLine("BlockQuorvel load: " + ex.Message);
            error.WriteLine("usage: BlockQuorvel.Server " + Usage);
            return 2;
        }

        // Runs before this run's own folder exists, so the sweep has no need to tell it apart from
        // the others.
        var swept = SweepLeftovers();
        if (swept > 0)
        {
            output.WriteLine($"Removed {swept} temporary folder(s) left by interrupted runs.");
        }

        var root = Path.Combine(Path.GetTempPath(), FolderPrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        // Marks the folder as owned by a live process, so that a load run started meanwhile does
        // not sweep it away.
        File.WriteAllText(Path.Combine(root, OwnerFile), Environment.ProcessId.ToString(CultureInfo.InvariantCulture));

        // Ctrl+C or a stop request ends the run between steps, and the temporary databases go with it.
        using var interrupted = new CancellationTokenSource();
        void Interrupt(PosixSignalContext context)
        {
            // Stops the default handling of the signal, which would end the process before the
            // finally blocks could delete the folder and drop the PostgreSQL database.
            context.Cancel = true;
            interrupted.Cancel();
        }

        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Interrupt);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Interrupt);
        try
        {
            await RunPhasesAsync(settings, root, output, interrupted.Token).ConfigureAwait(false);
            return 0;
        }
        catch (OperationCanceledException) when (interrupted.IsCancellationRequested)
        {
            // The filter on the token matters: an HTTP request that times out also throws an
            // OperationCanceledException, and without the filter it would be reported as an
            // interruption.
            error.WriteLine("BlockQuorvel load: interrupted; the temporary databases were removed.");
            // 130 is the shell convention for a program ended by Ctrl+C (128 + signal 2); a
            // SIGTERM gives the same code here.
            return 130;
        }
        finally
        {
            // Pooled SQLite connections keep their database files open, and on Windows an open
            // file cannot be deleted, so the pools are emptied first.
            SqliteConnection.ClearAllPools();
            TryDelete(root);
        }
    }

    /// <summary>
    /// Used both to name new folders and to find old ones, so folders made under another prefix are
    /// not swept.
    /// </summary>
    private const string FolderPrefix = "blockquorvel-load-";

    private const string OwnerFile = "owner.pid";

    // Folders of runs whose process is gone (killed outright, so it could not clean up).
    private static int SweepLeftovers()
    {
        var removed = 0;
        foreach (var folder in Directory.EnumerateDirectories(Path.GetTempPath(), FolderPrefix + "*"))
        {
            var owner = Path.Combine(folder, OwnerFile);
            // A folder is kept unless its owner is known to be gone. A missing or unreadable
            // number also keeps it, since another run may have created the folder and not yet
            // written its file.
            if (!File.Exists(owner) || !int.TryParse(File.ReadAllText(owner).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) || IsRunning(pid))
            {
                continue;
            }

            TryDelete(folder);
            // TryDelete swallows an IOException, so the folder is looked up again and counted only
            // if it has really gone.
            removed += Directory.Exists(folder) ? 0 : 1;
        }

        return removed;
    }

    /// <summary>
    /// GetProcessById throws ArgumentException when no process has the id, which is the normal
    /// answer for a run that was killed.
    /// </summary>
    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    private static async Task RunPhasesAsync(LoadSettings settings, string root, TextWriter output, CancellationToken cancel)
    {
        if (settings.Distributed)
        {
            // Before the seeding, which takes a while: a database or Redis that cannot be used ends the run at once.
            await CheckEnginesAsync(settings).ConfigureAwait(false);
        }

        // A fresh key per run: 18 random bytes become 36 hex characters. The servers get it
        // through Options and the submitters sign with it, so both sides must receive the same
        // string.
        var key = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(18));
        var seeded = Path.Combine(root, "seed");
        output.WriteLine($"Seeding {settings.Players:N0} players...");
        var seedWatch = Stopwatch.StartNew();
        Seed(seeded, settings.Players, cancel);
        output.WriteLine($"  seeded in {seedWatch.Elapsed.TotalSeconds:F1} s");

        var results = new List<(string Design, PhaseResult Result)>();
        // The designs run one after the other, each on its own copy, so the scores written while
        // measuring the first do not change the data of the second.
        foreach (var (label, design) in new[] { ("straightforward", StoreDesign.Straightforward), ("batched + rank index", StoreDesign.Batched) })
        {
            // The first word of the label names the folder: "batched + rank index" gives
            // "batched".
            var data = Path.Combine(root, label.Split(' ')[0]);
            Directory.CreateDirectory(data);
            // Copying the one file is enough because Seed has moved the write-ahead log into it
            // and closed its connections.
            File.Copy(Path.Combine(seeded, GameDatabase.FileName), Path.Combine(data, GameDatabase.FileName));
            output.WriteLine($"Design: {label}");
            cancel.ThrowIfCancellationRequested();
            var result = await MeasureAsync(settings, [Options(key, data) with { Design = design }], output, cancel).ConfigureAwait(false);
            results.Add((label, result));
        }

        if (settings.Distributed)
        {
            results.Add(("distributed", await MeasureDistributedAsync(settings, root, seeded, key, output, cancel).ConfigureAwait(false)));
        }

        output.WriteLine();
        output.WriteLine($"Load over loopback HTTP, {settings.Players:N0} players, {settings.Concurrency} concurrent submitters, {Environment.ProcessorCount} cores:");
        output.WriteLine($"  {"design",-22} {"start",8} {"submissions/s",14} {"list median",12} {"list p99",10} {"lists",7}   {"while submitting: median",24} {"p99",10}");
        // The widths in a row include the unit: 6 digits plus " s" fill the 8 columns of "start",
        // and 9 plus " ms" fill the 12 of "list median". Change the header and the row together.
        foreach (var (design, r) in results)
        {
            output.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"  {design,-22} {r.StartSeconds,6:F2} s {r.SubmissionsPerSecond,14:N0} {r.ListMedianMs,9:F3} ms {r.ListP99Ms,7:F3} ms {r.ListCount,7}   {r.BusyMedianMs,21:F3} ms {r.BusyP99Ms,7:F3} ms"));
        }
    }

    /// <summary>
    /// All load comes from one loopback address, so the default of 120 submissions per address and
    /// minute would refuse nearly all of it. The submission and new-player limits are therefore
    /// lifted; backup and restore limits keep their defaults, as the run sends neither.
    /// </summary>
    private static GameServerOptions Options(string key, string data) => new()
    {
        AppKey = key,
        DataDirectory = data,
        SubmissionsPerMinute = int.MaxValue,
        SubmissionsPerAddressPerMinute = int.MaxValue,
        SubmissionsPerMinuteTotal = int.MaxValue,
        NewPlayersPerAddressPerHour = int.MaxValue,
        NewPlayersPerHourTotal = int.MaxValue,
    };

    // The PostgreSQL server answers and lets the user create a database; the Redis database answers and is empty.
    private static async Task CheckEnginesAsync(LoadSettings settings)
    {
        // Five seconds bound the wait for a server that does not answer, and without pooling the
        // connection is really closed after the check.
        var admin = new Npgsql.NpgsqlConnectionStringBuilder(settings.PostgreSql) { Timeout = 5, Pooling = false };
        await using (var connection = new Npgsql.NpgsqlConnection(admin.ConnectionString))
        {
            await connection.OpenAsync().ConfigureAwait(false);
            await using var command = new Npgsql.NpgsqlCommand("SELECT rolcreatedb OR rolsuper FROM pg_roles WHERE rolname = current_user;", connection);
            // "is not true" covers false as well as a null result, which is what
            // ExecuteScalarAsync returns when the query finds no row.
            if (await command.ExecuteScalarAsync().ConfigureAwait(false) is not true)
            {
                throw new InvalidOperationException($"the PostgreSQL user {connection.UserName} may not create databases, which load needs (one of its own, dropped afterwards).");
            }
        }

        await using var redis = await Storage.EngineCheck.ConnectRedisAsync(settings.Redis!).ConfigureAwait(false);
        // DBSIZE counts the keys of the selected database, whoever wrote them, so a single foreign
        // key is enough to refuse the run.
        if ((long)await redis.GetDatabase().ExecuteAsync("DBSIZE").ConfigureAwait(false) != 0)
        {
            throw new InvalidOperationException("load needs an empty Redis database (add ,defaultDatabase=N to --redis for another one).");
        }
    }

    // A database of its own on the given PostgreSQL server (dropped afterwards) and the given Redis
    // database, which must be empty (its keys of this server are removed afterwards).
    private static async Task<PhaseResult> MeasureDistributedAsync(LoadSettings settings, string root, string seeded, string key, TextWriter output, CancellationToken cancel)
    {
        var data = Path.Combine(root, "distributed");
        Directory.CreateDirectory(data);
        var admin = new Npgsql.NpgsqlConnectionStringBuilder(settings.PostgreSql);
        // The prefix and 32 hex digits make 40 lower-case characters: valid in SQL without quotes
        // and below PostgreSQL's limit of 63 bytes for a name.
        var name = "bq_load_" + Guid.NewGuid().ToString("N");
        // The pool follows the submitters per server but does not go below 100: 256 submitters on
        // 2 servers give 128, on 16 servers 16, which is raised to 100.
        var database = new Npgsql.NpgsqlConnectionStringBuilder(settings.PostgreSql) { Database = name, MaxPoolSize = Math.Max(100, settings.Concurrency / settings.Instances) };
        var redisOptions = StackExchange.Redis.ConfigurationOptions.Parse(settings.Redis!);
        await using var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(redisOptions).ConfigureAwait(false);
        var db = redis.GetDatabase();
        // Checked again because seeding and the SQLite phases have taken time since
        // CheckEnginesAsync. It stands before the try, so a database found in use is left alone
        // and the cleanup below does not remove keys from it.
        if ((long)await db.ExecuteAsync("DBSIZE").ConfigureAwait(false) != 0)
        {
            throw new InvalidOperationException("load needs an empty Redis database (add ,defaultDatabase=N to --redis for another one).");
        }

        await ExecuteAsync(admin.ConnectionString, $"CREATE DATABASE {name};").ConfigureAwait(false);
        try
        {
            var options = Options(key, data) with { Store = GameServerOptions.DistributedStore, PostgreSql = database.ConnectionString, Redis = settings.Redis };
            output.WriteLine($"Design: distributed, {settings.Instances} servers");
            var copyWatch = Stopwatch.StartNew();
            // The block closes the importing store before the servers start, so it takes no part
            // in the measurement.
            await using (var store = DistributedStore.Open(options, redis, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance))
            {
                await store.ImportAsync(new GameDatabase(seeded)).ConfigureAwait(false);
            }

            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  copied into PostgreSQL and Redis in {copyWatch.Elapsed.TotalSeconds:F1} s"));
            cancel.ThrowIfCancellationRequested();
            // The servers get the same options and so share one PostgreSQL database and one Redis
            // database; the clients spread their requests over them.
            return await MeasureAsync(settings, Enumerable.Repeat(options, settings.Instances).ToArray(), output, cancel).ConfigureAwait(false);
        }
        finally
        {
            // The run's results stand even when its keys cannot all be removed; the database goes either way.
            try
            {
                // Takes the number from the open connection, so a defaultDatabase given in --redis
                // is respected. The cancel token is not used in this cleanup, so it also completes
                // after an interruption.
                await RemoveKeysAsync(redis, db.Database).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is StackExchange.Redis.RedisException or TimeoutException)
            {
                output.WriteLine("  could not remove every blockquorvel: key from Redis: " + ex.Message);
            }

            // PostgreSQL refuses to drop a database that still has connections. Idle pooled ones
            // are closed here and FORCE ends any others; the drop itself goes through the admin
            // connection, not the database being dropped.
            Npgsql.NpgsqlConnection.ClearAllPools();
            await ExecuteAsync(admin.ConnectionString, $"DROP DATABASE IF EXISTS {name} WITH (FORCE);").ConfigureAwait(false);
        }
    }

    // A key at a time is found by SCAN and removed a thousand per call, so no single call holds Redis up.
    private static async Task RemoveKeysAsync(StackExchange.Redis.IConnectionMultiplexer redis, int database)
    {
        var db = redis.GetDatabase(database);
        var keys = new List<StackExchange.Redis.RedisKey>(1000);
        // SCAN sees the keys of one server, so the endpoints are visited in turn. A key reported
        // twice does no harm, as deleting an absent key does nothing.
        foreach (var endpoint in redis.GetEndPoints())
        {
            await foreach (var key in redis.GetServer(endpoint).KeysAsync(database, "blockquorvel:*", pageSize: 1000).ConfigureAwait(false))
            {
                keys.Add(key);
                if (keys.Count == 1000)
                {
                    // The keys are copied into an array before the list is cleared for the next
                    // batch. With 2,500 keys this runs twice and the last 500 go after the loop.
                    await db.KeyDeleteAsync([.. keys]).ConfigureAwait(false);
                    keys.Clear();
                }
            }
        }

        if (keys.Count > 0)
        {
            await db.KeyDeleteAsync([.. keys]).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Opens no transaction, because PostgreSQL does not allow CREATE DATABASE or DROP DATABASE
    /// inside one.
    /// </summary>
    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new Npgsql.NpgsqlConnection(connectionString);
        await connection.OpenAsync().ConfigureAwait(false);
        await using var command = new Npgsql.NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    private static async Task<PhaseResult> MeasureAsync(LoadSettings settings, GameServerOptions[] instances, TextWriter output, CancellationToken cancel)
    {
        var key = instances[0].AppKey;
        var startWatch = Stopwatch.StartNew();
        // The servers start in parallel, so the start time reported is that of the slowest one.
        var servers = await Task.WhenAll(instances.Select(options => GameServer.StartAsync(options))).ConfigureAwait(false);
        var handlers = new List<SocketsHttpHandler>();
        var clients = new HttpClient[servers.Length];
        try
        {
        var startSeconds = startWatch.Elapsed.TotalSeconds;
        for (var i = 0; i < servers.Length; i++)
        {
            if (servers[i].BaseAddress.Host != IPAddress.Loopback.ToString())
            {
                throw new InvalidOperationException("The load command only talks to the loopback address.");
            }

            // One connection per submitter lets them all send at once even to a single server, and
            // a system proxy is bypassed so that it does not distort the latencies.
            var handler = new SocketsHttpHandler { MaxConnectionsPerServer = settings.Concurrency, UseProxy = false };
            handlers.Add(handler);
            clients[i] = new HttpClient(handler) { BaseAddress = servers[i].BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
        }

        var client = clients;

        // Submissions alone: every worker takes the next player number until the count or the time runs out.
        var limit = TimeSpan.FromSeconds(settings.Seconds);
        var (accepted, refused, submitSeconds) = await SubmitAsync(client, settings, key, 0, settings.Submissions, limit, cancel).ConfigureAwait(false);
        // Refused submissions do not count towards the rate, though the time they took does.
        var perSecond = accepted / submitSeconds;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {accepted:N0} submissions accepted ({refused} refused) in {submitSeconds:F2} s"));

        // Lists alone: one caller at a time, each a random stored player, top 100 with their rank.
        var latencies = await ListAsync(client, settings, new Random(7), limit, null, cancel).ConfigureAwait(false);

        // Lists while submissions pour in, for a third of the time: what players see at peak.
        var busyLimit = limit / 3;
        // Starts where the first phase's numbering ends, so points keep rising. With the defaults
        // it begins at player 200,000 with 20,200,000 points and runs for at most 5 of the 15
        // seconds.
        var submitting = SubmitAsync(client, settings, key, settings.Submissions, settings.Submissions, busyLimit, cancel);
        // Fixed random seeds make every design read the same sequence of players. Passing the
        // submitting task ends the reads when it does, so no quiet reads are mixed in.
        var busy = await ListAsync(client, settings, new Random(5), busyLimit, submitting, cancel).ConfigureAwait(false);
        // Brings out any failure of the submitters and makes sure their requests are over before
        // the clients and servers are disposed.
        await submitting.ConfigureAwait(false);

        return new PhaseResult(
            startSeconds, perSecond, Percentile(latencies, 0.5), Percentile(latencies, 0.99), latencies.Count,
            Percentile(busy, 0.5), Percentile(busy, 0.99));
        }
        finally
        {
            foreach (var c in clients)
            {
                // An entry is still null if the loop above threw before reaching it.
                c?.Dispose();
            }

            foreach (var server in servers)
            {
                await server.DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    private static async Task<(int Accepted, int Refused, double Seconds)> SubmitAsync(
        HttpClient[] clients, LoadSettings settings, string key, int first, int count, TimeSpan limit, CancellationToken cancel)
    {
        var deadline = Stopwatch.StartNew();
        // Interlocked.Increment returns the new value, so starting at -1 makes the first number 0.
        var next = -1;
        var accepted = 0;
        var refused = 0;
        // ToArray starts the workers. They share the counters through the closure, which is why
        // these are changed with Interlocked.
        var workers = Enumerable.Range(0, settings.Concurrency).Select(async _ =>
        {
            // The time is checked before a request, not during it. Requests under way at the limit
            // still finish and count, and the elapsed time returned includes them.
            while (deadline.Elapsed < limit)
            {
                cancel.ThrowIfCancellationRequested();
                var n = Interlocked.Increment(ref next);
                if (n >= count)
                {
                    return;
                }

                // Wraps around when there are more submissions than players: with 100 players,
                // number 250 goes to player 50 with 20,000,250 points.
                var player = (first + n) % settings.Players;
                // Seeded scores stay below 10,000,000, so starting at 20,000,000 puts a submission
                // above them, and the rising number gives a returning player a higher total than
                // before.
                var body = SubmitBody(player, 20_000_000L + first + n, key);
                using var content = new StringContent(body, Encoding.UTF8, "application/json");
                using var response = await clients[n % clients.Length].PostAsync("/api/leaderboard/submit", content).ConfigureAwait(false);
                // Picks which counter to raise by reference. Any non-success status is a refusal,
                // whereas a failed connection or a timeout throws and ends the phase through
                // WhenAll.
                Interlocked.Increment(ref response.IsSuccessStatusCode ? ref accepted : ref refused);
            }
        }).ToArray();
        await Task.WhenAll(workers).ConfigureAwait(false);
        return (accepted, refused, deadline.Elapsed.TotalSeconds);
    }

    // Sorted latencies of sequential list reads, until the count, the time or `until` runs out.
    private static async Task<List<double>> ListAsync(HttpClient[] clients, LoadSettings settings, Random random, TimeSpan limit, Task? until, CancellationToken cancel)
    {
        var latencies = new List<double>(settings.Lists);
        var deadline = Stopwatch.StartNew();
        // With no task given, "until?.IsCompleted" is null, which differs from true, so only the
        // count and the time decide.
        while (latencies.Count < settings.Lists && deadline.Elapsed < limit && until?.IsCompleted != true)
        {
            cancel.ThrowIfCancellationRequested();
            // Reads run one at a time, so the number of samples so far doubles as the request
            // number for taking the servers in turn.
            latencies.Add(await TimeListAsync(clients[latencies.Count % clients.Length], PlayerId(random.Next(settings.Players))).ConfigureAwait(false));
        }

        // Percentile picks by position and needs ascending order.
        latencies.Sort();
        return latencies;
    }

    private static async Task<double> TimeListAsync(HttpClient client, string id)
    {
        var watch = Stopwatch.StartNew();
        using var response = await client.GetAsync("/api/leaderboard?limit=100&id=" + id).ConfigureAwait(false);
        await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        watch.Stop();
        // Checked after the watch has stopped; an error answer throws instead of entering the
        // samples as a fast read.
        response.EnsureSuccessStatusCode();
        return watch.Elapsed.TotalMilliseconds;
    }

    private static string SubmitBody(int player, long points, string key)
    {
        var id = PlayerId(player);
        // Read once, because the signature covers the timestamp: the value signed and the value
        // sent must be the same.
        var ts = ServerSigner.NowMs();
        var sig = ServerSigner.Sign(ServerSigner.SubmitPayload(id, points), ts, key);
        return string.Create(
            CultureInfo.InvariantCulture,
            $"{{\"id\":\"{id}\",\"secret\":\"{PlayerSecret(player)}\",\"name\":\"Load {player % 10000}\",\"points\":{points},\"frame\":\"gold\",\"ts\":{ts},\"sig\":\"{sig}\"}}");
    }

    /// <summary>
    /// Writes one binding and one score per player in a single transaction. A cancellation leaves
    /// it uncommitted, and RunAsync then deletes the folder.
    /// </summary>
    private static void Seed(string data, int players, CancellationToken cancel)
    {
        var database = new GameDatabase(data);
        database.EnsureCreated();
        using var connection = database.Open();
        // Skips waiting for the disk. Durability is not needed, as a seed cut short is thrown
        // away.
        GameDatabase.Execute(connection, "PRAGMA synchronous = OFF;");
        using var transaction = connection.BeginTransaction();
        using var binding = connection.CreateCommand();
        binding.Transaction = transaction;
        binding.CommandText = "INSERT INTO bindings (id, secret_hash, created_ms) VALUES ($id, $hash, 0);";
        var bindingId = binding.Parameters.Add("$id", SqliteType.Text);
        var bindingHash = binding.Parameters.Add("$hash", SqliteType.Blob);
        using var score = connection.CreateCommand();
        score.Transaction = transaction;
        score.CommandText = "INSERT INTO scores (id, name, points, frame, seq, updated_ms) VALUES ($id, $name, $points, 'none', $seq, 0);";
        var scoreId = score.Parameters.Add("$id", SqliteType.Text);
        var scoreName = score.Parameters.Add("$name", SqliteType.Text);
        var scorePoints = score.Parameters.Add("$points", SqliteType.Integer);
        var scoreSeq = score.Parameters.Add("$seq", SqliteType.Integer);
        // A fixed seed gives the same scores in each run with the same number of players, so runs
        // can be compared.
        var random = new Random(11);
        for (var i = 0; i < players; i++)
        {
            if (i % 10_000 == 0)
            {
                cancel.ThrowIfCancellationRequested();
            }

            var id = PlayerId(i);
            bindingId.Value = id;
            // Stores the hash of the same secret that SubmitBody later sends as text; the two must
            // keep deriving it from PlayerSecret.
            bindingHash.Value = System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(PlayerSecret(i)));
            binding.ExecuteNonQuery();
            scoreId.Value = id;
            scoreName.Value = PlayerInput.DefaultName(id);
            // The upper bound is exclusive, so scores go from 0 to 9,999,999.
            scorePoints.Value = random.NextInt64(0, 10_000_000);
            scoreSeq.Value = i + 1;
            score.ExecuteNonQuery();
        }

        transaction.Commit();
        // Must follow the commit: it moves the write-ahead log into the main file and empties it,
        // so that copying that one file copies all players.
        GameDatabase.Execute(connection, "PRAGMA wal_checkpoint(TRUNCATE);");
        connection.Close();
        // Close only returns the connection to the pool; clearing the pool releases the file
        // before it is copied.
        SqliteConnection.ClearAllPools();
    }

    /// <summary>
    /// The player number is widened to 128 bits first, so the product cannot overflow and different
    /// numbers give different ids. Player 0 gives 0x123456789ABCDEF0.
    /// </summary>
    private static string PlayerId(int player) => PlayerInput.TokenText(((UInt128)(uint)player * 0x9E3779B97F4A7C15UL) + 0x1234_5678_9ABC_DEF0UL);

    /// <summary>
    /// The shift puts the number in the upper 64 bits and leaves the lower ones zero, where the XOR
    /// places the constant. Different players therefore get different values.
    /// </summary>
    private static string PlayerSecret(int player) => PlayerInput.TokenText(((UInt128)(uint)player << 64) ^ 0xFEDC_BA98_7654_3210UL);

    /// <summary>
    /// Nearest rank on an ascending list: for 10 samples, 0.5 gives rank 5 (index 4) and 0.99 gives
    /// rank 10 (index 9). An empty list gives NaN rather than an error, for a phase that ended
    /// before its first read.
    /// </summary>
    private static double Percentile(List<double> sorted, double fraction) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Count) - 1, 0, sorted.Count - 1)];

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (IOException)
        {
            // A leftover temporary folder does no harm.
        }
    }

    private sealed record LoadSettings(int Players, int Submissions, int Lists, long Seconds, int Concurrency, int Instances, string? PostgreSql, string? Redis)
    {
        /// <summary>
        /// Set after construction, once --store has been read; it stays false for the SQLite runs.
        /// </summary>
        public bool Distributed { get; init; }
    }

    /// <summary>
    /// The list figures come from the reads made alone, the busy ones from the reads made during
    /// submissions; ListCount covers the former.
    /// </summary>
    private sealed record PhaseResult(
        double StartSeconds, double SubmissionsPerSecond, double ListMedianMs, double ListP99Ms, int ListCount, double BusyMedianMs, double BusyP99Ms);
}
