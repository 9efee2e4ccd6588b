/*
 * Exercises the shell's navigation: which screen is current, which popup opens over it, where the
 * back key goes, and when a new theme or block style takes effect. A test builds an AppHarness,
 * clicks or calls the app directly, then steps frames until the result appears, because windows,
 * toasts and menu rebuilds take time. ProbeScreen and BackProbe count the calls they receive, so
 * order and repetition can be asserted exactly. Tests about remembered choices pass their own
 * store, so that its content can be set or read outside the app. Tuning values are checked without
 * an app, straight from AppConfig.
 */
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;
using BlockQuorvel.Presentation.Tests.Kit;

namespace BlockQuorvel.Presentation.Tests.App;

[Collection(ArtSourceCollection.Name)]
public sealed class ShellNavigationTests
{
    [Fact]
    public void The_game_starts_on_the_main_menu_as_the_only_shown_screen()
    {
        using var app = new AppHarness();

        Assert.Same(app.App.MainMenu, app.App.CurrentScreen);
        Assert.True(app.App.MainMenu!.IsShown);
        // Being current is not enough: the sibling screens must also be inactive in the node tree,
        // or they would be drawn along with the menu.
        Assert.All(app.App.Canvas!.Content.Children.Where(c => c.Name != "MainMenu"), c => Assert.False(c.ActiveSelf));
        Assert.True(app.IsShown("ADVENTURE"));
        Assert.True(app.IsShown("LEVEL 1"));
    }

    [Fact]
    public void Showing_the_current_screen_again_does_not_show_it_twice()
    {
        using var app = new AppHarness();
        var probe = app.App.CreateScreen<ProbeScreen>(app.App.Canvas!.Content, "Probe");

        app.App.ShowScreen(probe);
        // The second call must be a no-op. If it hid and showed the probe again, the counts below
        // would be 2 instead of 1.
        app.App.ShowScreen(probe);
        app.App.GoHome();

        Assert.Equal(1, probe.Shown);
        Assert.Equal(1, probe.Hidden);
        Assert.False(probe.IsShown);
        Assert.Same(app.App.MainMenu, app.App.CurrentScreen);
    }

    /// <summary>
    /// The first value is what Click looks for, the second the app property holding the expected
    /// screen. Two rows lead to Achievements, since both the trophies button and the level pill
    /// open it. Using nameof keeps the reflection lookup in step with renames.
    /// </summary>
    public static TheoryData<string, string> MenuTargets => new()
    {
        { "CLASSIC", nameof(BlockQuorvelApp.Classic) },
        { "ADVENTURE", nameof(BlockQuorvelApp.AdventureMap) },
        { "TROPHIES", nameof(BlockQuorvelApp.Achievements) },
        { "LevelPill", nameof(BlockQuorvelApp.Achievements) },
        { "LEADERBOARD", nameof(BlockQuorvelApp.Leaderboard) },
    };

    [Theory]
    [MemberData(nameof(MenuTargets))]
    public void A_menu_button_shows_its_screen_and_only_that_one(string target, string screen)
    {
        using var app = new AppHarness();
        // The screen is fetched before the click, so the test compares against an instance that
        // already existed and would notice if the click created another.
        var expected = (AppScreen)typeof(BlockQuorvelApp).GetProperty(screen)!.GetValue(app.App)!;

        app.Click(target);

        Assert.Same(expected, app.App.CurrentScreen);
        Assert.True(expected.IsShown);
        Assert.Single(app.App.Canvas!.Content.Children, c => c.ActiveSelf);
        Assert.False(app.App.MainMenu!.IsShown);
    }

    [Fact]
    public void A_screen_that_does_not_exist_answers_its_button_with_coming_soon()
    {
        using var app = new AppHarness();
        // Clearing the property stands for an app without that screen; the button must then answer
        // with a toast and leave the menu current.
        app.App.Leaderboard = null;

        app.Click("LEADERBOARD");

        app.StepUntilShown("Coming soon");
        Assert.Same(app.App.MainMenu, app.App.CurrentScreen);
    }

    [Theory]
    [InlineData("GÖREVLER", "Missions")]
    [InlineData("GÜNLÜK ÖDÜLLER", "DailyLogin")]
    [InlineData("top_settings", "Settings")]
    public void A_menu_button_opens_its_window_in_the_language_shown(string shown, string window)
    {
        // In Turkish the first two buttons are found by their translated captions, while
        // "top_settings" is the same in either language.
        using var app = new AppHarness(language: "tr");

        app.Click(shown);
        app.StepSeconds(0.5);

        // Windows live on the overlay layer and not among the screens, so opening one leaves the
        // main menu as the current screen.
        var opened = app.App.Canvas!.OverlayLayer.Find(window)!.GetComponent<PopupWindow>()!;
        Assert.True(opened.IsOpen);
        Assert.Same(app.App.MainMenu, app.App.CurrentScreen);
        Assert.DoesNotContain("Çok yakında", app.ShownTexts());
    }

