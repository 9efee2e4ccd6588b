using BlockQuorvel.Core;

namespace BlockQuorvel.Cli.Commands;

/// <summary>A possible move: the tray slot and the board origin for its piece.</summary>
public readonly record struct MoveCandidate(int Slot, GridCoord Origin);
