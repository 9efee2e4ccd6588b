/*
 * Builds the leaderboard screen for the root and tells it when the name window has saved a name.
 */
using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>The leaderboard screen's place in the root.</summary>
public sealed partial class BlockQuorvelApp
{
    partial void CreateLeaderboardScreen(Node content)
    {
        var screen = CreateScreen<LeaderboardScreen>(content, "Leaderboard");
        screen.BackRequested += GoHome;
        screen.EditNameRequested += OpenNameEdit;
        Leaderboard = screen;
    }

    /// <summary>
    /// Runs after NameSaved has requested a submission; without a screen it does nothing.
    /// </summary>
    partial void NameChangedOnLeaderboard() => (Leaderboard as LeaderboardScreen)?.OnNameChanged();
}
