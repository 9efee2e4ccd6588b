/*
 * Holds the grid state and the rules for changing it: testing and placing shapes, finding and
 * clearing full lines, and setting single cells. A turn runs through TryPlace, which writes only
 * after CheckPlacement has accepted the shape, and then ClearCompletedLines, which the caller
 * invokes separately. Four parallel arrays describe a cell, and FilledCellCount is maintained
 * alongside them rather than recounted, so a method that changes cells must update them together.
 * Methods taking a single coordinate go through IndexOf and throw outside the grid, while a shape
 * that does not fit is reported as a status.
 */
using System.Collections.ObjectModel;
using System.Globalization;

namespace BlockQuorvel.Core;

/// <summary>
/// The rectangular grid pieces are placed on. Each cell has a state, a colour (0 when empty, else 1..7),
/// an item and a durability (0 when empty, 1 for a plain block, 2 or 3 for ice). The four arrays are
/// indexed row-major: index = Row × Width + Column.
/// </summary>
public sealed class Board
{
    /// <summary>
    /// One index addresses the same cell in all four arrays. An empty cell has colour 0, no item
    /// and durability 0; a filled one has a colour and a durability of at least 1.
    /// </summary>
    private readonly CellState[] _states;
    private readonly int[] _colors;
    private readonly CellItem[] _items;
    private readonly int[] _durability;

    public Board()
        : this(GameConstants.DefaultGridSize, GameConstants.DefaultGridSize)
    {
    }

    public Board(int width, int height)
    {
        if (width < 1 || width > GameConstants.MaxGridSize)
        {
            throw new ArgumentOutOfRangeException(nameof(width), width, Inv($"Izgara genişliği 1..{GameConstants.MaxGridSize} aralığında olmalı."));
        }

        if (height < 1 || height > GameConstants.MaxGridSize)
        {
            throw new ArgumentOutOfRangeException(nameof(height), height, Inv($"Izgara yüksekliği 1..{GameConstants.MaxGridSize} aralığında olmalı."));
        }

        Width = width;
        Height = height;
        var size = width * height;
        // New arrays are zero-filled, which here has to mean an empty board: CellState.Empty and
        // CellItem.None must stay the zero values of their enums.
        _states = new CellState[size];
        _colors = new int[size];
        _items = new CellItem[size];
        _durability = new int[size];
    }

