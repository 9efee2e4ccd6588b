/*
 * Drives the game's own rewarded card from loading to outcome on a headless host. Start builds and
 * initialises the service, ShowCard waits for an ad and opens the card, and StepUntil bridges two
 * clocks: frames advance when a test steps them, while the ad layer answers from its own thread in
 * real time. The reward depends on whether the 15 s countdown was over when the showing ended.
 * Outcomes collect in one list, compared whole so that a second report would show up.
 */
using System.Numerics;
using BlockQuorvel.Engine;
using BlockQuorvel.Presentation;

namespace BlockQuorvel.Presentation.Tests.Ads;

/// <summary>The game's own rewarded card through the SDK-backed service, with the layer's real event thread.</summary>
public sealed class HouseAdTests : IDisposable
{
    private readonly GameHost _host = GameHost.CreateHeadless(540, 960);
    private readonly List<bool> _outcomes = new();

    public void Dispose() => _host.Dispose();

    private SdkAdsService Start(AdsMode mode)
    {
        var service = AdsSetup.Create(_host, mode);
        new MonetizationManager(service).Initialize();
        return service;
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; the layer's thread answers in real time.</summary>
    private void StepUntil(Func<bool> condition, string what)
    {
        // The condition is tested before the deadline, so one that already holds costs no frame.
        // The sleep leaves real time to the layer's thread.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            _host.Step();
            Thread.Sleep(1);
        }
    }

    private HouseAdCard ShowCard(SdkAdsService service)
    {
        StepUntil(() => service.IsReady, "an ad");
        service.Show(_outcomes.Add);
        _host.Step();
        var node = _host.Root.Find(HouseAdCard.NodeName);
        Assert.NotNull(node);
        return node.GetComponent<HouseAdCard>()!;
    }

    private string[] ShownTexts() =>
        _host.Headless!.Draws.Select(d => d.Text).OfType<string>().ToArray();

    [Theory]
    [InlineData(15.1, true)]
    [InlineData(2.0, false)]
    [InlineData(0.0, false)]
    public void Card_ClosedAfterTheCountdownEarnsTheReward_EarlierNothing(double watched, bool rewarded)
    {
        var service = Start(AdsMode.Card);
        var card = ShowCard(service);
        Assert.Contains("Reward in 15 s", ShownTexts());
        Assert.Contains("Closing now gives no reward", ShownTexts());

        _host.StepSeconds(watched);
        Assert.Equal(rewarded, ShownTexts().Contains("Reward earned!"));
        // One frame removes the card, but the outcome arrives in real time and has to be awaited.
        _host.Headless!.Click(card.CloseButton.Node);
        _host.Step();
        Assert.Null(_host.Root.Find(HouseAdCard.NodeName));

        StepUntil(() => _outcomes.Count > 0, "the outcome");
        Assert.Equal([rewarded], _outcomes);

        // The next card loads for the next time.
        StepUntil(() => service.IsReady, "the next ad");
    }

    [Fact]
    public void Card_CountsDownAndCoversTheGame()
    {
        int clicks = 0;
        var below = _host.Root.CreateChild("Below");
        below.Stretch();
        below.AddComponent<Image>().RaycastTarget = true;
        below.AddComponent<Button>().Clicked += () => clicks++;
        var service = Start(AdsMode.Card);
        ShowCard(service);

        _host.StepSeconds(2.5);
        // 12.5 s remain, and the label rounds up to 13.
        Assert.Contains("Reward in 13 s", ShownTexts());
        // The click lands on the card but not on its close button: it must neither reach the
        // full-screen button below nor end the showing.
        _host.Headless!.Click(new Vector2(270, 300));
        _host.Step();

        Assert.Equal(0, clicks);
        Assert.Empty(_outcomes);
    }