    [Fact]
    public void The_gear_opens_the_settings_and_the_back_key_closes_them_before_anything_else()
    {
        using var app = new AppHarness();

        app.Click("top_settings");
        app.StepUntil(() => app.App.SettingsWindow is { IsOpen: true }, 2, "the settings window");
        // Half a second more lets the window finish opening before the key is pressed.
        app.StepSeconds(0.5);
        app.Host.Headless!.PressKey(Key.Escape);
        app.StepUntil(() => app.App.SettingsWindow is { IsOpen: false }, 2, "the settings window to close");

        Assert.Same(app.App.MainMenu, app.App.CurrentScreen);
        Assert.True(app.App.MainMenu!.IsShown);
    }

    [Fact]
    public void The_first_classic_game_opens_how_to_play_once_and_never_again()
    {
        var store = new MemoryKeyValueStore();
        using (var app = new AppHarness(store: store))
        {
            app.Click("CLASSIC");

            Assert.Same(app.App.Classic, app.App.CurrentScreen);
            app.StepUntil(() => app.App.HowToPlayWindow is { IsOpen: true }, 2, "the how-to-play window");
            // The seen flag is already stored while the window is still open, so quitting at this
            // point would not bring the tutorial back.
            Assert.Equal(1, store.GetInt(BlockQuorvelApp.TutorialSeenKey, 0));
        }

        // A second app over the same store plays the part of a later launch; the first is disposed
        // before it starts.
        using (var again = new AppHarness(store: store))
        {
            again.Click("CLASSIC");
            again.StepSeconds(0.5);

            Assert.Same(again.App.Classic, again.App.CurrentScreen);
            Assert.False(again.App.HowToPlayWindow!.IsOpen);
        }
    }

    [Theory]
    [InlineData("stay", true)]
    [InlineData("settings", false)]
    [InlineData("leave", false)]
    public void A_waiting_login_gift_opens_the_daily_rewards_after_a_short_moment_only_on_the_bare_menu(string player, bool opens)
    {
        // With a settling time of 0 the harness leaves the menu's delay to the test. The steps
        // reach 0.3, 0.75 and 1.05 seconds: the player acts at the first, the window must still be
        // closed at the second, and by the third it is open if the player stayed. So the delay
        // must end between 0.75 and 1.05 seconds.
        using var app = new AppHarness(loginGiftWaiting: true, settleSeconds: 0);
        app.StepSeconds(0.3);
        if (player == "settings")
        {
            app.App.OpenSettings(false);
        }
        else if (player == "leave")
        {
            // Leaving the menu must cancel the gift window just as an open settings window does,
            // or it would pop up over another screen.
            app.App.ShowScreen(app.App.CreateScreen<ProbeScreen>(app.App.Canvas!.Content, "Probe"));
        }

        app.StepSeconds(0.45);
        Assert.False(app.App.DailyLoginWindow!.IsOpen);
        app.StepSeconds(0.3);

        Assert.Equal(opens, app.App.DailyLoginWindow.IsOpen);
    }

    [Fact]
    public void The_back_key_does_nothing_on_the_menu_goes_to_the_topmost_open_window_and_else_to_the_screen()
    {
        using var app = new AppHarness();
        app.Host.Headless!.PressKey(Key.Escape);
        app.Step(2);
        Assert.Same(app.App.MainMenu, app.App.CurrentScreen);

        var probe = app.App.CreateScreen<ProbeScreen>(app.App.Canvas!.Content, "Probe");
        app.App.ShowScreen(probe);
        var overlay = app.App.Canvas.OverlayLayer;
        var lower = overlay.CreateChild("Lower").AddComponent<BackProbe>();
        var upper = overlay.CreateChild("Upper").AddComponent<BackProbe>();
        // Upper is the later child and so lies on top, but while inactive it must be passed over,
        // and the key goes to Lower.
        upper.Node.SetActive(false);

        app.Host.Headless!.PressKey(Key.Escape);
        app.Step(2);
        // The triple is (lower, upper, screen). It moves from (1, 0, 0) to (1, 1, 0) to (1, 1, 1),
        // so each press reaches exactly one handler and the screen is asked only when no window is
        // active.
        Assert.Equal((1, 0, 0), (lower.Backs, upper.Backs, probe.Backs));

        upper.Node.SetActive(true);
        // Key.Back must behave like Escape, so one of the presses uses it.
        app.Host.Headless!.PressKey(Key.Back);
        app.Step(2);
        Assert.Equal((1, 1, 0), (lower.Backs, upper.Backs, probe.Backs));

        lower.Node.SetActive(false);
        upper.Node.SetActive(false);
        app.Host.Headless!.PressKey(Key.Escape);
        app.Step(2);
        Assert.Equal((1, 1, 1), (lower.Backs, upper.Backs, probe.Backs));
    }

