namespace BlockQuorvel.Gameplay;

/// <summary>The lifetime figures a medal can be measured on.</summary>
public enum MedalMetric
{
    LinesCleared = 0,
    BestCombo = 1,
    ClassicBestScore = 2,
    LevelsCompleted = 3,
    TotalStars = 4,
    BestDailyStreak = 5,
    ClassicGamesPlayed = 6,
    PowerUpsUsed = 7,
    QuestsCompleted = 8,
    BestLoginStreak = 9,
    TotalPoints = 10,
    ThreeStarLevels = 11,
    ChaptersCleared = 12,
    AchievementsUnlocked = 13,
}
