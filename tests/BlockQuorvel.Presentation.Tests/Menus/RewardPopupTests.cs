/*
 * Exercises RewardPopup on a bare UI fixture, without the app: its queue, the entrance that keeps
 * COLLECT locked, the fade-out that comes before a callback, and the backdrop. The constructor
 * adds the component to the overlay and calls Build before a test calls Show. xUnit makes a new
 * class instance for each test, so the fixture, the popup and its queue are not shared. Time moves
 * only when a test steps the host, so the step lengths have to match the popup's animation times.
 */
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;
using BlockQuorvel.Presentation.Tests.App;
using BlockQuorvel.Presentation.Tests.Ui;

namespace BlockQuorvel.Presentation.Tests.Menus;

[Collection(ArtSourceCollection.Name)]
public sealed class RewardPopupTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly RewardPopup _popup;

    public RewardPopupTests()
    {
        _popup = UiFactory.CreateRect("RewardPopup", _ui.Overlay).AddComponent<RewardPopup>();
        _popup.Build(_ui.Palette);
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Clicks the button's label as a tap would, so the press depends on the button being
    /// interactable. Calling Collect directly tests the popup's own guard instead.
    /// </summary>
    private void ClickCollect() => _ui.Click(_popup.CollectButton.Node.Find("Label")!);

    [Fact]
    public void AnEmptyReward_RunsItsCallbackAtOnceAndIsNeverShown()
    {
        int collected = 0;
        // Reward.None and null both count as empty. No time is stepped before the asserts, so the
        // callbacks must run inside Show itself.
        _popup.Show("Daily gift!", null, Reward.None, () => collected++);
        _popup.Show("Daily gift!", null, null, () => collected++);
        Assert.Equal(2, collected);
        Assert.False(_popup.IsShowing);
        Assert.False(_popup.Node.ActiveSelf);
    }

    [Fact]
    public void QueuedRewards_AppearOneAfterAnotherEachNeedingItsOwnCollect()
    {
        var log = new List<string>();
        _popup.Show("First", "one", Reward.OfPoints(10), () => log.Add("first"));
        _popup.Show(null, null, new Reward(0, 1, 0, 0), () => log.Add("second"));
        _popup.Show("Third", "three", new Reward(5, 0, 0, 2), () => log.Add("third"));
        // The first entry leaves the queue as soon as it is shown, so Pending counts only the two
        // behind it.
        Assert.Equal(("First", 2), (_popup.TitleLabel.Text, _popup.Pending));

        _ui.Host.StepSeconds(3);
        Assert.Empty(log); // nothing collects by itself
        ClickCollect();
        _ui.Host.StepSeconds(0.1);
        Assert.Empty(log); // the callback waits for the fade-out
        // The fade-out ends between 0.1 s and 0.3 s after the tap. By then the callback has run
        // and the next entry has taken over the panel.
        _ui.Host.StepSeconds(0.2);
        Assert.Equal(new[] { "first" }, log);
        Assert.Equal("Reward!", _popup.TitleLabel.Text); // an entry without a title
        Assert.True(_popup.IsShowing);

        _ui.Host.StepSeconds(3);
        ClickCollect();
        _ui.Host.StepSeconds(3);
        Assert.Equal("Third", _popup.TitleLabel.Text);
        // The third reward, (5, 0, 0, 2), has two parts that are not zero and so gets two chips. A
        // zero part gets none, and an amount of 2 is still one chip.
        Assert.Equal(2, _popup.ChipArea.ChildCount);
        ClickCollect();
        _ui.Host.StepSeconds(0.5);
        Assert.Equal(new[] { "first", "second", "third" }, log);
        Assert.False(_popup.IsShowing);
        Assert.False(_popup.Node.ActiveSelf);
    }

    [Fact]
    public void Collect_CannotBePressedUntilEveryChipHasPoppedIn()
    {
        int collected = 0;
        _popup.Show("Bonus chest!", null, new Reward(100, 1, 1, 1), () => collected++);

        // Panel 0.4 s, gift 0.7 s, then four chips at 0.12 s apart plus 0.15 s: about 1.73 s in all.
        _ui.Host.StepSeconds(1.5);
        // At 1.5 s all four chips exist, but the entrance still has about 0.23 s to run, so the
        // button must still be locked.
        Assert.Equal(4, _popup.ChipArea.ChildCount);
        Assert.False(_popup.CollectButton.Interactable);
        ClickCollect();
        _popup.Collect();
        Assert.True(_popup.HandleBack()); // back is used, but cannot collect yet either
        // This brings the total to 2.0 s, past the 1.73 s at which COLLECT unlocks. A count of 0
        // shows that the early presses were dropped, not kept and carried out later.
        _ui.Host.StepSeconds(0.5);
        Assert.Equal(0, collected);

        _ui.Host.StepSeconds(0.5);
        Assert.True(_popup.CollectButton.Interactable);
        ClickCollect();
        _ui.Host.StepSeconds(0.5);
        Assert.Equal(1, collected);
    }

    [Fact]
    public void TappingCollectTwiceQuickly_CollectsOnce()
    {
        int collected = 0;
        _popup.Show("Mission complete!", null, Reward.OfPoints(50), () => collected++);
        // The second callback adds 10 so that the total tells the failures apart: 2 would mean the
        // first ran twice, 11 that one tap burst collected both entries.
        _popup.Show("Mission complete!", null, Reward.OfPoints(60), () => collected += 10);
        _ui.Host.StepSeconds(3);

        ClickCollect();
        ClickCollect();
        _popup.Collect();
        _ui.Host.StepSeconds(0.5);
        Assert.Equal(1, collected);
        Assert.True(_popup.IsShowing); // the second entry still waits for its own collect
    }

    [Fact]
    public void TheBackdrop_BlocksClicksToTheScreenBelowWithoutClosing()
    {
        var (_, clicks) = _ui.CountingButton();
        _popup.Show("Reward!", null, Reward.OfPoints(5));
        _ui.Host.StepSeconds(3);

        _ui.Host.Headless!.Click(new System.Numerics.Vector2(540, 20));
        _ui.Host.Step();
        // After 3 s the entrance is over and COLLECT is live, so it is the backdrop, not the
        // entrance lock, that is being tested here.
        Assert.Equal(0, clicks());
        Assert.True(_popup.IsShowing);
    }

    [Fact]
    public void TextsAreShownInTurkish()
    {
        Loc.Initialize(null, "en", "tr");
        // The constructor built its popup before the language changed, so a second one is built
        // now to get its button label in Turkish.
        var popup = UiFactory.CreateRect("Turkish", _ui.Overlay).AddComponent<RewardPopup>();
        popup.Build(_ui.Palette);
        popup.Show(null, "Day 3 of your streak", Reward.OfPoints(5));
        // The null title falls back to the translated default. The subtitle goes in as English
        // with its number already filled in, and is still matched and translated with the 3 kept.
        Assert.Equal(("Ödül!", "Serinin 3. günü"), (popup.TitleLabel.Text, popup.SubtitleLabel.Text));
        Assert.Equal("TOPLA", popup.CollectButton.Node.Find("Label")!.GetComponent<Label>()!.Text);
    }
}
