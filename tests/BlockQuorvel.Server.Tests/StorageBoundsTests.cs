/*
 * Drives a server over HTTP, once per store, and compares the status codes with the rows then
 * found in its database, so a refusal must also leave nothing behind. The limit tests send
 * requests under chosen forwarded addresses while a manual clock stands still. The size cap test
 * fills a store with one server and opens the same data with a second, tightly capped one. The
 * retention test moves the clock forward, then runs the store's maintenance by hand to tell a
 * backup that has expired from one that has been removed.
 */
using System.Net;
using BlockQuorvel.Server.Tests.Engines;

namespace BlockQuorvel.Server.Tests;

/// <summary>Storage stays bounded whatever one address or many send, on either store: limits with 429, expiry, a size cap with 503.</summary>
public sealed class StorageBoundsTests
{
    private const string Snapshot = "QVSAVE1\ni\tqv.coins\t5\n";

    /// <summary>
    /// MemberData looks the name up in this class, so the shared list needs a member here.
    /// </summary>
    public static TheoryData<string> Stores => TestServer.Stores;

    /// <summary>
    /// Seven cases on two stores make 14 rows. The store comes first in each row, as the parameters
    /// of the theory expect.
    /// </summary>
    public static IEnumerable<object[]> LimitsOnEachStore() => TestServer.ForEachStore(Limits());

    // Each case sends four requests, each for a new player; the limit lets three through.
    public static TheoryData<string, Func<GameServerOptions, GameServerOptions>, string, bool> Limits() => new()
    {
        { "new players from one address", o => o with { NewPlayersPerAddressPerHour = 3 }, "submit", false },
        { "new players from all addresses", o => o with { NewPlayersPerHourTotal = 3 }, "submit", true },
        { "submissions from one address", o => o with { SubmissionsPerAddressPerMinute = 3 }, "submit", false },
        { "submissions from all addresses", o => o with { SubmissionsPerMinuteTotal = 3 }, "submit", true },
        { "backups from one address", o => o with { BackupsPerAddressPerMinute = 3 }, "save", false },
        { "backups from all addresses", o => o with { BackupsPerMinuteTotal = 3 }, "save", true },
        { "new players backing up from one address", o => o with { NewPlayersPerAddressPerHour = 3 }, "save", false },
    };

    [StoreTheory]
    [MemberData(nameof(LimitsOnEachStore))]
    public async Task Past_a_limit_per_address_or_in_total_requests_get_429_and_nothing_is_stored(
        string store, string reason, Func<GameServerOptions, GameServerOptions> limit, string kind, bool spreadOverAddresses)
    {
        var time = ManualTime.MidMinute();
        // The case's limit is applied last, over the high limits that TestServer sets, so a low
        // value stands. BehindLocalProxy makes the X-Forwarded-For header of PostFromAsync decide
        // which address is counted.
        await using var server = await TestServer.StartAsync(store, o => limit(o with { BehindLocalProxy = true, Time = time }));
        // Each call makes new tokens, so each request is a new player with its own signature.
        string Body() => kind == "submit"
            ? TestServer.SubmitJson(TestServer.NewToken(), TestServer.NewToken(), 10, ts: time.NowMs)
            : TestServer.SaveJson(TestServer.NewToken(), TestServer.NewToken(), Snapshot, time.NowMs);
        var path = kind == "submit" ? "/api/leaderboard/submit" : "/api/save";

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 4; i++)
        {
            using var response = await server.PostFromAsync(spreadOverAddresses ? $"198.51.100.{i}" : "198.51.100.7", path, Body());
            statuses.Add(response.StatusCode);
        }

        // A fifth request, from an address not used above: it separates a limit per address, which
        // leaves it alone, from a total, which is already spent.
        using var otherAddress = await server.PostFromAsync("203.0.113.9", path, Body());

