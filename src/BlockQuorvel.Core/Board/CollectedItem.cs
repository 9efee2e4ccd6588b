namespace BlockQuorvel.Core;

/// <summary>An item collected by a line clear, with the cell that held it.</summary>
public readonly record struct CollectedItem(GridCoord Coord, CellItem Item)
{
    public override string ToString() => Item + "@" + Coord;
}
