using BlockQuorvel.Gameplay;
using BlockQuorvel.Presentation;
using BlockQuorvel.Presentation.Tests.Kit;

namespace BlockQuorvel.Presentation.Tests.Ads;

/// <summary>The main menu's coin button over the game's own rewarded card, as a player uses it.</summary>
public sealed class CoinButtonAdTests
{
    /// <summary>Steps until <paramref name="condition"/> holds; the ad layer's thread answers in real time.</summary>
    private static void StepUntil(AppHarness app, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            app.Step();
            Thread.Sleep(1);
        }
    }

    [Theory]
    [InlineData(15.3, 100)]
    [InlineData(3.0, 0)]
    public void CoinButton_ShowsTheCard_AndOnlyAWatchedCardAddsTheCoins(double watched, long coins)
    {
        var store = new MemoryKeyValueStore();
        using var app = new AppHarness(store: store);
        StepUntil(app, () => app.App.Services.RewardedAds.IsReady, "the first ad");

        app.Click("CoinPill");
        StepUntil(app, () => app.IsShown("Reward in 15 s"), "the card");
        app.StepSeconds(watched);
        int saves = store.SaveCount;
        app.Click(HouseAdCard.NodeName + "/" + HouseAdCard.CloseButtonName);
        // The card is gone once its outcome is known; the next ad may already be loading (or loaded) by then.
        StepUntil(app, () => HouseAdCard.Find(app.Host) is null, "the card to close");
        StepUntil(app, () => app.App.Services.RewardedAds.IsReady, "the next ad");

        Assert.Equal(coins, app.App.Services.Progression.Wallet.Coins);
        Assert.Null(HouseAdCard.Find(app.Host));
        if (coins > 0)
        {
            Assert.True(store.SaveCount > saves);
            app.StepUntilShown("100", 3);
        }
    }

    [Fact]
    public void CoinButton_WithoutAds_OpensTheFallbackInsteadOfACard()
    {
        using var app = new AppHarness(configure: c => c with { Ads = AdsMode.None });
        app.StepSeconds(0.5);
        Assert.False(app.App.Services.RewardedAds.IsReady);

        app.Click("CoinPill");
        app.Step(2);

        Assert.Null(HouseAdCard.Find(app.Host));
        Assert.Equal(0, app.App.Services.Progression.Wallet.Coins);
    }
}
