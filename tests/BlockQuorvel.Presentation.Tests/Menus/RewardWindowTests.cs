/*
 * Brings missions, chapters and the login streak into a known state through the services, then
 * checks what the two windows show and which rewards they announce. A claim raises RewardClaimed,
 * and the application answers by laying its reward popup over the window. That popup has to be
 * collected before the window can be used again, which is the job of Collect. Cards are found by
 * node name and path, and after a claim the tests look them up again to see the new state.
 */
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;
using BlockQuorvel.Presentation.Tests.App;
using BlockQuorvel.Presentation.Tests.Kit;

namespace BlockQuorvel.Presentation.Tests.Menus;

/// <summary>The missions and daily-rewards windows over the real services.</summary>
[Collection(ArtSourceCollection.Name)]
public sealed class RewardWindowTests
{
    /// <summary>
    /// The path is followed from the given node, with slashes between names. A missing node or
    /// label makes the test fail here with a null reference.
    /// </summary>
    private static string Text(Node node, string path) => node.FindPath(path)!.GetComponent<Label>()!.Text;

    /// <summary>
    /// Callers set up progress first, so that the window opens on it. The wait lets the opening
    /// finish before anything is clicked.
    /// </summary>
    private static MissionsWindow OpenMissions(AppHarness app)
    {
        var window = app.App.MissionsWindow!;
        window.Open();
        app.StepSeconds(0.6);
        return window;
    }

    /// <summary>
    /// The button cannot be pressed at first, so the helper waits for it, and afterwards for the
    /// popup to disappear, because until then it covers the window beneath.
    /// </summary>
    private static void Collect(AppHarness app)
    {
        var popup = app.App.RewardPopup!;
        app.StepUntil(() => popup.CollectButton.Interactable, 3, "COLLECT");
        app.StepSeconds(0.4);
        app.ClickNode(popup.CollectButton.Node);
        app.StepUntil(() => !popup.IsShowing, 1, "the popup to go");
    }

    /// <summary>
    /// Adding the whole target completes the quest whatever progress it already had. The amount is
    /// addressed by metric and not by quest.
    /// </summary>
    private static void Complete(ProgressionService progression, DailyQuest quest) =>
        progression.Quests.AddProgress(quest.Template.Metric, quest.Target);

    [Fact]
    public void Quests_InProgressCannotBeClaimedAndAClaimedOneShowsTheCheck()
    {
        using var app = new AppHarness();
        var progression = app.App.Services.Progression;
        var first = progression.Quests.Quests[0];
        Complete(progression, first);
        var window = OpenMissions(app);

        var waiting = window.DailyPage.FindPath("Quest1/Claim")!;
        var second = progression.Quests.Quests[1];
        // The label counts what is still missing: with a target of 10 and a progress of 4 it reads
        // "6 to go".
        Assert.Equal((second.Target - second.Progress) + " to go", Text(waiting, "Label")); // what is missing, not "..."
        Assert.False(waiting.GetComponent<Button>()!.IsInteractable);

        var claimed = new List<(string, string, Reward)>();
        window.RewardClaimed += (t, s, r) => claimed.Add((t, s, r));
        app.ClickNode(window.DailyPage.FindPath("Quest0/Claim")!);
        var (title, subtitle, reward) = Assert.Single(claimed);
        Assert.Equal(("Mission complete!", first.Title), (title, subtitle));
        Assert.Equal(first.Reward, reward);
        app.StepUntilShown("COLLECT", 2); // the root shows it in the reward popup

        // After the claim the check takes the button's place, and both the fill and the card
        // change colour.
        var card = window.DailyPage.Find("Quest0")!;
        Assert.NotNull(card.Find("Done"));
        Assert.Null(card.Find("Claim"));
        Assert.Equal(UiKit.CardDone, card.Find("Fill")!.GetComponent<Image>()!.Color);
        Assert.Equal(new Color32(43, 107, 74, 255), card.GetComponent<Image>()!.Color);
        // Asking the service directly shows that it refuses a second claim itself, answering null,
        // and does not depend on the button being gone.
        Assert.Null(progression.ClaimQuest(0)); // claimed once only
    }

