using System.Collections.ObjectModel;

namespace BlockQuorvel.Core;

/// <summary>The outcome of placing a shape on a board.</summary>
public sealed class PlacementResult
{
    /// <summary>The shared empty cell list of failed placements.</summary>
    public static readonly IReadOnlyList<GridCoord> NoCells = ReadOnlyCollection<GridCoord>.Empty;

    private PlacementResult(PlacementStatus status, BlockShape shape, GridCoord origin, IReadOnlyList<GridCoord> placedCells)
    {
        Status = status;
        Shape = shape;
        Origin = origin;
        PlacedCells = placedCells;
    }

    public PlacementStatus Status { get; }

    public BlockShape Shape { get; }

    /// <summary>Board position of the shape's local (0, 0).</summary>
    public GridCoord Origin { get; }

    /// <summary>The board cells covered, in the shape's row-major order; empty on failure.</summary>
    public IReadOnlyList<GridCoord> PlacedCells { get; }

    public bool Success => Status == PlacementStatus.Valid;

    public static PlacementResult Succeeded(BlockShape shape, GridCoord origin, IReadOnlyList<GridCoord> placedCells)
    {
        ArgumentNullException.ThrowIfNull(shape);
        ArgumentNullException.ThrowIfNull(placedCells);
        return new PlacementResult(PlacementStatus.Valid, shape, origin, placedCells);
    }

    public static PlacementResult Failed(PlacementStatus status, BlockShape shape, GridCoord origin)
    {
        ArgumentNullException.ThrowIfNull(shape);
        return new PlacementResult(status, shape, origin, NoCells);
    }
}
