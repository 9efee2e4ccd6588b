/*
 * Tests the leaderboard client end to end against a fake server: submitting a score, fetching the
 * list, backing up and restoring a save, and deleting online data. A test sets the server's
 * answer, lets RoutineDriver run the routine the client returns, then checks both the recorded
 * request and the value given to the callback. Signatures are computed a second time with
 * ServerSigner and compared. xUnit builds a new instance for each test case, so the store,
 * profile, server, points and frame fields are never shared between cases.
 */
using System.Net;
using System.Text.Json;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation.Tests.Online;

public sealed class LeaderboardClientTests
{
    private readonly MemoryKeyValueStore _store = new();
    private readonly PlayerProfile _profile;
    private readonly FakeServer _server = new();
    /// <summary>
    /// The client reads this and the frame through functions, so it gets the value at the time it
    /// asks and not the one at construction.
    /// </summary>
    private long _points = 1234;
    private string? _frame = "frame_gold";

    public LeaderboardClientTests()
    {
        // Runs before a profile or client exists, so the key setup is done by the time a test
        // signs anything.
        TestKey.Ensure();
        _profile = new PlayerProfile(_store);
        _profile.SetName("Ada");
    }

    private LeaderboardClient Client(string baseUrl = "http://game.test") =>
        new(_profile, () => _points, () => _frame, baseUrl, _server.Transport);

    [Fact]
    public void Constructor_NamesTheMissingArgument_InOrder()
    {
        // The first call leaves out three arguments and must name the first; each later call
        // supplies one more, which pins the order of the checks as well as the names.
        Assert.Equal("profile", Assert.Throws<ArgumentNullException>(() => new LeaderboardClient(null!, null!, null!)).ParamName);
        Assert.Equal("points", Assert.Throws<ArgumentNullException>(() => new LeaderboardClient(_profile, null!, null!)).ParamName);
        Assert.Equal("frame", Assert.Throws<ArgumentNullException>(() => new LeaderboardClient(_profile, () => 0, null!)).ParamName);
    }

    [Theory]
    [InlineData("http://game.test", "plain")]
    [InlineData("http://game.test/", "one trailing slash")]
    [InlineData("http://game.test///", "several trailing slashes")]
    public void Submit_PostsTheSignedRecord_WithoutDoubleSlash(string baseUrl, string reason)
    {
        _server.Answer("/api/leaderboard/submit", "{\"ok\":true}");
        // Null means the callback has not run. Assert.True and Assert.False both fail on null, so
        // a callback that is never called cannot pass.
        bool? ok = null;

        RoutineDriver.Run(Client(baseUrl).Submit(result => ok = result));

        Assert.True(ok, reason);
        var request = Assert.Single(_server.Requests);
        Assert.Equal("http://game.test/api/leaderboard/submit", request.Uri.ToString());
        Assert.Equal(HttpMethod.Post, request.Method);
        Assert.Equal("application/json", request.ContentType);

        using var json = JsonDocument.Parse(request.Body);
        var members = json.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        // Compares names and order together, so adding, dropping or moving a member of the record
        // breaks this test.
        Assert.Equal(["id", "secret", "name", "points", "frame", "ts", "sig"], members);
        var root = json.RootElement;
        Assert.Equal(_profile.Id, root.GetProperty("id").GetString());
        Assert.Equal(_profile.Secret, root.GetProperty("secret").GetString());
        Assert.Equal("Ada", root.GetProperty("name").GetString());
        Assert.Equal(1234, root.GetProperty("points").GetInt64());
        Assert.Equal("frame_gold", root.GetProperty("frame").GetString());
        var ts = root.GetProperty("ts").GetInt64();
        // Thirteen digits mean Unix time in milliseconds; the same moment in seconds has ten.
        Assert.Equal(13, ts.ToString(System.Globalization.CultureInfo.InvariantCulture).Length);
        // The stamp must come from the last minute and may not lie in the future.
        Assert.InRange(ts, ServerSigner.NowMs() - 60_000, ServerSigner.NowMs());
        var sig = root.GetProperty("sig").GetString();
        // The signed text is the id, a bar and the points, here ending in "|1234", combined with
        // the time stamp.
        Assert.Equal(ServerSigner.Sign(_profile.Id + "|1234", ts), sig);
        // Changing the points by one, the time by one millisecond, or the key must each give
        // another signature, which shows that all three go into it.
        Assert.NotEqual(ServerSigner.Sign(_profile.Id + "|1235", ts), sig);
        Assert.NotEqual(ServerSigner.Sign(_profile.Id + "|1234", ts + 1), sig);
        Assert.NotEqual(ServerSigner.Sign(_profile.Id + "|1234", ts, "another-key"), sig);
    }

