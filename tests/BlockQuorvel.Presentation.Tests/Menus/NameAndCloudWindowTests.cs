/*
 * Exercises the name editor and the cloud-save window through their methods and simulated input,
 * then checks the texts shown, the values stored and the requests sent. The name tests build a
 * single window on a UI fixture with an in-memory store, while the cloud tests run the whole
 * application against a fake server through CloudApp. A cloud test normally scripts the server's
 * answer, starts the request from the window, and steps frames until the window is no longer busy
 * before it reads the outcome. The code stored under CloudSaveWindow.CodeKey is what backup
 * writes, a successful restore replaces and delete removes.
 */
using System.Net;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;
using BlockQuorvel.Presentation.Tests.App;
using BlockQuorvel.Presentation.Tests.Kit;
using BlockQuorvel.Presentation.Tests.Online;
using BlockQuorvel.Presentation.Tests.Ui;

namespace BlockQuorvel.Presentation.Tests.Menus;

[Collection(ArtSourceCollection.Name)]
public sealed class NameAndCloudWindowTests
{
    /// <summary>
    /// The profile sits on a fresh store, so it has no chosen name until a test sets one. The
    /// caller owns the returned fixture and must dispose it, which is why each test binds it to a
    /// using variable.
    /// </summary>
    private static (UiFixture Ui, PlayerProfile Profile, NameEditWindow Window) NameWindow()
    {
        var ui = new UiFixture();
        var profile = new PlayerProfile(new MemoryKeyValueStore());
        var window = UiFactory.CreateRect("NameEdit", ui.Overlay).AddComponent<NameEditWindow>();
        window.Build(profile, ui.Palette);
        return (ui, profile, window);
    }

    /// <summary>
    /// The second case covers the cleaning: outer spaces go, the three inner spaces become one and
    /// the exclamation marks are dropped. The third is exactly 16 characters long, the longest name
    /// the field takes, and must survive unchanged.
    /// </summary>
    [Theory]
    [InlineData("Zeynep", "Zeynep")]
    [InlineData("  Çağrı   Işık!! ", "Çağrı Işık")]
    [InlineData("Sixteen_chars-ok", "Sixteen_chars-ok")]
    public void Name_IsCleanedSavedAndAnnounced(string typed, string saved)
    {
        var (ui, profile, window) = NameWindow();
        using var _ = ui;
        var names = new List<string>();
        window.NameSaved += names.Add;
        window.Open();
        ui.Host.StepSeconds(0.5);
        Assert.True(window.Input.IsFocused); // typing goes straight into the field
        ui.Host.Headless!.Type(typed);
        ui.Host.Step();
        // Enter alone has to save here; the test never calls Save itself.
        ui.Host.Headless.PressKey(Key.Enter);
        ui.Host.Step();

        Assert.Equal(saved, profile.Name);
        // Comparing the whole list also proves that the event fired exactly once, and with the
        // cleaned name rather than the typed one.
        Assert.Equal(new[] { saved }, names);
        ui.Host.StepSeconds(0.3);
        Assert.False(window.IsOpen);
    }

    [Fact]
    public void Name_OnlyRemovedCharactersIsRefusedAndAnEmptyFieldRestoresTheDefault()
    {
        var (ui, profile, window) = NameWindow();
        using var _ = ui;
        profile.SetName("Old");
        window.Open();
        Assert.Equal("Old", window.Input.Text);
        Assert.Equal("Letters, numbers, spaces, _ and -", window.Hint.Text);

        // This text is not empty but nothing is left of it after cleaning, so it counts as a
        // mistake: the hint changes, the old name stays and the window remains open for another
        // try.
        window.Input.Text = "!!! ???";
        window.Save();
        Assert.Equal("Use letters or numbers", window.Hint.Text);
        Assert.Equal("Old", profile.Name);
        Assert.True(window.IsOpen);

        // An empty field, by contrast, is a valid request to drop the chosen name.
        window.Input.Text = string.Empty;
        window.Save();
        Assert.False(profile.HasCustomName);
        // The default name ends in the last four characters of the profile's id in upper case, so
        // an id ending in 9f3c gives Player9F3C.
        Assert.Equal("Player" + profile.Id[^4..].ToUpperInvariant(), profile.Name);

        window.Open(); // without a chosen name the field is empty and its placeholder is the default name
        Assert.Equal(string.Empty, window.Input.Text);
        Assert.Equal(profile.Name, Assert.IsType<Label>(window.Input.Placeholder).Text);
        Assert.Equal("Letters, numbers, spaces, _ and -", window.Hint.Text);
    }

