using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>The reward popup, the banner and the toast of the root.</summary>
public sealed partial class BlockQuorvelApp
{
    private void CreateOverlayViews(Node overlay)
    {
    }

    private void ShowRewardPopup(string title, string subtitle, Reward reward, Action collected)
    {
        // Until the reward popup exists the reward is taken at once and named in the toast.
        if (reward is not null && !reward.IsEmpty)
        {
            Toast(Loc.T(string.IsNullOrEmpty(title) ? "Reward!" : title));
        }

        collected();
    }

    private void ShowBanner(string title, string subtitle, Sprite icon, Color32 color) =>
        Toast(Loc.T(title) + "  " + Loc.T(subtitle));

    private void ShowAchievementBanner(MedalDefinition medal) =>
        Toast(Loc.T("Achievement unlocked!") + "  " + Loc.T(medal.Title));

    private bool ShowToastView(string message) => false;
}
