/*
 * Tests the leaderboard page inside the whole app, mostly against a scripted server and once
 * against the real game server on a local address. Board holds the pair: a test scripts the answer
 * to the list request, calls Open, and reads the rows, the player's card and the status line.
 * Answers arrive from another thread, so WaitForLoad keeps stepping frames until the page's count
 * of finished loads has gone up. That count must be read before the action that starts the load.
 * Entry and List write the JSON that the scripted server returns.
 */
using System.Diagnostics;
using System.Net;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;
using BlockQuorvel.Presentation.Tests.App;
using BlockQuorvel.Presentation.Tests.Kit;
using BlockQuorvel.Presentation.Tests.Online;
using BlockQuorvel.Server;

namespace BlockQuorvel.Presentation.Tests.Menus;

[Collection(ArtSourceCollection.Name)]
public sealed class LeaderboardScreenTests
{
    /// <summary>
    /// The scripted server matches requests by path, so both constants must equal the paths the
    /// game's client uses.
    /// </summary>
    private const string SubmitPath = "/api/leaderboard/submit";
    private const string ListPath = "/api/leaderboard";

    /// <summary>The game against a scripted server; the LEADERBOARD page is opened by <see cref="Open"/>.</summary>
    private sealed class Board : IDisposable
    {
        /// <summary>
        /// Submissions succeed by default; a test scripts the list itself before opening the page.
        /// With serverUrl set, no transport is passed, and requests go over the network to that
        /// address instead of to the scripted server.
        /// </summary>
        public Board(string language = "en", string? serverUrl = null, bool embedded = false)
        {
            TestKey.Ensure();
            Server.Answer(SubmitPath, "{\"ok\":true}");
            OnlineEndpoint? online = null;
            if (embedded)
            {
                // The game's own server, as the desktop starts it when no shared server is configured.
                online = OnlineEndpoint.Embedded();
                // The address is published before the app is created, so the page finds the server
                // ready from the start.
                online.Publish("http://board.test");
            }

            App = new AppHarness(language: language, configure: c => c with
            {
                ServerUrl = serverUrl ?? "http://board.test",
                Online = online,
                Transport = serverUrl is null ? Server.Transport : null,
            });
        }

        public FakeServer Server { get; } = new();

        public AppHarness App { get; }

        public LeaderboardScreen Screen => (LeaderboardScreen)App.App.Leaderboard!;

        public AppServices Services => App.App.Services;

        /// <summary>
        /// Counts the list requests received so far; submissions go to another path and are not
        /// included.
        /// </summary>
        public int Fetches => Server.To(ListPath).Count();

        /// <summary>
        /// The button is found by the text on it, so tests in other languages pass their own
        /// caption.
        /// </summary>
        public void Open(string button = "LEADERBOARD")
        {
            // Read before the click: a load that finishes quickly would otherwise already be in
            // the count, and the wait would run into its time limit.
            int loads = Screen.LoadsFinished;
            App.Click(button);
            Assert.Same(Screen, App.App.CurrentScreen);
            WaitForLoad(loads);
        }

        /// <summary>Steps frames until a load after the <paramref name="loads"/>-th has finished (wall-clock bound: the answer comes from another thread).</summary>
        public void WaitForLoad(int loads)
        {
            var clock = Stopwatch.StartNew();
            // With loads = 1 the loop ends once the count is 2 or more and no load is running. The
            // second condition covers a further load that has started in the meantime.
            while (Screen.LoadsFinished <= loads || Screen.IsLoading)
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(15))
                {
                    throw new Xunit.Sdk.XunitException("The leaderboard never finished loading; status: " + Screen.Status.Text);
                }

                App.Step();
                // Gives the answering thread time to run; stepping frames alone would spin through
                // them faster than an answer can arrive.
                Thread.Sleep(1);
            }

