/*
 * Builds the achievements screen each time the interface is built and routes its events to the
 * root's navigation, cosmetics and reward handlers.
 */
using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>The trophies and collection screen's place in the root.</summary>
public sealed partial class BlockQuorvelApp
{
    partial void CreateAchievementsScreen(Node content)
    {
        var screen = CreateScreen<AchievementsScreen>(content, "Achievements");
        screen.BackRequested += GoHome;
        screen.ThemeSelected += HandleThemeSelected;
        screen.SkinSelected += HandleSkinSelected;
        screen.FrameSelected += _ => Services.Leaderboard.SubmitSoon(true);
        screen.RewardClaimed += ShowReward;
        screen.Toast = Toast;
        Achievements = screen;
    }

    /// <summary>
    /// Does nothing while no screen exists, as during a rebuild, so ShowReward can call it
    /// unconditionally.
    /// </summary>
    partial void RefreshAchievementRows() => (Achievements as AchievementsScreen)?.Refresh();
}
