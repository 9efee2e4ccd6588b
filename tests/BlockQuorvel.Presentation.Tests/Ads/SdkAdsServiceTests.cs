/*
 * Drives SdkAdsService against a hand-operated SDK, from consent and start through loading and
 * showing to the load of the next ad. What the SDK reports on its threads takes effect only at the
 * next Host.Step, so tests can look at the state both before and after that frame. A showing must
 * give exactly one outcome, whichever of closing, failure or the watchdog ends it first. The
 * watchdog covers lost events: six seconds for an ad that never opens, and one and a half after
 * focus returns for one that did.
 */
using BlockQuorvel.Presentation;

namespace BlockQuorvel.Presentation.Tests.Ads;

public sealed class SdkAdsServiceTests
{
    [Fact]
    public void Show_WithoutAnAd_ReportsNoRewardAtOnceAndRequestsNothing()
    {
        using var f = new AdsFixture();
        f.Service.Initialize();
        f.Host.Step();
        f.Sdk.CompleteInitialize();
        f.Host.Step();
        f.Sdk.FailLoad();
        f.Host.Step();
        // Taken after the failed load has been handled, so any load that Show itself requested
        // would change the count.
        int loads = f.Sdk.Loads.Count;

        f.Show();

        Assert.Equal([false], f.Outcomes);
        Assert.Equal(loads, f.Sdk.Loads.Count);
        Assert.False(f.Service.IsReady);
    }

    [Fact]
    public void Initialize_StartsTheSdkOnceAndHoldsOneAdForTheConfiguredUnit()
    {
        using var f = new AdsFixture();
        f.Service.Initialize();
        f.Service.Initialize();
        f.Host.Step();
        Assert.Equal(1, f.Sdk.InitializeCalls);
        Assert.False(f.Service.IsInitialized);

        f.Sdk.CompleteInitialize();
        // The SDK's callback has already run on its own thread, but the first load is requested
        // only in the next frame.
        Assert.Empty(f.Sdk.Loads);
        f.Host.Step();
        Assert.True(f.Service.IsInitialized);
        Assert.Equal("unit-r", Assert.Single(f.Sdk.Loads).UnitId);

        var held = f.Sdk.DeliverAd();
        Assert.False(f.Service.IsReady);
        f.Host.Step();
        Assert.True(f.Service.IsReady);

        // A second answer is released rather than replacing the held ad.
        var extra = f.Sdk.DeliverAd();
        f.Host.Step();
        Assert.True(extra.Destroyed);
        Assert.False(held.Destroyed);

        // The SDK may say the ad can no longer be shown.
        held.Showable = false;
        // No frame is stepped after the change, so IsReady has to ask the held ad each time
        // instead of remembering an earlier answer.
        Assert.False(f.Service.IsReady);
    }

    // Events as the SDK raises them on its own threads, all before the next frame.
    public static TheoryData<string, bool> EventOrders => new()
    {
        { "open reward close", true },
        { "open close reward", false },
        { "open reward close fail", true },
        { "open close fail", false },
        { "open fail close", false },
        { "fail", false },
        { "fail fail", false },
        { "open reward fail close", false },
    };

    /// <summary>
    /// The first ending event decides. In "open close reward" the reward comes too late although
    /// all three fall into the same frame, and in "open reward close fail" the failure can no
    /// longer take it back. A failure that comes first gives no reward even when one was reported
    /// before it, as in "open reward fail close".
    /// </summary>
    [Theory]
    [MemberData(nameof(EventOrders))]
    public void Show_CompletesOnceOnTheMainThreadWithWhetherTheRewardCameBeforeTheEnd(string events, bool expected)
    {
        using var f = new AdsFixture();
        var ad = f.Ready();
        f.Show();
        Assert.False(f.Service.IsReady);
        Assert.Equal(1, ad.ShowCalls);
        int loads = f.Sdk.Loads.Count;

        foreach (var e in events.Split(' '))
        {
            switch (e)
            {
                case "open": ad.Open(); break;
                case "reward": ad.Reward(); break;
                case "close": ad.Close(); break;
                case "fail": ad.Fail(); break;
            }
        }

        // All events have been raised by now, yet nothing may be reported before a frame runs on
        // the main thread.
        Assert.Empty(f.Outcomes);
        f.Host.Step(3);

        Assert.Equal([expected], f.Outcomes);
        Assert.True(f.AllOnMainThread);
        Assert.True(ad.Destroyed);
        Assert.Equal(loads + 1, f.Sdk.Loads.Count);
        Assert.False(f.Service.IsReady);

        // The next ad makes the service ready again, and a late event of the old one changes nothing.
        f.Sdk.DeliverAd();
        // The old ad closes after its successor was delivered. If its event were taken for the new
        // ad's, the outcome list would grow or the new ad would be lost.
        ad.Close();
        f.Host.Step(2);
        Assert.True(f.Service.IsReady);
        Assert.Single(f.Outcomes);
    }