            App.StepSeconds(0.8); // rows slide in
        }

        /// <summary>
        /// Rows are named by rank and not by their place in the list: the fifth entry with rank 12
        /// is "Row12". A missing row fails with its rank in the message.
        /// </summary>
        public Node Row(int rank) => Screen.Content.Find("Row" + rank) ?? throw new Xunit.Sdk.XunitException($"No row {rank}.");

        public void Dispose() => App.Dispose();
    }

    /// <summary>
    /// Writes one entry as JSON without escaping, so names must not contain quotes or backslashes.
    /// </summary>
    private static string Entry(int rank, string name, long points, string frame = "none", bool me = false) =>
        $"{{\"rank\":{rank},\"name\":\"{name}\",\"points\":{points},\"frame\":\"{frame}\",\"me\":{(me ? "true" : "false")}}}";

    /// <summary>
    /// The me argument is a finished JSON entry, or null for a player who isn't ranked. The total
    /// is independent of the entries, as a server may list fewer players than it counts.
    /// </summary>
    private static string List(int total, string? me, params string[] entries) =>
        $"{{\"entries\":[{string.Join(',', entries)}],\"me\":{me ?? "null"},\"total\":{total}}}";

    /// <summary>
    /// The two languages also check the number format: 4,321 in English and 4.321 in Turkish. The
    /// entries cover the player's own row, a named frame, an empty frame name, the rainbow frame
    /// and a rank far down the list.
    /// </summary>
    [Theory]
    [InlineData("en", "LEADERBOARD", "5 players", "4,321 points", "900 points")]
    [InlineData("tr", "LİDERLİK TABLOSU", "5 oyuncu", "4.321 puan", "900 puan")]
    public void The_players_own_row_and_card_stand_out_and_other_rows_wear_their_frames(string language, string button, string status, string myPoints, string boPoints)
    {
        using var board = new Board(language);
        // The wallet holds the same points as the scripted entry, so the card and the row agree.
        board.Services.Progression.Wallet.AddPoints(4321);
        string mine = Entry(1, "Ada", 4321, "none", me: true);
        board.Server.Answer(ListPath, List(
            5,
            mine,
            mine,
            Entry(2, "Bo", 900, "gold"),
            Entry(3, "Cem", 500, ""),
            Entry(4, "Dua", 120, "rainbow"),
            Entry(12, "CLASSIC", 7)));

        board.Open(button);

        Assert.Equal(status, board.Screen.Status.Text);
        var (rank, name, points) = board.Screen.Mine;
        // The card shows the name from the local profile, although the server's entry calls the
        // player Ada.
        Assert.Equal(("#1", board.Services.Profile.Name, myPoints), (rank.Text, name.Text, points.Text));
        Assert.False(board.App.IsShown(Loc.T(LeaderboardTexts.ThisComputerOnly)), "a configured server is the world's board");

        // Each row is a card: the border image on the row, its fill on the child "Fill".
        Color32 Border(Node row) => row.GetComponent<Image>()!.Color;
        Color32 Fill(Node row) => row.Find("Fill")!.GetComponent<Image>()!.Color;
        Assert.Equal((UiKit.Green, LeaderboardScreen.MyRowFill), (Border(board.Row(1)), Fill(board.Row(1))));
        Assert.Equal(UiKit.Gold, board.Row(1).Find("Medal")!.GetComponent<Image>()!.Color);
        Assert.Equal(UiKit.FrameColor("gold"), Border(board.Row(2)));
        Assert.Equal(LeaderboardScreen.PlainBorder, Border(board.Row(3)));
        Assert.Equal(UiKit.Card, Fill(board.Row(3)));
        Assert.Equal(UiKit.FrameColor("rainbow"), Border(board.Row(4)));
        // Rank 12 has no medal and shows its number instead.
        Assert.Null(board.Row(12).Find("Medal"));
        Assert.Equal("12", board.Row(12).Find("Rank")!.GetComponent<Label>()!.Text);

        // A player's name is shown as it is, never taken for an interface text.
        Assert.Equal("CLASSIC", board.Row(12).Find("Name")!.GetComponent<Label>()!.Text);
        Assert.Equal(boPoints, board.Row(2).Find("Points")!.GetComponent<Label>()!.Text);
        Assert.True(board.App.IsShown("Bo"));
    }

    /// <summary>
    /// The embedded server ranks the players of one machine, and the page has to say so. Both
    /// languages are laid out, since the length of the note differs.
    /// </summary>
    [Theory]
    [InlineData("en", "LEADERBOARD", "On this computer only: the players of this computer, not the world")]
    [InlineData("tr", "LİDERLİK TABLOSU", "Yalnızca bu bilgisayarda: dünyanın değil, bu bilgisayarın oyuncuları")]
    public void With_the_games_own_server_the_board_says_it_ranks_this_computer_only(string language, string button, string scope)
    {
        using var board = new Board(language, embedded: true);
        board.Server.Answer(ListPath, List(1, Entry(1, "Ada", 10, me: true), Entry(1, "Ada", 10, me: true)));
        board.Open(button);

        Assert.True(board.App.IsShown(scope));
        var said = board.Screen.Node.FindDescendant("Scope")!.ScreenRect;
        var card = board.Screen.Node.FindDescendant("Me")!.ScreenRect;
        // The two boxes don't overlap if one ends before the other begins; touching edges are
        // allowed.
        Assert.True(said.YMax <= card.YMin || said.YMin >= card.YMax, $"the note {said} overlaps the player's card {card}");
    }

    /// <summary>
    /// Throws as an HTTP client does when no connection can be made, so no answer with a status
    /// code exists.
    /// </summary>
    private static HttpResponseMessage Offline(string _) => throw new HttpRequestException("no network");

    /// <summary>
    /// The offline row's status and body are placeholders: the test looks at the situation's name
    /// and installs the throwing handler instead. The last row has status 200, so the failure there
    /// lies in reading the body.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> FetchFailures => new()
    {
        { "offline", 0, "" },
        { "server error", HttpStatusCode.InternalServerError, "oops" },
        { "rate limited", HttpStatusCode.TooManyRequests, "{\"error\":\"slow down\"}" },
        { "unreadable answer", HttpStatusCode.OK, "<html>" },
    };

    /// <summary>
    /// A successful load comes first, so there are rows and a rank for the failure to clear. The
    /// name and points survive because they come from the profile and the wallet, while the rank is
    /// known only to the server and falls back to a dash.
    /// </summary>
    [Theory]
    [MemberData(nameof(FetchFailures))]
    public void A_failed_read_says_offline_empties_the_list_and_keeps_the_local_name_and_points(string situation, HttpStatusCode status, string body)
    {
        using var board = new Board();
        board.Services.Progression.Wallet.AddPoints(2500);
        board.Server.Answer(ListPath, List(1, Entry(1, "Ada", 2500, me: true), Entry(1, "Ada", 2500, me: true)));
        board.Open();
        Assert.Equal("#1", board.Screen.Mine.Rank.Text);

        if (situation == "offline")
        {
            board.Server.Answer(ListPath, Offline);
        }
        else
        {
            board.Server.Answer(ListPath, body, status);
        }

        // Taken before REFRESH is clicked, for the same reason as in Open.
        int loads = board.Screen.LoadsFinished;
        board.App.Click("REFRESH");
        board.WaitForLoad(loads);

        Assert.Equal("Offline - connect to see the world ranking", board.Screen.Status.Text);
        Assert.Equal(0, board.Screen.Content.ChildCount);
        var (rank, name, points) = board.Screen.Mine;
        Assert.Equal(("-", board.Services.Profile.Name, "2,500 points"), (rank.Text, name.Text, points.Text));
        Assert.Equal(UiKit.Green, board.Screen.MyFrame.Color); // no frame chosen
    }

    /// <summary>
    /// The harness gets no server address at all. Turkish is used because its longer title also
    /// puts the header's layout to the test.
    /// </summary>
    [Fact]
    public void Without_any_server_the_page_is_offline_in_the_language_shown()
    {
        using var app = new AppHarness(language: "tr");
        app.Click("LİDERLİK TABLOSU");
        app.StepUntilShown("Çevrimdışı - dünya sıralamasını görmek için bağlan");
        Assert.Equal("-", ((LeaderboardScreen)app.App.Leaderboard!).Mine.Rank.Text);

        // The long title, shrunk to fit its box, keeps a clear gap before the refresh button.
        var page = app.App.Leaderboard!.Node;
        var title = page.FindDescendant("Title")!.ScreenRect;
        var refresh = page.FindDescendant("Refresh")!.ScreenRect;
        // At least 10 units must lie between the end of the title and the start of the button.
        Assert.True(refresh.XMin - title.XMax >= 10, $"title ends at {title.XMax}, refresh starts at {refresh.XMin}");
        app.Host.Headless!.PressKey(Key.Escape);
        app.Step(2);
        Assert.Same(app.App.MainMenu, app.App.CurrentScreen);
    }

    /// <summary>
    /// The submission is refused with 401, but the list is still requested and shown, and the
    /// status adds that the player's own points didn't get through.
    /// </summary>
    [Fact]
    public void A_list_read_after_a_failed_submission_is_shown_as_not_synced_and_an_empty_one_invites_the_player()
    {
        using var board = new Board();
        board.Server.Answer(SubmitPath, "{\"error\":\"bad signature\"}", HttpStatusCode.Unauthorized);
        board.Server.Answer(ListPath, List(0, null));

        board.Open();

        Assert.Equal("0 players  (not synced)", board.Screen.Status.Text);
        Assert.Equal("-", board.Screen.Mine.Rank.Text);
        // An empty list gets a single placeholder node in place of rows.
        Assert.Equal("Empty", Assert.Single(board.Screen.Content.Children).Name);
        Assert.True(board.App.IsShown("Be the first on the board!"));
    }

    /// <summary>
    /// The second answer is held back at a gate, so the page can be examined in the middle of a
    /// load.
    /// </summary>
    [Fact]
    public void Refresh_while_a_load_runs_starts_no_second_one_and_the_old_rows_stay_until_the_answer()
    {
        using var board = new Board();
        board.Server.Answer(ListPath, List(1, null, Entry(1, "Bo", 900)));
        board.Open();
        int fetches = board.Fetches;
        var gate = new ManualResetEventSlim();
        board.Server.Answer(ListPath, _ =>
        {
            // The wait has a limit, so a test that fails before opening the gate doesn't block the
            // answering thread for good.
            gate.Wait(TimeSpan.FromSeconds(10));
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(List(2, null, Entry(1, "Bo", 900), Entry(2, "Cem", 10))) };
        });

        int loads = board.Screen.LoadsFinished;
        board.App.Click("REFRESH");
        board.App.Click("REFRESH");
        // Frames go on while the answer is held, which shows that the load doesn't block the page.
        board.App.Step(5);
        Assert.True(board.Screen.IsLoading);
        Assert.Equal("Loading...", board.Screen.Status.Text);
        Assert.NotNull(board.Screen.Content.Find("Row1"));

        gate.Set();
        board.WaitForLoad(loads);
        // Two clicks, one more request: the second click fell into the running load and was
        // dropped.
        Assert.Equal(fetches + 1, board.Fetches);
        Assert.Equal("2 players", board.Screen.Status.Text);
        Assert.Equal(2, board.Screen.Content.ChildCount);
    }

    /// <summary>
    /// Saving the name starts a load by itself, with no click on REFRESH; without it, WaitForLoad
    /// would time out.
    /// </summary>
    [Fact]
    public void A_name_saved_from_the_page_shows_on_the_card_and_is_sent_before_the_list_reloads()
    {
        using var board = new Board();
        board.Server.Answer(ListPath, List(1, null, Entry(1, "Bo", 900)));
        board.Open();
        int loads = board.Screen.LoadsFinished;

        board.App.Click("EDIT NAME");
        var window = board.App.App.NameEditWindow!;
        board.App.StepUntil(() => window.IsOpen, 2, "the name window");
        // The window reports itself open before its animation is over, so typing waits half a
        // second more.
        board.App.StepSeconds(0.5);
        board.App.Host.Headless!.Type("Zeynep");
        board.App.Step();
        board.App.Host.Headless.PressKey(Key.Enter);
        board.App.Step();

        Assert.Equal("Zeynep", board.Screen.Mine.Name.Text);
        board.WaitForLoad(loads);
        // Checked once the reload has finished: by then a submission with the new name must have
        // reached the server.
        Assert.Contains(board.Server.To(SubmitPath), r => r.Body.Contains("\"name\":\"Zeynep\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Runs the full path with real requests: a rival with 900,000 points is submitted first, then
    /// the page sends the player's 1,500 and reads the list back, which puts the player second of
    /// two.
    /// </summary>
    [Fact]
    public async Task Against_the_game_server_the_player_finds_their_own_rank_among_others()
    {
        var data = Directory.CreateTempSubdirectory("bq-board-").FullName;
        try
        {
            TestKey.Ensure();
            // The server gets the same test key that the client uses, so it accepts the
            // submissions. Its data goes to a new temporary folder, which means the ranking starts
            // empty.
            var server = await GameServer.StartAsync(new GameServerOptions { AppKey = TestKey.Value, DataDirectory = data });
            try
            {
                // The trailing slash is removed because the API paths begin with one.
                string url = server.BaseAddress.ToString().TrimEnd('/');
                var other = new PlayerProfile(new MemoryKeyValueStore());
                other.SetName("Rival");
                var client = new LeaderboardClient(other, () => 900_000, () => "gold", url);
                bool sent = false;
                // Runs the submission to its end before the page is opened, so the rival is
                // already ranked when the list is read.
                RoutineDriver.Run(client.Submit(ok => sent = ok));
                Assert.True(sent);

                using var board = new Board(serverUrl: url);
                board.Services.Profile.SetName("Zeynep");
                board.Services.Progression.Wallet.AddPoints(1500);
                board.Open();

                Assert.Equal("2 players", board.Screen.Status.Text);
                Assert.Equal("#2", board.Screen.Mine.Rank.Text);
                Assert.Equal("Rival", board.Row(1).Find("Name")!.GetComponent<Label>()!.Text);
                Assert.Equal(UiKit.FrameColor("gold"), board.Row(1).GetComponent<Image>()!.Color);
                Assert.Equal("Zeynep", board.Row(2).Find("Name")!.GetComponent<Label>()!.Text);
                Assert.Equal(LeaderboardScreen.MyRowFill, board.Row(2).Find("Fill")!.GetComponent<Image>()!.Color);
                Assert.Equal("1,500 points", board.Row(2).Find("Points")!.GetComponent<Label>()!.Text);
            }
            finally
            {
                // Cleanup runs from the inside out: the app is disposed on leaving the inner try
                // block, then the server stops, and the folder is deleted last, when the server no
                // longer uses its files.
                await server.DisposeAsync();
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
