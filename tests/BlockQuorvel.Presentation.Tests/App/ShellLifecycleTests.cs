/*
 * Runs the app headlessly through AppHarness and checks what survives, is rebuilt or is written
 * when the app loses focus, restarts, switches language or starts on stored progress. A
 * MemoryKeyValueStore handed to the harness stands for the player's storage, so state can be
 * seeded before start and saves counted afterwards. A restart replaces the root object that
 * app.App returns, so these tests keep the old root and step until a different, interactive one is
 * current. HandlerCount reads event subscriptions by reflection to show that old services have
 * been let go.
 */
using BlockQuorvel.Gameplay;
using BlockQuorvel.Presentation.Tests.Kit;

namespace BlockQuorvel.Presentation.Tests.App;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because NodeSubscriptions.LiveCount and Loc are static and shared.
/// </summary>
[Collection(ArtSourceCollection.Name)]
public sealed class ShellLifecycleTests
{
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Minimising_or_losing_focus_flushes_the_progress_and_coming_back_does_not(bool minimise, bool loseFocus)
    {
        var store = new MemoryKeyValueStore();
        using var app = new AppHarness(store: store);
        var headless = app.Host.Headless!;
        app.App.Services.Progression.Wallet.AddCoins(5);
        // The count is taken after the coins are added, so a save made by AddCoins itself cannot
        // be mistaken for the flush.
        int saves = store.SaveCount;

        headless.IsMinimized = minimise;
        headless.IsFocused = !loseFocus;
        // One frame is enough to notice the change, and it must give exactly one save.
        app.Step();
        Assert.Equal(saves + 1, store.SaveCount);

        headless.IsMinimized = false;
        headless.IsFocused = true;
        app.Step(3);
        Assert.Equal(saves + 1, store.SaveCount);
    }

    [Fact]
    public void A_restart_rebuilds_every_service_over_the_same_store_and_twenty_leave_no_handler_behind()
    {
        var store = new MemoryKeyValueStore();
        using var app = new AppHarness(store: store);
        var first = app.App;
        var firstServices = first.Services;
        firstServices.Progression.Wallet.AddCoins(40);

        app.App.RestartState();
        app.StepUntil(() => app.Run.Current is { IsInteractive: true } now && now != first, 3, "the restarted root");
        // The baseline is taken after one restart, so the twenty that follow are compared with an
        // app that has itself been restarted.
        int live = NodeSubscriptions.LiveCount;
        var second = app.App.Services;
        int handlersOfOneStart = HandlerCount(second.Progression.Wallet, "PointsChanged");

        Assert.NotSame(firstServices, second);
        Assert.NotSame(firstServices.Progression, second.Progression);
        Assert.NotSame(firstServices.Leaderboard, second.Leaderboard);
        Assert.NotSame(first.MainMenu, app.App.MainMenu);
        Assert.Same(store, second.Store);
        Assert.Equal(40, second.Progression.Wallet.Coins);
        Assert.Same(app.App.MainMenu, app.App.CurrentScreen);

        for (int i = 0; i < 20; i++)
        {
            // The root has to be read afresh on each pass, because the previous restart has
            // replaced it.
            var before = app.App;
            before.RestartState();
            app.StepUntil(() => app.Run.Current is { IsInteractive: true } now && now != before, 3, "the restarted root");
        }

        Assert.Equal(live, NodeSubscriptions.LiveCount);
        // The first start, the single restart above and the twenty in the loop make 1 + 1 + 20 =
        // 22.
        Assert.Equal(22, app.Run.StartCount);
        Assert.Equal(0, HandlerCount(firstServices.Progression, "LeveledUp"));
        Assert.Equal(0, HandlerCount(firstServices.Progression, "AchievementsUnlocked"));
        // A progression service outside any app shows how many handlers a wallet has with no shell
        // attached; the first wallet must have dropped back to that number, which need not be
        // zero.
        var bare = new ProgressionService(new ProgressRepository(new MemoryKeyValueStore()), app.Clock);
        Assert.Equal(HandlerCount(bare.Wallet, "PointsChanged"), HandlerCount(firstServices.Progression.Wallet, "PointsChanged"));
        Assert.Equal(handlersOfOneStart, HandlerCount(app.App.Services.Progression.Wallet, "PointsChanged"));
    }

    [Fact]
    public void Switching_the_language_restarts_the_state_in_the_other_language_and_keeps_the_choice()
    {
        var store = new MemoryKeyValueStore();
        using var app = new AppHarness(store: store, language: "auto");
        Assert.True(app.IsShown("CLASSIC"));
        var before = app.App;

        app.App.SwitchLanguage();
        app.StepUntil(() => app.Run.Current is { IsInteractive: true } now && now != before, 3, "the restarted root");
        app.StepSeconds(1);

        Assert.True(app.IsShown("KLASİK"));
        Assert.True(Loc.IsTurkish);
        Assert.True(store.SaveCount > 0);
        Assert.Equal("tr", store.GetString(Loc.LanguageKey, null));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1000, true)]
    public void Medals_already_reached_in_the_stored_progress_are_unlocked_at_start_without_a_banner(int lines, bool unlocked)
    {
        var store = new MemoryKeyValueStore();
        // The lines must be stored before the harness is built, since the medals are worked out
        // from stored progress at start. With 0 lines none is unlocked; with 1000 at least one is,
        // and the "0 / 42" text is gone.
        store.SetInt(PlayerStats.Keys.TotalLines, lines);
        using var app = new AppHarness(store: store);

        Assert.Equal(unlocked, app.App.Services.Progression.Medals.UnlockedCount > 0);
        Assert.False(app.IsShown("Achievement unlocked!"));
        app.Click("TROPHIES");
        Assert.Equal(unlocked, !app.IsShown("0 / 42 unlocked"));
    }

    [Fact]
    public void The_start_up_notice_is_shown_once_per_run_not_after_a_restart()
    {
        using var app = new AppHarness(configure: c => c with { StartupNotice = "Your damaged save was moved aside." });
        int toasts = 0;
        app.App.Toasted += m => toasts += m.StartsWith("Your damaged", StringComparison.Ordinal) ? 1 : 0;
        Assert.True(app.IsShown("Your damaged save was moved aside."));

        var before = app.App;
        before.RestartState();
        app.StepUntil(() => app.Run.Current is { IsInteractive: true } now && now != before, 3, "the restarted root");
        // The handler added earlier belongs to the old root, so the new one needs its own to go on
        // counting.
        app.App.Toasted += m => toasts += m.StartsWith("Your damaged", StringComparison.Ordinal) ? 1 : 0;
        app.StepSeconds(3);

        Assert.Equal(0, toasts);
    }

    [Fact]
    public void A_missing_level_text_gives_one_hundred_generated_levels_and_the_warning()
    {
        using var app = new AppHarness();

        Assert.Equal(AppServices.GeneratedLevelCount, app.App.Services.Levels.Count);
        Assert.Equal(AppServices.GeneratedLevelCount, app.App.Services.Progression.LevelCount);
        Assert.Contains(AppServices.MissingLevelsWarning, app.Warnings);
    }

    /// <summary>
    /// Counts the subscribers of a field-like event through its private backing field, which bears
    /// the event's name. The field is null while nobody subscribes, which gives 0. GetField does
    /// not return private fields of base classes, so the event must be declared on the owner's own
    /// type.
    /// </summary>
    private static int HandlerCount(object owner, string eventName)
    {
        var field = owner.GetType().GetField(eventName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        return (field.GetValue(owner) as Delegate)?.GetInvocationList().Length ?? 0;
    }
}
