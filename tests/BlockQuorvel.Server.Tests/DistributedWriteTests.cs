/*
 * Drives a real server backed by PostgreSQL and Redis and checks its grouped writes from three
 * sides: the HTTP status of each request, the committed rows, and the leaderboard the server
 * lists. The group tests start a server with known players, pick ids that share a writer lane, and
 * hand request bodies to a helper that stalls the lane until they have queued. One test skips HTTP
 * and calls the store directly. The last runs the server as a separate process, so that it can be
 * killed mid-burst, then starts another on the same engines and compares its ranking with the
 * committed rows.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using BlockQuorvel.Server.Security;
using BlockQuorvel.Server.Storage;
using BlockQuorvel.Server.Tests.Engines;
using Npgsql;

namespace BlockQuorvel.Server.Tests;

/// <summary>
/// The distributed store's grouped writes: a group answers each write on its own, applies one
/// player's writes in order, keeps nothing when it cannot commit; and a server killed in the middle
/// of a burst loses no write it acknowledged.
/// </summary>
public sealed class DistributedWriteTests
{
    /// <summary>
    /// Takes a request that is already running, so a caller can start several and await their
    /// statuses later; the response is disposed here and its body is dropped.
    /// </summary>
    private static async Task<HttpStatusCode> StatusAsync(Task<HttpResponseMessage> request)
    {
        using var response = await request;
        return response.StatusCode;
    }

    // A fresh id that the server's writer handles in the same lane as `other`, so their writes can share a group.
    private static string TokenInLaneOf(string other)
    {
        // Ids cannot be built for a lane, so tokens are drawn until one lands in it. A group forms
        // within one lane, and an id from another lane would not wait behind the held write.
        var lane = DistributedWriter.LaneOf(PlayerInput.TokenValue(other));
        while (true)
        {
            var token = TestServer.NewToken();
            if (DistributedWriter.LaneOf(PlayerInput.TokenValue(token)) == lane)
            {
                return token;
            }
        }
    }

    private static async Task WaitUntilQueuedAsync(DistributedStore store, int count)
    {
        // Polls for up to 400 rounds of 10 ms, about four seconds, and stops early once the count
        // is reached. The check after the loop wants the exact number, so a write too many fails
        // as well as one too few.
        for (var i = 0; i < 400 && store.QueuedWrites < count; i++)
        {
            await Task.Delay(10);
        }

        Assert.Equal(count, store.QueuedWrites);
    }

    /// <summary>
    /// Sends <paramref name="bodies"/> so that they reach the writer as one group, in this order: the writer
    /// is held on a row lock of <paramref name="holder"/> (a bound player of the same lane) while they queue.
    /// </summary>
    private static async Task<HttpStatusCode[]> SendAsOneGroupAsync(TestServer server, string holder, string holderSecret, params string[] bodies)
    {
        // The cast makes the distributed store a precondition: the queue length that paces the
        // sending below is read from it.
        var store = (DistributedStore)server.Server.Services.GetService(typeof(IGameStore))!;
        await using var connection = new NpgsqlConnection(server.Options.PostgreSql);
        await connection.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        // The row lock lasts until the transaction commits further down. The holder must already
        // have a binding, because a SELECT that finds no row locks nothing; the assertion catches
        // that before anything is sent.
        await using (var lockRow = new NpgsqlCommand("SELECT 1 FROM bq_bindings WHERE id = @id FOR UPDATE;", connection, transaction))
        {
            lockRow.Parameters.AddWithValue("id", holder);
            Assert.NotNull(await lockRow.ExecuteScalarAsync());
        }

        // Not awaited yet, since this write cannot finish while the row is locked and awaiting it
        // here would hang. It repeats the score 1 and name P1 that the tests gave the holder, so
        // the holder's entry reads the same in later checks.
        var held = StatusAsync(server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(holder, holderSecret, 1, "P1")));
        await using (var waiting = new NpgsqlCommand("SELECT COUNT(*) FROM pg_stat_activity WHERE datname = current_database() AND wait_event_type = 'Lock';", connection))
        {
            // Any session of this database waiting on a lock counts as the writer having reached
            // the locked row, so nothing else may be waiting in it. The bodies must not be sent
            // earlier, or the first of them could be taken together with the holder's write.
            for (var i = 0; i < 400 && (long)(await waiting.ExecuteScalarAsync())! == 0; i++)
            {
                await Task.Delay(10);
            }
        }

        var sent = new List<Task<HttpStatusCode>>();
        foreach (var body in bodies)
        {
            // A body with a points property is a submission, any other is a deletion. Waiting for
            // the queue to grow after each send fixes the order: the first body must bring it to
            // 1, the fourth to 4. The held write is not part of that count, as the writer has
            // already taken it.
            sent.Add(StatusAsync(server.PostAsync(body.Contains("\"points\"", StringComparison.Ordinal) ? "/api/leaderboard/submit" : "/api/delete", body)));
            await WaitUntilQueuedAsync(store, sent.Count);
        }

        // Frees the row, so the held write completes and the writer can turn to the queue. The
        // statuses come back in the order of the bodies, whichever request is answered first.
        await transaction.CommitAsync();
        Assert.Equal(HttpStatusCode.OK, await held);
        return await Task.WhenAll(sent);
    }

    /// <summary>
    /// Players are added one after another, so of two with equal points the earlier in the list
    /// reached them first. Names follow from the points: 10 gives P10, and two players with 300 are
    /// both P300.
    /// </summary>
    private static async Task<TestServer> StartWithPlayersAsync(params (string Id, string Secret, long Points)[] players)
    {
        var server = await TestServer.StartAsync(GameServerOptions.DistributedStore);
        foreach (var (id, secret, points) in players)
        {
            Assert.Equal(HttpStatusCode.OK, await StatusAsync(server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(id, secret, points, "P" + points))));
        }

        return server;
    }

    /// <summary>
    /// Reads over its own connection, so it sees committed data only. Null means that the player
    /// has no score row.
    /// </summary>
    private static long? StoredPoints(TestServer server, string id)
    {
        using var connection = new NpgsqlConnection(server.Options.PostgreSql);
        connection.Open();
        using var command = new NpgsqlCommand("SELECT points FROM bq_scores WHERE id = @id;", connection);
        command.Parameters.AddWithValue("id", id);
        return command.ExecuteScalar() as long?;
    }

    [NeedsEnginesFact]
    public async Task A_refused_write_in_a_group_takes_nothing_from_the_others()
    {
        string holder = TestServer.NewToken(), holderSecret = TestServer.NewToken();
        string known = TokenInLaneOf(holder), knownSecret = TestServer.NewToken(), newcomer = TokenInLaneOf(holder), other = TokenInLaneOf(holder);
        await using var server = await StartWithPlayersAsync((holder, holderSecret, 1), (known, knownSecret, 10), (other, TestServer.NewToken(), 20));
        // A known id with a secret that is not its own; 999 would top the list if it were kept.
        var stolen = TestServer.SubmitJson(other, TestServer.NewToken(), 999);
        var fresh = TestServer.SubmitJson(newcomer, TestServer.NewToken(), 30);

        // The same body goes first and last, so the repeat meets its own mark within the group:
        // the first is accepted and the last answers Conflict.
        var statuses = await SendAsOneGroupAsync(server, holder, holderSecret, fresh, stolen, TestServer.SubmitJson(known, knownSecret, 40), fresh);

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.Forbidden, HttpStatusCode.OK, HttpStatusCode.Conflict], statuses);
        Assert.Equal((30L, 20L, 40L), (StoredPoints(server, newcomer), StoredPoints(server, other), StoredPoints(server, known)));

        // The refused request was not kept as used: sent again, it is refused for its secret, not as a replay.
        Assert.Equal(HttpStatusCode.Forbidden, await StatusAsync(server.PostAsync("/api/leaderboard/submit", stolen)));
        var list = await server.ListAsync("id=" + newcomer);
        // The scores are now 40, 30, 20 and 1, so four players are listed and the newcomer with 30
        // is second.
        Assert.Equal((4, 2), (list.GetProperty("total").GetInt32(), list.GetProperty("me").GetProperty("rank").GetInt32()));
    }

    // The request limits claim a request's mark with its permits; a write that reaches the store without
    // that claim is still refused the second time, by the writer's own mark.
    [NeedsEnginesFact]
    public async Task A_write_whose_mark_was_not_claimed_by_the_limits_is_marked_by_the_writer()
    {
        await using var server = await TestServer.StartAsync(GameServerOptions.DistributedStore);
        var store = (DistributedStore)server.Server.Services.GetService(typeof(IGameStore))!;
        var idText = TestServer.NewToken();
        var (id, hash) = (PlayerInput.TokenValue(idText), System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(TestServer.NewToken())));
        var signature = System.Security.Cryptography.RandomNumberGenerator.GetBytes(16);
        var expires = BlockQuorvel.Gameplay.ServerSigner.NowMs() + 60_000;

        // Both calls carry the same signature and expiry, and only the points differ. The first
        // uses up the mark, so the second is refused and its 20 is not stored.
        Assert.Equal(WriteStatus.Ok, (await store.SubmitAsync(id, hash, "127.0.0.1", new ReplayMark(signature, expires), "A", 10, "none")).Status);
        Assert.Equal(WriteStatus.Replayed, (await store.SubmitAsync(id, hash, "127.0.0.1", new ReplayMark(signature, expires), "A", 20, "none")).Status);
        // This signature is new to the writer, so the refusal can only come from the claim that
        // says it was already used.
        var claimedUsed = new ReplayMark(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16), expires) { Claim = MarkClaim.Used };
        Assert.Equal(WriteStatus.Replayed, (await store.SubmitAsync(id, hash, "127.0.0.1", claimedUsed, "A", 30, "none")).Status);
        Assert.Equal(10L, StoredPoints(server, idText));
    }

    [NeedsEnginesFact]
    public async Task A_players_writes_in_one_group_apply_in_order()
    {
        string holder = TestServer.NewToken(), holderSecret = TestServer.NewToken();
        string dipper = TokenInLaneOf(holder), dipperSecret = TestServer.NewToken(), rival = TokenInLaneOf(holder);
        string leaver = TokenInLaneOf(holder), leaverSecret = TestServer.NewToken(), newSecret = TestServer.NewToken();
        // The dipper is added before the rival, so at 300 each the dipper starts ahead; only a
        // renewed arrival at 300 can put the rival first.
        await using var server = await StartWithPlayersAsync((holder, holderSecret, 1), (dipper, dipperSecret, 300), (rival, TestServer.NewToken(), 300), (leaver, leaverSecret, 50));

        // The dipper drops to 200 and comes back to 300 within one group: they reached 300 again after
        // the rival, so the rival now ranks first among equals. The leaver deletes and starts over with
        // another secret in the same group.
        var statuses = await SendAsOneGroupAsync(
            server,
            holder,
            holderSecret,
            TestServer.SubmitJson(dipper, dipperSecret, 200, "Down"),
            TestServer.DeleteJson(leaver, leaverSecret),
            TestServer.SubmitJson(dipper, dipperSecret, 300, "Back"),
            TestServer.SubmitJson(leaver, newSecret, 5, "Again"));

        Assert.All(statuses, status => Assert.Equal(HttpStatusCode.OK, status));
        var list = await server.ListAsync("id=" + dipper);
        // Rival and dipper both began as P300, but the dipper is now called Back, so the P300 in
        // first place is the rival.
        Assert.Equal(["P300", "Back", "Again", "P1"], list.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("name").GetString()));
        // Equal points share a rank: nobody has more than 300, so the dipper is ranked 1 although
        // listed second.
        Assert.Equal(1, list.GetProperty("me").GetProperty("rank").GetInt32());
        // The deletion released the id and the later submission bound it to the new secret, so the
        // old secret no longer opens it.
        Assert.Equal(HttpStatusCode.Forbidden, await StatusAsync(server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(leaver, leaverSecret, 60))));

        // PostgreSQL holds the same order, so a rebuilt leaderboard keeps it.
        await using var connection = new NpgsqlConnection(server.Options.PostgreSql);
        await connection.OpenAsync();
        await using var order = new NpgsqlCommand("SELECT string_agg(name, ',' ORDER BY points DESC, seq ASC) FROM bq_scores;", connection);
        Assert.Equal("P300,Back,Again,P1", await order.ExecuteScalarAsync());
    }

    [NeedsEnginesFact]
    public async Task A_group_that_cannot_commit_keeps_nothing_answers_503_and_its_requests_can_be_sent_again()
    {
        string holder = TestServer.NewToken(), holderSecret = TestServer.NewToken();
        string known = TokenInLaneOf(holder), knownSecret = TestServer.NewToken(), newcomer = TokenInLaneOf(holder), failing = TokenInLaneOf(holder);
        await using var server = await StartWithPlayersAsync((holder, holderSecret, 1), (known, knownSecret, 10));

        // One statement of the group fails in PostgreSQL, as a full disk would fail the commit.
        await using var connection = new NpgsqlConnection(server.Options.PostgreSql);
        await connection.OpenAsync();
        // Runs outside a transaction, so it takes effect at once for the server's connections. The
        // names stored so far, P1 and P10, satisfy it, which PostgreSQL requires before adding the
        // constraint.
        await using (var constraint = new NpgsqlCommand("ALTER TABLE bq_scores ADD CONSTRAINT test_refuse CHECK (name <> 'Boom');", connection))
        {
            await constraint.ExecuteNonQueryAsync();
        }

        // The bodies are kept because the very same requests are sent again below. Only the last
        // breaks the constraint; the two before it would succeed on their own.
        string[] group = [TestServer.SubmitJson(newcomer, TestServer.NewToken(), 30), TestServer.SubmitJson(known, knownSecret, 40), TestServer.SubmitJson(failing, TestServer.NewToken(), 50, "Boom")];
        var statuses = await SendAsOneGroupAsync(server, holder, holderSecret, group);

        Assert.All(statuses, status => Assert.Equal(HttpStatusCode.ServiceUnavailable, status));
        // The newcomer has no row and the known player still has 10, so the valid writes were
        // undone along with the failing one. The two bindings and two listed players are the
        // holder and the known player.
        Assert.Equal((null, 10L), (StoredPoints(server, newcomer), StoredPoints(server, known)));
        Assert.Equal(2, server.CountRows("bindings"));
        Assert.Equal(2, (await server.ListAsync()).GetProperty("total").GetInt32());

        await using (var drop = new NpgsqlCommand("ALTER TABLE bq_scores DROP CONSTRAINT test_refuse;", connection))
        {
            await drop.ExecuteNonQueryAsync();
        }

        // A replay mark left over from the failed group would turn these into Conflict, so OK
        // shows that the marks were given up too. The total then becomes 4: the two starting
        // players and the two new ones.
        foreach (var body in group)
        {
            Assert.Equal(HttpStatusCode.OK, await StatusAsync(server.PostAsync("/api/leaderboard/submit", body)));
        }

        Assert.Equal(4, (await server.ListAsync()).GetProperty("total").GetInt32());
    }

    [NeedsEnginesFact]
    public async Task A_server_killed_in_a_burst_loses_no_acknowledged_write_and_the_order_is_rebuilt_to_match()
    {
        using var engines = SharedEngines.Start();
        var data = Path.Combine(Path.GetTempPath(), "bq-server-tests-" + Guid.NewGuid().ToString("N"));
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        Process? server = null;
        try
        {
            int port;
            // Port 0 lets the system choose a free port, and the probe is closed at the end of the
            // block so that the server can bind it.
            using (var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0))
            {
                probe.Start();
                port = ((IPEndPoint)probe.LocalEndpoint).Port;
            }

            var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "BlockQuorvel.Server.dll"), "--urls", $"http://127.0.0.1:{port}", "--data", data])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = Path.GetTempPath(),
            };
            // The child inherits the test run's environment, and an environment name set there
            // could make it load other settings.
            start.Environment.Remove("ASPNETCORE_ENVIRONMENT");
            start.Environment.Remove("DOTNET_ENVIRONMENT");
            start.Environment[GameServerOptions.AppKeyVariable] = TestServer.Key;
            start.Environment["BlockQuorvel__Store"] = GameServerOptions.DistributedStore;
            start.Environment["BlockQuorvel__PostgreSql"] = engines.PostgreSql;
            start.Environment["BlockQuorvel__Redis"] = engines.Redis.Connection;
            // The whole burst comes from one address and consists of new players, so ordinary
            // limits would refuse much of it before it reached the writer.
            foreach (var limit in new[] { "SubmissionsPerAddressPerMinute", "SubmissionsPerMinuteTotal", "NewPlayersPerAddressPerHour", "NewPlayersPerHourTotal" })
            {
                start.Environment["BlockQuorvel__" + limit] = "1000000";
            }

            server = Process.Start(start)!;
            // Both streams are drained while the server runs, because a full pipe would block it;
            // the text also explains an early exit.
            var output = server.StandardOutput.ReadToEndAsync();
            var errors = server.StandardError.ReadToEndAsync();
            http.BaseAddress = new Uri($"http://127.0.0.1:{port}");
            for (var attempt = 0; ; attempt++)
            {
                if (server.HasExited)
                {
                    Assert.Fail("the server ended: " + await output + await errors);
                }

                // Any HTTP answer counts as ready, whatever its status. Refused connections are
                // retried every 100 ms, and after 300 retries the exception is let through and
                // fails the test.
                try
                {
                    using var ready = await http.GetAsync("/api/leaderboard");
                    break;
                }
                catch (HttpRequestException) when (attempt < 300)
                {
                    await Task.Delay(100);
                }
            }

            // A burst of new players, each sending one score; the server is killed outright partway.
            const int Burst = 3000;
            var acknowledged = new System.Collections.Concurrent.ConcurrentDictionary<string, long>();
            // Points run from 1000 to 3999 without repeats, so no two players of the burst tie.
            var players = Enumerable.Range(0, Burst).Select(i => (Id: TestServer.NewToken(), Points: 1000L + i)).ToArray();
            // Starts at -1 because the senders increment before use: the first gets index 0, and
            // no index is handed out twice.
            var next = -1;
            var killed = 0;
            var senders = Enumerable.Range(0, 48).Select(async _ =>
            {
                for (var n = Interlocked.Increment(ref next); n < Burst; n = Interlocked.Increment(ref next))
                {
                    var (id, points) = players[n];
                    try
                    {
                        using var content = new StringContent(TestServer.SubmitJson(id, TestServer.NewToken(), points), Encoding.UTF8, "application/json");
                        using var response = await http.PostAsync("/api/leaderboard/submit", content);
                        // Recorded only once the OK has arrived, so the dictionary holds just what
                        // the server promised to keep.
                        if (response.StatusCode == HttpStatusCode.OK)
                        {
                            acknowledged[id] = points;
                        }
                    }
                    catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
                    {
                        // Cut off by the kill: unknown whether it was kept.
                    }

                    // From 750 acknowledged writes on, the exchange lets exactly one sender do the
                    // killing. The others still have requests in flight then, and their remaining
                    // sends fail until the indexes run out.
                    if (acknowledged.Count >= Burst / 4 && Interlocked.Exchange(ref killed, 1) == 0)
                    {
                        server.Kill();
                    }
                }
            }).ToArray();
            await Task.WhenAll(senders);
            await server.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal(1, killed);
            // The upper bound shows that the kill struck partway: with all 3000 acknowledged,
            // nothing would have been interrupted.
            Assert.InRange(acknowledged.Count, Burst / 4, Burst - 1);

            // Every acknowledged score is in PostgreSQL, and no player is bound without their score or scored without a binding.
            var stored = new Dictionary<string, long>();
            await using (var connection = new NpgsqlConnection(engines.PostgreSql))
            {
                await connection.OpenAsync();
                await using (var read = new NpgsqlCommand("SELECT id, points FROM bq_scores;", connection))
                await using (var reader = await read.ExecuteReaderAsync())
                {
                    while (await reader.ReadAsync())
                    {
                        stored[reader.GetString(0)] = reader.GetInt64(1);
                    }
                }

                // Adds the bindings without a score to the scores without a binding; neither count
                // can be negative, so a sum of 0 rules out both.
                await using var halves = new NpgsqlCommand(
                    "SELECT (SELECT COUNT(*) FROM bq_bindings b WHERE NOT EXISTS (SELECT 1 FROM bq_scores s WHERE s.id = b.id)) + (SELECT COUNT(*) FROM bq_scores s WHERE NOT EXISTS (SELECT 1 FROM bq_bindings b WHERE b.id = s.id));",
                    connection);
                Assert.Equal(0L, await halves.ExecuteScalarAsync());
            }

            // A missing id reads as 0, which no player of the burst submitted, so a lost write
            // fails here. The check goes one way only: a write may be committed although its
            // answer was cut off.
            Assert.All(acknowledged, pair => Assert.Equal(pair.Value, stored.GetValueOrDefault(pair.Key)));

            // Another server, once the dead one's unfinished groups are past their grace, ranks exactly what was committed.
            var later = new ManualTime(DateTimeOffset.UtcNow.AddMinutes(5));
            await using var survivor = await TestServer.StartAsync(GameServerOptions.DistributedStore, o => o with { Time = later }, data, engines);
            await ((DistributedStore)survivor.Server.Services.GetService(typeof(IGameStore))!).MaintainAsync();
            var mine = acknowledged.First();
            var list = await survivor.ListAsync("limit=100&id=" + mine.Key);
            // Compared with the stored rows, not the acknowledged ones, as those may be fewer. The
            // rank is one more than the number of higher scores: with 12 players above, it is 13.
            Assert.Equal(stored.Count, list.GetProperty("total").GetInt32());
            Assert.Equal(stored.Values.OrderDescending().Take(100), list.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("points").GetInt64()));
            Assert.Equal(stored.Count(pair => pair.Value > mine.Value) + 1, list.GetProperty("me").GetProperty("rank").GetInt32());
        }
        finally
        {
            // Needed when the test fails before the kill, since disposing a Process object does
            // not end the process. The data folder is removed last, after the servers that use it
            // have stopped.
            if (server is { HasExited: false })
            {
                server.Kill();
            }

            server?.Dispose();
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }
}