    [Fact]
    public void An_unlocked_theme_chosen_on_the_menu_rebuilds_at_once_and_from_elsewhere_on_the_next_return_home()
    {
        using var app = new AppHarness();
        var cosmetics = app.App.Services.Progression.Cosmetics;
        // A theme has to be unlocked first, otherwise choosing it only gives the "Locked" toast.
        cosmetics.Unlock("sunset");
        var firstMenu = app.App.MainMenu;

        app.App.HandleThemeSelected("sunset");
        // A rebuild creates a new menu object, so waiting for a shown menu that differs from the
        // old one tells when it is done.
        app.StepUntil(() => app.App.MainMenu is { IsShown: true } m && m != firstMenu, 2, "the rebuilt menu");
        Assert.Equal(ThemeCatalog.Find("sunset").Palette.BackgroundTop, app.App.Palette.BackgroundTop);
        Assert.Equal("sunset", app.App.Services.Progress.LoadThemeId("classic"));

        cosmetics.Unlock("nature");
        var probe = app.App.CreateScreen<ProbeScreen>(app.App.Canvas!.Content, "Probe");
        app.App.ShowScreen(probe);
        var secondMenu = app.App.MainMenu;
        // With the probe on screen the choice is accepted but put off: a toast explains it,
        // RebuildPending is set and the menu instance stays. Rebuilding now would pull the screen
        // away from under the player.
        app.App.HandleThemeSelected("nature");
        app.StepUntilShown("Theme will apply on the main menu.");
        Assert.True(app.App.RebuildPending);
        Assert.Same(secondMenu, app.App.MainMenu);

        // Going home is what carries out the pending rebuild and clears the flag.
        app.App.GoHome();
        app.StepUntil(() => app.App.MainMenu is { IsShown: true } m && m != secondMenu, 2, "the menu rebuilt on the way home");
        Assert.False(app.App.RebuildPending);
        Assert.Equal(ThemeCatalog.Find("nature").Palette.BackgroundTop, app.App.Palette.BackgroundTop);
    }

    [Fact]
    public void A_locked_theme_is_never_applied_and_the_toast_says_how_to_unlock_it()
    {
        using var app = new AppHarness();
        var before = app.App.Palette.BackgroundTop;

        app.App.HandleThemeSelected("ice");
        // An unknown id is handled like a locked theme. It has no hint of its own, so its toast
        // falls back to the general "keep playing" text.
        app.App.HandleThemeSelected("no-such-theme");

        app.StepUntilShown("Locked: " + CosmeticCatalog.Find("ice")!.Hint);
        Assert.Equal(before, app.App.Palette.BackgroundTop);
        Assert.Equal("classic", app.App.Services.Progress.LoadThemeId("classic"));
        // Both toasts were asked for in the same frame, so the wait for the second gets a longer
        // limit of 6 seconds.
        app.StepUntilShown("Locked: keep playing", 6);
    }

    [Fact]
    public void A_stored_theme_that_is_no_longer_unlocked_resolves_to_the_default()
    {
        var store = new MemoryKeyValueStore();
        // The id is saved straight through the repository, bypassing the unlock check, to get a
        // stored theme that the player does not own.
        new ProgressRepository(store).SaveThemeId("ice");

        using var app = new AppHarness(store: store);

        Assert.Equal("classic", app.App.ResolveThemeId());
        Assert.Equal(ThemeCatalog.Find("classic").Palette.BackgroundTop, app.App.Palette.BackgroundTop);
    }

    [Fact]
    public void A_block_style_chosen_on_the_menu_waits_for_the_next_return_home()
    {
        using var app = new AppHarness();
        // CurrentSkin is static and outlives the harness, so it is remembered here and put back in
        // the finally block; otherwise later tests would run with the candy style.
        string before = SpriteFactory.CurrentSkin;
        try
        {
            app.App.HandleSkinSelected("candy");

            Assert.Equal("candy", SpriteFactory.CurrentSkin);
            Assert.True(app.App.RebuildPending);
            app.StepUntilShown("Block style applied!");
        }
        finally
        {
            SpriteFactory.CurrentSkin = before;
        }
    }

    /// <summary>
    /// The first two rows overshoot each limit once: snap 5 becomes 3 and -1 becomes 0, tray scale
    /// 0.1 becomes 0.3 and 2 becomes 1, sharpness 1 becomes 5 and 100 becomes 80. The third row
    /// lies within range and must come through unchanged.
    /// </summary>
    [Theory]
    [InlineData(5, 0.1f, 1f, 3, 0.3f, 5f)]
    [InlineData(-1, 2f, 100f, 0, 1f, 80f)]
    [InlineData(2, 0.7f, 40f, 2, 0.7f, 40f)]
    public void Tuning_values_are_clamped_to_their_ranges(int snap, float tray, float sharpness, int snapOut, float trayOut, float sharpnessOut)
    {
        var drag = new AppConfig { SnapAssistRadius = snap, TrayScale = tray, FollowSharpness = sharpness }.ClampedDragSettings();

        Assert.Equal((snapOut, trayOut, sharpnessOut), (drag.SnapAssistRadius, drag.TrayScale, drag.FollowSharpness));
        Assert.Equal(DragSettings.Default.FingerOffsetCells, drag.FingerOffsetCells);
    }

    /// <summary>
    /// Stands in for an open window on the overlay layer. It returns true to claim the key, which
    /// ends the search for a handler there.
    /// </summary>
    private sealed class BackProbe : Component, IBackHandler
    {
        public int Backs { get; private set; }

        public bool HandleBack()
        {
            Backs++;
            return true;
        }
    }
}
