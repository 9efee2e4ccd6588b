using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The home screen. It changes no data itself: every button raises a callback that the application root wires,
/// and the root calls <see cref="RefreshBadges"/> and <see cref="RefreshPoints"/> when rewards or coins change.
/// </summary>
public sealed class MainMenuScreen : AppScreen
{
    /// <summary>ADVENTURE was pressed.</summary>
    public event Action? AdventureRequested;

    /// <summary>CLASSIC was pressed.</summary>
    public event Action? ClassicRequested;

    /// <summary>The settings gear was pressed.</summary>
    public event Action? SettingsRequested;

    /// <summary>MISSIONS was pressed.</summary>
    public event Action? MissionsRequested;

    /// <summary>LEADERBOARD was pressed.</summary>
    public event Action? LeaderboardRequested;

    /// <summary>TROPHIES or the level pill was pressed.</summary>
    public event Action? AchievementsRequested;

    /// <summary>DAILY REWARDS was pressed.</summary>
    public event Action? DailyGiftRequested;

    /// <summary>The coin counter was pressed.</summary>
    public event Action? CoinsRequested;

    /// <summary>Sets the tile badges from the progression services.</summary>
    public void RefreshBadges()
    {
    }

    /// <summary>Sets coins, player level, experience bar and level star.</summary>
    public void RefreshPoints(bool animate)
    {
    }
}
