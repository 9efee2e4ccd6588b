namespace BlockQuorvel.Core;

/// <summary>The outcome of a move; every value but <see cref="Success"/> is a refused move that changed nothing.</summary>
public enum MoveStatus
{
    Success = 0,
    GameNotStarted = 1,
    GameOver = 2,
    InvalidSlot = 3,
    SlotAlreadyUsed = 4,
    OutOfBounds = 5,
    Overlap = 6,
}