    /// <summary>
    /// Seventeen letters, a to q, are typed and only the q is lost. Save is not called, so the
    /// limit has to act in the field while typing.
    /// </summary>
    [Fact]
    public void Name_TheFieldTakesNoSeventeenthCharacter()
    {
        var (ui, _, window) = NameWindow();
        using var __ = ui;
        window.Open();
        ui.Host.StepSeconds(0.5);
        ui.Host.Headless!.Type("abcdefghijklmnopq");
        ui.Host.Step();
        Assert.Equal("abcdefghijklmnop", window.Input.Text);
    }

    /// <summary>
    /// A focused field could use up the first press just to give up the keyboard, so the test sends
    /// a single press and expects the window itself to close.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Back)]
    public void Name_OneBackPressClosesTheWindowWhileTheFieldHasTheKeyboard(Key key)
    {
        var (ui, profile, window) = NameWindow();
        using var _ = ui;
        profile.SetName("Old");
        window.Open();
        ui.Host.StepSeconds(0.5);
        Assert.True(window.Input.IsFocused);
        ui.Host.Headless!.Type("New");
        ui.Host.Step();
        ui.Host.Headless.PressKey(key);
        ui.Host.Step();
        ui.Host.StepSeconds(0.5);

        Assert.False(window.IsOpen);
        Assert.Equal("Old", profile.Name); // back cancels, it does not save
    }

    /// <summary>
    /// Runs the application against a FakeServer with the cloud window already open, so a test can
    /// script answers and press buttons at once.
    /// </summary>
    private sealed class CloudApp : IDisposable
    {
        /// <summary>
        /// Both modes use the same address and the same fake transport. The embedded flag only adds
        /// a published endpoint, so any difference in the window's wording comes from that
        /// endpoint.
        /// </summary>
        public CloudApp(bool embedded = false)
        {
            // The server has to exist before the harness, because the configuration below hands
            // its transport to the application.
            Server = new FakeServer();
            OnlineEndpoint? online = null;
            if (embedded)
            {
                online = OnlineEndpoint.Embedded();
                online.Publish("http://cloud.test");
            }

            App = new AppHarness(configure: c => c with { ServerUrl = "http://cloud.test", Online = online, Transport = Server.Transport });
            TestKey.Ensure();
            Window = App.App.CloudSaveWindow!;
            Window.Open();
            App.StepSeconds(0.5);
        }

        public FakeServer Server { get; }

        public AppHarness App { get; }

        /// <summary>
        /// Taken once in the constructor, so after a restore restarts the application this is still
        /// the earlier window. Store, in contrast, is looked up on each access.
        /// </summary>
        public CloudSaveWindow Window { get; }

        public IKeyValueStore Store => App.App.Services.Store;

        /// <summary>
        /// Call this only after a request has started: an idle window meets the condition at once,
        /// and the test would go on without any answer.
        /// </summary>
        public void WaitForAnswer() => App.StepUntilReal(() => !Window.IsBusy, 10, "the request to finish");

        public void Dispose() => App.Dispose();
    }

    /// <summary>
    /// Throwing instead of returning a response imitates a missing network, where the client gets
    /// no status code at all.
    /// </summary>
    private static HttpResponseMessage Offline(string _) => throw new HttpRequestException("no network");

    /// <summary>
    /// The offline row's status and body are unused, since the test picks the throwing handler by
    /// the situation's name. The last two rows answer 200 with a body that yields no code, so a
    /// success status alone must not count as a saved backup.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> BackupFailures => new()
    {
        { "offline", 0, "" },
        { "rate limited", HttpStatusCode.TooManyRequests, "{\"error\":\"slow down\"}" },
        { "server error", HttpStatusCode.InternalServerError, "oops" },
        { "empty code", HttpStatusCode.OK, "{\"code\":\"\"}" },
        { "unreadable answer", HttpStatusCode.OK, "<html>" },
    };

