/*
 * Sends the server requests it must refuse or clean, and checks both the answer and what is left
 * in the store. Each test takes a store name, starts its own server through TestServer, posts JSON
 * or raw bytes, and then reads rows, leaderboard entries or log lines. Requests are signed with
 * the application's key, so a test can break one thing and leave the rest valid. The id and the
 * secret are shared by the whole class, and the row counts rely on each started server beginning
 * empty.
 */
using System.Net;
using System.Text;
using BlockQuorvel.Gameplay;
using Microsoft.Extensions.Logging;
using Npgsql;
using StackExchange.Redis;
using BlockQuorvel.Server.Tests.Engines;

namespace BlockQuorvel.Server.Tests;

/// <summary>Forged, stale, replayed, oversized and malformed requests: each refused with a 4xx, nothing stored, on either store.</summary>
public sealed class AttackTests
{
    public static TheoryData<string> Stores => TestServer.Stores;

    /// <summary>
    /// ForEachStore puts the store's name in front of each case, which is why the test methods take
    /// store as their first argument.
    /// </summary>
    public static IEnumerable<object[]> ForgedSubmissionsOnEachStore() => TestServer.ForEachStore(ForgedSubmissions());

    public static IEnumerable<object[]> CleanedNamesOnEachStore() => TestServer.ForEachStore(CleanedNames);

    /// <summary>
    /// The flag goes into the server's BehindLocalProxy option, and the text only explains a
    /// failure.
    /// </summary>
    public static IEnumerable<object[]> ProxiesOnEachStore() => TestServer.ForEachStore([[false, "without a proxy the header is ignored"], [true, "behind a local proxy only the entry the proxy added counts"]]);

    /// <summary>
    /// Reason, name sent and name expected. Punctuation and control characters go, runs of blanks
    /// shrink to one, and the result is cut at 16 characters: the SQL example ends as "Robert DROP
    /// TABL", exactly 16. Rows expecting "Player" had nothing usable left; the test then expects
    /// the end of the id after that word.
    /// </summary>
    private static readonly object[][] CleanedNames =
    [
        ["control characters", "Bad\u0000\u0007\tName\r\n", "BadName"],
        ["SQL in the name", "Robert'); DROP TABLE scores;--", "Robert DROP TABL"],
        ["markup", "<script>alert(1)</script>", "scriptalert1scri"],
        ["only punctuation", "!!! ???", "Player"],
        ["only invisible letters", "\u3164\u3164 \u0640\u0640", "Player"],
        ["blanks around and between", "  Blue   Fox!! ", "Blue Fox"],
    ];

    // Everything the store keeps, as text: the data folder's files (raw and as hex), and for the
    // distributed store every row of its PostgreSQL tables and every Redis key with its values.
    private static async Task<string> EverythingStoredAsync(TestServer server)
    {
        var text = new StringBuilder();
        if (server.Options.IsDistributed)
        {
            await using var postgres = new NpgsqlConnection(server.Options.PostgreSql);
            await postgres.OpenAsync();
            var tables = new List<string>();
            // Asks the database for its tables instead of listing them here, so a table added
            // later is searched too.
            await using (var list = new NpgsqlCommand("SELECT table_name FROM information_schema.tables WHERE table_schema = current_schema();", postgres))
            await using (var reader = await list.ExecuteReaderAsync())
            {
                while (await reader.ReadAsync())
                {
                    tables.Add(reader.GetString(0));
                }
            }

            foreach (var table in tables)
            {
                // Casting the row itself to text gives all its columns in one string, whatever
                // their types.
                await using var rows = new NpgsqlCommand($"SELECT t::text FROM {table} t;", postgres);
                await using var reader = await rows.ExecuteReaderAsync();
                while (await reader.ReadAsync())
                {
                    text.Append(reader.GetString(0)).Append('\n');
                }
            }

            await using var redis = await ConnectionMultiplexer.ConnectAsync(server.Options.Redis!);
            var db = redis.GetDatabase();
            foreach (var key in redis.GetServers()[0].Keys(pattern: "*"))
            {
                text.Append((string?)key).Append('\n');
                var type = await db.KeyTypeAsync(key);
                // Each Redis type needs its own read command; for a hash both field names and
                // values are taken, as either could hold the searched text.
                var values = type switch
                {
                    RedisType.String => [(string?)await db.StringGetAsync(key)],
                    RedisType.Hash => (await db.HashGetAllAsync(key)).SelectMany(e => new[] { (string?)e.Name, (string?)e.Value }),
                    RedisType.SortedSet => (await db.SortedSetRangeByRankAsync(key)).Select(v => (string?)v),
                    RedisType.Set => (await db.SetMembersAsync(key)).Select(v => (string?)v),
                    RedisType.List => (await db.ListRangeAsync(key)).Select(v => (string?)v),
                    _ => [],
                };
                text.AppendJoin('\n', values).Append('\n');
            }
        }

        // The server is stopped before its files are read, so a caller must make this its last
        // step and send no request afterwards.
        await server.Server.DisposeAsync();
        foreach (var bytes in Directory.GetFiles(server.DataDirectory).Select(File.ReadAllBytes))
        {
            // Two views of the same bytes: Latin-1 turns each byte into one character, so plain
            // text can be found, and lower-case hex reveals a hex value packed into bytes, such as
            // C0 FF showing up as c0ff.
            text.Append(Convert.ToHexStringLower(bytes)).Append(Encoding.Latin1.GetString(bytes));
        }

        return text.ToString();
    }

