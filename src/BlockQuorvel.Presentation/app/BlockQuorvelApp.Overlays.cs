using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>The reward popup, the banner and the toast of the root, on the overlay layer above every window.</summary>
public sealed partial class BlockQuorvelApp
{
    /// <summary>The reward popup of the current interface.</summary>
    public RewardPopup? RewardPopup { get; private set; }

    /// <summary>The banner of the current interface.</summary>
    public BannerToast? Banner { get; private set; }

    /// <summary>The toast of the current interface.</summary>
    public ToastView? ToastView { get; private set; }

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
