/*
 * Plays a fixed script of requests against the game address, then scrapes the metrics address and
 * compares the counters with what the script must have caused. ExpectAsync pins the status of most
 * requests as they are sent, so a wrong count later points at the metrics and not at the script.
 * Parse turns the scraped text into a dictionary keyed by series name with labels. The expected
 * numbers are tied to the script: adding, dropping or moving a request means recounting them.
 */
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;

namespace BlockQuorvel.Server.Tests;

/// <summary>The Prometheus endpoint: scraped after a scripted burst of requests, on its own address only.</summary>
public sealed partial class MetricsTests
{
    [Theory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task A_scrape_after_a_burst_counts_each_request_by_what_became_of_it(string store)
    {
        // Port 0 lets the system pick a free port, so the real address has to be read from
        // MetricsAddress once the server runs.
        await using var server = await TestServer.StartAsync(store, o => o with { MetricsUrl = "http://127.0.0.1:0", SubmissionsPerMinute = 4 });
        Assert.NotNull(server.Server.MetricsAddress);
        using var scraper = new HttpClient { BaseAddress = server.Server.MetricsAddress };

        // 5 players accepted once each, one of them twice more; its replay counts against its limit too,
        // so its 5th request is over it.
        string id = TestServer.NewToken(), secret = TestServer.NewToken();
        // The body is kept so that exactly the same submission can be sent again below as the
        // replay.
        var first = TestServer.SubmitJson(id, secret, 10);
        await ExpectAsync(server.PostAsync("/api/leaderboard/submit", first), HttpStatusCode.OK);
        // This id is kept, but its secret is not: a later submission under a new secret must be
        // refused.
        var other = TestServer.NewToken();
        await ExpectAsync(server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(other, TestServer.NewToken(), 20)), HttpStatusCode.OK);
        for (var i = 0; i < 3; i++)
        {
            await ExpectAsync(server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(TestServer.NewToken(), TestServer.NewToken(), 21 + i)), HttpStatusCode.OK);
        }