    [Fact]
    public void Submit_WithoutFrame_SendsAnEmptyString()
    {
        // Set before the routine runs. The member must still be present, as an empty string and
        // not as a JSON null.
        _frame = null;
        _server.Answer("/api/leaderboard/submit", "{}");

        RoutineDriver.Run(Client().Submit());

        using var json = JsonDocument.Parse(Assert.Single(_server.Requests).Body);
        Assert.Equal(string.Empty, json.RootElement.GetProperty("frame").GetString());
    }

    [Theory]
    [InlineData(HttpStatusCode.BadRequest)]
    [InlineData(HttpStatusCode.TooManyRequests)]
    [InlineData(HttpStatusCode.InternalServerError)]
    public void Submit_ErrorStatus_ReportsFailure(HttpStatusCode status)
    {
        _server.Answer("/api/leaderboard/submit", "{\"error\":\"no\"}", status);
        bool? ok = null;
        var client = Client();

        // The same client object is kept so that IsSubmitting can be read afterwards: a failed
        // submit must clear it as well as report false.
        RoutineDriver.Run(client.Submit(result => ok = result));

        Assert.False(ok);
        Assert.False(client.IsSubmitting);
    }

    /// <summary>
    /// The limit is held between 1 and 100: 0 and -5 become 1, 37 passes unchanged and 500 becomes
    /// 100. The clamped value is checked in the address sent, together with the player id.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "below the range")]
    [InlineData(-5, 1, "negative")]
    [InlineData(37, 37, "inside the range")]
    [InlineData(500, 100, "above the range")]
    public void Fetch_ClampsTheLimit(int limit, int sent, string reason)
    {
        RoutineDriver.Run(Client("http://game.test/").Fetch(limit));

        var request = Assert.Single(_server.Requests);
        Assert.True(request.Method == HttpMethod.Get, reason);
        Assert.True("/api/leaderboard?limit=" + sent + "&id=" + _profile.Id == request.Uri.PathAndQuery, reason + ": " + request.Uri);
    }

    [Fact]
    public void Fetch_ReadsEntriesInServerOrder_AndMe()
    {
        _server.Answer("/api/leaderboard", """
            {"entries":[{"rank":1,"name":"Zed","points":900,"frame":"frame_gold","me":false},
                        {"rank":2,"points":800,"me":true},
                        {"rank":2,"name":"Tie","points":800,"frame":"","me":false}],
             "me":{"rank":2,"name":"Ada","points":800,"frame":"none","me":true},"total":41}
            """);
        LeaderboardClient.Snapshot? snapshot = null;

        RoutineDriver.Run(Client().Fetch(10, s => snapshot = s));

        Assert.NotNull(snapshot);
        Assert.True(snapshot.Ok);
        Assert.Equal(41, snapshot.Total);
        // Entries keep the server's order, even for the two that share rank 2. The second has no
        // name or frame in the answer, and both become empty strings instead of null.
        Assert.Equal(
            [
                new LeaderboardClient.Entry(1, "Zed", 900, "frame_gold", false),
                new LeaderboardClient.Entry(2, string.Empty, 800, string.Empty, true),
                new LeaderboardClient.Entry(2, "Tie", 800, string.Empty, false),
            ],
            snapshot.Entries);
        // The frame text "none" is passed through as it came; it is not turned into an empty
        // string.
        Assert.Equal(new LeaderboardClient.Entry(2, "Ada", 800, "none", true), snapshot.Me);
    }

