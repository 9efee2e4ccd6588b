/*
 * Runs the whole application in a harness and checks what appears on top of its screens: banners,
 * the reward popup, toasts, the tutorial and the daily rewards. Tests call the application's
 * handlers or click controls by label, then step frames until a text is shown or a given time has
 * passed. Nothing moves between steps, so the waits are part of the sequence. Each test builds its
 * own harness, and the tutorial tests rely on starting without a seen mark in the store.
 */
using BlockQuorvel.Gameplay;
using BlockQuorvel.Presentation.Tests.App;
using BlockQuorvel.Presentation.Tests.Kit;

namespace BlockQuorvel.Presentation.Tests.Menus;

[Collection(ArtSourceCollection.Name)]
public sealed class OverlayWiringTests
{
    [Fact]
    public void ALevelUpAndTwoMedals_QueueThreeBannersInOrder()
    {
        using var app = new AppHarness();
        var medals = new[]
        {
            new MedalDefinition("first_blast", MedalMetric.LinesCleared, 1, "First Blast", "Clear your first line"),
            new MedalDefinition("on_fire", MedalMetric.BestCombo, 3, "On Fire", "Reach combo x3"),
        };

        // The order of these two calls is the order in which the banners must appear.
        app.App.HandleLeveledUp(4, 120);
        app.App.HandleAchievementsUnlocked(medals);
        app.StepUntilShown("LEVEL UP! LV. 4", 1);
        Assert.True(app.IsShown("+120 coins"));
        // Three banners were queued and the first is on display, which leaves two pending.
        Assert.Equal(2, app.App.Banner!.Pending);

        app.StepUntilShown("First Blast — Clear your first line", 4);
        app.StepUntilShown("On Fire — Reach combo x3", 4);
        app.StepSeconds(3.3);
        Assert.False(app.App.Banner.IsRunning);
    }

    /// <summary>
    /// An adventure game needs one more click than a classic one, because PLAY has to be pressed
    /// before the game starts.
    /// </summary>
    [Theory]
    [InlineData("CLASSIC")]
    [InlineData("ADVENTURE")]
    public void InAGame_ABannerCoversNeitherThePauseButtonNorTheScore(string mode)
    {
        using var app = new AppHarness();
        app.Click(mode);
        if (mode == "ADVENTURE")
        {
            app.StepSeconds(0.8);
            app.Click("PLAY");
        }

        app.StepSeconds(0.8);
        var screen = app.App.CurrentScreen!.Node;
        app.App.HandleLeveledUp(4, 120);
        app.StepUntilShown("LEVEL UP! LV. 4", 1);
        // The banner gets time to come to rest, since its rectangle is measured next.
        app.StepSeconds(0.6);

        var banner = app.App.Banner!.Card.ScreenRect;
        foreach (var name in new[] { "Pause", "Score" })
        {
            var rect = screen.FindDescendant(name)!.ScreenRect;
            // Two rectangles are apart when one ends before the other begins on either axis.
            // Touching edges count as apart: a banner starting at x 300 does not cover a button
            // ending at 300.
            bool apart = rect.XMax <= banner.XMin || rect.XMin >= banner.XMax || rect.YMax <= banner.YMin || rect.YMin >= banner.YMax;
            Assert.True(apart, $"{mode}: the banner {banner} covers {name} {rect}");
        }

        // Back on the menu, banners come from the top again.
        app.StepSeconds(3.5);
        app.App.GoHome();
        app.StepSeconds(0.5);
        app.App.HandleLeveledUp(5, 250);
        app.StepUntilShown("LEVEL UP! LV. 5", 1);
        app.StepSeconds(0.6);
        Assert.True(app.App.Banner.Card.ScreenRect.Center.Y > 480, "from the top on the menu (screen y grows upwards)");
    }

