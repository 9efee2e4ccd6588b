/*
 * Compares node references across openings to tell a card that was kept from one that was rebuilt.
 * The Windows table holds the ways to open, close and list the cards of each window, so the
 * theories run the same steps over different windows; the facts change coins, progress or the
 * clock between two looks and check what is shown next. After a close the tests step the app so
 * that the closing is over before the next opening. Collect deals with the reward popup that
 * follows a claim and has to run before the window beneath is closed.
 */
using System.Numerics;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;
using BlockQuorvel.Presentation.Tests.App;
using BlockQuorvel.Presentation.Tests.Kit;

namespace BlockQuorvel.Presentation.Tests.Menus;

/// <summary>
/// Windows that keep their cards between openings: opened again unchanged they show the same cards with their
/// entrances played again; opened after the data moved (a claim, progress, a new day) they show the data as it is.
/// Everything is opened and closed the way a player does it, through the menu's buttons and the close buttons.
/// </summary>
[Collection(ArtSourceCollection.Name)]
public sealed class WindowReopeningTests
{
    /// <summary>
    /// The delegates take the harness as an argument, so the static table holds no app state and
    /// serves tests that each build their own. Cards returns the container's current children;
    /// tests copy them with ToList before anything changes.
    /// </summary>
    private sealed record Kept(Action<AppHarness> Open, Action<AppHarness> Close, Func<AppHarness, IReadOnlyList<Node>> Cards);

    /// <summary>
    /// The keys are the names the theories pass in, so Names and Openings must use these exact
    /// strings or the lookup throws. Trophies is a screen left through Back, where the other two
    /// have a close button.
    /// </summary>
    private static readonly Dictionary<string, Kept> Windows = new()
    {
        ["daily rewards"] = new(
            a => a.Click("DailyRewards"),
            a => a.ClickNode(a.App.DailyLoginWindow!.CloseButton!.Node),
            a => a.App.DailyLoginWindow!.Grid.Children),
        ["missions"] = new(
            a => a.Click("MISSIONS"),
            a => a.ClickNode(a.App.MissionsWindow!.CloseButton!.Node),
            a => a.App.MissionsWindow!.DailyPage.Children),
        ["trophies"] = new(
            a => a.Click("TROPHIES"),
            a => a.Click("Back"),
            a => ((AchievementsScreen)a.App.Achievements!).AchievementContent.Children),
    };

    public static TheoryData<string> Names => new() { "daily rewards", "missions", "trophies" };

    /// <summary>
    /// A card without a GroupOpacity is judged by its position alone. One at its resting place with
    /// alpha 0.5 is still entering and does not count as at rest.
    /// </summary>
    private static bool AtRest(Node card, Vector2 rest) =>
        card.AnchoredPosition == rest && (card.GetComponent<GroupOpacity>() is not { } group || group.Alpha == 1f);

    [Theory]
    [MemberData(nameof(Names))]
    public void Opened_again_unchanged_a_window_shows_the_cards_it_built_with_their_entrances_played_again(string name)
    {
        var window = Windows[name];
        using var app = new AppHarness();
        window.Open(app);
        app.StepSeconds(1);
        var cards = window.Cards(app).ToList();
        var rests = cards.Select(c => c.AnchoredPosition).ToList();
        Assert.NotEmpty(cards);
        Assert.All(cards.Zip(rests), p => Assert.True(AtRest(p.First, p.Second), $"{p.First.Name} settled"));

        window.Close(app);
        app.StepSeconds(1);
        window.Open(app);
        // Read before the test steps any further, so this is how the opening click leaves the
        // window: the same cards, with at least one moved away or faded again.
        Assert.Equal(cards, window.Cards(app)); // the same nodes, in the same order
        Assert.Contains(cards.Zip(rests), p => !AtRest(p.First, p.Second)); // entering again

        app.StepSeconds(1);
        Assert.All(cards.Zip(rests), p => Assert.True(AtRest(p.First, p.Second), $"{p.First.Name} back at its place"));
        Assert.Empty(app.TakeErrors());
    }

