namespace BlockQuorvel.Core;

/// <summary>A possible move: the tray slot and the board origin for its piece.</summary>
public readonly record struct MoveCandidate(int Slot, GridCoord Origin);
