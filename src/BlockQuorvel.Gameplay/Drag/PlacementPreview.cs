using BlockQuorvel.Core;

namespace BlockQuorvel.Gameplay;

/// <summary>
/// What a drop at one origin would do: the cells the piece would cover and the rows and columns it
/// would complete. Ice is not considered: a line is shown as completed whether or not its ice survives.
/// </summary>
public sealed class PlacementPreview
{
    public static readonly IReadOnlyList<int> NoLines = Array.Empty<int>();

    public static readonly IReadOnlyList<GridCoord> NoCells = Array.Empty<GridCoord>();

    private PlacementPreview(GridCoord origin, bool isValid, IReadOnlyList<GridCoord> cells, IReadOnlyList<int> completedRows, IReadOnlyList<int> completedColumns)
    {
        Origin = origin;
        IsValid = isValid;
        Cells = cells;
        CompletedRows = completedRows;
        CompletedColumns = completedColumns;
    }

    public GridCoord Origin { get; }

    public bool IsValid { get; }

    /// <summary>Board cells the piece would cover, in the shape's row-major order; empty when invalid.</summary>
    public IReadOnlyList<GridCoord> Cells { get; }

    /// <summary>Ascending rows the drop would complete; empty when invalid.</summary>
    public IReadOnlyList<int> CompletedRows { get; }

    /// <summary>Ascending columns the drop would complete; empty when invalid.</summary>
    public IReadOnlyList<int> CompletedColumns { get; }

    public bool CompletesAnyLine => CompletedRows.Count > 0 || CompletedColumns.Count > 0;

    public static PlacementPreview Compute(Board board, BlockShape shape, GridCoord origin)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(shape);
        if (!board.CanPlace(shape, origin))
        {
            return new PlacementPreview(origin, false, NoCells, NoLines, NoLines);
        }

        var cells = new GridCoord[shape.CellCount];
        for (var i = 0; i < cells.Length; i++)
        {
            var local = shape.Cells[i];
            cells[i] = new GridCoord(origin.Column + local.Column, origin.Row + local.Row);
        }

        List<int>? rows = null;
        for (var row = origin.Row; row < origin.Row + shape.Height; row++)
        {
            if (IsLineComplete(board, shape, origin, row, isRow: true))
            {
                (rows ??= []).Add(row);
            }
        }

        List<int>? columns = null;
        for (var column = origin.Column; column < origin.Column + shape.Width; column++)
        {
            if (IsLineComplete(board, shape, origin, column, isRow: false))
            {
                (columns ??= []).Add(column);
            }
        }

        return new PlacementPreview(
            origin,
            true,
            Array.AsReadOnly(cells),
            rows is null ? NoLines : rows.AsReadOnly(),
            columns is null ? NoLines : columns.AsReadOnly());
    }

    /// <summary>
    /// Whether every cell of board row (or column) <paramref name="index"/> is filled already or
    /// covered by <paramref name="shape"/> at <paramref name="origin"/>.
    /// </summary>
    public static bool IsLineComplete(Board board, BlockShape shape, GridCoord origin, int index, bool isRow)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(shape);
        var lineCount = isRow ? board.Height : board.Width;
        if (index < 0 || index >= lineCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "Satır veya sütun ızgara dışında.");
        }

        var length = isRow ? board.Width : board.Height;
        for (var k = 0; k < length; k++)
        {
            var cell = isRow ? new GridCoord(k, index) : new GridCoord(index, k);
            if (!board.IsCellEmpty(cell))
            {
                continue;
            }

            var local = new GridCoord(cell.Column - origin.Column, cell.Row - origin.Row);
            if (!shape.Contains(local))
            {
                return false;
            }
        }

        return true;
    }
}
