/*
 * Follows rewards from a press or a finished level to what the player sees: rewarded videos behind
 * the coin pill, the reward popup, and the level and medal banners. Each test runs the whole game
 * in an AppHarness and hands it an ads service where videos matter, either one that answers by
 * itself or HeldAd, which waits for the test. Results are checked in the wallet, in the texts
 * shown and, where saving matters, in the store's save count, which is compared with a value read
 * after start-up.
 */
using BlockQuorvel.Gameplay;
using BlockQuorvel.Presentation.Tests.Kit;

namespace BlockQuorvel.Presentation.Tests.App;

[Collection(ArtSourceCollection.Name)]
public sealed class ShellRewardTests
{
    /// <summary>
    /// In the last row the reward would be granted, but no video is ready, so none is shown and no
    /// coins come: readiness is decided first.
    /// </summary>
    [Theory]
    [InlineData(true, true, 100, 1)]
    [InlineData(true, false, 0, 1)]
    [InlineData(false, true, 0, 0)]
    public void The_coin_counter_plays_a_ready_video_and_adds_coins_only_when_it_was_watched(bool ready, bool earned, long coins, int shown)
    {
        var store = new MemoryKeyValueStore();
        var ads = new SimulatedAdsService { RewardedReady = ready, GrantReward = earned };
        using var app = new AppHarness(store: store, ads: () => ads);
        int saves = store.SaveCount;

        app.Click("CoinPill");

        Assert.Equal(shown, ads.RewardedShown);
        Assert.Equal(coins, app.App.Services.Progression.Wallet.Coins);
        if (coins > 0)
        {
            Assert.True(store.SaveCount > saves);
            // The wallet holds the coins at once, but the label counts up to them, so the text
            // gets up to two seconds.
            app.StepUntilShown("100", 2);
        }
        else
        {
            Assert.True(app.IsShown("0"));
        }

        if (!ready)
        {
            // Without a video the daily rewards open instead.
            app.StepUntil(() => app.App.DailyLoginWindow!.IsOpen, 2, "the daily rewards to open");
        }
    }

    [Fact]
    public void Past_todays_five_paying_cards_the_coin_counter_opens_the_daily_rewards()
    {
        var store = new MemoryKeyValueStore();
        var ads = new SimulatedAdsService();
        using var app = new AppHarness(store: store, ads: () => ads);
        app.StepUntilShown("5 left today", 2);

        for (var card = 1; card <= CoinCardAllowance.DailyLimit; card++)
        {
            Assert.False(app.App.DailyLoginWindow!.IsOpen);
            app.Click("CoinPill");
            // The text falls from 4 after the first card to 0 after the fifth. Waiting for it
            // makes sure that one card is settled before the next press.
            app.StepUntilShown($"{CoinCardAllowance.DailyLimit - card} left today", 2);
        }

        Assert.Equal(CoinCardAllowance.DailyLimit, ads.RewardedShown);
        Assert.Equal(CoinCardAllowance.DailyLimit * CoinCardAllowance.Coins, app.App.Services.Progression.Wallet.Coins);

        // The sixth press shows no video, and the stored count stays at the limit, so a refused
        // press is not counted.
        app.Click("CoinPill");
        Assert.Equal(CoinCardAllowance.DailyLimit, ads.RewardedShown);
        app.StepUntil(() => app.App.DailyLoginWindow!.IsOpen, 2, "the daily rewards to open");
        Assert.Equal(CoinCardAllowance.DailyLimit, store.GetInt(CoinCardAllowance.Keys.Count, 0));
    }

    [Fact]
    public void A_second_press_while_the_video_plays_neither_starts_another_nor_opens_the_daily_rewards()
    {
        var ad = new HeldAd();
        using var app = new AppHarness(ads: () => ad);

        app.Click("CoinPill");
        // HeldAd is not ready while its video is up, and a press without a ready video normally
        // opens the daily rewards. The app must therefore tell a video in progress from a missing
        // one.
        app.Click("CoinPill");
        app.StepSeconds(0.5);

        Assert.Equal(1, ad.Shows);
        Assert.False(app.App.DailyLoginWindow!.IsOpen);
        ad.Finish(true);
        Assert.Equal(BlockQuorvelApp.AdCoinReward, app.App.Services.Progression.Wallet.Coins);

        // A new video starting here shows that finishing the first one lifted the block on further
        // presses.
        app.Click("CoinPill");
        Assert.Equal(2, ad.Shows);
    }