        Assert.True(statuses.SequenceEqual([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests]), $"{reason}: {string.Join(", ", statuses)}");
        // The two sides must differ: with a limit per address the answer has to be OK, with a
        // total it must not be.
        Assert.True((otherAddress.StatusCode == HttpStatusCode.OK) != spreadOverAddresses, $"{reason}: another address got {otherAddress.StatusCode}");
        // Each accepted new player leaves one binding: three from the loop, plus the other
        // address's one when the limit is per address.
        Assert.Equal(spreadOverAddresses ? 3 : 4, server.CountRows("bindings"));
    }

    // A submission's small body is read before its address is counted; what it is refused for must still count.
    [StoreTheory]
    [MemberData(nameof(Stores))]
    public async Task Refused_submissions_count_against_their_address_and_a_spent_address_is_answered_429_first(string store)
    {
        var time = ManualTime.MidMinute();
        await using var server = await TestServer.StartAsync(store, o => o with { BehindLocalProxy = true, Time = time, SubmissionsPerAddressPerMinute = 3 });
        string Genuine() => TestServer.SubmitJson(TestServer.NewToken(), TestServer.NewToken(), 10, ts: time.NowMs);
        // The signature covers the points, so changing them after signing leaves well-formed JSON
        // whose signature no longer fits.
        var forged = Genuine().Replace("\"points\":10", "\"points\":11", StringComparison.Ordinal);

        var statuses = new List<HttpStatusCode>();
        // The forged and the malformed body use up two of the three permits and the first genuine
        // one takes the last. The forged body comes again at the end: 429 instead of its earlier
        // 401 shows that the limit now answers before the signature does.
        foreach (var body in new[] { forged, "not json", Genuine(), Genuine(), forged })
        {
            using var response = await server.PostFromAsync("198.51.100.7", "/api/leaderboard/submit", body);
            statuses.Add(response.StatusCode);
        }

        Assert.Equal(
            [HttpStatusCode.Unauthorized, HttpStatusCode.BadRequest, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests],
            statuses);
        Assert.Equal(1, server.CountRows("bindings"));
    }

    [StoreTheory]
    [MemberData(nameof(Stores))]
    public async Task Past_the_size_cap_new_players_and_backups_get_503_and_known_players_keep_playing(string store)
    {
        // The folder is named here and passed to both servers, because TestServer deletes a folder
        // it made itself and the second server needs the first one's data.
        var data = Path.Combine(Path.GetTempPath(), "bq-server-tests-" + Guid.NewGuid().ToString("N"));
        // A restart of the distributed store is a new server over the same PostgreSQL and Redis.
        using var engines = store == GameServerOptions.DistributedStore ? SharedEngines.Start() : null;
        try
        {
            string id = TestServer.NewToken(), secret = TestServer.NewToken();
            string code;
            // The inner block disposes this server before the next one opens the same store.
            await using (var roomy = await TestServer.StartAsync(store, data: data, engines: engines))
            {
                using var submitted = await roomy.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(id, secret, 100));
                using var saved = await roomy.PostAsync("/api/save", TestServer.SaveJson(id, secret, Snapshot));
                code = (await roomy.ReadJsonAsync(saved)).GetProperty("code").GetString()!;
            }

            // The cap is so low that the store counts as full from the first request.
            await using var full = await TestServer.StartAsync(store, o => o with { MaxDatabaseBytes = 4096 }, data, engines);

            using var newPlayer = await full.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(TestServer.NewToken(), TestServer.NewToken(), 5));
            // The player is known and already has a backup, yet saving again is refused: the cap
            // stops backups by kind, not by player.
            using var backup = await full.PostAsync("/api/save", TestServer.SaveJson(id, secret, Snapshot));
            using var known = await full.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(id, secret, 200));
            using var restore = await full.PostAsync("/api/save/restore", TestServer.Json(("code", code), ("data", string.Empty)));

            Assert.Equal(
                [HttpStatusCode.ServiceUnavailable, HttpStatusCode.ServiceUnavailable, HttpStatusCode.OK, HttpStatusCode.OK],
                new[] { newPlayer.StatusCode, backup.StatusCode, known.StatusCode, restore.StatusCode });
            Assert.Contains("storage full", (await full.ReadJsonAsync(backup)).GetProperty("error").GetString(), StringComparison.Ordinal);
            // One row means that the new player was not stored and that the known player's 200
            // points replaced the 100 in place.
            Assert.Equal(1, full.CountRows("scores"));
            Assert.Equal(200, (await full.EntryOfAsync(id)).GetProperty("points").GetInt64());
            // Deleting must work on a full store too, since it is how a player's data leaves it.
            using var delete = await full.PostAsync("/api/delete", TestServer.DeleteJson(id, secret));
            Assert.Equal(HttpStatusCode.OK, delete.StatusCode);
        }
        finally
        {
            // Pooled connections can keep the database file open, which blocks deleting it on
            // Windows. The full server is already disposed here, as its scope ends with the try
            // block.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(data, recursive: true);
        }
    }

    [StoreTheory]
    [MemberData(nameof(Stores))]
    public async Task A_backup_not_renewed_within_the_retention_stops_restoring_and_is_purged_with_the_old_request_records(string store)
    {
        var time = new ManualTime(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(store, o => o with { Time = time, BackupRetention = TimeSpan.FromDays(180) });
        // The distributed store keeps used requests in Redis, which forgets them by itself when they expire.
        var keepsRequestRows = !server.Options.IsDistributed;
        string idle = TestServer.NewToken(), idleSecret = TestServer.NewToken();
        string active = TestServer.NewToken(), activeSecret = TestServer.NewToken();
        // Stamps come from the manual clock, which the server also uses; real time would be months
        // off once the clock has moved.
        async Task<string> BackupAsync(string id, string secret)
        {
            using var saved = await server.PostAsync("/api/save", TestServer.SaveJson(id, secret, Snapshot, time.NowMs));
            return (await server.ReadJsonAsync(saved)).GetProperty("code").GetString()!;
        }

        async Task<HttpStatusCode> RestoreAsync(string code)
        {
            using var response = await server.PostAsync("/api/save/restore", TestServer.Json(("code", code), ("data", string.Empty)));
            return response.StatusCode;
        }

        var idleCode = await BackupAsync(idle, idleSecret);
        var activeCode = await BackupAsync(active, activeSecret);

        // The active player keeps playing: a submission renews their backup.
        time.Now += TimeSpan.FromDays(100);
        (await server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(active, activeSecret, 10, ts: time.NowMs))).Dispose();
        // It is now day 181. The idle backup is 181 days old, past the 180 allowed, while the
        // active one was renewed on day 100 and is 81 days old.
        time.Now += TimeSpan.FromDays(81);

        Assert.Equal(HttpStatusCode.NotFound, await RestoreAsync(idleCode));
        Assert.Equal(HttpStatusCode.OK, await RestoreAsync(activeCode));
        // The expired backup is still a row: restoring refuses it by age, before anything has
        // removed it.
        Assert.Equal(2, server.CountRows("backups"));
        // Three signed requests left a record each: two backups and one submission. The restores
        // carry no signature and add none.
        Assert.True(!keepsRequestRows || server.CountRows("replays") == 3);

        // Called directly, so that the purge happens at a known point between the two sets of
        // counts.
        await server.Store.MaintainAsync();

        Assert.Equal(1, server.CountRows("backups"));
        Assert.True(!keepsRequestRows || server.CountRows("replays") == 0);
        Assert.Equal(HttpStatusCode.OK, await RestoreAsync(activeCode));
    }
}