    [Fact]
    public void TheChest_IsReadyOnceAllThreeAreClaimed()
    {
        using var app = new AppHarness();
        var progression = app.App.Services.Progression;
        // The missions are claimed through the service before the window opens, so the chest is
        // ready from the first view. Completing them is not enough; each must also be claimed.
        foreach (var quest in progression.Quests.Quests)
        {
            Complete(progression, quest);
            Assert.NotNull(progression.ClaimQuest(quest.Index));
        }

        var window = OpenMissions(app);
        var chest = window.DailyPage.Find("Chest")!;
        Assert.Equal("Claim all 3 missions  (3/3)", Text(chest, "Sub"));
        Assert.Equal(UiKit.Gold, chest.GetComponent<Image>()!.Color);
        Assert.NotNull(chest.Find("Claim"));
        app.StepSeconds(0.3);
        Assert.NotEqual(System.Numerics.Vector2.One, chest.Find("Gift")!.Scale); // it pulses

        int claims = 0;
        // Assertions inside the handler would never run if the event did not fire, so the counter
        // is needed to prove that it fired exactly once.
        window.RewardClaimed += (t, _, r) => { claims++; Assert.Equal(("Bonus chest!", DailyQuestBoard.ChestReward), (t, r)); };
        app.ClickNode(chest.Find("Claim")!);
        Assert.Equal(1, claims);
        Assert.NotNull(window.DailyPage.FindPath("Chest/Done"));
    }

    [Fact]
    public void Chapters_OnePerFullChapterAndMasterAfter27Stars()
    {
        using var app = new AppHarness();
        var services = app.App.Services;
        // Ten levels fill the first chapter, and 27 stars meet the Master limit exactly, so both
        // of its rewards become claimable. One star less would leave only the first.
        for (int level = 1; level <= 10; level++)
        {
            services.Progress.RecordLevelResult(level, level <= 7 ? 3 : 2); // 21 + 6 = 27 stars
        }

        var window = OpenMissions(app);
        app.ClickNode(window.ChapterTab.Node);
        Assert.False(window.ShowingDaily);
        Assert.False(window.DailyPage.ActiveSelf);
        int chapters = ChapterBook.ChapterCount(services.Levels.Count);
        Assert.Equal(chapters, window.ChapterContent.Children.Count(c => c.Name.StartsWith("Chapter", StringComparison.Ordinal)));
        // The content's height grows with the number of chapters, at 372 each plus 28: three
        // chapters would need 1144.
        Assert.Equal(28 + 372 * chapters, window.ChapterContent.SizeDelta.Y);

        var first = window.ChapterContent.Find("Chapter1")!;
        Assert.Equal("Levels 10/10", Text(first, "Levels/Label"));
        Assert.Equal("Stars 27/30   (Master: 27)", Text(first, "Stars/Label"));
        // A chapter has two rewards, one for clearing it and one for mastering it. The untouched
        // second chapter shows a lock for each.
        Assert.Equal(2, first.Children.Count(c => c.Name == "Claim"));
        Assert.Equal(2, window.ChapterContent.Find("Chapter2")!.Children.Count(c => c.Name == "Lock"));

        var claimed = new List<string>();
        window.RewardClaimed += (t, _, _) => claimed.Add(t);
        app.ClickNode(first.Children.First(c => c.Name == "Claim"));
        Collect(app); // the reward popup lies over the window until collected
        // The card is fetched again because the claim changed it. Its first remaining Claim is now
        // the mastery reward.
        first = window.ChapterContent.Find("Chapter1")!;
        app.ClickNode(first.Children.First(c => c.Name == "Claim"));
        Collect(app);
        Assert.Equal(new[] { "Chapter cleared!", "Chapter mastered!" }, claimed);
        first = window.ChapterContent.Find("Chapter1")!;
        Assert.Equal(2, first.Children.Count(c => c.Name == "Done"));
        Assert.Equal(UiKit.CardDone, first.Find("Fill")!.GetComponent<Image>()!.Color);

        window.Close();
        app.StepSeconds(0.3);
        window.Open(); // always DAILY again
        Assert.True(window.ShowingDaily && window.DailyPage.ActiveSelf);
    }