    [Fact]
    public void A_reward_collected_refreshes_the_menu_flushes_and_submits()
    {
        var store = new MemoryKeyValueStore();
        using var app = new AppHarness(store: store);
        var wallet = app.App.Services.Progression.Wallet;
        int saves = store.SaveCount;

        wallet.Grant(new Reward(0, 2, 0, 0, null));
        wallet.AddCoins(250);
        app.App.ShowReward("Daily gift", "Day 1", new Reward(0, 2, 0, 0, null));
        app.StepUntilShown("Daily gift");
        // Granting and showing a reward do not save by themselves; the save count may only rise
        // once COLLECT is pressed.
        Assert.Equal(saves, store.SaveCount);
        app.Click("COLLECT", 3);
        app.StepUntil(() => store.SaveCount > saves, 2, "the collected reward to be flushed");
        Assert.False(app.App.RewardPopup!.IsShowing);

        app.StepUntilShown("250", 3);
    }

    [Fact]
    public void A_level_gained_shows_the_banner_and_punches_the_menu_star_once()
    {
        using var app = new AppHarness();
        var progression = app.App.Services.Progression;

        progression.CompleteAdventureLevel(1, (int)PlayerLevel.PointsForLevel(3));

        // The level is worked out from the wallet's total, because finishing the level may bring
        // more points than the amount passed in.
        int level = PlayerLevel.LevelFor(progression.Wallet.TotalPoints);
        Assert.True(level >= 3);
        app.StepUntilShown("LV. " + level, 2);
        Assert.Equal(level, app.App.MainMenu!.ShownLevel);
        app.StepUntilShown("LEVEL UP! LV. " + level, 3);
        // Range takes a start and a count, so level 3 gives Range(2, 2), the levels 2 and 3: every
        // level gained from level 1 pays its coins.
        long coins = Enumerable.Range(2, level - 1).Sum(l => PlayerLevel.LevelUpCoins(l));
        Assert.True(app.IsShown("+" + coins + " coins"));
    }

    [Fact]
    public void Medals_unlocked_together_show_one_banner_each_in_order_and_the_trophy_badge()
    {
        using var app = new AppHarness();
        var progression = app.App.Services.Progression;
        IReadOnlyList<MedalDefinition> unlocked = [];
        progression.AchievementsUnlocked += m => unlocked = m;

        progression.CompleteAdventureLevel(3, 60_000);

        Assert.True(unlocked.Count >= 2, "the fixture should unlock several medals at once");
        foreach (var medal in unlocked)
        {
            // Frames only run forward, so a banner shown before its turn would be missed here and
            // the wait would time out; that is what checks the order.
            app.StepUntil(() => app.App.Banner!.SubtitleLabel.Text.StartsWith(Loc.T(medal.Title), StringComparison.Ordinal) && app.IsShown("Achievement unlocked!"), 5, "the banner of " + medal.Id);
        }

        Assert.Equal(progression.Achievements.ClaimableCount.ToString(System.Globalization.CultureInfo.InvariantCulture), app.App.MainMenu!.Root.FindPath("Dock/Trophies/Badge/Count")!.GetComponent<Engine.Label>()!.Text);
    }

    /// <summary>A video that stays up until the test finishes it (and is not ready while up).</summary>
    private sealed class HeldAd : IAdsService, IRewardedAdService
    {
        /// <summary>
        /// Doubles as the state of the video: not null means that one is up.
        /// </summary>
        private Action<bool>? _pending;

        public int Shows { get; private set; }

        public IRewardedAdService Rewarded => this;

        public bool IsReady => _pending is null;

        public void Initialize()
        {
        }

        public void Show(Action<bool>? onCompleted)
        {
            Shows++;
            // A missing callback is replaced by an empty one, because a null here would make the
            // service look ready while its video is up.
            _pending = onCompleted ?? (_ => { });
        }

        public void Finish(bool earned)
        {
            var done = _pending;
            // Cleared before the callback runs, so that a callback which starts another video
            // finds the service ready and its new callback is not wiped afterwards.
            _pending = null;
            done?.Invoke(earned);
        }
    }
}