    /// <summary>
    /// Static, so that the theory data and the test bodies speak about the same player.
    /// </summary>
    private static readonly string Id = TestServer.NewToken();
    private static readonly string Secret = TestServer.NewToken();

    public static TheoryData<string, string, HttpStatusCode> ForgedSubmissions()
    {
        var now = ServerSigner.NowMs();
        // The genuine body and the signature below share one timestamp, so sig occurs in the body
        // word for word and can be replaced there.
        var genuine = TestServer.SubmitJson(Id, Secret, 100, ts: now);
        var sig = ServerSigner.Sign(ServerSigner.SubmitPayload(Id, 100), now, TestServer.Key);
        // Well-formed requests with a bad signature or time get 401, bodies that cannot be parsed
        // or break a field rule get 400, and too large a body gets 413. Eleven minutes are 660,000
        // ms; the lowest long checks that computing the age does not overflow. The number beyond
        // 64 bits is the long maximum plus one. The Replace calls need the exact text that
        // SubmitJson writes: if its format changed, they would alter nothing and the body would
        // stay genuine.
        return new TheoryData<string, string, HttpStatusCode>
        {
            { "signed with another key", TestServer.SubmitJson(Id, Secret, 100, key: "not-the-application-key-000000000000"), HttpStatusCode.Unauthorized },
            { "timestamp eleven minutes old", TestServer.SubmitJson(Id, Secret, 100, ts: now - (11 * 60_000)), HttpStatusCode.Unauthorized },
            { "timestamp eleven minutes ahead", TestServer.SubmitJson(Id, Secret, 100, ts: now + (11 * 60_000)), HttpStatusCode.Unauthorized },
            { "timestamp at the far end of the range", TestServer.SubmitJson(Id, Secret, 100, ts: long.MinValue), HttpStatusCode.Unauthorized },
            { "points raised after signing", genuine.Replace("\"points\":100", "\"points\":100000", StringComparison.Ordinal), HttpStatusCode.Unauthorized },
            { "signature in upper case", genuine.Replace(sig, sig.ToUpperInvariant(), StringComparison.Ordinal), HttpStatusCode.Unauthorized },
            { "no signature", TestServer.Json(("id", Id), ("secret", Secret), ("name", "X"), ("points", 100L), ("frame", "none"), ("ts", now)), HttpStatusCode.Unauthorized },
            { "id in upper case", TestServer.SubmitJson(Id.ToUpperInvariant(), Secret, 100), HttpStatusCode.BadRequest },
            { "secret too short", TestServer.SubmitJson(Id, Secret[..31], 100), HttpStatusCode.BadRequest },
            { "negative points", TestServer.SubmitJson(Id, Secret, -1), HttpStatusCode.BadRequest },
            { "points beyond 64 bits", genuine.Replace("\"points\":100", "\"points\":9223372036854775808", StringComparison.Ordinal), HttpStatusCode.BadRequest },
            { "points as a fraction", genuine.Replace("\"points\":100", "\"points\":100.5", StringComparison.Ordinal), HttpStatusCode.BadRequest },
            { "points as a string", genuine.Replace("\"points\":100", "\"points\":\"100\"", StringComparison.Ordinal), HttpStatusCode.BadRequest },
            { "points given twice", genuine.Replace("\"points\":100", "\"points\":100,\"points\":100000", StringComparison.Ordinal), HttpStatusCode.BadRequest },
            { "truncated JSON", genuine[..^5], HttpStatusCode.BadRequest },
            { "JSON array", "[" + genuine + "]", HttpStatusCode.BadRequest },
            { "JSON null", "null", HttpStatusCode.BadRequest },
            { "empty body", string.Empty, HttpStatusCode.BadRequest },
            { "not JSON at all", "id=1&points=5", HttpStatusCode.BadRequest },
            { "body over the size cap", genuine.Replace("\"name\":\"Tester\"", "\"name\":\"" + new string('a', 10_000) + "\"", StringComparison.Ordinal), HttpStatusCode.RequestEntityTooLarge },
        };
    }