    [Fact]
    public void DailyLogin_ClaimOnceADayThenComeBackTomorrow()
    {
        using var app = new AppHarness(loginGiftWaiting: true);
        var window = app.App.DailyLoginWindow!;
        window.Open();
        app.StepSeconds(0.6);
        Assert.Equal("Start your streak today!", window.StreakText.Text);
        Assert.True(window.ClaimButton.IsInteractable);
        Assert.Equal(UiKit.Gold, window.Grid.Find("Day1")!.GetComponent<Image>()!.Color); // today

        var claimed = new List<(string, string)>();
        window.RewardClaimed += (t, s, _) => claimed.Add((t, s));
        app.ClickNode(window.ClaimButton.Node);
        // The expected list holds one entry, so a click that claimed twice would fail here.
        Assert.Equal(new[] { ("Daily gift!", "Day 1 of your streak") }, claimed);
        Assert.Equal("Streak: 1 day", window.StreakText.Text);
        Assert.Equal("COME BACK TOMORROW", Text(window.ClaimButton.Node, "Label"));
        Assert.False(window.ClaimButton.IsInteractable);
        Assert.NotNull(window.Grid.FindPath("Day1/Done"));
        app.StepSeconds(0.8);
        Assert.All(window.Grid.Children, card => Assert.Equal(System.Numerics.Vector2.One, card.Scale)); // nothing pulses
        // Calling Claim directly goes past the disabled button, so the method itself has to refuse
        // a second gift on the same day.
        window.Claim();
        Assert.Single(claimed);

        // The clock is moved on by one day, and Rebuild makes the window that is already open read
        // the new date. Claiming on consecutive days carries the streak from 1 to 2.
        app.Clock.AddDays(1);
        window.Rebuild();
        Assert.True(window.ClaimButton.IsInteractable);
        window.Claim();
        Assert.Equal("Streak: 2 days", window.StreakText.Text);
        Assert.Equal(("Daily gift!", "Day 2 of your streak"), claimed[^1]);
    }

    [Fact]
    public void DailyLogin_AClaimedDayShowsItsCheckClearOfItsNumber_AndBackThenCloses()
    {
        using var app = new AppHarness(loginGiftWaiting: true);
        var window = app.App.DailyLoginWindow!;
        app.StepUntil(() => window.IsOpen, 2, "the new player's daily rewards");
        app.StepSeconds(0.6);
        app.ClickNode(window.ClaimButton.Node);
        // The popup has to be gone before the back press, since it would otherwise take that press
        // in place of the window.
        Collect(app);
        app.StepSeconds(0.5);

        var claimedCard = window.Grid.FindPath("Day1")!;
        Assert.False(claimedCard.Find("Done")!.ScreenRect.Overlaps(claimedCard.Find("Day")!.ScreenRect), "the check covers the day's number");

        app.App.HandleBack();
        app.StepSeconds(0.6);
        Assert.False(window.IsOpen);
    }

    [Fact]
    public void DailyLogin_APowerUpDayWithoutArtShowsItsPowerUp()
    {
        using var app = new AppHarness();
        var window = app.App.DailyLoginWindow!;
        window.Open();
        var icon = window.Grid.FindPath("Day2/Icon")!.GetComponent<Image>()!; // 50 points and a hammer
        // With no picture of its own, the reward shows the hammer's icon tinted gold, although the
        // day also pays points.
        Assert.Equal(("QV_Hammer", UiKit.Gold), (icon.Sprite!.Name, icon.Color));
        // Day 1 pays points: its picture is the points' bolt, never the coin.
        var points = window.Grid.FindPath("Day1/Icon")!.GetComponent<Image>()!;
        Assert.Equal("QV_Points", points.Sprite!.Name);
        Assert.Equal(2, window.Grid.FindPath("Day2/Rewards")!.ChildCount); // the points line and the power-up line
        Assert.Equal("DAILY CHALLENGE", Text(window.ChallengeButton.Node, "Label"));
    }
}
