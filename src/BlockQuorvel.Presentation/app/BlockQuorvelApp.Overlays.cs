using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>The reward popup, the banner and the toast of the root.</summary>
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
        RewardPopup = UiFactory.CreateRect("Reward", overlay).AddComponent<RewardPopup>();
        RewardPopup.Build(Palette);
        Banner = UiFactory.CreateRect("Banner", overlay).AddComponent<BannerToast>();
        Banner.Build();
        ToastView = UiFactory.CreateRect("Toast", overlay).AddComponent<ToastView>();
        ToastView.Build(Palette);
    }

    private void ShowRewardPopup(string title, string subtitle, Reward reward, Action collected)
    {
        if (RewardPopup is null || RewardPopup.Node.IsDestroyed)
        {
            collected();
            return;
        }

        RewardPopup.Show(title, subtitle, reward, collected);
    }

    private void ShowBanner(string title, string subtitle, Sprite icon, Color32 color)
    {
        if (Banner is null || Banner.Node.IsDestroyed)
        {
            return;
        }

        Banner.ShowInfo(title, subtitle, icon, color);
    }

    private void ShowAchievementBanner(MedalDefinition medal) => Banner?.ShowAchievement(medal);

    private bool ShowToastView(string message)
    {
        if (ToastView is null || ToastView.Node.IsDestroyed)
        {
            return false;
        }

        ToastView.Show(message);
        return true;
    }
}
