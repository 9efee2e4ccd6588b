/*
 * Checks the request limits against a Redis process that each test starts first, because the
 * server options need its connection. Two tests give two servers the same Redis and send them
 * requests by turns or all at once, with limits chosen so that a separate count per server would
 * let more through than the assertions accept. The third test kills Redis under a running server,
 * then starts it again and polls until the server answers normally.
 */
using System.Net;
using BlockQuorvel.Server.Tests.Engines;

namespace BlockQuorvel.Server.Tests;

/// <summary>Request limits counted in Redis: several servers count as one, and a Redis outage is a 503, not a crash.</summary>
public sealed class SharedLimitsTests
{
    [NeedsRedisTheory]
    [InlineData(10, 2)] // the total of all addresses
    [InlineData(2, 1200)] // the address's own: not one count per server
    public async Task Two_servers_on_one_redis_count_requests_together(int restoresPerAddress, int restoresTotal)
    {
        using var redis = RedisProcess.Start();
        // Both servers and the stamps of the submissions use this one clock, and the test does not
        // advance it, so the counts per minute cannot start over midway.
        var time = ManualTime.MidMinute();
        GameServerOptions Limits(GameServerOptions o) => o with
        {
            Redis = redis.Connection,
            SubmissionsPerAddressPerMinute = 3,
            RestoreAttemptsPerMinute = restoresPerAddress,
            RestoreAttemptsPerMinuteTotal = restoresTotal,
            Time = time,
        };
        await using var first = await TestServer.StartAsync(Limits);
        await using var second = await TestServer.StartAsync(Limits);

        async Task<HttpStatusCode> SubmitAsync(TestServer server)
        {
            using var response = await server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(TestServer.NewToken(), TestServer.NewToken(), 5, ts: time.NowMs));
            return response.StatusCode;
        }

        async Task<HttpStatusCode> RestoreAsync(TestServer server)
        {
            using var response = await server.PostAsync("/api/save/restore", TestServer.Json(("code", "ZZZZZZZZ"), ("data", string.Empty)));
            return response.StatusCode;
        }

        // Each server gets only two submissions, under the limit of 3, so only a shared count can
        // refuse the fourth.
        var submissions = new[] { await SubmitAsync(first), await SubmitAsync(second), await SubmitAsync(first), await SubmitAsync(second) };
        // Second gets two attempts and first gets one. Counted apart, neither server would pass
        // the limit of 2 that each row sets; counted together, the third attempt does.
        var restores = new[] { await RestoreAsync(second), await RestoreAsync(first), await RestoreAsync(second) };

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], submissions);
        // NotFound answers a code that has no backup, which shows that the attempt got past the
        // limits.
        Assert.Equal([HttpStatusCode.NotFound, HttpStatusCode.NotFound, HttpStatusCode.TooManyRequests], restores);
    }

    [NeedsRedisFact]
    public async Task Requests_arriving_together_on_two_servers_let_exactly_the_limit_through()
    {
        // Requests sent at once to two servers: exactly the limit gets through.
        using var redis = RedisProcess.Start();
        var time = ManualTime.MidMinute();
        GameServerOptions Limits(GameServerOptions o) => o with { Redis = redis.Connection, SubmissionsPerAddressPerMinute = 25, Time = time };
        await using var first = await TestServer.StartAsync(Limits);
        await using var second = await TestServer.StartAsync(Limits);

        // WhenAll runs through the lazy Select and so starts all 60 requests before it waits for
        // them. Even numbers go to first and odd ones to second, 30 each: with a count per server,
        // 25 of each half would pass, 50 in all.
        var statuses = await Task.WhenAll(Enumerable.Range(0, 60).Select(async i =>
        {
            using var response = await (i % 2 == 0 ? first : second).PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(TestServer.NewToken(), TestServer.NewToken(), 5, ts: time.NowMs));
            return response.StatusCode;
        }));

        Assert.Equal(25, statuses.Count(s => s == HttpStatusCode.OK));
        Assert.Equal(35, statuses.Count(s => s == HttpStatusCode.TooManyRequests));
    }

    [NeedsRedisFact]
    public async Task While_redis_is_down_requests_get_503_and_the_server_recovers_by_itself()
    {
        using var redis = RedisProcess.Start();
        await using var server = await TestServer.StartAsync(o => o with { Redis = redis.Connection });
        string id = TestServer.NewToken(), secret = TestServer.NewToken();

        redis.Kill();
        using var during = await server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(id, secret, 5));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, during.StatusCode);
        Assert.Contains("unavailable", (await server.ReadJsonAsync(during)).GetProperty("error").GetString(), StringComparison.Ordinal);
        Assert.Equal(0, server.CountRows("scores"));

        redis.Run();
        var after = HttpStatusCode.ServiceUnavailable;
        // Up to 100 tries, each after a 100 ms pause, give the server at least ten seconds. Any
        // answer other than 503 ends the loop, so a different error fails the assertion below
        // instead of being retried.
        for (var attempt = 0; attempt < 100 && after == HttpStatusCode.ServiceUnavailable; attempt++)
        {
            await Task.Delay(100);
            using var response = await server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(id, secret, 5));
            after = response.StatusCode;
        }

        Assert.Equal(HttpStatusCode.OK, after);
    }
}