    [Theory]
    [MemberData(nameof(BackupFailures))]
    public void Backup_FailuresSayCheckYourConnectionAndKeepThePreviousCode(string situation, HttpStatusCode status, string body)
    {
        using var cloud = new CloudApp();
        // An earlier code is stored first, so that a failed backup overwriting or clearing it
        // would show up at the end.
        cloud.Store.SetString(CloudSaveWindow.CodeKey, "OLDCODE1");
        if (situation == "offline")
        {
            cloud.Server.Answer("/api/save", Offline);
        }
        else
        {
            cloud.Server.Answer("/api/save", body, status);
        }

        // The answer waits until the status was seen (a fast answer would otherwise come back before it is read).
        cloud.Server.Hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The status is checked with no frame in between, so Backup has to set it before it
        // returns.
        cloud.Window.Backup();
        Assert.Equal("Backing up…", cloud.Window.Status.Text);
        cloud.Server.Hold.SetResult();
        cloud.WaitForAnswer();

        Assert.Equal("Backup failed. Check your internet connection.", cloud.Window.Status.Text);
        Assert.Equal(CloudSaveWindow.FailColor, cloud.Window.Status.Color);
        Assert.Equal("OLDCODE1", cloud.Store.GetString(CloudSaveWindow.CodeKey, null));
    }

    [Fact]
    public void Backup_StoresAndShowsTheCodeAndSendsTheFlushedProgress()
    {
        using var cloud = new CloudApp();
        cloud.Server.Answer("/api/save", "{\"code\":\"AB12CD34\"}");
        cloud.App.App.Services.Progression.Wallet.AddCoins(77);
        // The balance is read back rather than taken to be 77, so coins the player already had do
        // not matter. The test flushes nothing itself; the backup has to bring the new balance
        // into the request.
        long coins = cloud.App.App.Services.Progression.Wallet.Coins;

        cloud.Window.Backup();
        cloud.Window.Backup(); // a second press while busy sends nothing more
        cloud.WaitForAnswer();

        Assert.Equal(("AB12CD34", "Saved! Keep this code private."), (cloud.Window.Code.Text, cloud.Window.Status.Text));
        Assert.Equal("AB12CD34", cloud.Store.GetString(CloudSaveWindow.CodeKey, null));
        // Single is what proves that the second press sent nothing.
        var sent = Assert.Single(cloud.Server.To("/api/save"));
        Assert.Contains("qv.coins", sent.Body, StringComparison.Ordinal);
        Assert.Contains(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), sent.Body, StringComparison.Ordinal);

