using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// What the player is told and given: the reward popup, the level-up and achievement banners, the toast, and the
/// main menu's coin button; the popup, banner and toast lie on the overlay layer above every window.
/// </summary>
public sealed partial class BlockQuorvelApp
{
    private static readonly Color32 LevelUpStarColor = new(255, 184, 0, 255);

    private bool _coinVideoShowing;

    /// <summary>The reward popup of the current interface.</summary>
    public RewardPopup? RewardPopup { get; private set; }

    /// <summary>The banner of the current interface.</summary>
    public BannerToast? Banner { get; private set; }

    /// <summary>The toast of the current interface.</summary>
    public ToastView? ToastView { get; private set; }

    /// <summary>The level-up banner, then the menu's points with animation.</summary>
    public void HandleLeveledUp(int level, long coins)
    {
        ShowBanner(
            string.Format(System.Globalization.CultureInfo.InvariantCulture, "LEVEL UP! LV. {0}", level),
            string.Format(System.Globalization.CultureInfo.InvariantCulture, "+{0} coins", coins),
            SpriteFactory.Star,
            LevelUpStarColor);
        MainMenu?.RefreshPoints(true);
    }

    /// <summary>One achievement banner per medal, in order; then the menu's badges.</summary>
    public void HandleAchievementsUnlocked(IReadOnlyList<MedalDefinition> medals)
    {
        ArgumentNullException.ThrowIfNull(medals);
        foreach (var medal in medals)
        {
            ShowAchievementBanner(medal);
        }

        MainMenu?.RefreshBadges();
    }

    /// <summary>
    /// The coin button: without a ready rewarded video, or once today's paying cards are used up, the daily
    /// rewards; otherwise the video, and when it was watched to the end <see cref="AdCoinReward"/> coins, a flush
    /// and the menu's points counted up.
    /// </summary>
    public void HandleCoinsRequested()
    {
        // A second press while the video is up must neither start another nor open the daily rewards under it.
        if (_coinVideoShowing)
        {
            return;
        }

        var ads = Services.RewardedAds;
        if (!ads.IsReady || Services.Progression.CoinCard.RemainingToday == 0)
        {
            OpenDailyRewards();
            return;
        }

        var services = Services;
        _coinVideoShowing = true;
        ads.Show(rewarded =>
        {
            _coinVideoShowing = false;
            if (!rewarded || !ReferenceEquals(services, Services) || Node.IsDestroyed)
            {
                return;
            }

            services.Progression.ClaimCoinCard();
            services.Progress.Flush();
            MainMenu?.RefreshPoints(true);
        });
    }

    /// <summary>
    /// Shows a claimed reward in the reward popup; when it is collected the menu refreshes, the progress is
    /// flushed and a leaderboard submission is due. The achievements screen refreshes its rows at once.
    /// </summary>
    public void ShowReward(string title, string subtitle, Reward reward)
    {
        var services = Services;
        void Collected()
        {
            if (!ReferenceEquals(services, Services))
            {
                return;
            }

            MainMenu?.RefreshBadges();
            MainMenu?.RefreshPoints(false);
            services.Progress.Flush();
            services.Leaderboard.SubmitSoon(false);
        }

        ShowRewardPopup(title, subtitle, reward, Collected);
        RefreshAchievementRows();
    }

    /// <summary>Shows a one-line message in the toast, translated (pass the English text).</summary>
    public void Toast(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        Toasted?.Invoke(Loc.T(message));
        ShowToastView(message);
    }

    /// <summary>The "Coming soon" toast.</summary>
    public void ComingSoon() => Toast(ComingSoonText);

    private void RefreshAchievementRows() => (Achievements as AchievementsScreen)?.Refresh();

    private void CreateOverlayViews(Node overlay)
    {
        RewardPopup = overlay.CreateChild("Reward").AddComponent<RewardPopup>();
        RewardPopup.Build(Palette);
        Banner = overlay.CreateChild("Banner").AddComponent<BannerToast>();
        Banner.Build();
        Banner.InGame = () => CurrentScreen is ClassicScreen or AdventureLevelScreen;
        ToastView = overlay.CreateChild("Toast").AddComponent<ToastView>();
        ToastView.Build(Palette);
    }

    private void ForgetOverlayViews()
    {
        RewardPopup = null;
        Banner = null;
        ToastView = null;
    }

    private void ShowRewardPopup(string title, string subtitle, Reward reward, Action collected)
    {
        if (RewardPopup is null)
        {
            collected();
            return;
        }

        RewardPopup.Show(title, subtitle, reward, collected);
    }

    private void ShowBanner(string title, string subtitle, Sprite icon, Color32 color) =>
        Banner?.ShowInfo(title, subtitle, icon, color);

    private void ShowAchievementBanner(MedalDefinition medal) => Banner?.ShowAchievement(medal);

    private bool ShowToastView(string message)
    {
        if (ToastView is null)
        {
            return false;
        }

        ToastView.Show(message);
        return true;
    }
}
