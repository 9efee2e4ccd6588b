namespace BlockQuorvel.Core;

/// <summary>What an adventure level asks the player to achieve.</summary>
public enum LevelGoalType
{
    CollectDiamonds = 0,
    CollectStars = 1,
    ReachScore = 2,
    ClearLines = 3,
}
