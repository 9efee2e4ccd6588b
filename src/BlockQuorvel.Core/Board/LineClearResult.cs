using System.Collections.ObjectModel;

namespace BlockQuorvel.Core;

/// <summary>
/// What one clear of completed rows and columns did: which lines were complete, which cells became
/// empty, which ice cells were only damaged and which items were collected.
/// </summary>
public sealed class LineClearResult
{
    public static readonly int[] NoLines = [];

    public static readonly GridCoord[] NoCells = [];

    public static readonly CollectedItem[] NoItems = [];

    /// <summary>The shared result of a clear that found no complete line.</summary>
    public static readonly LineClearResult None = new(NoLines, NoLines, NoCells, NoCells, NoItems);

    /// <summary>A result over copies of the given lists.</summary>
    public LineClearResult(
        IEnumerable<int> clearedRows,
        IEnumerable<int> clearedColumns,
        IEnumerable<GridCoord> clearedCells,
        IEnumerable<GridCoord> damagedCells,
        IEnumerable<CollectedItem> collectedItems)
        : this(
            (clearedRows ?? throw new ArgumentNullException(nameof(clearedRows))).ToArray(),
            (clearedColumns ?? throw new ArgumentNullException(nameof(clearedColumns))).ToArray(),
            (clearedCells ?? throw new ArgumentNullException(nameof(clearedCells))).ToArray(),
            (damagedCells ?? throw new ArgumentNullException(nameof(damagedCells))).ToArray(),
            (collectedItems ?? throw new ArgumentNullException(nameof(collectedItems))).ToArray())
    {
    }

    // Takes ownership of the arrays: callers must not write to them afterwards.
    private LineClearResult(int[] rows, int[] columns, GridCoord[] cleared, GridCoord[] damaged, CollectedItem[] items)
    {
        ClearedRows = new ReadOnlyCollection<int>(rows);
        ClearedColumns = new ReadOnlyCollection<int>(columns);
        ClearedCells = new ReadOnlyCollection<GridCoord>(cleared);
        DamagedCells = new ReadOnlyCollection<GridCoord>(damaged);
        CollectedItems = new ReadOnlyCollection<CollectedItem>(items);
    }

    /// <summary>Completed row indexes, ascending.</summary>
    public IReadOnlyList<int> ClearedRows { get; }

    /// <summary>Completed column indexes, ascending.</summary>
    public IReadOnlyList<int> ClearedColumns { get; }

    /// <summary>Cells that became empty, in row-major order over the board.</summary>
    public IReadOnlyList<GridCoord> ClearedCells { get; }

    /// <summary>Ice cells whose durability dropped but which stay filled, in row-major order.</summary>
    public IReadOnlyList<GridCoord> DamagedCells { get; }

    /// <summary>Items of the cleared cells, in row-major order.</summary>
    public IReadOnlyList<CollectedItem> CollectedItems { get; }

    public int LineCount => ClearedRows.Count + ClearedColumns.Count;

    public bool HasClears => LineCount > 0;

    public int ClearedCellCount => ClearedCells.Count;

    /// <summary>Cells hit by the clear: cleared plus damaged.</summary>
    public int AffectedCellCount => ClearedCells.Count + DamagedCells.Count;

    public int CountCollected(CellItem item)
    {
        var count = 0;
        foreach (var entry in CollectedItems)
        {
            if (entry.Item == item)
            {
                count++;
            }
        }

        return count;
    }

    internal static LineClearResult FromOwnedArrays(int[] rows, int[] columns, GridCoord[] cleared, GridCoord[] damaged, CollectedItem[] items) =>
        new(rows, columns, cleared, damaged, items);
}
