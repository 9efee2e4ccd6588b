/*
 * Checks the throttling of failure logging at two levels. The first test drives a FailureLog
 * directly with a hand-moved clock, so the minute passes without waiting and the exact lines can
 * be compared. The second kills a PostgreSQL server under a running game server and counts the
 * warnings that parallel submissions leave behind. Both read the log through a CollectingLogger.
 */
using System.Net;
using System.Text;
using BlockQuorvel.Server.Operations;
using BlockQuorvel.Server.Tests.Engines;
using Microsoft.Extensions.Logging;

namespace BlockQuorvel.Server.Tests;

/// <summary>Failures that come in floods are logged at most once a minute per kind, with their count.</summary>
public sealed class FailureLogTests
{
    [Fact]
    public void A_flood_is_one_line_a_minute_per_kind_and_the_next_line_carries_the_count()
    {
        var time = ManualTime.MidMinute();
        var sink = new CollectingLogger();
        var metrics = new ServerMetrics();
        var log = new FailureLog(sink.CreateLogger("store"), time, metrics);

        for (var i = 0; i < 1000; i++)
        {
            // Only report 0 is written; the other 999 are counted.
            log.Report("postgresql", "group " + i + " failed");
        }

        log.Report("redis", "no answer");
        time.Now += TimeSpan.FromSeconds(59);
        // At 59 seconds the minute is not over, so this raises the held-back count from 999 to
        // 1000.
        log.Report("postgresql", "still failing");
        Assert.Equal(["postgresql: group 0 failed", "redis: no answer"], sink.Entries.Select(e => e.Message));

        // 61 seconds after the first line the next report is written, and the redis report is not
        // in its count.
        time.Now += TimeSpan.FromSeconds(2);
        log.Report("postgresql", "failed once more");
        Assert.Equal("postgresql: failed once more (1000 more such failures since the last report)", sink.Entries.Last().Message);
        Assert.All(sink.Entries, entry => Assert.Equal(LogLevel.Warning, entry.Level));
    }

    [NeedsEnginesFact]
    public async Task While_postgres_is_down_sixteen_submitters_write_a_few_lines_not_one_per_group()
    {
        // A server of its own, because killing the shared one would break other tests.
        using var engines = SharedEngines.StartOwn();
        var sink = new CollectingLogger();
        await using var server = await TestServer.StartAsync(GameServerOptions.DistributedStore, o => o with { Logging = logging => logging.AddProvider(sink) }, engines: engines);
        engines.PostgresServer.Kill();
        // Taken after the kill, so lines from startup and shutdown are left out.
        var before = sink.Entries.Count;

        var refused = 0;
        var until = DateTime.UtcNow.AddSeconds(2);
        await Task.WhenAll(Enumerable.Range(0, 16).Select(async _ =>
        {
            for (var i = 0; i < 200 && DateTime.UtcNow < until; i++)
            {
                using var content = new StringContent(TestServer.SubmitJson(TestServer.NewToken(), TestServer.NewToken(), i), Encoding.UTF8, "application/json");
                using var response = await server.Http.PostAsync("/api/leaderboard/submit", content);
                if (response.StatusCode == HttpStatusCode.ServiceUnavailable)
                {
                    Interlocked.Increment(ref refused);
                }
            }
        }));

        var lines = sink.Entries.Skip(before).Where(entry => entry.Level >= LogLevel.Warning).Select(entry => entry.Message).ToList();
        // Guards the next check: few lines prove nothing unless many submissions were refused.
        Assert.True(refused >= 16, $"only {refused} submissions were refused");
        Assert.True(lines.Count <= 3, $"{lines.Count} lines for {refused} refused submissions:\n" + string.Join('\n', lines.Take(10)));
        // The game server is disposed before the engines, so PostgreSQL is brought back for its
        // shutdown.
        engines.PostgresServer.Run();
    }
}
