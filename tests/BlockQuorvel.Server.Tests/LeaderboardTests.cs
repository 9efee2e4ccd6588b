/*
 * Runs the leaderboard over HTTP against a freshly started TestServer, most tests once for each
 * store that TestServer.Stores supplies. A player is a pair of tokens, an id and a secret, and the
 * id stays bound to the secret it was first used with. SubmitOkAsync writes one score and insists
 * on success, ListAsync reads the board back, and Entries flattens the JSON into tuples to
 * compare. Submissions are awaited one by one wherever ties matter, because equal points are
 * ordered by who got there first.
 */
using System.Net;
using System.Text.Json;
using BlockQuorvel.Server.Tests.Engines;

namespace BlockQuorvel.Server.Tests;

public sealed class LeaderboardTests
{
    /// <summary>
    /// The status is asserted here, so a refused setup submission fails on the spot instead of
    /// showing up later as a puzzling list. Returning only after the answer also fixes the arrival
    /// order that decides ties.
    /// </summary>
    private static async Task SubmitOkAsync(TestServer server, string id, string secret, long points, string name = "Tester", string frame = "none")
    {
        using var response = await server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(id, secret, points, name, frame));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    /// <summary>
    /// Tuples compare by value, so a whole board can be checked in one assertion. GetProperty
    /// throws when a field is absent, so each entry must carry all five fields.
    /// </summary>
    private static (int Rank, string Name, long Points, string Frame, bool Me)[] Entries(JsonElement list) =>
        list.GetProperty("entries").EnumerateArray()
            .Select(e => (e.GetProperty("rank").GetInt32(), e.GetProperty("name").GetString()!, e.GetProperty("points").GetInt64(), e.GetProperty("frame").GetString()!, e.GetProperty("me").GetBoolean()))
            .ToArray();