    [Fact]
    public void Show_ClosedAndFailedFromTwoThreadsAtOnce_CompletesOnce()
    {
        using var f = new AdsFixture();
        for (int round = 0; round < 20; round++)
        {
            // Only the first round starts the service. Later rounds answer the load that was
            // requested when the previous showing ended.
            var ad = round == 0 ? f.Ready() : f.Sdk.DeliverAd();
            f.Host.Step();
            f.Show();
            ad.Open();
            // The barrier releases both threads together, so either event may come first, and
            // twenty rounds give both orders a chance. No reward is raised, so false is right for
            // either.
            using var start = new Barrier(2);
            var close = new Thread(() => { start.SignalAndWait(); ad.Close(); });
            var fail = new Thread(() => { start.SignalAndWait(); ad.Fail(); });
            close.Start();
            fail.Start();
            close.Join();
            fail.Join();
            f.Host.Step(2);
            Assert.Equal(round + 1, f.Outcomes.Count);
        }

        Assert.All(f.Outcomes, Assert.False);
        Assert.True(f.AllOnMainThread);
    }

    [Fact]
    public void Show_WhenTheSdkThrows_ReportsNoRewardAndLoadsTheNextAd()
    {
        using var f = new AdsFixture();
        var ad = f.Ready();
        ad.ThrowOnShow = true;
        int loads = f.Sdk.Loads.Count;

        f.Show();

        // The exception must not reach the caller. The outcome, the release of the ad and the next
        // load all happen inside Show, before any frame.
        Assert.Equal([false], f.Outcomes);
        Assert.True(ad.Destroyed);
        Assert.Equal(loads + 1, f.Sdk.Loads.Count);

        // The watchdog of that showing ends with it.
        f.Host.StepSeconds(7);
        Assert.Single(f.Outcomes);
    }

    [Fact]
    public void Watchdog_AnAdThatNeverOpens_CompletesWithoutRewardAfterSixFocusedSeconds()
    {
        using var f = new AdsFixture();
        var ad = f.Ready();
        f.Show();

        // 5.9 seconds is just short of the limit of six, and the 0.2 that follow bring the total
        // to 6.1.
        f.Host.StepSeconds(5.9);
        Assert.Empty(f.Outcomes);

        f.Host.StepSeconds(0.2);
        Assert.Equal([false], f.Outcomes);
        Assert.True(ad.Destroyed);

        // The closed event coming after all changes nothing.
        ad.Close();
        f.Host.Step(2);
        Assert.Single(f.Outcomes);
    }