    /// <summary>
    /// The flag asks for an extra opening and closing before the one measured, so that the measured
    /// one runs on cards that have already entered once.
    /// </summary>
    public static TheoryData<string, bool> Openings => new()
    {
        { "daily rewards", true }, { "daily rewards", false }, { "missions", true }, { "missions", false },
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public void While_a_window_fades_in_its_cards_wait_hidden_and_still_and_enter_once_it_is_up(string name, bool again)
    {
        // Still content lets the opening window be drawn once and only faded and stretched, not drawn every frame.
        var window = Windows[name];
        using var app = new AppHarness(loginGiftWaiting: true); // today's card and the claim button pulse
        // With a gift waiting the app may have opened this window by itself; it is closed first so
        // that the opening measured is the test's own.
        if (app.App.DailyLoginWindow!.IsOpen)
        {
            app.App.HandleBack();
            app.StepSeconds(1);
        }

        if (again)
        {
            window.Open(app);
            app.StepSeconds(1.5);
            window.Close(app);
            app.StepSeconds(1);
        }

        window.Open(app);
        var cards = window.Cards(app).ToList();
        // Position and scale as the opening leaves them. A card has to hold exactly this look for
        // the whole fade, whatever offset its entrance starts from.
        var looks = cards.Select(c => (c.AnchoredPosition, c.Scale)).ToList();
        // Walks the fade frame by frame at 60 a second and stops 0.03 s early, just under two
        // frames, so that rounding does not let the first moment of an entrance into the check.
        for (double t = 0; t < PopupWindow.FadeInSeconds - 0.03; t += 1 / 60.0)
        {
            Assert.All(cards.Zip(looks), p =>
            {
                // A card that enters is hidden until then; one that is only pulsing (today's) shows, still.
                if (p.First.GetComponent<GroupOpacity>() is { } group)
                {
                    Assert.Equal(0f, group.Alpha);
                }

                Assert.Equal(p.Second, (p.First.AnchoredPosition, p.First.Scale));
            });
            app.Step();
        }

        app.StepSeconds(1);
        Assert.All(cards, c => Assert.Equal(1f, c.GetComponent<GroupOpacity>()?.Alpha ?? 1f));
        Assert.Empty(app.TakeErrors());
    }

    /// <summary>
    /// A claim brings up the reward popup, whose button is not ready at once, so the click waits
    /// for Interactable. Returning when the popup has gone leaves the window beneath free for the
    /// next click.
    /// </summary>
    private static void Collect(AppHarness app)
    {
        var popup = app.App.RewardPopup!;
        app.StepUntil(() => popup.CollectButton.Interactable, 3, "COLLECT");
        app.StepSeconds(0.4);
        app.ClickNode(popup.CollectButton.Node);
        app.StepUntil(() => !popup.IsShowing, 1, "the popup to go");
    }

    private static string Text(Node node, string child) => node.FindDescendant(child)!.GetComponent<Label>()!.Text;

    [Fact]
    public void The_daily_rewards_opened_again_show_todays_claim_and_the_next_days_gift()
    {
        using var app = new AppHarness(loginGiftWaiting: true);
        var window = app.App.DailyLoginWindow!;
        var daily = Windows["daily rewards"];
        app.StepUntil(() => window.IsOpen, 2, "the new player's daily rewards");
        app.StepSeconds(1);
        // Copied before the claim: index 0 is day 1, the day about to be claimed, which is why the
        // comparisons below skip one card.
        var before = window.Grid.Children.ToList();
        app.ClickNode(window.ClaimButton.Node);
        // Under the reward only the day claimed is built again; the others stay as they were, at rest.
        var after = window.Grid.Children.ToList();
        Assert.Equal(before.Skip(1), after.Skip(1));
        Assert.NotSame(before[0], after[0]);
        Assert.NotNull(after[0].Find("Done"));
        Assert.All(after.Skip(1), card => Assert.Equal(1f, card.GetComponent<GroupOpacity>()?.Alpha ?? 1f));
        Collect(app);
        daily.Close(app);
        app.StepSeconds(1);

        daily.Open(app);
        app.StepSeconds(0.6);
        Assert.Equal("COME BACK TOMORROW", Text(window.ClaimButton.Node, "Label"));
        Assert.NotNull(window.Grid.FindPath("Day1/Done"));
        daily.Close(app);
        app.StepSeconds(1);

        // The clock moves while the window is shut, so opening has to work out the day afresh: day
        // 2 becomes today and the button can be pressed again, while the streak stays at 1 until
        // that gift is claimed.
        app.Clock.AddDays(1); // the window closed over night
        daily.Open(app);
        app.StepSeconds(0.6);
        Assert.Equal("CLAIM TODAY'S GIFT", Text(window.ClaimButton.Node, "Label"));
        Assert.True(window.ClaimButton.IsInteractable);
        Assert.Equal(UiKit.Gold, window.Grid.Find("Day2")!.GetComponent<Image>()!.Color); // today
        Assert.Equal("Streak: 1 day", window.StreakText.Text);
        Assert.Empty(app.TakeErrors());
    }

    [Fact]
    public void Missions_opened_again_show_new_progress_and_a_claim()
    {
        using var app = new AppHarness();
        var window = app.App.MissionsWindow!;
        var missions = Windows["missions"];
        var quests = app.App.Services.Progression.Quests;
        missions.Open(app);
        app.StepSeconds(0.6);
        var first = quests.Quests[0];
        Assert.False(window.DailyPage.FindPath("Quest0/Claim")!.GetComponent<Button>()!.IsInteractable);
        missions.Close(app);
        app.StepSeconds(1);

        // Adding the whole target in one step completes the mission whatever its number is, so the
        // test does not depend on which mission comes first.
        quests.AddProgress(first.Template.Metric, first.Target); // what a game does
        missions.Open(app);
        app.StepSeconds(0.6);
        var claim = window.DailyPage.FindPath("Quest0/Claim")!;
        Assert.True(claim.GetComponent<Button>()!.IsInteractable);
        app.ClickNode(claim);
        Collect(app);
        missions.Close(app);
        app.StepSeconds(1);

        var second = quests.Quests[1];
        // AddProgress goes by metric, not by mission, so the second mission may already have moved
        // with the first if they share one. The expected text is therefore worked out from the
        // mission itself, capped at its target.
        quests.AddProgress(second.Template.Metric, 1);
        missions.Open(app);
        app.StepSeconds(0.6);
        Assert.NotNull(window.DailyPage.FindPath("Quest0/Done"));
        Assert.Equal(RewardWindowTexts.Progress(Math.Min(second.Progress, second.Target), second.Target), Text(window.DailyPage.Find("Quest1")!.Find("Bar")!, "Label"));
        Assert.Empty(app.TakeErrors());
    }

    [Fact]
    public void Trophies_shown_again_show_an_unlock_a_claim_and_new_progress_on_the_cards_kept()
    {
        using var app = new AppHarness();
        var trophies = Windows["trophies"];
        var screen = (AchievementsScreen)app.App.Achievements!;
        var services = app.App.Services;
        // Sets the stored total rather than adding to it, then evaluates, so the number has to be
        // written first. Going from 100 to 150 therefore means passing 150, not 50.
        void Lines(int lines)
        {
            services.Store.SetInt(PlayerStats.Keys.TotalLines, lines);
            services.Progression.Evaluate();
        }

        trophies.Open(app);
        app.StepSeconds(0.8);
        var gold = screen.AchievementContent.Find("Ach_lines_1000")!;
        Assert.Null(screen.AchievementContent.Find("Ach_first_line")!.Find("Claim"));
        trophies.Close(app);
        app.StepSeconds(0.5);

        Lines(100); // first_line and lines_100 unlocked
        trophies.Open(app);
        app.StepSeconds(0.8);
        Assert.Equal("2 / 42 unlocked", screen.Summary.Text);
        Assert.Same(gold, screen.AchievementContent.Find("Ach_lines_1000")); // still locked: kept, with its new progress
        Assert.Equal("100 / 1,000", Text(gold, "Label"));
        // Claims one of the two unlocked trophies, so that the third look can check both states
        // side by side: Done on this card, Claim still on first_line.
        app.ClickNode(screen.AchievementContent.Find("Ach_lines_100")!.Find("Claim")!);
        Collect(app);
        trophies.Close(app);
        app.StepSeconds(0.5);

        Lines(150);
        trophies.Open(app);
        app.StepSeconds(0.8);
        var claimed = screen.AchievementContent.Find("Ach_lines_100")!;
        Assert.NotNull(claimed.Find("Done"));
        Assert.Null(claimed.Find("Claim"));
        Assert.NotNull(screen.AchievementContent.Find("Ach_first_line")!.Find("Claim"));
        Assert.Equal("150 / 1,000", Text(screen.AchievementContent.Find("Ach_lines_1000")!, "Label"));
        Assert.Equal("Ach_first_line", screen.AchievementContent.GetChild(0).Name); // the ready one first, as built fresh
        Assert.Empty(app.TakeErrors());
    }
    [Fact]
    public void The_collection_shown_again_keeps_its_cards_until_coins_or_an_item_change()
    {
        using var app = new AppHarness();
        var screen = (AchievementsScreen)app.App.Achievements!;
        var wallet = app.App.Services.Progression.Wallet;
        // Searched for anew on each call, because a change of coins may replace the card and an
        // old reference would then show its old colour.
        Color32 BuyColor() => screen.CollectionContent.Find("Cos_sunset")!.Find("Buy")!.GetComponent<Image>()!.Color;
        app.Click("TROPHIES");
        app.Click("COLLECTION");
        app.StepSeconds(0.8);
        var cards = screen.CollectionContent.Children.ToList();
        Assert.Equal(AchievementsScreen.UnaffordableColor, BuyColor());
        app.Click("Back");
        app.StepSeconds(0.5);

        app.Click("TROPHIES"); // back on the tab left
        Assert.False(screen.ShowsAchievements);
        Assert.Equal(cards, screen.CollectionContent.Children);
        app.StepSeconds(0.8);
        Assert.All(cards.Where(c => c.GetComponent<GroupOpacity>() is not null), c => Assert.Equal(1f, c.GetComponent<GroupOpacity>()!.Alpha));
        app.Click("Back");
        app.StepSeconds(0.5);

        wallet.AddCoins(2000); // a reward paid elsewhere: the price can be paid now
        app.Click("TROPHIES");
        app.StepSeconds(0.8);
        Assert.Equal(AchievementsScreen.AffordableColor, BuyColor());
        app.ClickNode(screen.CollectionContent.Find("Cos_sunset")!.Find("Buy")!);
        // One click both buys and equips, and the classic item then offers EQUIP, so two cards
        // have to change and not just the one clicked.
        Assert.Equal("EQUIPPED", Text(screen.CollectionContent.Find("Cos_sunset")!, "Label"));
        Assert.Equal("EQUIP", Text(screen.CollectionContent.Find("Cos_classic")!, "Label"));
        Assert.Empty(app.TakeErrors());
    }
    [Fact]
    public void The_chapters_page_shown_again_keeps_its_cards_until_a_level_is_won()
    {
        using var app = new AppHarness();
        var window = app.App.MissionsWindow!;
        var progress = app.App.Services.Progress;
        Windows["missions"].Open(app);
        app.ClickNode(window.ChapterTab.Node);
        app.StepSeconds(0.6);
        var cards = window.ChapterContent.Children.ToList();
        app.ClickNode(window.DailyTab.Node);
        app.ClickNode(window.ChapterTab.Node);
        Assert.Equal(cards, window.ChapterContent.Children);
        app.StepSeconds(0.6);
        Assert.All(cards, c => Assert.Equal(1f, c.GetComponent<GroupOpacity>()!.Alpha));

        progress.RecordLevelResult(1, 3); // won between two looks
        // The window stays open throughout, so it is the switch of tabs that has to notice the win
        // and rebuild the chapter: a new Chapter1 node that counts one level of ten.
        app.ClickNode(window.DailyTab.Node);
        app.ClickNode(window.ChapterTab.Node);
        Assert.NotSame(cards[0], window.ChapterContent.Find("Chapter1"));
        Assert.Equal("Levels 1/10", window.ChapterContent.FindPath("Chapter1/Levels/Label")!.GetComponent<Label>()!.Text);
        Assert.Empty(app.TakeErrors());
    }
}