        await ExpectAsync(server.PostAsync("/api/leaderboard/submit", first), HttpStatusCode.Conflict);
        await ExpectAsync(server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(id, secret, 11)), HttpStatusCode.OK);
        await ExpectAsync(server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(id, secret, 12)), HttpStatusCode.OK);
        // For this id the requests were 10 points, the replay, 11 and 12, which use up the limit
        // of 4; this is the fifth.
        await ExpectAsync(server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(id, secret, 13)), HttpStatusCode.TooManyRequests);
        // The body is signed with a different key, so it is refused with 401 and counted under
        // "signature".
        await ExpectAsync(server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(TestServer.NewToken(), TestServer.NewToken(), 5, key: "another-key-0123456789abcdefghijk")), HttpStatusCode.Unauthorized);
        await ExpectAsync(server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(other, TestServer.NewToken(), 14)), HttpStatusCode.Forbidden);

        // The player's submission limit is used up, yet the backup goes through, as backups are
        // limited separately. The response is kept because the restore needs its code.
        using var saved = await server.PostAsync("/api/save", TestServer.SaveJson(id, secret, "QVSAVE1\n"));
        var code = (await server.ReadJsonAsync(saved)).GetProperty("code").GetString()!;
        await ExpectAsync(server.PostAsync("/api/save/restore", TestServer.Json(("code", code), ("data", string.Empty))), HttpStatusCode.OK);
        await ExpectAsync(server.PostAsync("/api/save/restore", TestServer.Json(("code", "ZZZZ-ZZZZ-ZZZZ"), ("data", string.Empty))), HttpStatusCode.NotFound);
        await ExpectAsync(server.PostAsync("/api/delete", TestServer.DeleteJson(id, secret)), HttpStatusCode.OK);
        for (var i = 0; i < 3; i++)
        {
            (await server.Http.GetAsync("/api/leaderboard?limit=5")).Dispose();
        }

        // The game address must not serve metrics. This request is also the single "unrouted" 404
        // expected below, so it has to come before the scrape.
        using var onGamePort = await server.Http.GetAsync("/metrics");
        Assert.Equal(HttpStatusCode.NotFound, onGamePort.StatusCode);

        var metrics = Parse(await scraper.GetStringAsync("/metrics"));
        // Submissions accepted: 5 players once each and 2 more from the first, so 7. The duration
        // count also includes refusals: 7 plus the replay, the limit, the signature and the wrong
        // secret make 11.
        var expected = new Dictionary<string, double>
        {
            ["blockquorvel_player_requests_total{kind=\"submission\",result=\"accepted\"}"] = 7,
            ["blockquorvel_player_requests_total{kind=\"submission\",result=\"replay\"}"] = 1,
            ["blockquorvel_player_requests_total{kind=\"submission\",result=\"limit\"}"] = 1,
            ["blockquorvel_player_requests_total{kind=\"submission\",result=\"signature\"}"] = 1,
            ["blockquorvel_player_requests_total{kind=\"submission\",result=\"wrong_secret\"}"] = 1,
            ["blockquorvel_player_requests_total{kind=\"backup\",result=\"accepted\"}"] = 1,
            ["blockquorvel_player_requests_total{kind=\"restore\",result=\"accepted\"}"] = 1,
            ["blockquorvel_player_requests_total{kind=\"restore\",result=\"unknown_code\"}"] = 1,
            ["blockquorvel_player_requests_total{kind=\"deletion\",result=\"accepted\"}"] = 1,
            ["blockquorvel_http_requests_total{endpoint=\"/api/leaderboard/submit\",status=\"200\"}"] = 7,
            ["blockquorvel_http_requests_total{endpoint=\"/api/leaderboard\",status=\"200\"}"] = 3,
            ["blockquorvel_http_requests_total{endpoint=\"unrouted\",status=\"404\"}"] = 1,
            ["blockquorvel_http_request_duration_seconds_count{endpoint=\"/api/leaderboard/submit\"}"] = 11,
        };
        // TryGetValue lets a missing series fail under its own name. Comparing doubles exactly is
        // fine here because small whole numbers have no rounding.
        foreach (var (series, value) in expected)
        {
            Assert.True(metrics.TryGetValue(series, out var actual), series + " is missing");
            Assert.True(value == actual, $"{series}: {actual}, expected {value}");
        }

        // The 9 accepted writes and the refused secret went through a writer's group (the SQLite store
        // also finds the replay there); the queue is empty once all are answered.
        Assert.InRange(metrics["blockquorvel_write_group_size_sum"], 10, 11);
        Assert.Equal(0, metrics["blockquorvel_writer_queue_depth"]);
        Assert.True(metrics["blockquorvel_database_bytes"] > 0);
        if (store == GameServerOptions.DistributedStore)
        {
            // These are lower bounds, not exact counts: they show that both engines were used and
            // timed.
            Assert.True(metrics["blockquorvel_store_exchange_duration_seconds_count{engine=\"postgresql\"}"] >= 1);
            Assert.True(metrics["blockquorvel_store_exchange_duration_seconds_count{engine=\"redis\"}"] >= 10);
        }
    }

    /// <summary>
    /// With no MetricsUrl set there is neither a separate address nor a /metrics route on the game
    /// address.
    /// </summary>
    [Fact]
    public async Task Without_the_setting_no_metrics_are_served()
    {
        await using var server = await TestServer.StartAsync();
        using var response = await server.Http.GetAsync("/metrics");
        Assert.Null(server.Server.MetricsAddress);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// Takes the request already started and disposes its response. Callers await it before sending
    /// the next, which keeps the script in order.
    /// </summary>
    private static async Task ExpectAsync(Task<HttpResponseMessage> request, HttpStatusCode expected)
    {
        using var response = await request;
        Assert.Equal(expected, response.StatusCode);
    }

    /// <summary>Series (name with labels) to value, from the Prometheus text format.</summary>
    internal static Dictionary<string, double> Parse(string text)
    {
        var values = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n'))
        {
            // Comment lines start with '#', and splitting after the final newline leaves an empty
            // last item.
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            var match = Sample().Match(line);
            // An unreadable line fails the test instead of being skipped, so a malformed scrape
            // cannot pass unnoticed.
            Assert.True(match.Success, "not a sample line: " + line);
            // The invariant culture keeps the decimal point independent of the machine's settings.
            // If a series appeared twice, the last value would win.
            values[match.Groups[1].Value] = double.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture);
        }

        return values;
    }

    /// <summary>
    /// Group 1 is the name with its optional label block, group 2 the value: a{b="c d"} 3 gives
    /// a{b="c d"} and 3. Spaces may occur inside the braces, but a line with a trailing timestamp
    /// does not match.
    /// </summary>
    [GeneratedRegex(@"^(\S+(?:\{[^}]*\})?) (\S+)$")]
    private static partial Regex Sample();
}
