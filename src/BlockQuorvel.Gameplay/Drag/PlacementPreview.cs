using BlockQuorvel.Core;

namespace BlockQuorvel.Gameplay;

/// <summary>
/// What a drop at one origin would do: the cells the piece would cover and the rows and columns it
/// would complete. Ice is not considered: a line is shown as completed whether or not its ice survives.
/// <see cref="Compute"/> makes a new one; the drag controller makes one per origin up front and fills it again
/// in place (<see cref="Refill"/>), so following the pointer allocates nothing.
/// </summary>
public sealed class PlacementPreview
{
    private readonly List<GridCoord>? _cells;
    private readonly List<int>? _rows;
    private readonly List<int>? _columns;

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

    private PlacementPreview()
    {
        _cells = new List<GridCoord>(9);
        _rows = new List<int>(5);
        _columns = new List<int>(5);
        Cells = _cells.AsReadOnly();
        CompletedRows = _rows.AsReadOnly();
        CompletedColumns = _columns.AsReadOnly();
    }

    public GridCoord Origin { get; private set; }

    public bool IsValid { get; private set; }

    /// <summary>Board cells the piece would cover, in the shape's row-major order; empty when invalid.</summary>
    public IReadOnlyList<GridCoord> Cells { get; }

    /// <summary>Ascending rows the drop would complete; empty when invalid.</summary>
    public IReadOnlyList<int> CompletedRows { get; }

    /// <summary>Ascending columns the drop would complete; empty when invalid.</summary>
    public IReadOnlyList<int> CompletedColumns { get; }

    /// <summary>An empty preview to be filled by <see cref="Refill"/>, again and again.</summary>
    internal static PlacementPreview Reusable() => new();

    /// <summary>
    /// Makes this preview (one made by <see cref="Reusable"/>) the one <see cref="Compute"/> gives for the same
    /// arguments, reusing its lists. Whoever holds it sees the new contents.
    /// </summary>
    internal PlacementPreview Refill(Board board, BlockShape shape, GridCoord origin)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(shape);
        if (_cells is null || _rows is null || _columns is null)
        {
            throw new InvalidOperationException("Only a reusable preview can be filled again.");
        }

        _cells.Clear();
        _rows.Clear();
        _columns.Clear();
        Origin = origin;
        IsValid = board.CanPlace(shape, origin);
        if (!IsValid)
        {
            return this;
        }

        for (var i = 0; i < shape.CellCount; i++)
        {
            var local = shape.Cells[i];
            _cells.Add(new GridCoord(origin.Column + local.Column, origin.Row + local.Row));
        }

        for (var row = origin.Row; row < origin.Row + shape.Height; row++)
        {
            if (IsLineComplete(board, shape, origin, row, isRow: true))
            {
                _rows.Add(row);
            }
        }

        for (var column = origin.Column; column < origin.Column + shape.Width; column++)
        {
            if (IsLineComplete(board, shape, origin, column, isRow: false))
            {
                _columns.Add(column);
            }
        }

        return this;
    }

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