    [Fact]
    public void AClaimedReward_WaitsForCollectAndTheBackKeyCannotSkipItsEntrance()
    {
        using var app = new AppHarness();
        app.App.ShowReward("Daily gift!", "Day 1 of your streak", Reward.OfPoints(30));
        app.StepUntilShown("Daily gift!", 1);
        Assert.True(app.App.RewardPopup!.IsShowing);

        app.App.HandleBack(); // too early: taken, but nothing is collected
        app.StepSeconds(0.2);
        Assert.True(app.App.RewardPopup.IsShowing);

        // The popup is showing before its button can be pressed, so the test waits for the button
        // and not for the popup.
        app.StepUntil(() => app.App.RewardPopup.CollectButton.Interactable, 3, "COLLECT to become pressable");
        app.StepUntilShown("COLLECT", 1);
        app.Click("COLLECT");
        app.StepSeconds(0.4);
        Assert.False(app.App.RewardPopup.IsShowing);
    }

    [Fact]
    public void Toasts_GoToTheToastView()
    {
        using var app = new AppHarness();
        app.App.ComingSoon();
        app.StepUntilShown("Coming soon", 1);
        Assert.True(app.App.ToastView!.IsShowing);
        // The message must come from the toast view alone, with no separate ShellToast node on the
        // overlay.
        Assert.Null(app.App.Canvas!.OverlayLayer.Find("ShellToast"));
    }

    [Fact]
    public void TheTutorial_OpensAFrameAfterTheGame_AndAPlayerLeavingFirstGetsItWithTheNextGame()
    {
        using var app = new AppHarness();
        app.App.GoHome();
        app.Step();
        var classic = UiInspector.Resolve(app.Host, "CLASSIC", out _)!;
        // The layout is brought up to date before the button's rectangle is read, or the click
        // could land in the wrong place.
        app.Host.UpdateLayout();
        app.Host.Headless!.Click(classic.ScreenRect.Center);
        // Stepping singly and stopping as soon as the game's screen is current catches the frame
        // before the tutorial opens. After three frames without it, the assertion below fails.
        for (int i = 0; i < 3 && !ReferenceEquals(app.App.CurrentScreen, app.App.Classic); i++)
        {
            app.Step();
        }

        Assert.Same(app.App.Classic, app.App.CurrentScreen);
        Assert.False(app.App.HowToPlayWindow!.IsOpen); // the game's screen shows first, the window next frame

        app.App.GoHome(); // gone before it opened
        app.StepSeconds(0.5);
        Assert.False(app.App.HowToPlayWindow.IsOpen); // never over the menu
        // Leaving early must not use up the tutorial, so it is marked as seen only once it has
        // really opened.
        Assert.Equal(0, app.Store.GetInt(HowToPlayWindow.SeenKey, 0));

        app.Click("CLASSIC");
        app.StepSeconds(0.5);
        Assert.True(app.App.HowToPlayWindow.IsOpen);
        Assert.Equal(1, app.Store.GetInt(HowToPlayWindow.SeenKey, 0));
    }

    [Fact]
    public void TheTutorial_OpensOnTheFirstClassicGameOnly()
    {
        using var app = new AppHarness();
        app.App.GoHome();
        app.Click("CLASSIC");
        app.StepSeconds(0.5);
        Assert.True(app.App.HowToPlayWindow!.IsOpen);
        Assert.Equal(1, app.Store.GetInt(HowToPlayWindow.SeenKey, 0));

        app.App.HandleBack(); // Esc closes the tutorial, not the game
        app.StepSeconds(0.3);
        Assert.False(app.App.HowToPlayWindow.IsOpen);
        Assert.Same(app.App.Classic, app.App.CurrentScreen);

        // The second game starts with the seen mark already stored, so the window has to stay
        // closed.
        app.App.GoHome();
        app.Step(3);
        app.Click("CLASSIC");
        app.StepSeconds(0.5);
        Assert.False(app.App.HowToPlayWindow.IsOpen);
    }

    /// <summary>
    /// The test never opens the window itself; the application has to do so because a gift is
    /// waiting.
    /// </summary>
    [Fact]
    public void AWaitingLoginGift_OpensTheDailyRewardsShortlyAfterStart()
    {
        using var app = new AppHarness(loginGiftWaiting: true);
        app.StepSeconds(1.2);
        Assert.True(app.App.DailyLoginWindow!.IsOpen);
        app.StepUntilShown("CLAIM TODAY'S GIFT", 1);
    }
}
