using System.Net;
using BlockQuorvel.Server.Tests.Engines;

namespace BlockQuorvel.Server.Tests;

/// <summary>
/// The length of each limit's window, on either store: with a limit of one, a second request just before the
/// window ends is refused and one just after it is let through again. A window of a second, or of an hour where
/// a minute is meant, fails one of the two.
/// </summary>
public sealed class LimitWindowTests
{
    private const string Snapshot = "QVSAVE1\ni\tqv.coins\t5\n";

    private static readonly TimeSpan Minute = TimeSpan.FromMinutes(1), Hour = TimeSpan.FromHours(1);

    // What is sent: a submission or backup of one player throughout, of a new player each time, or a restore guess;
    // from one address or each time from another.
    public static TheoryData<string, Func<GameServerOptions, GameServerOptions>, string, bool, TimeSpan> Windows() => new()
    {
        { "submissions of one player", o => o with { SubmissionsPerMinute = 1 }, "submit same", false, Minute },
        { "submissions from one address", o => o with { SubmissionsPerAddressPerMinute = 1 }, "submit", false, Minute },
        { "submissions from all addresses", o => o with { SubmissionsPerMinuteTotal = 1 }, "submit", true, Minute },
        { "backups of one player", o => o with { BackupsPerMinute = 1 }, "save same", false, Minute },
        { "backups from one address", o => o with { BackupsPerAddressPerMinute = 1 }, "save", false, Minute },
        { "backups from all addresses", o => o with { BackupsPerMinuteTotal = 1 }, "save", true, Minute },
        { "restore guesses from one address", o => o with { RestoreAttemptsPerMinute = 1 }, "restore", false, Minute },
        { "restore guesses from all addresses", o => o with { RestoreAttemptsPerMinuteTotal = 1 }, "restore", true, Minute },
        { "new players from one address", o => o with { NewPlayersPerAddressPerHour = 1 }, "submit", false, Hour },
        { "new players from all addresses", o => o with { NewPlayersPerHourTotal = 1 }, "submit", true, Hour },
    };

    public static IEnumerable<object[]> WindowsOnEachStore() => TestServer.ForEachStore(Windows());

    [StoreTheory]
    [MemberData(nameof(WindowsOnEachStore))]
    public async Task A_limit_holds_to_the_end_of_its_window_and_opens_again_after_it(
        string store, string reason, Func<GameServerOptions, GameServerOptions> limit, string kind, bool spreadOverAddresses, TimeSpan window)
    {
        // The windows are fixed stretches of the clock: start a second into one.
        var now = DateTimeOffset.UtcNow;
        var time = new ManualTime(now.AddTicks(-(now.Ticks % window.Ticks)).AddSeconds(1));
        await using var server = await TestServer.StartAsync(store, o => limit(o with { BehindLocalProxy = true, Time = time }));
        string id = TestServer.NewToken(), secret = TestServer.NewToken();
        var sent = 0;

        async Task<HttpStatusCode> SendAsync()
        {
            sent++;
            bool same = kind.EndsWith(" same", StringComparison.Ordinal);
            string player = same ? id : TestServer.NewToken(), key = same ? secret : TestServer.NewToken();
            var (path, body) = kind switch
            {
                "restore" => ("/api/save/restore", TestServer.Json(("code", "ZZZZZZZZ"), ("data", string.Empty))),
                _ when kind.StartsWith("submit", StringComparison.Ordinal) => ("/api/leaderboard/submit", TestServer.SubmitJson(player, key, sent, ts: time.NowMs)),
                _ => ("/api/save", TestServer.SaveJson(player, key, Snapshot, time.NowMs)),
            };
            using var response = await server.PostFromAsync(spreadOverAddresses ? $"198.51.100.{sent}" : "198.51.100.7", path, body);
            return response.StatusCode;
        }

        var let = kind == "restore" ? HttpStatusCode.NotFound : HttpStatusCode.OK;
        var first = await SendAsync();
        time.Now += window - TimeSpan.FromSeconds(2);
        var lastMoment = await SendAsync();
        time.Now += TimeSpan.FromSeconds(2);
        var nextWindow = await SendAsync();

        Assert.True(
            (first, lastMoment, nextWindow) == (let, HttpStatusCode.TooManyRequests, let),
            $"{reason}: {first}, then {lastMoment} two seconds before the window ends, then {nextWindow} in the next");
    }
}