    /// <summary>
    /// A rank of 0 in "me" means the player has no place, so Me is null while the list stays good.
    /// A missing list counts as an empty one, but one member of the wrong type makes the whole
    /// answer not Ok, with no entries.
    /// </summary>
    [Theory]
    [InlineData("""{"entries":[{"rank":1,"name":"Ada","points":5,"me":true}],"me":{"rank":0},"total":1}""", true, 1, "me of rank 0 gives no Me, the flagged entry stays")]
    [InlineData("""{"total":0}""", true, 0, "no entries and no me")]
    [InlineData("""{"entries":[{"rank":"one"}]}""", false, 0, "wrong member type")]
    [InlineData("not json", false, 0, "not JSON")]
    [InlineData("[1,2]", false, 0, "an array instead of an object")]
    [InlineData("null", false, 0, "a JSON null")]
    public void Fetch_Answers(string body, bool ok, int entries, string reason)
    {
        _server.Answer("/api/leaderboard", body);
        LeaderboardClient.Snapshot? snapshot = null;

        RoutineDriver.Run(Client().Fetch(10, s => snapshot = s));

        // The callback gets a snapshot even when the answer is unreadable; failure shows in Ok,
        // not in a null.
        Assert.NotNull(snapshot);
        Assert.True(ok == snapshot.Ok, reason);
        Assert.True(entries == snapshot.Entries.Count, reason);
        Assert.Null(snapshot.Me);
    }

    [Fact]
    public void Fetch_KeepsOnlyTheEntriesAskedFor_AndStillReadsWhatFollowsThem()
    {
        // The server sends 5000 rows though 10 were asked for. "me" and "total" come after them,
        // so the reader has to skip 4990 rows without stopping there.
        var rows = string.Join(',', Enumerable.Range(1, 5000).Select(i => "{\"rank\":" + i + ",\"name\":\"P" + i + "\",\"points\":" + (90000 - i) + "}"));
        _server.Answer("/api/leaderboard", "{\"entries\":[" + rows + "],\"me\":{\"rank\":4321,\"name\":\"Ada\",\"points\":7},\"total\":5000}");
        LeaderboardClient.Snapshot? snapshot = null;

        RoutineDriver.Run(Client().Fetch(10, s => snapshot = s));

        Assert.True(snapshot!.Ok);
        Assert.Equal(Enumerable.Range(1, 10), snapshot.Entries.Select(e => e.Rank));
        // The "me" object sent here has no "me" flag of its own, yet the entry is marked as the
        // player's.
        Assert.Equal(new LeaderboardClient.Entry(4321, "Ada", 7, string.Empty, true), snapshot.Me);
        Assert.Equal(5000, snapshot.Total);
    }

    [Fact]
    public void Fetch_AnAnswerPastTheSizeCap_FailsWithoutBeingRead()
    {
        var name = new string('x', 200);
        var row = "{\"rank\":1,\"name\":\"" + name + "\",\"points\":1},";
        // Dividing the cap by the row length and adding one row gives a body that is over the cap
        // whatever its value. The closing "{}" follows the last comma and keeps the JSON valid, so
        // only the size can cause the failure.
        var body = "{\"entries\":[" + string.Concat(Enumerable.Repeat(row, (LeaderboardClient.MaxListBytes / row.Length) + 1)) + "{}],\"total\":1}";
        _server.Answer("/api/leaderboard", body);
        LeaderboardClient.Snapshot? snapshot = null;

        RoutineDriver.Run(Client().Fetch(10, s => snapshot = s));

        Assert.False(snapshot!.Ok);
        Assert.Empty(snapshot.Entries);
    }

    // Values a damaged or hostile server may send, and what the screen is given instead.
    public static TheoryData<string, LeaderboardClient.Entry, string> OutOfRange() => new()
    {
        { """{"rank":-3,"name":"Neg","points":5}""", new(1, "Neg", 5, string.Empty, false), "a negative rank counts from 1" },
        { """{"rank":2,"name":"Low","points":-900}""", new(2, "Low", 0, string.Empty, false), "negative points show as 0" },
        { "{\"rank\":4,\"name\":\"" + new string('W', 5000) + "\",\"points\":1}", new(4, new string('W', PlayerProfile.MaxNameLength), 1, string.Empty, false), "a long name is cut to the game's name length" },
        { "{\"rank\":5,\"name\":\"" + new string('a', PlayerProfile.MaxNameLength - 1) + "\\ud83d\\ude00\",\"points\":1}", new(5, new string('a', PlayerProfile.MaxNameLength - 1), 1, string.Empty, false), "the cut never halves a letter" },
        { "{\"rank\":6,\"name\":\"F\",\"points\":1,\"frame\":\"" + new string('f', 900) + "\"}", new(6, "F", 1, new string('f', LeaderboardClient.MaxFrameLength), false), "a long frame id is cut" },
    };