    /// <summary>
    /// Copies the arrays themselves, so a trial move on the clone, as the greedy benchmark bot
    /// makes, leaves the source untouched. The count is carried over instead of recounted.
    /// </summary>
    private Board(Board source)
    {
        Width = source.Width;
        Height = source.Height;
        _states = (CellState[])source._states.Clone();
        _colors = (int[])source._colors.Clone();
        _items = (CellItem[])source._items.Clone();
        _durability = (int[])source._durability.Clone();
        FilledCellCount = source.FilledCellCount;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Always equals the number of cells whose state is not Empty. Code that writes _states must
    /// adjust it, or IsEmpty and callers comparing counts go wrong.
    /// </summary>
    public int FilledCellCount { get; private set; }

    public bool IsEmpty => FilledCellCount == 0;

    // Read-only views of the flat arrays for the fast search; never written through.
    internal ReadOnlySpan<CellState> States => _states;

    internal ReadOnlySpan<int> Durabilities => _durability;

    internal ReadOnlySpan<CellItem> Items => _items;

    public bool IsInside(GridCoord coord) =>
        coord.Column >= 0 && coord.Column < Width && coord.Row >= 0 && coord.Row < Height;

    public CellState GetState(GridCoord coord) => _states[IndexOf(coord)];

    public int GetColor(GridCoord coord) => _colors[IndexOf(coord)];

    public CellItem GetItem(GridCoord coord) => _items[IndexOf(coord)];

    public int GetDurability(GridCoord coord) => _durability[IndexOf(coord)];

    public bool IsCellEmpty(GridCoord coord) => _states[IndexOf(coord)] == CellState.Empty;

    /// <summary>Whether the shape fits at the origin: the bounding box decides bounds, then the first filled cell means overlap.</summary>
    public PlacementStatus CheckPlacement(BlockShape shape, GridCoord origin)
    {
        ArgumentNullException.ThrowIfNull(shape);
        // On a board 8 wide, a shape 3 wide may start at columns 0..5. A shape wider than the
        // board makes the limit negative, so no origin passes. This single test covers the shape
        // only if its cells stay within its Width and Height.
        if (origin.Column < 0 || origin.Row < 0 || origin.Column > Width - shape.Width || origin.Row > Height - shape.Height)
        {
            return PlacementStatus.OutOfBounds;
        }

        var cells = shape.Cells;
        for (var i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            // Indexes directly because the bounds are already settled. On width 8, origin column
            // 2, row 3 and a cell at column 1, row 0 give 3 × 8 + 2 + 1 = 27.
            if (_states[((origin.Row + cell.Row) * Width) + origin.Column + cell.Column] != CellState.Empty)
            {
                return PlacementStatus.Overlap;
            }
        }

        return PlacementStatus.Valid;
    }

    public bool CanPlace(BlockShape shape, GridCoord origin) => CheckPlacement(shape, origin) == PlacementStatus.Valid;

    /// <summary>Places the shape as plain blocks of the colour, or reports why it cannot go there (board unchanged).</summary>
    public PlacementResult TryPlace(BlockShape shape, GridCoord origin, int colorId)
    {
        // Runs before the fit test, so an invalid colour throws even where the shape could not go;
        // a misfit alone returns a failed result.
        CheckColor(colorId);
        var status = CheckPlacement(shape, origin);
        if (status != PlacementStatus.Valid)
        {
            return PlacementResult.Failed(status, shape, origin);
        }

        var cells = shape.Cells;
        var placed = new GridCoord[cells.Count];
        // Writing starts only after the whole shape has been checked, so a placement cannot stop
        // halfway.
        for (var i = 0; i < cells.Count; i++)
        {
            var coord = origin.Offset(cells[i]);
            var index = (coord.Row * Width) + coord.Column;
            _states[index] = CellState.Filled;
            _colors[index] = colorId;
            _items[index] = CellItem.None;
            _durability[index] = 1;
            placed[i] = coord;
        }

        // Adds the full cell count without looking at old states, which is correct because
        // CheckPlacement found each target cell empty.
        FilledCellCount += cells.Count;
        return PlacementResult.Succeeded(shape, origin, new ReadOnlyCollection<GridCoord>(placed));
    }

    /// <summary>Indexes of the rows whose every cell is filled, ascending.</summary>
    public IReadOnlyList<int> FindCompletedRows()
    {
        var rows = new List<int>();
        for (var row = 0; row < Height; row++)
        {
            if (IsRowComplete(row))
            {
                rows.Add(row);
            }
        }

        return rows.AsReadOnly();
    }

    /// <summary>Indexes of the columns whose every cell is filled, ascending.</summary>
    public IReadOnlyList<int> FindCompletedColumns()
    {
        var columns = new List<int>();
        for (var column = 0; column < Width; column++)
        {
            if (IsColumnComplete(column))
            {
                columns.Add(column);
            }
        }

        return columns.AsReadOnly();
    }

    /// <summary>
    /// Clears every completed row and column, found on the board as it was before anything changed.
    /// Each marked cell is treated once, even at a crossing: ice loses one durability and stays,
    /// any other cell is emptied and its item collected.
    /// </summary>
    public LineClearResult ClearCompletedLines()
    {
        // The constructor caps both sides at MaxGridSize, which bounds this stack memory.
        Span<bool> rowFull = stackalloc bool[Height];
        Span<bool> columnFull = stackalloc bool[Width];
        var rowCount = 0;
        var columnCount = 0;
        for (var row = 0; row < Height; row++)
        {
            // A deliberate assignment inside the condition: it stores the flag for the clearing
            // pass and tests it at once. Rows and columns are all judged before any cell changes,
            // so clearing a row cannot break a column that was full.
            if (rowFull[row] = IsRowComplete(row))
            {
                rowCount++;
            }
        }

        for (var column = 0; column < Width; column++)
        {
            if (columnFull[column] = IsColumnComplete(column))
            {
                columnCount++;
            }
        }

        // A move that completes nothing leaves here before any list or array is created.
        if (rowCount == 0 && columnCount == 0)
        {
            return LineClearResult.None;
        }

        var rows = new int[rowCount];
        var columns = new int[columnCount];
        for (int row = 0, n = 0; row < Height; row++)
        {
            if (rowFull[row])
            {
                rows[n++] = row;
            }
        }

        for (int column = 0, n = 0; column < Width; column++)
        {
            if (columnFull[column])
            {
                columns[n++] = column;
            }
        }

        var cleared = new List<GridCoord>();
        var damaged = new List<GridCoord>();
        var collected = new List<CollectedItem>();
        for (var row = 0; row < Height; row++)
        {
            for (var column = 0; column < Width; column++)
            {
                // Going over cells rather than lines visits a crossing once: a full row and a full
                // column on an 8×8 board give 15 cells, not 16.
                if (!rowFull[row] && !columnFull[column])
                {
                    continue;
                }

                var index = (row * Width) + column;
                var coord = new GridCoord(column, row);
                if (_durability[index] > 1)
                {
                    // Ice of durability 3 goes to 2, then 1, and is emptied by the third clear.
                    // Until then it stays filled and keeps its item, so a line made only of ice is
                    // still complete after this call.
                    _durability[index]--;
                    damaged.Add(coord);
                    continue;
                }

                // The item has to be read before ResetCell wipes it.
                if (_items[index] != CellItem.None)
                {
                    collected.Add(new CollectedItem(coord, _items[index]));
                }

                cleared.Add(coord);
                ResetCell(index);
            }
        }

        // Damaged cells are left out because they are still filled.
        FilledCellCount -= cleared.Count;
        // The arrays were built for this call and the board keeps no reference to them. Empty
        // lists are replaced by the shared empty values.
        return LineClearResult.FromOwnedArrays(
            rows,
            columns,
            cleared.Count == 0 ? LineClearResult.NoCells : [.. cleared],
            damaged.Count == 0 ? LineClearResult.NoCells : [.. damaged],
            collected.Count == 0 ? LineClearResult.NoItems : [.. collected]);
    }

    /// <summary>Fills the cell with a plain block of the colour.</summary>
    public void FillCell(GridCoord coord, int colorId) => PlaceSpecialBlock(coord, colorId, CellItem.None, 1);

    /// <summary>Fills the cell (overwriting a block already there) with the colour, item and durability.</summary>
    public void PlaceSpecialBlock(GridCoord coord, int colorId, CellItem item, int durability)
    {
        // The arguments, including the coordinate in IndexOf, are checked before the first write,
        // so an exception leaves the board unchanged.
        CheckColor(colorId);
        if (durability < 1 || durability > GameConstants.MaxCellDurability)
        {
            throw new ArgumentOutOfRangeException(nameof(durability), durability, Inv($"Dayanıklılık 1..{GameConstants.MaxCellDurability} aralığında olmalı."));
        }

        // Rejects a number cast to CellItem that matches no defined member.
        if (!Enum.IsDefined(item))
        {
            throw new ArgumentOutOfRangeException(nameof(item), item, "Geçersiz eşya.");
        }

        var index = IndexOf(coord);
        // Only an empty cell raises the count; overwriting a block swaps its contents and leaves
        // the number of filled cells as it was.
        if (_states[index] == CellState.Empty)
        {
            FilledCellCount++;
        }

        _states[index] = CellState.Filled;
        _colors[index] = colorId;
        _items[index] = item;
        _durability[index] = durability;
    }

    /// <summary>Empties the cell; clearing an empty cell is harmless.</summary>
    public void ClearCell(GridCoord coord)
    {
        var index = IndexOf(coord);
        if (_states[index] != CellState.Empty)
        {
            FilledCellCount--;
        }

        ResetCell(index);
    }

    /// <summary>Empties every cell.</summary>
    public void Reset()
    {
        // Relies on zero meaning empty, like the constructor, and the count must be set to 0 along
        // with the arrays.
        Array.Clear(_states);
        Array.Clear(_colors);
        Array.Clear(_items);
        Array.Clear(_durability);
        FilledCellCount = 0;
    }

    /// <summary>An independent copy of the same size and content.</summary>
    public Board Clone() => new(this);

    /// <summary>
    /// Taking a FormattableString delays formatting until here, so numbers in the messages do not
    /// depend on the current culture.
    /// </summary>
    private static string Inv(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private static void CheckColor(int colorId)
    {
        if (colorId < 1 || colorId > GameConstants.PieceColorCount)
        {
            throw new ArgumentOutOfRangeException(nameof(colorId), colorId, Inv($"Renk kimliği 1..{GameConstants.PieceColorCount} aralığında olmalı."));
        }
    }

    /// <summary>
    /// The bounds check matters because a bad coordinate can still give a valid index: on width 8,
    /// column 8 of row 0 would compute 8, which is column 0 of row 1.
    /// </summary>
    private int IndexOf(GridCoord coord)
    {
        if (!IsInside(coord))
        {
            throw new ArgumentOutOfRangeException(nameof(coord), coord.ToString(), "Koordinat ızgara dışında.");
        }

        return (coord.Row * Width) + coord.Column;
    }

    /// <summary>
    /// Looks at states only, so ice of any durability counts as filled; the first empty cell ends
    /// the scan.
    /// </summary>
    private bool IsRowComplete(int row)
    {
        var start = row * Width;
        for (var column = 0; column < Width; column++)
        {
            if (_states[start + column] == CellState.Empty)
            {
                return false;
            }
        }

        return true;
    }

    private bool IsColumnComplete(int column)
    {
        for (var row = 0; row < Height; row++)
        {
            // Cells of one column lie Width apart in the flat array, unlike those of a row, which
            // are adjacent.
            if (_states[(row * Width) + column] == CellState.Empty)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Leaves FilledCellCount alone. ClearCell lowers it per cell and ClearCompletedLines once for
    /// the whole batch, so a new caller has to do its own counting.
    /// </summary>
    private void ResetCell(int index)
    {
        _states[index] = CellState.Empty;
        _colors[index] = 0;
        _items[index] = CellItem.None;
        _durability[index] = 0;
    }
}