    [StoreTheory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task List_orders_by_points_and_ties_by_who_reached_them_first(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        string a = TestServer.NewToken(), b = TestServer.NewToken(), c = TestServer.NewToken(), d = TestServer.NewToken();
        await SubmitOkAsync(server, a, TestServer.NewToken(), 500, "Ann", "gold");
        await SubmitOkAsync(server, b, TestServer.NewToken(), 900, "Bob");
        await SubmitOkAsync(server, c, TestServer.NewToken(), 500, "Cem");
        await SubmitOkAsync(server, d, TestServer.NewToken(), 100, "Dan");

        // The id names the caller: it sets the "me" flag on Cem's entry and fills the separate
        // "me" object.
        var list = await server.ListAsync("limit=100&id=" + c);

        // Equal points share a rank and the next rank skips ahead: Ann and Cem are both 2, and Dan
        // is 4 because three players have more points. Ann stands above Cem only because she
        // submitted first.
        Assert.Equal(
            [(1, "Bob", 900L, "none", false), (2, "Ann", 500L, "gold", false), (2, "Cem", 500L, "none", true), (4, "Dan", 100L, "none", false)],
            Entries(list));
        Assert.Equal(4, list.GetProperty("total").GetInt32());
        var me = list.GetProperty("me");
        Assert.Equal((2, "Cem", 500L, true), (me.GetProperty("rank").GetInt32(), me.GetProperty("name").GetString(), me.GetProperty("points").GetInt64(), me.GetProperty("me").GetBoolean()));
    }

    [StoreTheory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task New_points_count_as_reached_now_but_a_new_name_keeps_the_place(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        // Both secrets are kept because a later submission for an id must carry the secret it is
        // bound to.
        string a = TestServer.NewToken(), secretA = TestServer.NewToken(), b = TestServer.NewToken(), secretB = TestServer.NewToken();
        await SubmitOkAsync(server, a, secretA, 300, "Ann");
        await SubmitOkAsync(server, b, secretB, 300, "Bob");
        // The points are unchanged, so only the name is replaced and Ann's earlier arrival at 300
        // still beats Bob's.
        await SubmitOkAsync(server, a, secretA, 300, "Anna");
        Assert.Equal(["Anna", "Bob"], Entries(await server.ListAsync()).Select(e => e.Name));

        // A lower total is accepted and replaces the 300. Climbing back then counts as reaching
        // 300 anew, after Bob; without this dip the next submission would keep the old place.
        await SubmitOkAsync(server, a, secretA, 200, "Anna");
        await SubmitOkAsync(server, a, secretA, 300, "Anna");

        Assert.Equal(["Bob", "Anna"], Entries(await server.ListAsync()).Select(e => e.Name));
    }

    [StoreTheory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task A_caller_off_the_top_gets_their_rank_and_an_unknown_caller_rank_zero(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        var ids = Enumerable.Range(0, 5).Select(_ => TestServer.NewToken()).ToArray();
        for (var i = 0; i < ids.Length; i++)
        {
            // The totals are 1000, 900, 800, 700 and 600, so the last id is fifth with 600 points.
            await SubmitOkAsync(server, ids[i], TestServer.NewToken(), 1000 - (i * 100));
        }

        // With a limit of 2 the fifth player is not among the entries, so the "me" object has to
        // be found apart from the returned page.
        var mine = await server.ListAsync("limit=2&id=" + ids[4]);
        Assert.Equal(2, Entries(mine).Length);
        Assert.Equal(5, mine.GetProperty("me").GetProperty("rank").GetInt32());
        Assert.Equal(600, mine.GetProperty("me").GetProperty("points").GetInt64());

        // A well-formed id that never submitted is not an error: it gets rank 0, and asking does
        // not add it to the total of 5.
        var stranger = await server.ListAsync("limit=2&id=" + TestServer.NewToken());
        Assert.Equal(0, stranger.GetProperty("me").GetProperty("rank").GetInt32());
        Assert.Equal(5, stranger.GetProperty("total").GetInt32());
    }

    /// <summary>
    /// Each row is a query and the number of entries it must return, repeated for each store.
    /// 99999999999 does not fit in 32 bits, yet must be clamped like 500 rather than refused; an
    /// empty query gets the full 100.
    /// </summary>
    public static IEnumerable<object[]> LimitsOnEachStore() => TestServer.ForEachStore(
        [["limit=0", 1], ["limit=-4", 1], ["limit=500", 100], ["limit=99999999999", 100], ["", 100]]);

    // Beyond 2^53 neighbouring points share a floating-point value: the order and ranks must stay exact.
    [StoreTheory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task Points_too_large_for_a_double_keep_their_exact_order_and_ranks(string store)
    {
        // A double cannot hold 2^53 + 1 and rounds it to 2^53, so F and G would tie if points
        // passed through one. C and E are a true tie at rank 3, which puts D at 5, behind A, B, C
        // and E.
        const long TwoTo53 = 1L << 53, TwoTo62 = 1L << 62;
        (string Name, long Points, int Rank)[] players =
        [
            ("A", long.MaxValue, 1), ("B", long.MaxValue - 1, 2), ("C", TwoTo62 + 1, 3), ("D", TwoTo62, 5),
            ("E", TwoTo62 + 1, 3), ("F", TwoTo53 + 1, 6), ("G", TwoTo53, 7), ("H", TwoTo53 - 1, 8), ("I", 0, 9),
        ];
        // Totals this large are beyond any play: the check of what play can earn is lifted here.
        await using var server = await TestServer.StartAsync(store, o => o with { AcceptAnyTotal = true });
        var ids = players.Select(_ => TestServer.NewToken()).ToArray();
        for (var i = 0; i < players.Length; i++)
        {
            await SubmitOkAsync(server, ids[i], TestServer.NewToken(), players[i].Points, players[i].Name);
        }

        // E was sent after D but has one point more, so it comes first; C precedes E because it
        // was sent earlier with the same points.
        Assert.Equal(["A", "B", "C", "E", "D", "F", "G", "H", "I"], Entries(await server.ListAsync()).Select(e => e.Name));
        for (var i = 0; i < players.Length; i++)
        {
            // A limit of 1 leaves all but A outside the entries, so this checks the rank worked
            // out for a single caller as well as the order of the list.
            var me = (await server.ListAsync("limit=1&id=" + ids[i])).GetProperty("me");
            Assert.Equal((players[i].Name, players[i].Rank), (me.GetProperty("name").GetString(), me.GetProperty("rank").GetInt32()));
        }
    }

    [StoreTheory]
    [MemberData(nameof(LimitsOnEachStore))]
    public async Task Limit_is_clamped_to_one_through_a_hundred(string store, string query, int expected)
    {
        await using var server = await TestServer.StartAsync(store);
        // One player more than the upper limit, so a result of 100 comes from the clamp and not
        // from running out of players.
        for (var i = 0; i < 101; i++)
        {
            await SubmitOkAsync(server, TestServer.NewToken(), TestServer.NewToken(), i);
        }

        Assert.Equal(expected, (await server.ListAsync(query)).GetProperty("entries").GetArrayLength());
    }

    /// <summary>
    /// The first row is refused for its limit, which is no number at all, unlike an oversized one.
    /// The other two have a valid limit, so the id alone causes the refusal.
    /// </summary>
    [Theory]
    [InlineData("limit=ten", "limit is not an integer")]
    [InlineData("limit=5&id=ABCDEF0123456789ABCDEF0123456789", "upper-case id")]
    [InlineData("limit=5&id=1234", "short id")]
    public async Task Malformed_list_queries_are_refused_with_a_json_error(string query, string reason)
    {
        await using var server = await TestServer.StartAsync();

        using var response = await server.Http.GetAsync("/api/leaderboard?" + query);

        Assert.True(response.StatusCode == HttpStatusCode.BadRequest, reason);
        Assert.True((await server.ReadJsonAsync(response)).TryGetProperty("error", out _), reason);
    }

    [StoreTheory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task Scores_survive_a_restart_and_the_order_is_rebuilt_from_the_database(string store)
    {
        // The test picks the directory itself so that both servers open the same data; the random
        // name keeps runs apart.
        var data = Path.Combine(Path.GetTempPath(), "bq-server-tests-" + Guid.NewGuid().ToString("N"));
        string a = TestServer.NewToken(), secretA = TestServer.NewToken(), b = TestServer.NewToken();
        // A restart of the distributed store is a new server over the same engines.
        using var engines = store == GameServerOptions.DistributedStore ? Engines.SharedEngines.Start() : null;
        try
        {
            // The inner block disposes the first server before the second one starts on the same
            // data.
            await using (var first = await TestServer.StartAsync(store, data: data, engines: engines))
            {
                await SubmitOkAsync(first, a, secretA, 70, "Ann");
                await SubmitOkAsync(first, b, TestServer.NewToken(), 70, "Bob");
            }

            await using var second = await TestServer.StartAsync(store, data: data, engines: engines);
            var list = await second.ListAsync("id=" + b);
            // Both have 70 points, so this order can only be right if the order of arrival was
            // stored along with the scores. Bob is listed second but still shares rank 1.
            Assert.Equal(["Ann", "Bob"], Entries(list).Select(e => e.Name));
            Assert.Equal(1, list.GetProperty("me").GetProperty("rank").GetInt32());

            // The binding survived too: the same id with another secret is still refused.
            using var response = await second.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(a, TestServer.NewToken(), 80));
            Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        }
        finally
        {
            // Pooled SQLite connections can keep the database file open after they are closed,
            // which blocks the deletion on Windows. The second server is already disposed here,
            // since its scope ends with the try block.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(data, recursive: true);
        }
    }

    [StoreTheory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task Every_acknowledged_submission_of_a_concurrent_burst_is_stored(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        // Each request has its own player, so no two compete for one id and exactly 400 rows are
        // due.
        var players = Enumerable.Range(0, 400).Select(i => (Id: TestServer.NewToken(), Secret: TestServer.NewToken(), Points: (long)i)).ToArray();

        // The requests are all started before any is awaited as a group, so they overlap; WhenAll
        // then gathers one status for each player.
        var statuses = await Task.WhenAll(players.Select(async p =>
        {
            using var response = await server.PostAsync("/api/leaderboard/submit", TestServer.SubmitJson(p.Id, p.Secret, p.Points));
            return response.StatusCode;
        }));

        Assert.All(statuses, s => Assert.Equal(HttpStatusCode.OK, s));
        // Stored rows and the board's total are checked separately, so a score missing from either
        // one shows. The total is used because the list itself stops at 100 entries.
        Assert.Equal(players.Length, server.CountRows("scores"));
        Assert.Equal(players.Length, (await server.ListAsync()).GetProperty("total").GetInt32());
    }
}