    /// <summary>
    /// In the split-letter case the name is one short of the limit plus an emoji of two chars.
    /// Cutting at the limit would keep half the emoji, so both chars go and the name ends one below
    /// the limit.
    /// </summary>
    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void Fetch_BringsEveryValueIntoItsRange(string entry, LeaderboardClient.Entry expected, string reason)
    {
        _server.Answer("/api/leaderboard", "{\"entries\":[" + entry + "],\"total\":1}");
        LeaderboardClient.Snapshot? snapshot = null;

        RoutineDriver.Run(Client().Fetch(10, s => snapshot = s));

        Assert.True(snapshot!.Ok, reason);
        // The entries are compared by value, and the message shows the actual one, since the
        // reason alone would not tell which member is off.
        Assert.True(expected == Assert.Single(snapshot.Entries), reason + ": " + snapshot.Entries[0]);
    }

    /// <summary>
    /// A negative total becomes 0. A total of 1000000000000 does not fit an int and stops at
    /// int.MaxValue instead of wrapping or failing the whole answer.
    /// </summary>
    [Theory]
    [InlineData("-4", 0)]
    [InlineData("1000000000000", int.MaxValue)]
    public void Fetch_ThePlayerCountStaysInRange(string total, int expected)
    {
        _server.Answer("/api/leaderboard", "{\"entries\":[],\"total\":" + total + "}");
        LeaderboardClient.Snapshot? snapshot = null;

        RoutineDriver.Run(Client().Fetch(10, s => snapshot = s));

        Assert.True(snapshot!.Ok);
        Assert.Equal(expected, snapshot.Total);
    }

    [Fact]
    public void Fetch_ErrorStatus_ReportsNotOk()
    {
        // The body is a well-formed list, so the empty result can only come from the status: with
        // 503 the entries are not used.
        _server.Answer("/api/leaderboard", """{"entries":[{"rank":1}],"total":1}""", HttpStatusCode.ServiceUnavailable);
        LeaderboardClient.Snapshot? snapshot = null;

        RoutineDriver.Run(Client().Fetch(10, s => snapshot = s));

        Assert.False(snapshot!.Ok);
        Assert.Empty(snapshot.Entries);
    }

    [Fact]
    public void Backup_SignsTheSnapshotDigest_AndReturnsTheCode()
    {
        const string snapshot = "QVSAVE1\nqv.version=i:1\n";
        _server.Answer("/api/save", """{"code":"AB23CD45","data":""}""");
        string? code = null;

        RoutineDriver.Run(Client().Backup(snapshot, c => code = c));

        Assert.Equal("AB23CD45", code);
        using var json = JsonDocument.Parse(Assert.Single(_server.Requests).Body);
        Assert.Equal(["id", "secret", "data", "ts", "sig"], json.RootElement.EnumerateObject().Select(p => p.Name).ToArray());
        Assert.Equal(snapshot, json.RootElement.GetProperty("data").GetString());
        var ts = json.RootElement.GetProperty("ts").GetInt64();
        // The signature covers the id and the SHA-256 hex of the snapshot, not the snapshot
        // itself. Changing the text sent as data without changing what is hashed would break the
        // match.
        Assert.Equal(ServerSigner.Sign(_profile.Id + "|" + ServerSigner.Sha256Hex(snapshot), ts), json.RootElement.GetProperty("sig").GetString());
    }

