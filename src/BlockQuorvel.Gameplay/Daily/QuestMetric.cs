/*
 * A QuestTemplate carries one of these values to say what its target counts.
 */
namespace BlockQuorvel.Gameplay;

/// <summary>What a daily quest counts.</summary>
public enum QuestMetric
{
    LinesCleared = 0,
    PiecesPlaced = 1,
    ClassicScore = 2,
    LevelsCompleted = 3,
    StarsEarned = 4,
    PowerUpsUsed = 5,
    ComboMoves = 6,
    ClassicGames = 7,
}
