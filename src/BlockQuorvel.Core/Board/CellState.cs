namespace BlockQuorvel.Core;

/// <summary>Whether a board cell holds a block.</summary>
public enum CellState
{
    Empty = 0,
    Filled = 1,
}