    /// <summary>
    /// Null is the only sign of failure. An empty code counts as none, and a good code is ignored
    /// when the status is an error.
    /// </summary>
    [Theory]
    [InlineData("""{"code":""}""", HttpStatusCode.OK, "empty code")]
    [InlineData("""{"data":"x"}""", HttpStatusCode.OK, "no code member")]
    [InlineData("<html>", HttpStatusCode.OK, "unreadable answer")]
    [InlineData("""{"code":"AB23CD45"}""", HttpStatusCode.RequestEntityTooLarge, "error status")]
    public void Backup_Failures_GiveNoCode(string body, HttpStatusCode status, string reason)
    {
        _server.Answer("/api/save", body, status);
        // Starts as a text and not as null, so a callback that never runs fails the check instead
        // of looking like the expected null.
        var code = "unset";

        RoutineDriver.Run(Client().Backup("QVSAVE1\n", c => code = c));

        Assert.True(code is null, reason);
    }

    /// <summary>
    /// Empty data is reported as null, like an error status or data of the wrong type. In the first
    /// case the "\n" is a JSON escape inside a raw string, and the client must hand back a real
    /// line break.
    /// </summary>
    [Theory]
    [InlineData("""{"code":"","data":"QVSAVE1\nx"}""", HttpStatusCode.OK, "QVSAVE1\nx", "the data")]
    [InlineData("""{"code":"","data":""}""", HttpStatusCode.OK, null, "empty data")]
    [InlineData("""{"error":"unknown code"}""", HttpStatusCode.NotFound, null, "unknown code")]
    [InlineData("""{"data":5}""", HttpStatusCode.OK, null, "data of another type")]
    public void Restore(string body, HttpStatusCode status, string? expected, string reason)
    {
        _server.Answer("/api/save/restore", body, status);
        var data = "unset";

        RoutineDriver.Run(Client().Restore("AB23CD45", d => data = d));

        Assert.True(expected == data, reason);
        var request = Assert.Single(_server.Requests);
        // A restore sends just the code and an empty data member. It carries no id, secret or
        // signature.
        Assert.Equal("""{"code":"AB23CD45","data":""}""", request.Body);
    }

    [Fact]
    public void Restore_WithoutCode_SendsAnEmptyOne()
    {
        // A null code is sent as an empty string and still makes a request. The callback is left
        // out too, so the routine must run without one.
        RoutineDriver.Run(Client().Restore(null));

        Assert.Equal("""{"code":"","data":""}""", Assert.Single(_server.Requests).Body);
    }

    /// <summary>
    /// Success follows the status, as the body is the same in both cases.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.OK, true)]
    [InlineData(HttpStatusCode.Unauthorized, false)]
    public void DeleteOnlineData_SignsTheDeletion(HttpStatusCode status, bool expected)
    {
        _server.Answer("/api/delete", "{}", status);
        bool? ok = null;

        RoutineDriver.Run(Client().DeleteOnlineData(result => ok = result));

        Assert.Equal(expected, ok);
        using var json = JsonDocument.Parse(Assert.Single(_server.Requests).Body);
        var root = json.RootElement;
        Assert.Equal(string.Empty, root.GetProperty("data").GetString());
        // The word "delete" takes the place that points or a digest have in the other signed
        // texts, so a signature made for one action does not fit another.
        Assert.Equal(ServerSigner.Sign(_profile.Id + "|delete", root.GetProperty("ts").GetInt64()), root.GetProperty("sig").GetString());
    }

    /// <summary>
    /// A missing member and an explicit null differ: without "code" the record holds an empty
    /// string, while "code":null leaves null. Callers must be ready for both.
    /// </summary>
    [Theory]
    [InlineData("""{"code":"AB23CD45","data":"d"}""", "AB23CD45", "d")]
    [InlineData("""{"code":"AB23CD45"}""", "AB23CD45", "")]
    [InlineData("{}", "", "")]
    [InlineData("""{"code":null}""", null, "")]
    public void Parse_ReadsCodeRecords(string json, string? code, string data)
    {
        var dto = LeaderboardClient.Parse(json);

        Assert.NotNull(dto);
        Assert.Equal(code, dto.Code);
        Assert.Equal(data, dto.Data);
    }

    /// <summary>
    /// Parse answers null and does not throw for no text, cut-off JSON, a bare string, a JSON null
    /// and a member of the wrong type.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("\"text\"")]
    [InlineData("null")]
    [InlineData("""{"code":7}""")]
    public void Parse_Unreadable_GivesNull(string? json)
    {
        Assert.Null(LeaderboardClient.Parse(json));
    }
}
