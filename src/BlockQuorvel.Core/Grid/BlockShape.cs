using System.Collections.ObjectModel;
using System.Globalization;

namespace BlockQuorvel.Core;

/// <summary>
/// An immutable, 4-connected polyomino normalised to its own bounding box. Shapes are never rotated:
/// each orientation is its own shape with its own id.
/// </summary>
public sealed class BlockShape
{
    /// <summary>Marks a cell in the row notation of <see cref="FromRows"/>.</summary>
    public const char FilledChar = '#';

    /// <summary>Marks a gap in the row notation of <see cref="FromRows"/>.</summary>
    public const char EmptyChar = '.';

    private static readonly GridCoord[] NeighbourOffsets =
    [
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
    ];

    // Coordinates this far apart cannot belong to one shape and would not fit in a width.
    private const long MaxExtent = int.MaxValue;

    private readonly HashSet<GridCoord> _cellSet;

    public BlockShape(string id, IEnumerable<GridCoord> cells)
    {
        if (string.IsNullOrWhiteSpace(id))
        {
            throw new ArgumentException("Şekil kimliği boş olamaz.", nameof(id));
        }

        ArgumentNullException.ThrowIfNull(cells);
        var given = new List<GridCoord>(cells);
        if (given.Count == 0)
        {
            throw new ArgumentException("Şekil '" + id + "' en az bir hücre içermeli.", nameof(cells));
        }

        var minColumn = int.MaxValue;
        var minRow = int.MaxValue;
        foreach (var cell in given)
        {
            minColumn = Math.Min(minColumn, cell.Column);
            minRow = Math.Min(minRow, cell.Row);
        }

        var set = new HashSet<GridCoord>();
        var maxColumn = 0;
        var maxRow = 0;
        foreach (var cell in given)
        {
            // long arithmetic: coordinates far apart must not wrap into a small shape.
            var column = (long)cell.Column - minColumn;
            var row = (long)cell.Row - minRow;
            if (column >= MaxExtent || row >= MaxExtent)
            {
                throw new ArgumentException("Şekil '" + id + "' tek parça değil (hücreler 4 yönlü bağlantılı olmalı).", nameof(cells));
            }

            var shifted = new GridCoord((int)column, (int)row);
            if (!set.Add(shifted))
            {
                throw new ArgumentException("Şekil '" + id + "' tekrar eden hücre içeriyor: " + cell, nameof(cells));
            }

            maxColumn = Math.Max(maxColumn, shifted.Column);
            maxRow = Math.Max(maxRow, shifted.Row);
        }

        if (!IsConnected(set))
        {
            throw new ArgumentException("Şekil '" + id + "' tek parça değil (hücreler 4 yönlü bağlantılı olmalı).", nameof(cells));
        }

        var sorted = new GridCoord[set.Count];
        set.CopyTo(sorted);
        Array.Sort(sorted, CompareRowMajor);

        Id = id;
        Cells = new ReadOnlyCollection<GridCoord>(sorted);
        Width = maxColumn + 1;
        Height = maxRow + 1;
        _cellSet = set;
        RowBits = BuildRowBits(sorted, Width, Height);
    }

    public string Id { get; }

    /// <summary>The cells in shape-local coordinates, in row-major order.</summary>
    public IReadOnlyList<GridCoord> Cells { get; }

    public int Width { get; }

    public int Height { get; }

    public int CellCount => Cells.Count;

    /// <summary>
    /// The cells as one bit mask per local row (bit c = column c), for shapes that fit on the largest
    /// board; empty for larger shapes, which fit on no board.
    /// </summary>
    internal uint[] RowBits { get; }

    /// <summary>Builds a shape from a picture: '#' is a cell, '.' a gap; row index i is row i, character j is column j.</summary>
    public static BlockShape FromRows(string id, params string[] rows)
    {
        if (rows is null || rows.Length == 0)
        {
            throw new ArgumentException("En az bir satır gerekli.", nameof(rows));
        }

        for (var i = 0; i < rows.Length; i++)
        {
            if (string.IsNullOrEmpty(rows[i]))
            {
                throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"Şekil '{id}': satır {i} boş."), nameof(rows));
            }
        }

        var width = rows[0].Length;
        foreach (var row in rows)
        {
            if (row.Length != width)
            {
                throw new ArgumentException("Şekil '" + id + "': tüm satırlar aynı uzunlukta olmalı.", nameof(rows));
            }
        }

        var cells = new List<GridCoord>();
        for (var i = 0; i < rows.Length; i++)
        {
            for (var j = 0; j < width; j++)
            {
                var c = rows[i][j];
                if (c == FilledChar)
                {
                    cells.Add(new GridCoord(j, i));
                }
                else if (c != EmptyChar)
                {
                    throw new ArgumentException("Şekil '" + id + "': geçersiz karakter '" + c + "' (yalnızca '#' ve '.').", nameof(rows));
                }
            }
        }

        return new BlockShape(id, cells);
    }

    /// <summary>Orders by row first, then by column: the order of <see cref="Cells"/>.</summary>
    public static int CompareRowMajor(GridCoord a, GridCoord b)
    {
        var byRow = a.Row.CompareTo(b.Row);
        return byRow != 0 ? byRow : a.Column.CompareTo(b.Column);
    }

    /// <summary>Whether the set is 4-connected (neighbours share an edge). An empty set counts as connected.</summary>
    public static bool IsConnected(IReadOnlySet<GridCoord> set)
    {
        ArgumentNullException.ThrowIfNull(set);
        if (set.Count == 0)
        {
            return true;
        }

        GridCoord start = default;
        foreach (var cell in set)
        {
            start = cell;
            break;
        }

        var visited = new HashSet<GridCoord> { start };
        var stack = new Stack<GridCoord>();
        stack.Push(start);
        while (stack.Count > 0)
        {
            var current = stack.Pop();
            foreach (var delta in NeighbourOffsets)
            {
                var next = current.Offset(delta);
                if (set.Contains(next) && visited.Add(next))
                {
                    stack.Push(next);
                }
            }
        }

        return visited.Count == set.Count;
    }

    private static uint[] BuildRowBits(GridCoord[] cells, int width, int height)
    {
        if (width > GameConstants.MaxGridSize || height > GameConstants.MaxGridSize)
        {
            return [];
        }

        var bits = new uint[height];
        foreach (var cell in cells)
        {
            bits[cell.Row] |= 1u << cell.Column;
        }

        return bits;
    }

    /// <summary>Whether the shape-local coordinate is one of the cells.</summary>
    public bool Contains(GridCoord local) => _cellSet.Contains(local);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Id} [{Width}x{Height}, {CellCount} hücre]");
}
