namespace BlockQuorvel.Core;

/// <summary>A collectable carried by a board cell, collected when the cell is cleared.</summary>
public enum CellItem
{
    None = 0,
    Diamond = 1,
    Star = 2,
}
