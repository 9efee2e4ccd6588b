/*
 * Exercises the distributed store against real PostgreSQL and Redis engines, which the tests
 * start, stop and sometimes read or write directly. PostgreSQL holds the lasting rows, and Redis
 * holds the board order, which can be rebuilt from them. The tests cover servers sharing engines,
 * engines that go away and return, board updates that arrive in the wrong order, and migration
 * from a single-machine folder. StatusAsync reduces a request to its status,
 * RestartRedisEmptyAsync brings Redis back and waits for the server, and AnnAndBob prepares the
 * board for the ordering tests. Servers are stopped before the engines they use.
 */
using System.Net;
using BlockQuorvel.Server.Storage;
using BlockQuorvel.Server.Tests.Engines;

namespace BlockQuorvel.Server.Tests;

/// <summary>Several servers over one PostgreSQL and Redis behave as one, and an engine that stops answering is a 503 that heals.</summary>
public sealed class DistributedStoreTests
{
    /// <summary>
    /// Disposes the response as well, so that tests interested only in the status need no variable
    /// for it.
    /// </summary>
    private static async Task<HttpStatusCode> StatusAsync(Task<HttpResponseMessage> request)
    {
        using var response = await request;
        return response.StatusCode;
    }

    /// <summary>
    /// Returns two running servers on the same engines and the same data folder. The caller stops
    /// both and deletes the folder once, since DataDirectory is the same for the two.
    /// </summary>
    private static async Task<(TestServer First, TestServer Second)> StartPairAsync(SharedEngines engines, Func<GameServerOptions, GameServerOptions>? adjust = null)
    {
        // Both start at once on an empty database: creating the schema must not race.
        var data = Path.Combine(Path.GetTempPath(), "bq-server-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // Made before the servers start, so both load one key. If two servers had different keys,
        // the later one would be refused at start.
        BlockQuorvel.Server.Storage.BackupLookupKey.LoadOrCreate(data, out _);
        // WhenAll returns the servers in the order they were passed, whichever was ready first.
        var servers = await Task.WhenAll(
            TestServer.StartAsync(GameServerOptions.DistributedStore, adjust, data, engines),
            TestServer.StartAsync(GameServerOptions.DistributedStore, adjust, data, engines));
        return (servers[0], servers[1]);
    }

    [NeedsEnginesFact]
    public async Task Two_servers_answer_as_one()
    {
        using var engines = SharedEngines.Start();
        // Both servers use this clock and the requests take their timestamps from it, so the
        // five-a-minute limit does not depend on how fast the test runs.
        var time = ManualTime.MidMinute();
        var (first, second) = await StartPairAsync(engines, o => o with { SubmissionsPerMinute = 5, Time = time });
        string id = TestServer.NewToken(), secret = TestServer.NewToken(), rival = TestServer.NewToken();
        try
        {
            // A score on one is ranked at once on the other, and the same request there is a replay.
            var submit = TestServer.SubmitJson(id, secret, 700, "Ann", ts: time.NowMs);
            // The same body goes to both servers. The second never saw it, so its 409 must come
            // from a record the two share.
            Assert.Equal(HttpStatusCode.OK, await StatusAsync(first.PostAsync("/api/leaderboard/submit", submit)));
            Assert.Equal(HttpStatusCode.Conflict, await StatusAsync(second.PostAsync("/api/leaderboard/submit", submit)));
            Assert.Equal(HttpStatusCode.OK, await StatusAsync(second.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(rival, TestServer.NewToken(), 900, "Bob", ts: time.NowMs))));
            var list = await first.ListAsync("id=" + id);
            // Bob's 900 points were taken by the other server and still put Ann's 700 second here.
            Assert.Equal(2, list.GetProperty("me").GetProperty("rank").GetInt32());
            Assert.Equal("Bob", list.GetProperty("entries")[0].GetProperty("name").GetString());

            // Another secret for the id is refused by the other server too.
            Assert.Equal(HttpStatusCode.Forbidden, await StatusAsync(second.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(id, TestServer.NewToken(), 1, ts: time.NowMs + 4))));

            // The player's limit counts on both servers (the refusals above counted too): five a minute.
            Assert.Equal(HttpStatusCode.OK, await StatusAsync(second.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(id, secret, 710, ts: time.NowMs + 1))));
            Assert.Equal(HttpStatusCode.OK, await StatusAsync(first.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(id, secret, 720, ts: time.NowMs + 2))));
            // The 710 and 720 were the fourth and fifth, so this sixth one is over the limit
            // although neither server alone received six.
            Assert.Equal(HttpStatusCode.TooManyRequests, await StatusAsync(second.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(id, secret, 730, ts: time.NowMs + 3))));

            // A backup made on one restores on the other; a deletion on the other removes it everywhere.
            using var saved = await first.PostAsync("/api/save", TestServer.SaveJson(id, secret, "QVSAVE1\ni\tqv.coins\t7\n", ts: time.NowMs + 5));
            var code = (await first.ReadJsonAsync(saved)).GetProperty("code").GetString()!;
            using var restored = await second.PostAsync("/api/save/restore", TestServer.Json(("code", code), ("data", string.Empty)));
            Assert.Equal("QVSAVE1\ni\tqv.coins\t7\n", (await second.ReadJsonAsync(restored)).GetProperty("data").GetString());

            Assert.Equal(HttpStatusCode.OK, await StatusAsync(second.PostAsync("/api/delete", TestServer.DeleteJson(id, secret, ts: time.NowMs + 6))));
            var after = await first.ListAsync("id=" + id);
            // Bob alone is left, and rank 0 says that Ann is not on the board.
            Assert.Equal((1, 0), (after.GetProperty("total").GetInt32(), after.GetProperty("me").GetProperty("rank").GetInt32()));
            Assert.Equal(HttpStatusCode.NotFound, await StatusAsync(first.PostAsync("/api/save/restore", TestServer.Json(("code", code), ("data", string.Empty)))));
        }
        finally
        {
            // Both servers use the folder, so both must have stopped before it is deleted.
            await second.DisposeAsync();
            await first.DisposeAsync();
            Directory.Delete(first.DataDirectory, recursive: true);
        }
    }

    [NeedsEnginesFact]
    public async Task A_server_starting_beside_busy_writers_waits_on_no_table_of_theirs()
    {
        // A writer in the middle of a group holds its tables; a server starting then (a restart under
        // load) must not need them, or the two wait on each other.
        using var engines = SharedEngines.Start();
        // This first start creates the tables that are locked below; one server is enough after
        // that.
        var (first, second) = await StartPairAsync(engines);
        await second.DisposeAsync();
        await using var busy = new Npgsql.NpgsqlConnection(engines.PostgreSql);
        await busy.OpenAsync();
        await using var group = await busy.BeginTransactionAsync();
        // ROW EXCLUSIVE is the lock that inserts, updates and deletes take. It conflicts with the
        // stronger locks of statements such as ALTER TABLE or CREATE INDEX, so a start that runs
        // those on these tables would wait here.
        await using (var hold = new Npgsql.NpgsqlCommand("LOCK TABLE bq_pending, bq_used, bq_bindings, bq_scores, bq_backups IN ROW EXCLUSIVE MODE;", busy, group))
        {
            await hold.ExecuteNonQueryAsync();
        }

        try
        {
            // The transaction stays open until the finally block, so a start that needed the
            // tables could not finish by luck; it would run past the ten seconds or fail.
            var started = System.Diagnostics.Stopwatch.StartNew();
            await using var again = await TestServer.StartAsync(GameServerOptions.DistributedStore, null, first.DataDirectory, engines);
            Assert.True(started.Elapsed < TimeSpan.FromSeconds(10), $"the start waited {started.Elapsed.TotalSeconds:F1} s");
        }
        finally
        {
            // Lets go of the locks before the remaining server shuts down, so that its last work
            // cannot wait on them.
            await group.RollbackAsync();
            await first.DisposeAsync();
            Directory.Delete(first.DataDirectory, recursive: true);
        }
    }

    [NeedsEnginesFact]
    public async Task A_server_with_another_backup_lookup_key_is_refused_at_start()
    {
        using var engines = SharedEngines.Start();
        await using var first = await TestServer.StartAsync(GameServerOptions.DistributedStore, engines: engines);

        // No data folder is passed, so this server gets a folder and a key of its own while the
        // engines already belong to the first key.
        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => TestServer.StartAsync(GameServerOptions.DistributedStore, engines: engines));

        // The message must name the key file, so that an operator knows what to copy.
        Assert.Contains("backup-lookup.key", refused.Message, StringComparison.Ordinal);
    }

    [NeedsEnginesFact]
    public async Task While_redis_is_down_requests_get_503_and_the_order_is_rebuilt_when_it_comes_back_empty()
    {
        using var engines = SharedEngines.Start();
        await using var server = await TestServer.StartAsync(GameServerOptions.DistributedStore, engines: engines);
        string a = TestServer.NewToken(), b = TestServer.NewToken();
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(a, TestServer.NewToken(), 50, "Ann"))));
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(b, TestServer.NewToken(), 90, "Bob"))));

        engines.Redis.Kill();
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await StatusAsync(server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(TestServer.NewToken(), TestServer.NewToken(), 5))));
        // No backup was made in this test, yet the answer must be 503 and not 404: without Redis
        // the server cannot say whether the request is allowed.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await StatusAsync(server.PostAsync("/api/save/restore", TestServer.Json(("code", "ABCDEFGH"), ("data", string.Empty)))));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await StatusAsync(server.Http.GetAsync("/api/leaderboard")));

        // A request refused for its own fault says so, though its address cannot be counted.
        foreach (var path in new[] { "/api/leaderboard/submit", "/api/save/restore" })
        {
            // The body is a good submission and only the media type is wrong, so 415 must win over
            // the 503 that a proper request gets now.
            using var wrongType = new StringContent(TestServer.SubmitJson(TestServer.NewToken(), TestServer.NewToken(), 5), System.Text.Encoding.UTF8, "text/plain");
            Assert.Equal(HttpStatusCode.UnsupportedMediaType, await StatusAsync(server.Http.PostAsync(path, wrongType)));
        }

        // Malformed tokens are likewise found without Redis, so the answer is 400.
        Assert.Equal(HttpStatusCode.BadRequest, await StatusAsync(server.PostAsync("/api/leaderboard/submit", TestServer.Json(("id", "not-a-token"), ("secret", "x")))));
        // The rows are counted in the database: the two early scores are there, and nothing from
        // the refused requests.
        Assert.Equal(2, server.CountRows("scores"));

        engines.Redis.Run();
        var status = HttpStatusCode.ServiceUnavailable;
        // Polls for about ten seconds (100 tries with 100 ms between them). Any status but 503
        // ends the loop, so another error is not hidden by waiting.
        for (var attempt = 0; attempt < 100 && status == HttpStatusCode.ServiceUnavailable; attempt++)
        {
            await Task.Delay(100);
            status = await StatusAsync(server.Http.GetAsync("/api/leaderboard"));
        }

        var list = await server.ListAsync("id=" + a);
        // Redis came back with nothing, so this order, 90 before 50, can only come from the rows
        // in PostgreSQL.
        Assert.Equal(["Bob", "Ann"], list.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("name").GetString()));
        Assert.Equal(2, list.GetProperty("me").GetProperty("rank").GetInt32());
    }

    [NeedsEnginesFact]
    public async Task Requests_used_before_redis_came_back_empty_are_still_refused()
    {
        using var engines = SharedEngines.Start();
        await using var server = await TestServer.StartAsync(GameServerOptions.DistributedStore, engines: engines);
        string id = TestServer.NewToken(), secret = TestServer.NewToken();
        // The bodies are kept as strings because a replay must be the same request, with the same
        // timestamp and signature.
        var submit = TestServer.SubmitJson(id, secret, 90, "Bob");
        var older = TestServer.SaveJson(id, secret, "QVSAVE1\ni\tqv.coins\t1\n");
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(server.PostAsync("/api/leaderboard/submit", submit)));
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(server.PostAsync("/api/save", older)));
        // The second save of the same player replaces the first, and its code is the one used for
        // the restore below.
        using var newer = await server.PostAsync("/api/save", TestServer.SaveJson(id, secret, "QVSAVE1\ni\tqv.coins\t2\n"));
        var code = (await server.ReadJsonAsync(newer)).GetProperty("code").GetString()!;

        // A captured older backup sent again after the restart must not replace the newer one.
        await RestartRedisEmptyAsync(engines, server);
        // Redis has forgotten the request, so the 409 must rest on what PostgreSQL remembers of
        // used requests.
        Assert.Equal(HttpStatusCode.Conflict, await StatusAsync(server.PostAsync("/api/save", older)));
        using (var restored = await server.PostAsync("/api/save/restore", TestServer.Json(("code", code), ("data", string.Empty))))
        {
            Assert.Equal("QVSAVE1\ni\tqv.coins\t2\n", (await server.ReadJsonAsync(restored)).GetProperty("data").GetString());
        }

        // Nor may a captured submission put back a deleted score.
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(server.PostAsync("/api/delete", TestServer.DeleteJson(id, secret))));
        // Emptied a second time, after the deletion, so that neither the used request nor the
        // removal is left in Redis.
        await RestartRedisEmptyAsync(engines, server);
        // The deletion also freed the id, so without the lasting record this old submission would
        // pass as a new player's first score.
        Assert.Equal(HttpStatusCode.Conflict, await StatusAsync(server.PostAsync("/api/leaderboard/submit", submit)));
        Assert.Equal(0, (await server.ListAsync("id=" + id)).GetProperty("total").GetInt32());
        Assert.Equal(0, server.CountRows("scores"));
    }

    /// <summary>
    /// Kills Redis, starts it with no data and polls the leaderboard until the server answers
    /// again, for about ten seconds. The caller may then send requests without meeting a 503 from
    /// the restart itself.
    /// </summary>
    private static async Task RestartRedisEmptyAsync(SharedEngines engines, TestServer server)
    {
        engines.Redis.Kill();
        engines.Redis.Run();
        var status = HttpStatusCode.ServiceUnavailable;
        for (var attempt = 0; attempt < 100 && status == HttpStatusCode.ServiceUnavailable; attempt++)
        {
            await Task.Delay(100);
            status = await StatusAsync(server.Http.GetAsync("/api/leaderboard"));
        }

        // Fails here if the server never recovered, instead of in the caller with a misleading
        // status.
        Assert.Equal(HttpStatusCode.OK, status);
    }

    [NeedsEnginesFact]
    public async Task A_rebuilt_order_drops_a_player_whose_deletion_did_not_reach_redis()
    {
        await using var board = await AnnAndBob.StartAsync();
        var db = board.Redis;
        // Entry and board member are read while Bob is still ranked, because the deletion below
        // changes both and the test has to put them back.
        var entry = await db.HashGetAsync(DistributedStore.EntriesKey, board.Gone);
        // Points are stored negated, so the highest score has the lowest value: -90 comes before
        // -50 and index 0 is Bob.
        var member = (await db.SortedSetRangeByRankAsync(DistributedStore.BoardKey, 0, 0)).Single();

        // Deleted in PostgreSQL while the removal missed Redis (the entry is put back), then the order is rebuilt.
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(board.Server.PostAsync("/api/delete", TestServer.DeleteJson(board.Gone, board.GoneSecret))));
        await db.HashSetAsync(DistributedStore.EntriesKey, board.Gone, entry);
        await db.SortedSetAddAsync(DistributedStore.BoardKey, member, -90);
        // Without this key the order counts as not built, so the next list request rebuilds it.
        await db.KeyDeleteAsync(DistributedStore.ReadyKey);

        var list = await board.Server.ListAsync("id=" + board.Kept);
        // The rebuild must start from PostgreSQL's rows and clear what Redis held; merely adding
        // to the old order would keep Bob and give 2.
        Assert.Equal(1, list.GetProperty("total").GetInt32());
        Assert.Equal(["Ann"], list.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("name").GetString()));
        // The details hash must be cleared too, not just the sorted order.
        Assert.False(await db.HashExistsAsync(DistributedStore.EntriesKey, board.Gone));
    }

    [NeedsEnginesFact]
    public async Task A_score_committed_before_a_deletion_but_arriving_after_it_is_not_added_back()
    {
        await using var board = await AnnAndBob.StartAsync();
        var (server, db, gone) = (board.Server, board.Redis, board.Gone);
        // An entry is text separated by line breaks, and its first field is the stamp that tells
        // older updates from newer ones. It is read before the deletion, so it carries the score's
        // older stamp.
        var late = ((string)(await db.HashGetAsync(DistributedStore.EntriesKey, gone))!).Split('\n');
        Assert.Equal(2, (await server.ListAsync()).GetProperty("total").GetInt32()); // the order is built (no rebuild below)
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(server.PostAsync("/api/delete", TestServer.DeleteJson(gone, board.GoneSecret))));

        // Another server's board update of the score, slower than the deletion that came after it.
        await db.ScriptEvaluateAsync(DistributedStore.BoardScript,
            [DistributedStore.BoardKey, DistributedStore.EntriesKey], [gone, late[0], late[1], RankKey.Score(90), late[2], late[3]]);

        var list = await server.ListAsync("id=" + gone);
        Assert.Equal(1, list.GetProperty("total").GetInt32());
        // The deletion left a newer stamp in the hash, so the late score lost against it and Bob
        // stays unranked.
        Assert.Equal(0, list.GetProperty("me").GetProperty("rank").GetInt32());

        // The player coming back later (a new score) is ranked again.
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(gone, TestServer.NewToken(), 70, "Bob"))));
        var back = await server.ListAsync("id=" + gone);
        // A score sent after the deletion has a newer stamp and is accepted. Its 70 points beat
        // Ann's 50, so Bob is first of two.
        Assert.Equal((2, 1), (back.GetProperty("total").GetInt32(), back.GetProperty("me").GetProperty("rank").GetInt32()));
    }

    [NeedsEnginesFact]
    public async Task A_deletions_removal_arriving_after_a_newer_score_leaves_that_score_on_the_board()
    {
        await using var board = await AnnAndBob.StartAsync();
        var (server, db, gone) = (board.Server, board.Redis, board.Gone);
        Assert.Equal(2, (await server.ListAsync()).GetProperty("total").GetInt32());
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(server.PostAsync("/api/delete", TestServer.DeleteJson(gone, board.GoneSecret))));
        // A deletion leaves an entry behind whose first field is its own stamp; that stamp is
        // needed to repeat the removal.
        var deletedAt = ((string)(await db.HashGetAsync(DistributedStore.EntriesKey, gone))!).Split('\n')[0];

        // The player comes back on another server, whose board update is faster than the deletion's removal.
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(gone, TestServer.NewToken(), 70, "Bob"))));
        // Empty fields after the stamp make the call a removal. Its stamp is older than that of
        // the new score, so the script must leave the score alone.
        await db.ScriptEvaluateAsync(DistributedStore.BoardScript,
            [DistributedStore.BoardKey, DistributedStore.EntriesKey], [gone, deletedAt, string.Empty, string.Empty, string.Empty, string.Empty]);

        var list = await server.ListAsync("id=" + gone);
        Assert.Equal((2, 1), (list.GetProperty("total").GetInt32(), list.GetProperty("me").GetProperty("rank").GetInt32()));
        // The points are 70 and not the deleted 90, so the entry on the board is the new one.
        Assert.Equal(70, list.GetProperty("me").GetProperty("points").GetInt64());
    }

    [NeedsEnginesFact]
    public async Task While_postgres_is_down_writes_get_503_store_nothing_and_can_be_sent_again()
    {
        // StartOwn instead of Start, because this is the test that stops PostgreSQL itself.
        using var engines = SharedEngines.StartOwn();
        await using var server = await TestServer.StartAsync(GameServerOptions.DistributedStore, engines: engines);
        string id = TestServer.NewToken(), secret = TestServer.NewToken();
        // Both bodies are built once and sent again unchanged later; a newly signed body would not
        // show whether the refused one had been recorded as used.
        var submit = TestServer.SubmitJson(id, secret, 40, "Ann");
        var save = TestServer.SaveJson(id, secret, "QVSAVE1\n");

        engines.PostgresServer.Kill();
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await StatusAsync(server.PostAsync("/api/leaderboard/submit", submit)));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await StatusAsync(server.PostAsync("/api/save", save)));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await StatusAsync(server.PostAsync("/api/save/restore", TestServer.Json(("code", "ABCDEFGH"), ("data", string.Empty)))));

        engines.PostgresServer.Run();
        // Neither a score nor a binding may remain from the refused requests, or the id would be
        // half registered.
        Assert.Equal((0L, 0L), (server.CountRows("scores"), server.CountRows("bindings")));
        Assert.Equal(0, (await server.ListAsync()).GetProperty("total").GetInt32());

        // Nothing of the refused requests was kept, so the same requests are taken now.
        var status = HttpStatusCode.ServiceUnavailable;
        // Tries again only on 503, while the server finds its way back to the database. A 409
        // would end the loop and fail the check below, because it would mean that the failed
        // request was recorded as used.
        for (var attempt = 0; attempt < 50 && status == HttpStatusCode.ServiceUnavailable; attempt++)
        {
            status = await StatusAsync(server.PostAsync("/api/leaderboard/submit", submit));
        }

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(server.PostAsync("/api/save", save)));
        Assert.Equal(1, (await server.ListAsync()).GetProperty("total").GetInt32());
    }

    [NeedsEnginesFact]
    public async Task Migrating_a_single_machine_folder_keeps_ranks_backups_bindings_and_used_requests_and_can_run_twice()
    {
        using var engines = SharedEngines.Start();
        var source = Path.Combine(Path.GetTempPath(), "bq-server-tests-" + Guid.NewGuid().ToString("N"));
        var target = Path.Combine(Path.GetTempPath(), "bq-server-tests-" + Guid.NewGuid().ToString("N"));
        string a = TestServer.NewToken(), secretA = TestServer.NewToken(), b = TestServer.NewToken();
        // Kept for sending again after the migration, when it must still count as used.
        var submitted = TestServer.SubmitJson(b, TestServer.NewToken(), 300, "Bob");
        string code;
        try
        {
            // The single-machine server is stopped at the end of this block, so the migration
            // reads a folder that nobody is writing to.
            await using (var single = await TestServer.StartAsync(data: source))
            {
                // Ann and Bob get the same 300 points, with Ann first, so the migration has to
                // keep the order of a tie as well.
                Assert.Equal(HttpStatusCode.OK, await StatusAsync(single.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(a, secretA, 300, "Ann"))));
                Assert.Equal(HttpStatusCode.OK, await StatusAsync(single.PostAsync("/api/leaderboard/submit", submitted)));
                using var saved = await single.PostAsync("/api/save", TestServer.SaveJson(a, secretA, "QVSAVE1\ni\tqv.coins\t3\n"));
                code = (await single.ReadJsonAsync(saved)).GetProperty("code").GetString()!;
            }

            string[] args = ["--from-sqlite", source, "--postgres", engines.PostgreSql, "--redis", engines.Redis.Connection, "--data", target];
            var outputs = new List<string>();
            // The second run gets the same arguments and must find everything in place without
            // failing or doubling anything.
            for (var run = 0; run < 2; run++)
            {
                using var output = new StringWriter();
                using var error = new StringWriter();
                Assert.True(await ServerCommandLine.RunAsync(["migrate", .. args], output, error) == 0, error.ToString());
                outputs.Add(output.ToString());
            }

            // The three used requests are the two submissions and the one save.
            Assert.StartsWith("migrated 2 players, 2 scores, 1 backups and 3 used requests", outputs[0], StringComparison.Ordinal);
            Assert.StartsWith("migrated 0 players, 0 scores, 0 backups", outputs[1], StringComparison.Ordinal);
            Assert.Contains("(2 already present were kept)", outputs[1], StringComparison.Ordinal);

            // Starts on the target folder of the migration. With a key that did not match the
            // migrated data, the start would be refused.
            await using var server = await TestServer.StartAsync(GameServerOptions.DistributedStore, data: target, engines: engines);
            var list = await server.ListAsync("id=" + b);
            Assert.Equal(["Ann", "Bob"], list.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("name").GetString()));
            // Equal points share a rank, so Bob is also 1, though Ann is listed before him for
            // having scored first.
            Assert.Equal(1, list.GetProperty("me").GetProperty("rank").GetInt32());
            using var restored = await server.PostAsync("/api/save/restore", TestServer.Json(("code", code), ("data", string.Empty)));
            Assert.Equal("QVSAVE1\ni\tqv.coins\t3\n", (await server.ReadJsonAsync(restored)).GetProperty("data").GetString());
            // The binding came along, so a new secret for Ann's id is refused while her old one
            // still works below.
            Assert.Equal(HttpStatusCode.Forbidden, await StatusAsync(server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(a, TestServer.NewToken(), 900))));
            // Bob's submission was made on the old server, and its record must have moved too.
            Assert.Equal(HttpStatusCode.Conflict, await StatusAsync(server.PostAsync("/api/leaderboard/submit", submitted)));
            Assert.Equal(HttpStatusCode.OK, await StatusAsync(server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(a, secretA, 301, "Ann"))));
        }
        finally
        {
            // Lets go of the SQLite files that pooled connections still hold, so that the folders
            // can be deleted on Windows as well.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            foreach (var folder in new[] { source, target })
            {
                // A failure early in the test may leave a folder that was never made.
                if (Directory.Exists(folder))
                {
                    Directory.Delete(folder, recursive: true);
                }
            }
        }
    }

    /// <summary>One distributed server with two ranked players, Ann (50, kept) and Bob (90, about to go), and a Redis client.</summary>
    private sealed class AnnAndBob : IAsyncDisposable
    {
        private readonly SharedEngines _engines;
        /// <summary>
        /// A client apart from the server's own, used by the tests to read and change Redis behind
        /// the server's back.
        /// </summary>
        private readonly StackExchange.Redis.ConnectionMultiplexer _redis;

        private AnnAndBob(SharedEngines engines, TestServer server, StackExchange.Redis.ConnectionMultiplexer redis, string kept, string gone, string goneSecret)
        {
            (_engines, Server, _redis, Kept, Gone, GoneSecret) = (engines, server, redis, kept, gone, goneSecret);
        }

        public TestServer Server { get; }

        public StackExchange.Redis.IDatabase Redis => _redis.GetDatabase();

        public string Kept { get; }

        public string Gone { get; }

        /// <summary>
        /// A deletion must carry the secret the id is bound to. Ann's is not kept, since no test
        /// deletes her.
        /// </summary>
        public string GoneSecret { get; }

        /// <summary>
        /// A factory, because a constructor cannot await. Both scores are in before the client
        /// connects, and the caller owns the result and must dispose it.
        /// </summary>
        public static async Task<AnnAndBob> StartAsync()
        {
            var engines = SharedEngines.Start();
            var server = await TestServer.StartAsync(GameServerOptions.DistributedStore, engines: engines);
            string kept = TestServer.NewToken(), gone = TestServer.NewToken(), secret = TestServer.NewToken();
            Assert.Equal(HttpStatusCode.OK, await StatusAsync(server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(kept, TestServer.NewToken(), 50, "Ann"))));
            Assert.Equal(HttpStatusCode.OK, await StatusAsync(server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(gone, secret, 90, "Bob"))));
            var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(engines.Redis.Connection);
            return new AnnAndBob(engines, server, redis, kept, gone, secret);
        }

        public async ValueTask DisposeAsync()
        {
            // The client and the server go first, because both hold connections to the engines
            // that are disposed last.
            await _redis.DisposeAsync();
            await Server.DisposeAsync();
            _engines.Dispose();
        }
    }
}