    [StoreTheory]
    [MemberData(nameof(ForgedSubmissionsOnEachStore))]
    public async Task A_forged_or_malformed_submission_is_refused_and_nothing_is_stored(string store, string reason, string body, HttpStatusCode expected)
    {
        await using var server = await TestServer.StartAsync(store);

        using var response = await server.PostAsync("/api/leaderboard/submit", body);

        // Assert.True is used for its message, which names the failing case and the status
        // received.
        Assert.True(expected == response.StatusCode, $"{reason}: {response.StatusCode}");
        Assert.True((await server.ReadJsonAsync(response)).TryGetProperty("error", out _), reason);
        Assert.Equal(0, server.CountRows("scores"));
        // A refused request must not tie the id to a secret either, so this table has to stay
        // empty as well.
        Assert.Equal(0, server.CountRows("bindings"));
    }

    [StoreTheory]
    [MemberData(nameof(Stores))]
    public async Task A_replayed_request_is_refused_even_after_the_original_was_stored(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        // Kept so that the very same bytes, with the same timestamp and signature, can be sent
        // again.
        var body = TestServer.SubmitJson(Id, Secret, 100);
        using (var first = await server.PostAsync("/api/leaderboard/submit", body))
        {
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        }

        // The replay comes after the player moved on: it must not set the points back.
        using (var newer = await server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(Id, Secret, 250)))
        {
            Assert.Equal(HttpStatusCode.OK, newer.StatusCode);
        }

        using var replay = await server.PostAsync("/api/leaderboard/submit", body);

