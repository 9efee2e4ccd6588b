/*
 * Grades achievements in four tiers, numbered upward from Bronze to Platinum.
 */
namespace BlockQuorvel.Gameplay;

public enum AchievementTier
{
    Bronze = 0,
    Silver = 1,
    Gold = 2,
    Platinum = 3,
}
