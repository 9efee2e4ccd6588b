/*
 * Reads the main menu of the running headless game: each test starts an AppHarness, finds nodes by
 * path below the menu's root and checks their labels, sprites and scales. Wallet and progression
 * are changed directly through the app's services, after which the test goes home or calls a
 * refresh method. Frames are then stepped so that an animation is caught midway or after its end,
 * while a check made with no step in between proves that the change was immediate.
 */
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;
using BlockQuorvel.Presentation.Tests.Kit;

namespace BlockQuorvel.Presentation.Tests.App;

/// <summary>
/// The harness replaces SpriteFactory's static art source, and xUnit runs the tests of one
/// collection one after another, so they cannot swap it under each other.
/// </summary>
[Collection(ArtSourceCollection.Name)]
public sealed class MainMenuScreenTests
{
    [Fact]
    public void Without_art_every_button_is_a_drawn_pill_the_logo_is_text_and_there_are_no_cubes_or_background()
    {
        // The harness installs an art source that returns null for every name, which puts the menu
        // on its drawn fallbacks.
        using var app = new AppHarness();
        var root = app.App.MainMenu!.Root;

        // The logo is drawn: a letter on each of five blocks, the second word on a ribbon.
        Assert.True(app.IsShown("QUORVEL"));
        Assert.Null(root.FindPath("Logo/LogoArt"));
        Assert.Equal(MainMenuScreen.LogoBlocks, string.Concat(root.FindPath("Logo/TitleTop")!.Children.Select(t => t.Find("Letter")!.GetComponent<Label>()!.Text)));
        Assert.All(root.FindPath("Logo/TitleTop")!.Children, t => Assert.Same(SpriteFactory.GlossyBlock, t.GetComponent<Image>()!.Sprite));
        Assert.Null(root.Find("cube_pink"));
        Assert.Null(app.App.Canvas!.Canvas.Find("MenuBackground"));
        Assert.Null(root.FindPath("Dock/Panel"));
        Assert.Null(root.FindPath("Dock/DailyRewards/Free"));
        foreach (var name in new[] { "Adventure", "Classic", "Missions", "Dock/Trophies", "Dock/DailyRewards", "Dock/Leaderboard" })
        {
            Assert.Same(SpriteFactory.Pill, root.FindPath(name)!.GetComponent<Image>()!.Sprite);
        }
    }

    [Fact]
    public void Coins_gained_away_count_up_and_punch_the_pill_while_fewer_coins_show_at_once()
    {
        using var app = new AppHarness();
        var menu = app.App.MainMenu!;
        var wallet = app.App.Services.Progression.Wallet;
        var probe = app.App.CreateScreen<ProbeScreen>(app.App.Canvas!.Content, "Probe");
        var coins = menu.Root.FindPath("TopBar/CoinPill/Coins")!.GetComponent<Label>()!;

        app.App.ShowScreen(probe);
        wallet.AddCoins(1500);
        app.App.GoHome();
        app.StepSeconds(0.3);
        // At 0.3 s the count is still running and the pill is off its normal size; by 1.0 s in all
        // the label must have arrived.
        Assert.NotEqual("1,500", coins.Text);
        Assert.NotEqual(1f, menu.Root.FindPath("TopBar/CoinPill")!.Scale.X);
        app.StepSeconds(0.7);
        Assert.Equal("1,500", coins.Text);

        // 1,500 less 1,000 leaves 500, read with no frame stepped: a loss skips the count even
        // though the refresh passes true.
        wallet.TrySpendCoins(1000);
        menu.RefreshPoints(true);
        Assert.Equal("500", coins.Text);
    }

    [Fact]
    public void Coins_announced_while_the_menu_is_hidden_show_at_once_on_return()
    {
        using var app = new AppHarness();
        var menu = app.App.MainMenu!;
        var probe = app.App.CreateScreen<ProbeScreen>(app.App.Canvas!.Content, "Probe");
        var coins = menu.Root.FindPath("TopBar/CoinPill/Coins")!.GetComponent<Label>()!;
        app.App.ShowScreen(probe);

        app.App.Services.Progression.Wallet.AddCoins(300);
        menu.RefreshPoints(true);
        // The hidden menu takes over the new amount but leaves its label alone, so the return has
        // no gain left to count up.
        Assert.Equal("0", coins.Text);
        Assert.Equal(300, menu.ShownCoins);

        app.App.GoHome();
        Assert.Equal("300", coins.Text);
    }

    /// <summary>
    /// One row for each length of number: one digit at 48, two at 40, three at 32.
    /// </summary>
    [Theory]
    [InlineData(9, 48f)]
    [InlineData(10, 40f)]
    [InlineData(100, 32f)]
    public void The_star_number_shrinks_as_the_level_grows_and_punches_only_on_a_level_gained(int level, float size)
    {
        using var app = new AppHarness();
        var menu = app.App.MainMenu!;
        var star = menu.Root.FindPath("TopBar/top_star")!;
        var number = star.Find("Number")!.GetComponent<Label>()!;
        var wallet = app.App.Services.Progression.Wallet;

        // Capped before the cast, since a threshold above int.MaxValue would not fit the int that
        // AddPoints gets. Exactly the threshold is enough to reach the level.
        wallet.AddPoints((int)Math.Min(int.MaxValue, PlayerLevel.PointsForLevel(level)));
        menu.RefreshPoints(false);
        app.Step(3);

        Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), number.Text);
        Assert.Equal(size, number.FontSize);
        Assert.Equal("LV. " + level, menu.Root.FindPath("TopBar/LevelPill/Level")!.GetComponent<Label>()!.Text);
        Assert.NotEqual(1f, star.Scale.X);
    }

    [Fact]
    public void A_badge_count_of_zero_stops_the_pulse_and_the_leaderboard_never_shows_one()
    {
        // With the gift left waiting, the daily rewards have something to count on their badge.
        using var app = new AppHarness(loginGiftWaiting: true);
        var menu = app.App.MainMenu!;
        var daily = menu.Root.FindPath("Dock/DailyRewards")!;
        Assert.True(daily.Find("Badge")!.ActiveSelf);
        app.StepSeconds(0.3);
        Assert.NotEqual(1f, daily.Scale.X);

        app.App.Services.Progression.ClaimDailyLogin();
        menu.RefreshBadges();

        Assert.False(daily.Find("Badge")!.ActiveSelf);
        Assert.Equal(1f, daily.Scale.X);
        // The scale was 1 right after the refresh; still 1 half a second later shows that the
        // pulse has stopped, not just passed through its resting size.
        app.StepSeconds(0.5);
        Assert.Equal(1f, daily.Scale.X);
        Assert.False(menu.Root.FindPath("Dock/Leaderboard/Badge")!.ActiveSelf);
    }
}