        cloud.App.ClickNode(cloud.Window.Body.FindDescendant("Copy")!);
        Assert.Equal("AB12CD34", cloud.App.Host.Clipboard);
    }

    /// <summary>
    /// The cases are seven characters, two groups split by a space, and blanks only.
    /// </summary>
    [Theory]
    [InlineData("ab12cd3")]
    [InlineData("ab12cd3 45")]
    [InlineData("   ")]
    public void Restore_ACodeThatIsNotEightCharactersIsRefusedLocally(string typed)
    {
        using var cloud = new CloudApp();
        // The text is set directly because typing would not leave it intact: the field drops
        // spaces from typed input.
        cloud.Window.Input.SetTextWithoutNotify(typed);
        cloud.Window.Restore();
        Assert.Equal("Enter your 8-character code.", cloud.Window.Status.Text);
        Assert.Empty(cloud.Server.To("/api/save/restore"));
    }

    /// <summary>
    /// The dash and the space must not use up places. Cutting the raw text at eight would leave
    /// "ab-12 cd", only six usable characters, whereas cleaning first gives "ab12cd34" and drops
    /// xyz.
    /// </summary>
    [Fact]
    public void Restore_TheCodeFieldKeepsEightLettersAndDigitsAndSendsThemUpperCased()
    {
        using var cloud = new CloudApp();
        cloud.App.ClickNode(cloud.Window.Input.Node);
        cloud.App.Host.Headless!.Type("ab-12 cd34xyz");
        cloud.App.Step();
        Assert.Equal("ab12cd34", cloud.Window.Input.Text);

        cloud.Window.Restore(); // the server knows no such code: the default answer is 404
        cloud.WaitForAnswer();
        // The field keeps lower case, so the upper-casing happens on the way to the request. The
        // quotes in the expected text make sure that the code is sent whole.
        Assert.Contains("\"AB12CD34\"", Assert.Single(cloud.Server.To("/api/save/restore")).Body, StringComparison.Ordinal);
        Assert.Equal("Code not found or backup unreadable.", cloud.Window.Status.Text);
    }

    /// <summary>
    /// The last row is a successful answer whose snapshot cannot be read, so the failure appears
    /// only when the data is examined.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> RestoreFailures => new()
    {
        { "unknown code", HttpStatusCode.NotFound, "{\"error\":\"unknown code\"}" },
        { "offline", 0, "" },
        { "rate limited", HttpStatusCode.TooManyRequests, "{\"error\":\"slow down\"}" },
        { "server error", HttpStatusCode.InternalServerError, "oops" },
        { "unreadable snapshot", HttpStatusCode.OK, "{\"code\":\"\",\"data\":\"QVSAVE1\\ngarbage\"}" },
    };

    [Theory]
    [MemberData(nameof(RestoreFailures))]
    public void Restore_FailuresLeaveTheLocalProgressAsItWas(string situation, HttpStatusCode status, string body)
    {
        using var cloud = new CloudApp();
        var wallet = cloud.App.App.Services.Progression.Wallet;
        // Coins are added first so that a restore applied by mistake would change the balance.
        wallet.AddCoins(500);
        long coins = wallet.Coins;
        if (situation == "offline")
        {
            cloud.Server.Answer("/api/save/restore", Offline);
        }
        else
        {
            cloud.Server.Answer("/api/save/restore", body, status);
        }

        cloud.Window.Input.SetTextWithoutNotify("AB12CD34");
        cloud.Window.Restore();
        cloud.WaitForAnswer();

        Assert.Equal("Code not found or backup unreadable.", cloud.Window.Status.Text);
        Assert.Equal(coins, wallet.Coins);
        Assert.True(cloud.Window.IsOpen);
        // The typed code is stored only when a restore succeeds, so after a failure the key must
        // still be missing.
        Assert.Null(cloud.Store.GetString(CloudSaveWindow.CodeKey, null));
    }

    /// <summary>
    /// Both rows get the same 404 answer; only the endpoint mode differs, and it decides both the
    /// information text and the reason given.
    /// </summary>
    [Theory]
    [InlineData(false, CloudSaveWindow.InfoShared, "Code not found or backup unreadable.")]
    [InlineData(true, CloudSaveWindow.InfoThisComputer, CloudSaveWindow.NotFoundThisComputer)]
    public void The_window_says_where_backups_live_and_why_a_code_was_not_found(bool embedded, string info, string notFound)
    {
        using var cloud = new CloudApp(embedded);
        Assert.True(cloud.App.IsShown(info));
        cloud.Server.Answer("/api/save/restore", "{\"error\":\"not found\"}", HttpStatusCode.NotFound);
        cloud.Window.Input.SetTextWithoutNotify("AB12CD34");
        cloud.Window.Restore();
        cloud.WaitForAnswer();
        Assert.Equal(notFound, cloud.Window.Status.Text);
    }

    [Fact]
    public void Restore_ASoundBackupReplacesTheProgressAndRestartsTheApplication()
    {
        using var cloud = new CloudApp();
        var services = cloud.App.App.Services;
        services.Progression.Wallet.AddCoins(1234);
        // Export reads the store and not the wallet, so progress has to be flushed first or the
        // snapshot could lack the new coins.
        services.Progress.Flush();
        long saved = services.Progression.Wallet.Coins;
        string snapshot = CloudSnapshot.Export(services.Store, services.Levels.Count);
        services.Progression.Wallet.AddCoins(9000); // progress made after the backup
        // The answer's code is left empty, so the code found in the store at the end can only be
        // the typed one, trimmed and upper-cased.
        string json = System.Text.Json.JsonSerializer.Serialize(new { code = "", data = snapshot });
        cloud.Server.Answer("/api/save/restore", json);
        var before = cloud.App.App;

        cloud.Window.Input.SetTextWithoutNotify(" ab12cd34 ");
        cloud.Window.Restore();
        // A restart replaces the application object, so the wait compares references and also
        // requires the new one to be interactive. WaitForAnswer would not do, as it watches the
        // earlier window.
        cloud.App.StepUntil(() => !ReferenceEquals(before, cloud.App.Run.Current) && cloud.App.Run.Current is { IsInteractive: true }, 5, "the restart");

        // The services are fetched again because the local variable belongs to the application
        // before the restart. The 9000 coins earned after the backup must be gone.
        Assert.Equal(saved, cloud.App.App.Services.Progression.Wallet.Coins);
        Assert.Equal("AB12CD34", cloud.App.App.Services.Store.GetString(CloudSaveWindow.CodeKey, null));
    }

    [Fact]
    public void Delete_TakesTwoTapsAndReopeningResetsTheFirst()
    {
        using var cloud = new CloudApp();
        cloud.Store.SetString(CloudSaveWindow.CodeKey, "AB12CD34");
        cloud.Server.Answer("/api/delete", "{}");

        // The first tap only arms the button and changes its label; no request goes out.
        cloud.Window.Delete();
        Assert.Equal("TAP AGAIN TO DELETE", cloud.Window.DeleteLabel.Text);
        Assert.Empty(cloud.Server.To("/api/delete"));

        cloud.Window.Close();
        cloud.App.StepSeconds(0.3);
        cloud.Window.Open();
        Assert.Equal("DELETE ONLINE DATA", cloud.Window.DeleteLabel.Text);
        Assert.Equal("AB12CD34", cloud.Window.Code.Text);
        cloud.Window.Delete();
        Assert.Empty(cloud.Server.To("/api/delete")); // the first tap again

        // Holding the answer before the second tap keeps the deleting status in place long enough
        // to be read.
        cloud.Server.Hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        cloud.Window.Delete();
        Assert.Equal("Deleting…", cloud.Window.Status.Text); // while the answer is held
        cloud.Server.Hold.SetResult();
        cloud.WaitForAnswer();
        Assert.Single(cloud.Server.To("/api/delete"));
        Assert.Equal(("—", "Your leaderboard entry and backup were deleted."), (cloud.Window.Code.Text, cloud.Window.Status.Text));
        Assert.Equal("DELETE ONLINE DATA", cloud.Window.DeleteLabel.Text);
        Assert.False(cloud.Store.HasKey(CloudSaveWindow.CodeKey));
    }

    /// <summary>
    /// Status 0 stands for no connection and selects the throwing handler; the other values are
    /// sent as real answers.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.InternalServerError)]
    [InlineData(HttpStatusCode.TooManyRequests)]
    [InlineData((HttpStatusCode)0)]
    public void Delete_AFailureKeepsTheCode(HttpStatusCode status)
    {
        using var cloud = new CloudApp();
        cloud.Store.SetString(CloudSaveWindow.CodeKey, "AB12CD34");
        if (status == 0)
        {
            cloud.Server.Answer("/api/delete", Offline);
        }
        else
        {
            cloud.Server.Answer("/api/delete", "{}", status);
        }

        // The first call arms the button and the second sends the request.
        cloud.Window.Delete();
        cloud.Window.Delete();
        cloud.WaitForAnswer();
        Assert.Equal("Could not delete. Check your internet connection.", cloud.Window.Status.Text);
        Assert.Equal("AB12CD34", cloud.Store.GetString(CloudSaveWindow.CodeKey, null));
        Assert.Equal("DELETE ONLINE DATA", cloud.Window.DeleteLabel.Text);
    }

    [Fact]
    public void ARequestFinishesEvenWhenTheWindowIsClosedMeanwhile()
    {
        using var cloud = new CloudApp();
        // The handler waits on this gate for at most five seconds, so a failing test cannot hang.
        // Opening it only after the window has closed guarantees that the answer comes too late
        // for an open window.
        var gate = new ManualResetEventSlim();
        cloud.Server.Answer("/api/save", _ =>
        {
            gate.Wait(TimeSpan.FromSeconds(5));
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{\"code\":\"ZZ99YY88\"}") };
        });
        cloud.Window.Backup();
        cloud.Window.Close();
        cloud.App.StepSeconds(0.3);
        gate.Set();
        cloud.WaitForAnswer();

        Assert.Equal("ZZ99YY88", cloud.Store.GetString(CloudSaveWindow.CodeKey, null));
        cloud.Window.Open();
        Assert.False(cloud.Window.IsBusy);
        // The reopened window has to show the code that arrived while it was closed.
        Assert.Equal("ZZ99YY88", cloud.Window.Code.Text);
    }
}
