/*
 * Tests three windows on their own, without the app around them: each is added to a bare node on
 * the fixture's overlay, built with its palette, then opened and driven by clicks or direct calls.
 * Time passes only when a test steps the host, so animations and download polling advance by known
 * amounts. The assertions read public properties, events and the named nodes under each window.
 * For the update prompt, FakeDownloads stands in for the platform's download service, and the
 * headless host records the addresses opened in a browser.
 */
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;
using BlockQuorvel.Presentation.Tests.App;
using BlockQuorvel.Presentation.Tests.Ui;

namespace BlockQuorvel.Presentation.Tests.Menus;

/// <summary>The how-to-play window, the theme picker and the update prompt.</summary>
[Collection(ArtSourceCollection.Name)]
public sealed class InfoWindowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets its own fixture,
    /// and Dispose releases it afterwards.
    /// </summary>
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Returns the window built but still closed: the caller subscribes to events first and then
    /// calls Open.
    /// </summary>
    private HowToPlayWindow Tutorial()
    {
        var window = UiFactory.CreateRect("HowToPlay", _ui.Overlay).AddComponent<HowToPlayWindow>();
        window.Build(_ui.Palette);
        return window;
    }

    /// <summary>
    /// Reads the text a player sees on a button. The method shares its name with the Label
    /// component, but as a type argument the name means the component.
    /// </summary>
    private static string Label(Button button) => button.Node.Find("Label")!.GetComponent<Label>()!.Text;

    [Fact]
    public void Tutorial_WalksFourPagesAndGotItOnTheLastCloses()
    {
        var window = Tutorial();
        int closed = 0;
        window.Closed += () => closed++;
        window.Open();
        // Lets the opening play out before the first click.
        _ui.Host.StepSeconds(0.5);

        var seen = new List<string>();
        for (int page = 0; page < 4; page++)
        {
            Assert.Equal(page, window.Page);
            // The caption is read before the click, since the click changes the page. The click on
            // page index 3 closes the window, so the loop ends with Closed raised once.
            seen.Add(Label(window.NextButton));
            _ui.Click(window.NextButton.Node);
            _ui.Host.StepSeconds(0.4);
        }

        Assert.Equal(new[] { "NEXT", "NEXT", "NEXT", "GOT IT!" }, seen);
        Assert.False(window.IsOpen);
        Assert.Equal(1, closed);

        window.Open(); // always starts again on the first page
        Assert.Equal((0, "DRAG & DROP"), (window.Page, window.Body.Find("PageTitle")!.GetComponent<Label>()!.Text));
    }

    /// <summary>
    /// Next and ShowPage are called directly, and the stage is checked without a frame in between:
    /// the old demonstration has to be gone as soon as the call returns. A leftover animation would
    /// otherwise go on moving nodes that belong to another page.
    /// </summary>
    [Fact]
    public void Tutorial_TheNextPageStopsTheDemonstrationAndClearsTheStage()
    {
        var window = Tutorial();
        window.Open();
        _ui.Host.StepSeconds(2);
        Assert.NotNull(window.Stage.Find("Piece"));
        Assert.True(window.IsAnimating);

        window.Next();
        Assert.Null(window.Stage.Find("Piece"));
        Assert.Null(window.Stage.Find("Hand"));
        // Exactly one board: the new page's board replaces the old one and isn't added beside it.
        Assert.Single(window.Stage.Children, c => c.Name == "Board");
        _ui.Host.StepSeconds(2.5); // the line demonstration has flashed and blasted its row at least once

        window.ShowPage(3);
        Assert.False(window.IsAnimating); // the power-up page is still
        Assert.Equal(new[] { "HAMMER", "Label", "BOMB", "Label", "SHUFFLE", "Label" }, window.Stage.Children.Select(c => c.Name));
        _ui.Host.StepSeconds(1);
        // After another second on the still page, no spark from the line demonstration may turn
        // up, neither left over nor spawned late.
        Assert.DoesNotContain(window.Stage.Children, c => c.Name == "Spark");
    }

    [Fact]
    public void Tutorial_DragDemoLandsThePieceOnTheBoard()
    {
        var window = Tutorial();
        window.Open();
        _ui.Host.StepSeconds(1.6);
        var board = window.Stage.Find("Board")!;
        var cells = board.Children.Where(c => c.Name == "Cell").ToList();
        // The L lands on (1,2), (2,2), (3,2), (3,3): four glossy cells in colour 5 besides the three of the start.
        var purple = cells.Where(c => c.GetComponent<Image>()!.Color == HowToPlayWindow.ColorOf(5)).Select(c => cells.IndexOf(c));
        // An index is row × 5 + column, as the board is five cells wide: (1,2) is 5 + 2 = 7 and
        // (3,3) is 15 + 3 = 18. This needs the cells to be created row by row.
        Assert.Equal(new[] { 7, 12, 17, 18 }, purple);
        // The piece is hidden once it lands but its node is still there; its cells on the board
        // now show it.
        Assert.False(window.Stage.Find("Piece")!.ActiveSelf);
    }

    /// <summary>
    /// The window learns what is locked from this predicate alone, so a test can lock any theme
    /// without setting up progress or coins.
    /// </summary>
    private ThemePickerWindow Picker(Func<string, bool> isUnlocked)
    {
        var picker = UiFactory.CreateRect("Themes", _ui.Overlay).AddComponent<ThemePickerWindow>();
        picker.Build(_ui.Palette, isUnlocked);
        return picker;
    }

    /// <summary>
    /// The last theme is locked, while the first two are used as the current and the chosen one, so
    /// the catalog needs at least three themes. ThemeSelected is raised for the locked theme too;
    /// the difference is that the picker then stays open, so its owner can react.
    /// </summary>
    [Fact]
    public void ThemePicker_ALockedThemeIsReportedButLeavesThePickerOpen()
    {
        var themes = ThemeCatalog.All;
        string locked = themes[^1].Id;
        var picker = Picker(id => id != locked);
        var chosen = new List<string>();
        picker.ThemeSelected += chosen.Add;
        picker.Open(themes[0].Id);
        _ui.Host.Step();

        Assert.Equal(ThemePickerWindow.SelectedColor, picker.Panel.Find("Frame_" + themes[0].Id)!.GetComponent<Image>()!.Color);
        // The frame of a theme that isn't selected stays in the tree with zero alpha.
        Assert.Equal(0, picker.Panel.Find("Frame_" + locked)!.GetComponent<Image>()!.Color.A);
        Assert.True(picker.Panel.FindPath($"Frame_{locked}/Theme_{locked}/Lock")!.ActiveSelf);
        Assert.False(picker.Panel.FindPath($"Frame_{themes[0].Id}/Theme_{themes[0].Id}/Lock")!.ActiveSelf);

        _ui.Click(picker.Panel.FindPath($"Frame_{locked}/Theme_{locked}/Lock")!); // the lock is not a target: the theme is
        Assert.True(picker.IsOpen);
        _ui.Click(picker.Panel.Find("Title")!); // the panel swallows taps
        Assert.True(picker.IsOpen);
        _ui.Click(picker.Panel.FindPath($"Frame_{themes[1].Id}/Theme_{themes[1].Id}")!);
        Assert.False(picker.IsOpen);
        // Two entries in this order show that the tap on the title raised nothing.
        Assert.Equal(new[] { locked, themes[1].Id }, chosen);

        picker.Open(themes[1].Id);
        _ui.Host.Headless!.Click(new System.Numerics.Vector2(270, 20)); // the backdrop closes it
        _ui.Host.Step();
        Assert.False(picker.IsOpen);

        picker.Open(themes[1].Id);
        _ui.Host.Step();
        _ui.Click(picker.CloseButton.Node); // and so does its close button
        Assert.False(picker.IsOpen);
    }

    /// <summary>
    /// The line joins the chapter that unlocks a theme with its price, written with a thousands
    /// separator. An unlocked theme keeps the label, with empty text.
    /// </summary>
    [Fact]
    public void ThemePicker_ALockedThemeSaysHowItIsUnlockedAndItsPrice()
    {
        var picker = Picker(id => id is "classic" or "contrast");
        picker.Open("classic");
        _ui.Host.Step();
        string Info(string id) => picker.Panel.FindPath($"Frame_{id}/Theme_{id}/Info")!.GetComponent<Label>()!.Text;
        Assert.Equal("Clear Chapter 3  ·  1,500 coins", Info("sunset"));
        Assert.Equal("Clear Chapter 8  ·  2,000 coins", Info("ice"));
        Assert.Equal(string.Empty, Info("classic"));
    }

    private UpdatePromptWindow Prompt()
    {
        var prompt = UiFactory.CreateRect("UpdatePrompt", _ui.Overlay).AddComponent<UpdatePromptWindow>();
        prompt.Build(_ui.Palette);
        return prompt;
    }

    /// <summary>
    /// Without a version name the whole first line goes, including its line break, so the notes
    /// don't start with a blank line. The progress bar stays hidden until there is a download.
    /// </summary>
    [Theory]
    [InlineData("2.1", "Faster levels", "Version 2.1\nFaster levels")]
    [InlineData("", "Faster levels", "Faster levels")]
    public void UpdatePrompt_ShowsTheVersionOnlyWhenItHasOne(string version, string notes, string body)
    {
        var prompt = Prompt();
        prompt.Show(new UpdateManifest { VersionName = version, Notes = notes, ApkUrl = "https://example.org/a.apk" });
        Assert.Equal(body, prompt.BodyText.Text);
        Assert.False(prompt.Bar.Root.ActiveSelf);
        Assert.Throws<ArgumentNullException>(() => prompt.Show(null!));
    }

    /// <summary>
    /// No installer is set here, so the button leads to the browser. The http and https addresses
    /// are opened, the other schemes and the empty string are not, and the window closes either
    /// way.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/game-2.1.apk", true)]
    [InlineData("http://127.0.0.1:5080/files/game.apk", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void UpdatePrompt_OnTheDesktopOpensOnlyWebAddressesInTheBrowserAndCloses(string url, bool opened)
    {
        var prompt = Prompt();
        prompt.Show(new UpdateManifest { VersionName = "2.1", ApkUrl = url });
        _ui.Host.StepSeconds(0.5);
        _ui.Click(prompt.UpdateButton.Node);

        // The Uri is created only in the branch for opened addresses, because an empty string
        // would make its constructor throw.
        Assert.Equal(opened ? new[] { new Uri(url).AbsoluteUri } : [], _ui.Host.Headless!.OpenedUrls.Select(u => u.AbsoluteUri));
        Assert.False(prompt.IsOpen);
    }

    /// <summary>
    /// Follows one update through its stages: download, missing permission, then install. The
    /// status is changed by hand, and the prompt notices it when the host steps.
    /// </summary>
    [Fact]
    public void UpdatePrompt_WhereInstallsExistItDownloadsThenInstallsWithoutDownloadingAgain()
    {
        var downloads = new FakeDownloads { ApiLevel = 30, MayInstall = false };
        var prompt = Prompt();
        prompt.CreateInstaller = () => new ApkInstaller(downloads);
        prompt.Show(new UpdateManifest { VersionName = "2.1", ApkUrl = "https://example.org/a.apk" });

        prompt.OnUpdatePressed();
        Assert.True(prompt.IsBusy);
        Assert.False(prompt.LaterButton.Node.ActiveSelf);
        downloads.Status = new PackageDownloadStatus(2, 50, 100);
        _ui.Host.StepSeconds(0.3);
        // 50 of 100 gives 50%.
        Assert.Equal("50%", prompt.Bar.Label!.Text);
        prompt.OnUpdatePressed(); // nothing while busy
        Assert.Equal(1, downloads.Enqueued);

        downloads.Status = new PackageDownloadStatus(ApkInstaller.StatusSuccessful, 100, 100);
        _ui.Host.StepSeconds(0.3);
        // The download is complete but installs aren't allowed yet, so the permission page opens
        // once and the prompt waits for another press.
        Assert.Equal("Allow installs from this app, then tap INSTALL", prompt.StatusText.Text);
        Assert.Equal(1, downloads.PermissionPages);

        downloads.MayInstall = true;
        // The second press goes straight to the installer: the download count is still 1.
        prompt.OnUpdatePressed();
        Assert.Equal((1, 1), (downloads.Enqueued, downloads.InstallersOpened));
        Assert.Equal("Tap \"Install\" on the next screen", prompt.StatusText.Text);
        Assert.Empty(_ui.Host.Headless!.OpenedUrls);
    }

    /// <summary>
    /// Plays the platform's download service. The test sets the state that is reported, and the
    /// counters record how often the prompt asked for something.
    /// </summary>
    private sealed class FakeDownloads : IPackageDownloads
    {
        public int ApiLevel { get; set; }

        public bool MayInstall { get; set; }

        /// <summary>
        /// Reports 0 of 0 until a test sets something else, so progress has to cope with a total of
        /// zero.
        /// </summary>
        public PackageDownloadStatus? Status { get; set; } = new(1, 0, 0);

        public int Enqueued { get; private set; }

        public int PermissionPages { get; private set; }

        public int InstallersOpened { get; private set; }

        /// <summary>
        /// The new count doubles as the download's id, so the first download gets id 1. Query
        /// ignores the id and returns the one shared status.
        /// </summary>
        public long Enqueue(Uri address, string mimeType, string title, string fileName) => ++Enqueued;

        public PackageDownloadStatus? Query(long id) => Status;

        public bool CanRequestPackageInstalls() => MayInstall;

        /// <summary>
        /// Counts the visit but grants nothing; a test sets MayInstall itself to play the user's
        /// consent.
        /// </summary>
        public void OpenInstallPermissionSettings() => PermissionPages++;

        public void OpenInstaller(long id, string mimeType) => InstallersOpened++;
    }
}
