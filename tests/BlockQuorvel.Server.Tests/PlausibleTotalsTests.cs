using System.Net;
using BlockQuorvel.Core;
using BlockQuorvel.Gameplay;
using BlockQuorvel.Server.Security;
using Microsoft.Extensions.Logging;
using Xunit.Abstractions;

namespace BlockQuorvel.Server.Tests;

/// <summary>
/// A total beyond what play can earn is refused with nothing stored, and the points of real play (the
/// reference players' own games and levels at full speed, also after weeks away) are never refused.
/// </summary>
public sealed class PlausibleTotalsTests(ITestOutputHelper output)
{
    private const long HourMs = 3_600_000, DayMs = 24 * HourMs;

    // What the strong player earns playing without a break at the fastest pace: the shipped levels first
    // (each attempt's points as the game pays them, a chapter's reward after its last level, every
    // achievement at once at the start), then classic games to the cap one after another, and each day
    // the most the calendar pays. Points are (milliseconds since the start, total).
    private static readonly Lazy<List<(long Ms, long Total)>> StrongStream = new(() => PlayStrong(TimeSpan.FromDays(9)));

    public static TheoryData<string, long, long> Streams => new()
    {
        // First seen at the start: each total is checked against the ceiling of its moment.
        { "strong player, seen from the start", 0, long.MaxValue },
        // Played a week offline before the server first saw the player (a new device, a restored backup played on).
        { "strong player, first seen after a week offline", 7 * DayMs, long.MaxValue },
        // Seen on the first day, then away three weeks of which a week was played offline at full speed.
        { "strong player, back after three weeks", 0, 1 * DayMs },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void Real_play_at_full_speed_is_never_refused(string what, long firstSeenMs, long onlineUntilMs)
    {
        var stream = StrongStream.Value;
        var worst = double.MaxValue;
        foreach (var (ms, total) in stream.Where(p => p.Ms >= firstSeenMs && p.Ms <= onlineUntilMs))
        {
            var ceiling = PlausibleTotals.Ceiling(ms - firstSeenMs);
            Assert.True(total <= ceiling, $"{what}: {total} points at {ms / 1000} s are refused (ceiling {ceiling})");
            worst = Math.Min(worst, (double)ceiling / Math.Max(1, total));
        }

        if (onlineUntilMs != long.MaxValue)
        {
            // Back after three weeks: one submission of what the day online and the offline week earned.
            var away = 21 * DayMs;
            var earned = stream.Last(p => p.Ms <= onlineUntilMs).Total + (stream.Last(p => p.Ms <= 7 * DayMs).Total - stream.First().Total);
            Assert.True(earned <= PlausibleTotals.Ceiling(onlineUntilMs + away), $"{what}: {earned} points are refused");
        }

        var last = stream.Last(p => p.Ms <= Math.Min(onlineUntilMs, stream[^1].Ms));
        output.WriteLine($"{what}: {last.Total:N0} points after {last.Ms / (double)HourMs:N1} h, ceiling {PlausibleTotals.Ceiling(last.Ms - firstSeenMs):N0}; the closest any total came: ceiling / total = {worst:N2}");
    }

    [Fact]
    public void The_strong_player_needs_more_moves_to_the_classic_cap_than_the_ceiling_allows_for()
    {
        // The ceiling's pace of classic play rests on this: were the rules to pay more per move, it would be too low.
        foreach (var seed in new long[] { 1, 2, 3 })
        {
            var (moves, _) = PlayClassicToCap(seed);
            Assert.True(moves >= PlausibleTotals.ClassicMovesToCap, $"seed {seed}: the cap in {moves} moves");
        }
    }

    [Theory]
    [InlineData(1_000_000_000_000L, 0L)]
    [InlineData(1_000_000_000_000L, 365 * DayMs)]
    [InlineData(long.MaxValue, 10 * 365 * DayMs)]
    public void Forged_jumps_are_refused(long points, long ageMs) =>
        Assert.False(PlausibleTotals.Allows(points, 0, ageMs));

    [Theory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task A_total_beyond_the_ceiling_is_422_with_nothing_stored_counted_and_logged_once_a_minute(string store)
    {
        var time = ManualTime.MidMinute();
        var log = new CollectingLogger();
        await using var server = await TestServer.StartAsync(store, o => o with { Time = time, MetricsUrl = "http://127.0.0.1:0", Logging = logging => logging.AddProvider(log) });
        string forger = TestServer.NewToken(), returning = TestServer.NewToken(), secret = TestServer.NewToken();

        // A new player: up to the burst, not a point more; a forged 10^12 stores nothing at all.
        await ExpectAsync(server, TestServer.SubmitJson(forger, TestServer.NewToken(), 1_000_000_000_000L, ts: time.NowMs), HttpStatusCode.UnprocessableEntity);
        await ExpectAsync(server, TestServer.SubmitJson(forger, TestServer.NewToken(), PlausibleTotals.Ceiling(0) + 1, ts: time.NowMs + 1), HttpStatusCode.UnprocessableEntity);
        Assert.Equal(0, server.CountRows("scores"));
        Assert.Equal(0, server.CountRows("bindings"));
        await ExpectAsync(server, TestServer.SubmitJson(TestServer.NewToken(), TestServer.NewToken(), PlausibleTotals.Ceiling(0), ts: time.NowMs + 2), HttpStatusCode.OK);

        // A known player back after three weeks: all that time could have been played; beyond it cannot.
        await ExpectAsync(server, TestServer.SubmitJson(returning, secret, 1200, ts: time.NowMs + 3), HttpStatusCode.OK);
        time.Now = time.Now.AddDays(21);
        var ceiling = PlausibleTotals.Ceiling(21 * DayMs);
        await ExpectAsync(server, TestServer.SubmitJson(returning, secret, ceiling + 1, ts: time.NowMs), HttpStatusCode.UnprocessableEntity);
        Assert.Equal(1200, (await server.EntryOfAsync(returning)).GetProperty("points").GetInt64());
        await ExpectAsync(server, TestServer.SubmitJson(returning, secret, ceiling, ts: time.NowMs + 1), HttpStatusCode.OK);

        using var scraper = new HttpClient { BaseAddress = server.Server.MetricsAddress };
        Assert.Contains("blockquorvel_player_requests_total{kind=\"submission\",result=\"implausible\"} 3", await scraper.GetStringAsync("/metrics"), StringComparison.Ordinal);

        // Two refusals in the first minute make one line; the one three weeks later a line with the one left unreported.
        var lines = log.Entries.Select(e => e.Message).Where(m => m.Contains("beyond what play can earn", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Contains("report: 1;", lines[0], StringComparison.Ordinal);
        Assert.Contains("report: 2;", lines[1], StringComparison.Ordinal);
    }

    private static async Task ExpectAsync(TestServer server, string json, HttpStatusCode expected)
    {
        using var response = await server.PostAsync("/api/leaderboard/submit", json);
        Assert.Equal(expected, response.StatusCode);
    }

    private static List<(long Ms, long Total)> PlayStrong(TimeSpan length)
    {
        var stream = new List<(long Ms, long Total)>();
        long ms = 0, total = AchievementCatalog.All.Sum(a => (long)a.Reward.Points), day = 0;
        void Earn(long points, double seconds)
        {
            ms += (long)(seconds * 1000);
            while (ms / DayMs >= day)
            {
                // Each calendar day: the login, the daily challenge and the quests with their chest, at their most.
                total += PlausibleTotals.PerDay;
                day++;
            }

            total += points;
            stream.Add((ms, total));
        }

        Earn(0, 0);
        var library = ShapeLibrary.CreateDefault();
        var levels = LevelCatalog.FromText(File.ReadAllText(Path.Combine(RepositoryRoot(), "resources", "Levels", "adventure.txt"))).Levels;
        for (var i = 0; i < levels.Count; i++)
        {
            for (var attempt = 0; attempt < 5; attempt++)
            {
                var (won, stars, moves, score) = PlayLevel(levels[i], library);
                Earn(won ? PointsRules.ForAdventureResult(0, stars, score) : 0, (moves * PlausibleTotals.MoveSeconds) + PlausibleTotals.LevelOverheadSeconds);
                if (won)
                {
                    break;
                }
            }

            if ((i + 1) % ChapterBook.ChapterSize == 0)
            {
                var chapter = (i + 1) / ChapterBook.ChapterSize;
                Earn(ChapterBook.ClearReward(chapter).Points + ChapterBook.MasterReward(chapter).Points, 0);
            }
        }

        var games = new[] { 1L, 2, 3 }.Select(PlayClassicToCap).ToArray();
        for (var g = 0; ms < length.TotalMilliseconds; g++)
        {
            var (moves, score) = games[g % games.Length];
            Earn(PointsRules.ForClassicGame(score), moves * PlausibleTotals.MoveSeconds);
        }

        return stream;
    }

    private static (bool Won, int Stars, int Moves, long Score) PlayLevel(LevelDefinition level, ShapeLibrary library)
    {
        var adventure = new AdventureSession(level, library);
        adventure.Start();
        var moves = 0;
        while (moves < 3000 && adventure.State == AdventureState.Playing
            && MovePolicy.Choose(adventure.Session, PolicyKind.Strong, moves + 1, 0, adventure.Goals, 0) is { } choice)
        {
            moves++;
            adventure.Session.TryPlace(choice.Slot, choice.Origin);
        }

        return (adventure.State == AdventureState.Completed, adventure.EarnedStars, moves, adventure.Session.Score.Score);
    }

    // A classic game of the strong player until its score pays the cap (it rarely loses before).
    private static (int Moves, long Score) PlayClassicToCap(long seed)
    {
        var session = GameSession.CreateDefault(seed);
        session.Start();
        var moves = 0;
        while (!session.IsGameOver && session.Score.Score < PointsRules.ClassicCap * 10L
            && MovePolicy.Choose(session, PolicyKind.Strong, moves + 1, 0, null, 0) is { } choice)
        {
            moves++;
            session.TryPlace(choice.Slot, choice.Origin);
        }

        return (moves, session.Score.Score);
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "BlockQuorvel.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("BlockQuorvel.sln not found above " + AppContext.BaseDirectory);
    }
}