    [Theory]
    [InlineData(15.2, true)]
    [InlineData(2.0, false)]
    public void Card_LeftForAnotherWindow_EndsOnceThePlayerIsBackWithWhetherTheCountdownHadEnded(double watched, bool rewarded)
    {
        var service = Start(AdsMode.Card);
        ShowCard(service);
        _host.StepSeconds(watched);
        // Gives the layer's thread real time to deliver its events before the focus changes.
        Thread.Sleep(50);
        _host.Headless!.IsFocused = false;
        _host.StepSeconds(4);
        _host.Headless.IsFocused = true;
        // The showing outlasts the player's return by between 1.4 s and 1.6 s of stepped time; the
        // checks before and after bracket that moment.
        _host.StepSeconds(1.4);
        Assert.Empty(_outcomes);

        _host.StepSeconds(0.2);
        Assert.Equal([rewarded], _outcomes);
        _host.Step();
        Assert.Null(HouseAdCard.Find(_host));
    }

    [Fact]
    public void Card_BackKeyClosesItLikeTheCloseButton()
    {
        var service = Start(AdsMode.Card);
        var card = ShowCard(service);
        _host.StepSeconds(15.2);

        Assert.Same(card, HouseAdCard.Find(_host));
        // The card is gone without a further step, while the outcome still has to be awaited.
        Assert.True(card.HandleBack());
        Assert.Null(HouseAdCard.Find(_host));
        StepUntil(() => _outcomes.Count > 0, "the outcome");
        Assert.Equal([true], _outcomes);
    }

    [Theory]
    [InlineData(2.0, false)]
    [InlineData(15.5, true)]
    public void Restart_DuringAShowing_EndsItWithWhetherTheCountdownHadEndedAndKeepsTheServiceForTheRun(double watched, bool rewarded)
    {
        // Handing the setup to the host lets a restart run it again. The Create call below yields
        // the service made here, since host and mode are the same.
        _host.Start(h => new MonetizationManager(AdsSetup.Create(h, AdsMode.Card)).Initialize());
        var service = AdsSetup.Create(_host, AdsMode.Card);
        ShowCard(service);
        _host.StepSeconds(watched);
        Thread.Sleep(50);

        _host.RequestRestart();
        _host.Step();
        Assert.Null(HouseAdCard.Find(_host));
        StepUntil(() => _outcomes.Count > 0, "the outcome");
        Assert.Equal([rewarded], _outcomes);
        StepUntil(() => service.IsReady, "the next ad");

        // The service outlives the restart and is reused for the same host and mode; another mode
        // gets a different one.
        Assert.Same(service, AdsSetup.Create(_host, AdsMode.Card));
        Assert.NotSame(service, AdsSetup.Create(_host, AdsMode.None));
    }

    [Fact]
    public void Layer_RaisesItsCallbacksOffTheMainThread()
    {
        int main = Environment.CurrentManagedThreadId;
        var sdk = new HouseAdSdk(_host);
        var threads = new List<int>();
        // Expects one signal per callback. The thread is recorded before the signal, so after a
        // successful Wait both entries are there; an empty list would pass the check below without
        // proving anything.
        using var done = new CountdownEvent(2);
        sdk.Initialize(() => { lock (threads) { threads.Add(Environment.CurrentManagedThreadId); } done.Signal(); });
        sdk.LoadRewarded("unit", AdRequest.Default, (_, _) => { lock (threads) { threads.Add(Environment.CurrentManagedThreadId); } done.Signal(); });

        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.All(threads, t => Assert.NotEqual(main, t));
    }

    [Fact]
    public void NoneMode_NeverHasAnAd()
    {
        var service = Start(AdsMode.None);
        // An absence can only be watched for a while: half a second of real time gives an
        // unexpected ad the chance to arrive.
        var deadline = DateTime.UtcNow.AddSeconds(0.5);
        while (DateTime.UtcNow < deadline)
        {
            _host.Step();
            Thread.Sleep(1);
        }

        Assert.True(service.IsInitialized);
        Assert.False(service.IsReady);
        service.Show(_outcomes.Add);
        // Without an ad, Show reports false before it returns, so no step is needed in between.
        Assert.Equal([false], _outcomes);
        Assert.Null(_host.Root.Find(HouseAdCard.NodeName));
    }

    [Fact]
    public void Layer_AsksForNoConsentAndOffersNoPrivacyOptions()
    {
        // The privacy object exists even when there is nothing to offer, so a null check on it
        // cannot decide whether the entry is shown.
        var monetization = new MonetizationManager(Start(AdsMode.Card));

        Assert.NotNull(monetization.AdPrivacy);
        Assert.False(monetization.ShowsPrivacyEntry);
    }
}
