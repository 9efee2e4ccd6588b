/*
 * Plays queued toasts and banners through on simulated time and checks what is on screen at chosen
 * moments. The tests build a view on the fixture's overlay, queue messages, then step the host by
 * seconds, so each check depends on the sum of the steps before it. xUnit makes a new instance for
 * each test, so the fixture starts fresh and is disposed afterwards.
 */
using BlockQuorvel.Gameplay;
using BlockQuorvel.Presentation.Tests.App;
using BlockQuorvel.Presentation.Tests.Ui;

namespace BlockQuorvel.Presentation.Tests.Menus;

[Collection(ArtSourceCollection.Name)]
public sealed class ToastTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Toast_SlidesDownHoldsAndLeavesAndTheNextWaitsUntilTheFirstHasGone()
    {
        var toast = UiFactory.CreateRect("Toast", _ui.Overlay).AddComponent<ToastView>();
        toast.Build(_ui.Palette);
        var (_, clicks) = _ui.CountingButton();
        var under = _ui.Content.Find("Under")!;

        toast.Show("Coming soon");
        toast.Show("Block style applied!");
        // The first message goes straight on show, so just the second one counts as pending.
        Assert.Equal(1, toast.Pending);
        Assert.Equal("Coming soon", toast.Text.Text);

        _ui.Host.StepSeconds(0.3);
        Assert.Equal(ToastView.ShownY, toast.Panel.AnchoredPosition.Y);
        _ui.Click(under); // the toast never blocks clicks
        Assert.Equal(1, clicks());

        // 0.3 + 2.2 = 2.5 s in, the first text must still be there; 0.35 s later, at 2.85 s, the
        // second has replaced it and the queue is empty.
        _ui.Host.StepSeconds(2.2);
        Assert.Equal("Coming soon", toast.Text.Text); // the second waits while the first slides away
        _ui.Host.StepSeconds(0.35);
        Assert.Equal("Block style applied!", toast.Text.Text);
        Assert.Equal(0, toast.Pending);

        _ui.Host.StepSeconds(2.8);
        Assert.False(toast.IsShowing);
        Assert.False(toast.Panel.ActiveSelf);
        Assert.Equal(ToastView.HiddenY, toast.Panel.AnchoredPosition.Y);
    }

    [Fact]
    public void Banner_ShowsEachQueuedItemForAboutThreeSecondsInTurn()
    {
        var banner = UiFactory.CreateRect("Banner", _ui.Overlay).AddComponent<BannerToast>();
        banner.Build();
        var medal = new MedalDefinition("first_blast", MedalMetric.LinesCleared, 1, "First Blast", "Clear your first line");
        banner.ShowAchievement(medal);
        banner.ShowPoints(250, "Level complete");
        Assert.Equal("Achievement unlocked!", banner.TitleLabel.Text);
        Assert.Equal("First Blast — Clear your first line", banner.SubtitleLabel.Text);

        _ui.Host.StepSeconds(0.5);
        Assert.Equal(BannerToast.ShownPosition, banner.Card.AnchoredPosition);
        // 0.5 + 2.55 = 3.05 s: the first item is still up, which together with the check at 3.25 s
        // pins the change to a window of 0.2 s.
        _ui.Host.StepSeconds(2.55);
        Assert.Equal("Achievement unlocked!", banner.TitleLabel.Text);
        _ui.Host.StepSeconds(0.2); // 3.25 s: the second item has begun
        Assert.Equal(("+250 points", "Level complete"), (banner.TitleLabel.Text, banner.SubtitleLabel.Text));

        _ui.Host.StepSeconds(3.2);
        Assert.False(banner.IsRunning);
        Assert.False(banner.Card.ActiveSelf);
    }

    [Fact]
    public void Banner_TranslatesWhenShown()
    {
        // The language has to be set before the banner shows its item, because the labels are
        // compared with the Turkish texts.
        Loc.Initialize(null, "en", "tr");
        var banner = UiFactory.CreateRect("Banner", _ui.Overlay).AddComponent<BannerToast>();
        banner.Build();
        banner.ShowPoints(40, "Classic game");
        Assert.Equal(("+40 puan", "Klasik oyun"), (banner.TitleLabel.Text, banner.SubtitleLabel.Text));
    }
}