        // The repeat gets 409, and the points stay at 250 instead of falling back to the 100 it
        // carries.
        Assert.Equal(HttpStatusCode.Conflict, replay.StatusCode);
        Assert.Equal(250, (await server.EntryOfAsync(Id)).GetProperty("points").GetInt64());
        Assert.Equal(1, server.CountRows("scores"));
    }

    [StoreTheory]
    [MemberData(nameof(Stores))]
    public async Task Another_secret_for_a_known_id_is_refused_for_every_signed_request(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        using (var first = await server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(Id, Secret, 100, "Owner")))
        {
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        }

        // A fresh secret with the right application key: the signatures are in order, so only the
        // link between id and secret can stop these requests.
        var thief = TestServer.NewToken();
        using var submit = await server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(Id, thief, 999_999, "Thief"));
        using var save = await server.PostAsync("/api/save", TestServer.SaveJson(Id, thief, "QVSAVE1\n"));
        using var delete = await server.PostAsync("/api/delete", TestServer.DeleteJson(Id, thief));

        Assert.Equal([HttpStatusCode.Forbidden, HttpStatusCode.Forbidden, HttpStatusCode.Forbidden], new[] { submit.StatusCode, save.StatusCode, delete.StatusCode });
        var entry = await server.EntryOfAsync(Id);
        Assert.Equal(("Owner", 100L), (entry.GetProperty("name").GetString(), entry.GetProperty("points").GetInt64()));
        Assert.Equal(1, server.CountRows("scores"));
        Assert.Equal(0, server.CountRows("backups"));
        // Still the owner's one binding; the failed attempts neither added nor replaced any.
        Assert.Equal(1, server.CountRows("bindings"));
    }

    [StoreTheory]
    [MemberData(nameof(Stores))]
    public async Task Neither_the_secret_nor_a_backup_or_its_code_is_stored_readably(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        // The snapshot carries a value that is easy to recognise. The search below uses only half
        // of it, so a partly readable copy is found too.
        const string snapshot = "QVSAVE1\ns\tqv.profile.secret\tc0ffee00c0ffee00c0ffee00c0ffee00\n";
        using (var response = await server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(Id, Secret, 100)))
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        using var saved = await server.PostAsync("/api/save", TestServer.SaveJson(Id, Secret, snapshot));
        var code = (await server.ReadJsonAsync(saved)).GetProperty("code").GetString()!;

        // Comes after the last request, because collecting the stored data stops the server.
        var everything = await EverythingStoredAsync(server);
        Assert.DoesNotContain(Secret, everything, StringComparison.Ordinal);
        Assert.DoesNotContain("c0ffee00c0ffee00", everything, StringComparison.Ordinal);
        Assert.DoesNotContain(code, everything, StringComparison.Ordinal);
        // The control for the checks above: the id is stored readably, so finding it proves that
        // the dump is not empty.
        Assert.Contains(Id, everything, StringComparison.Ordinal);
    }

    [StoreTheory]
    [MemberData(nameof(CleanedNamesOnEachStore))]
    public async Task Names_are_cleaned_before_they_are_stored(string store, string reason, string name, string expected)
    {
        await using var server = await TestServer.StartAsync(store);

        // Also asks for the "diamond" frame, which is not granted here: the entry must come back
        // with "none".
        using var response = await server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(Id, Secret, 100, name, "diamond"));

        Assert.True(response.StatusCode == HttpStatusCode.OK, reason);
        // What a later start reads back too: the list of the distributed store comes from Redis, so the rows are checked as well.
        var entry = await server.EntryOfAsync(Id);
        var stored = entry.GetProperty("name").GetString();
        // A name with nothing left becomes "Player" plus the last four characters of the id in
        // upper case, so an id ending in 3f9a gives Player3F9A.
        Assert.True(expected == "Player" ? stored == "Player" + Id[^4..].ToUpperInvariant() : stored == expected, $"{reason}: {stored}");
        Assert.Equal("none", entry.GetProperty("frame").GetString());
        Assert.Equal(1, server.CountRows("scores"));
        Assert.Equal(stored, server.ScalarText("SELECT name FROM scores"));
    }

    [StoreTheory]
    [MemberData(nameof(Stores))]
    public async Task Guessing_codes_beyond_the_limit_is_refused_and_stops_even_a_right_code(string store)
    {
        // A limit of five lets six guesses reach and pass it.
        await using var server = await TestServer.StartAsync(store, o => o with { RestoreAttemptsPerMinute = 5 });
        using var saved = await server.PostAsync("/api/save", TestServer.SaveJson(Id, Secret, "QVSAVE1\n"));
        var code = (await server.ReadJsonAsync(saved)).GetProperty("code").GetString()!;

        var statuses = new List<HttpStatusCode>();
        for (var guess = 0; guess < 6; guess++)
        {
            // Tries six different codes, ending in 2 to 7, so no guess is a repeat of an earlier
            // one.
            using var response = await server.PostAsync("/api/save/restore", TestServer.Json(("code", "ZZZZZZZ" + "23456789"[guess]), ("data", string.Empty)));
            statuses.Add(response.StatusCode);
        }

        // After the limit even the correct code gets 429. Were it still accepted, the limit would
        // not slow down a search for codes.
        using var right = await server.PostAsync("/api/save/restore", TestServer.Json(("code", code), ("data", string.Empty)));

        Assert.Equal(Enumerable.Repeat(HttpStatusCode.NotFound, 5).Append(HttpStatusCode.TooManyRequests), statuses);
        Assert.Equal(HttpStatusCode.TooManyRequests, right.StatusCode);
        Assert.True((await server.ReadJsonAsync(right)).TryGetProperty("error", out _));
    }

    [StoreTheory]
    [MemberData(nameof(Stores))]
    public async Task Submissions_beyond_the_per_player_limit_are_refused(string store)
    {
        // The clock is set by the test and stands in mid-minute, so the four submissions cannot
        // spread over two minutes and escape the limit.
        var time = ManualTime.MidMinute();
        await using var server = await TestServer.StartAsync(store, o => o with { SubmissionsPerMinute = 3, Time = time });
        var other = TestServer.NewToken();

        var statuses = new List<HttpStatusCode>();
        for (var i = 1; i <= 4; i++)
        {
            // Signed with the server's own test time, or the timestamp check could refuse them
            // first. Points differ from one to the next, so none is a replay.
            using var response = await server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(Id, Secret, i, ts: time.NowMs));
            statuses.Add(response.StatusCode);
        }

        // Another player at the same moment still gets through, which shows that the limit counts
        // per player and not for the whole server.
        using var otherPlayer = await server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(other, TestServer.NewToken(), 1, ts: time.NowMs));

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], statuses);
        // The fourth submission carried 4 points; 3 shows that the refused one was not stored.
        Assert.Equal(3, (await server.EntryOfAsync(Id)).GetProperty("points").GetInt64());
        Assert.Equal(HttpStatusCode.OK, otherPlayer.StatusCode);
    }

    [StoreTheory]
    [MemberData(nameof(ProxiesOnEachStore))]
    public async Task A_forged_forwarding_header_does_not_buy_more_guesses(string store, bool behindProxy, string reason)
    {
        // With two attempts allowed, the third has to be refused whatever the header says.
        await using var server = await TestServer.StartAsync(store, o => o with { RestoreAttemptsPerMinute = 2, BehindLocalProxy = behindProxy });

        var statuses = new List<HttpStatusCode>();
        for (var guess = 0; guess < 3; guess++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/api/save/restore")
            {
                Content = new StringContent(TestServer.Json(("code", "ZZZZZZZZ"), ("data", string.Empty)), System.Text.Encoding.UTF8, "application/json"),
            };
            // The first entry changes with each request and the last stays the same. Counting by
            // the first would give each guess a fresh allowance.
            request.Headers.Add("X-Forwarded-For", $"198.51.100.{guess}, 203.0.113.5");
            using var response = await server.Http.SendAsync(request);
            statuses.Add(response.StatusCode);
        }

        Assert.True(statuses[2] == HttpStatusCode.TooManyRequests, $"{reason}: {string.Join(", ", statuses)}");
    }

    [StoreTheory]
    [MemberData(nameof(Stores))]
    public async Task Bodies_cut_short_are_refused_and_logged_in_one_warning_line_without_a_stack_trace(string store)
    {
        var log = new CollectingLogger();
        await using var server = await TestServer.StartAsync(store, o => o with { Logging = logging => logging.AddProvider(log) });
        // The header promises 500 bytes, but only the first few of the body follow.
        var head = "POST /api/leaderboard/submit HTTP/1.1\r\nHost: test\r\nContent-Type: application/json\r\nContent-Length: 500\r\n\r\n{\"id\":";

        for (var i = 0; i < 40; i++)
        {
            using var client = new System.Net.Sockets.TcpClient();
            await client.ConnectAsync(server.Server.BaseAddress.Host, server.Server.BaseAddress.Port);
            var stream = client.GetStream();
            await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(head));
            // Closes the sending side only: the server sees the body end early, while the client
            // can still read an answer.
            client.Client.Shutdown(System.Net.Sockets.SocketShutdown.Send);
            // The server may answer 400, close or reset: the client is gone either way.
            try
            {
                // Waits for the server's reaction before the next round; what it answers does not
                // matter here.
                _ = await stream.ReadAsync(new byte[4096]);
            }
            catch (IOException)
            {
            }
        }

        // A normal request after the 40 broken ones shows that the server still works.
        using var healthy = await server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(Id, Secret, 5));

        Assert.Equal(HttpStatusCode.OK, healthy.StatusCode);
        // Neither an error level nor an attached exception is allowed, since an exception would
        // bring its stack trace into the log.
        Assert.DoesNotContain(log.Entries, entry => entry.Level >= LogLevel.Error || entry.Error is not null);
        // One matching line for all 40 requests, so a flood of broken bodies cannot fill the log.
        Assert.Single(log.Entries, entry => entry.Message.Contains("incomplete or too slow", StringComparison.Ordinal));
    }
}
