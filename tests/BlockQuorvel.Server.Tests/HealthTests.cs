/*
 * Probes a running test server over HTTP and compares status codes with the JSON bodies. The first
 * test runs once per store and shows that probing uses up no request limit and writes no log line.
 * The other two break a store on purpose, a blocked SQLite folder or a killed engine, and expect
 * /readyz to answer 503 or name the failing part. FailingAsync reads that name for the engine
 * test.
 */
using System.Net;
using BlockQuorvel.Server.Tests.Engines;
using Microsoft.Extensions.Logging;

namespace BlockQuorvel.Server.Tests;

/// <summary>/healthz and /readyz: what a load balancer sees of a server and of its store.</summary>
public sealed class HealthTests
{
    [StoreTheory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task Health_and_readiness_answer_without_limits_or_log_lines(string store)
    {
        var log = new CollectingLogger();
        // Limits of one per minute make a single counted probe show up in the submission at the
        // end.
        await using var server = await TestServer.StartAsync(store, o => o with
        {
            Logging = logging => logging.AddProvider(log),
            SubmissionsPerAddressPerMinute = 1,
            RestoreAttemptsPerMinute = 1,
        });
        // Startup may log, so only lines added from here on matter.
        var before = log.Entries.Count;

        for (var i = 0; i < 30; i++)
        {
            using var health = await server.Http.GetAsync("/healthz");
            using var ready = await server.Http.GetAsync("/readyz");
            Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (health.StatusCode, ready.StatusCode));
        }

        var healthBody = await server.ReadJsonAsync(await server.Http.GetAsync("/healthz"));
        var readyBody = await server.ReadJsonAsync(await server.Http.GetAsync("/readyz"));
        Assert.Equal("ok", healthBody.GetProperty("status").GetString());
        Assert.Matches(@"^\d+\.\d+", healthBody.GetProperty("version").GetString());
        Assert.True(healthBody.GetProperty("uptimeSeconds").GetInt64() >= 0);
        Assert.Equal("ready", readyBody.GetProperty("status").GetString());
        // Compared before the submission below, which may write lines of its own.
        Assert.Equal(before, log.Entries.Count);

        // The address's single submission is still there to take.
        using var submitted = await server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(TestServer.NewToken(), TestServer.NewToken(), 10));
        // The 62 probes above came from the same client; had one counted against the limit of 1,
        // this would be refused.
        Assert.Equal(HttpStatusCode.OK, submitted.StatusCode);
    }

    [Fact]
    public async Task A_data_folder_that_takes_no_writes_is_not_ready_and_healthz_still_answers()
    {
        // A folder in the probe file's place: the write fails also for root, who writes through permissions.
        await using var server = await TestServer.StartAsync();
        // Made after startup, so the server starts normally and only the readiness probe meets the
        // obstacle.
        Directory.CreateDirectory(Path.Combine(server.DataDirectory, "blockquorvel.db.ready-probe"));

        using var ready = await server.Http.GetAsync("/readyz");
        using var health = await server.Http.GetAsync("/healthz");

        Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
        Assert.Equal("sqlite", (await server.ReadJsonAsync(ready)).GetProperty("failing").GetString());
        // The process itself still works, so liveness must not follow the store's state.
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
    }

    [NeedsEnginesFact]
    public async Task Readiness_names_the_engine_that_does_not_answer_and_recovers()
    {
        using var engines = SharedEngines.StartOwn();
        await using var server = await TestServer.StartAsync(GameServerOptions.DistributedStore, engines: engines);

        // One engine is down at a time, so the name in the answer is unambiguous; Run returns only
        // once the port takes connections.
        engines.Redis.Kill();
        Assert.Equal("redis", await FailingAsync(server));
        engines.Redis.Run();
        engines.PostgresServer.Kill();
        Assert.Equal("postgresql", await FailingAsync(server));
        engines.PostgresServer.Run();

        // Starts non-null so that the loop runs at least once. Recovery may lag behind the
        // restart, so up to 50 polls, 100 ms apart, give it about five seconds or more.
        string? failing = "postgresql";
        for (var attempt = 0; attempt < 50 && failing is not null; attempt++)
        {
            await Task.Delay(100);
            failing = await FailingAsync(server);
        }

        Assert.Null(failing);
    }

    /// <summary>
    /// Gives the engine named in "failing", or null when the body has no such field. Each call also
    /// checks that status code and body agree: 200 exactly when the status is "ready".
    /// </summary>
    private static async Task<string?> FailingAsync(TestServer server)
    {
        using var response = await server.Http.GetAsync("/readyz");
        var body = await server.ReadJsonAsync(response);
        Assert.Equal(response.StatusCode == HttpStatusCode.OK, body.GetProperty("status").GetString() == "ready");
        return body.TryGetProperty("failing", out var failing) ? failing.GetString() : null;
    }
}