    [Fact]
    public void Watchdog_WhileTheGameHasLostFocus_WaitsForTheAdInsteadOfGivingUp()
    {
        using var f = new AdsFixture();
        f.Ready();
        f.Show();
        f.Host.Headless!.IsFocused = false;

        // More than three times the limit passes, but without focus the watchdog must hold back,
        // since an ad may be what covers the game.
        f.Host.StepSeconds(20);
        Assert.Empty(f.Outcomes);

        // Back in the game with the ad never opened: the six seconds are long gone.
        f.Host.Headless.IsFocused = true;
        f.Host.Step(2);
        Assert.Equal([false], f.Outcomes);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Watchdog_OpenedAdWhoseCloseIsLost_CompletesWithTheRewardStateOneAndAHalfSecondsAfterTheGameIsBack(bool rewarded)
    {
        using var f = new AdsFixture();
        var ad = f.Ready();
        f.Show();
        ad.Open();
        f.Host.Headless!.IsFocused = false;
        f.Host.StepSeconds(10);
        if (rewarded)
        {
            // The reward arrives while the game is in the background and is not followed by a
            // close, so it has to be remembered until the watchdog ends the showing.
            ad.Reward();
        }

        f.Host.Headless.IsFocused = true;
        // Counted from the return of focus, 1.4 seconds is still inside the limit of 1.5 and the
        // next 0.2 pass it. The 10 seconds away do not count.
        f.Host.StepSeconds(1.4);
        Assert.Empty(f.Outcomes);

        f.Host.StepSeconds(0.2);
        Assert.Equal([rewarded], f.Outcomes);
    }

    [Fact]
    public void Watchdog_OpenedAdThatKeepsTheGameFocused_IsLeftToItsOwnEvents()
    {
        using var f = new AdsFixture();
        var ad = f.Ready();
        f.Show();
        ad.Open();

        // Opening lifts the six-second limit, and the shorter one needs a return of focus, which
        // never happens here. Even 30 seconds must not end the showing.
        f.Host.StepSeconds(30);
        Assert.Empty(f.Outcomes);

        ad.Reward();
        ad.Close();
        f.Host.Step();
        Assert.Equal([true], f.Outcomes);
    }

    [Fact]
    public void Watchdog_MinimisingCountsAsLosingFocus()
    {
        using var f = new AdsFixture();
        var ad = f.Ready();
        f.Show();
        ad.Open();
        f.Host.Headless!.IsMinimized = true;
        f.Host.StepSeconds(3);
        f.Host.Headless.IsMinimized = false;
        // The wait starts when the window is restored, so 1.6 seconds is enough to pass the limit
        // of 1.5.
        f.Host.StepSeconds(1.6);

        Assert.Equal([false], f.Outcomes);
    }

    // consent at start, update fails, form required, form accepted → SDK started
    public static TheoryData<bool, bool, bool, bool, bool, string> Consents => new()
    {
        { false, false, true, false, false, "form required and declined" },
        { false, false, true, true, true, "form required and accepted" },
        { false, false, false, false, false, "no form, no consent" },
        { false, true, true, true, false, "the consent information cannot be updated" },
        { true, true, false, false, true, "a consent from an earlier run starts it before the update" },
        { true, false, true, false, true, "an earlier consent started it before the form was declined" },
    };

    /// <summary>
    /// Where the update fails without an earlier consent, the form would have been accepted, yet
    /// the SDK stays off: a failed update must not lead on to the form. In the last case the SDK
    /// has already started when the form is declined, and the start is not undone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Consents))]
    public void Initialize_StartsTheSdkOnlyWhenTheConsentAllowsAds(bool consentGiven, bool updateFails, bool formRequired, bool accept, bool started, string reason)
    {
        using var f = new AdsFixture(consentGiven);
        f.Sdk.FakeConsent.UpdateFails = updateFails;
        f.Sdk.FakeConsent.FormRequired = formRequired;
        f.Sdk.FakeConsent.AcceptForm = accept;

        f.Service.Initialize();
        // Each consent answer waits for a frame before the next step follows, so several frames
        // are stepped to let the whole chain finish.
        f.Host.Step(3);

        Assert.True(started == (f.Sdk.InitializeCalls == 1), reason);
        // Two starts would pass the check above in a case where none is expected, so the upper
        // bound is checked separately.
        Assert.True(f.Sdk.InitializeCalls <= 1, reason);
        if (!started)
        {
            Assert.False(f.Service.StartRequested);
            Assert.False(f.Service.IsReady);
            f.Show();
            Assert.Equal([false], f.Outcomes);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Privacy_FollowsTheConsentModule(bool required)
    {
        using var f = new AdsFixture();
        f.Sdk.FakeConsent.PrivacyOptionsRequired = required;
        var monetization = new MonetizationManager(f.Service);

        Assert.Same(f.Service, monetization.AdPrivacy);
        Assert.Equal(required, monetization.ShowsPrivacyEntry);
        // The form is shown even where it is not required: the flag only decides whether the entry
        // is visible and does not block the call.
        monetization.AdPrivacy!.ShowPrivacyOptions();
        Assert.Equal(1, f.Sdk.FakeConsent.PrivacyFormsShown);
    }

    [Fact]
    public void Monetization_StartsItsServiceOnceAndOffersNoPrivacyWhenTheServiceHasNone()
    {
        var simulated = new SimulatedAdsService();
        var monetization = new MonetizationManager(simulated);

        Assert.False(simulated.Initialized);
        monetization.Initialize();
        Assert.True(simulated.Initialized);
        // The simulated service has no privacy side, so AdPrivacy is null and the entry must read
        // as hidden instead of failing on it.
        Assert.Null(monetization.AdPrivacy);
        Assert.False(monetization.ShowsPrivacyEntry);
        Assert.Same(simulated, monetization.Rewarded);
    }
}
