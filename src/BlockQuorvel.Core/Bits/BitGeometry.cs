using System.Numerics;
using System.Runtime.CompilerServices;

namespace BlockQuorvel.Core;

/// <summary>
/// One board size of at most 64 cells as bit masks, bit (row × width + column) for a cell: its rows and columns,
/// the full lines of a set of filled cells (every full row and column found at once on the game's 8 × 8), the
/// edges that holes and roughness look at, and the masks of every shape on it (<see cref="ShapeOf"/>). Shared
/// by the set solver's search and the reference players; instances are cached per size and never change.
/// </summary>
internal sealed class BitGeometry
{
    private static readonly Dictionary<(int Width, int Height), BitGeometry> Cache = [];
    private static readonly BitGeometry Standard = new(GameConstants.DefaultGridSize, GameConstants.DefaultGridSize);

    private readonly ulong[] _rows;
    private readonly ulong[] _columns;
    private readonly ulong _rowMask;
    private readonly ulong _columnSpread;
    private readonly bool _eightByEight;
    private readonly ConditionalWeakTable<BlockShape, ShapeBits> _shapes = [];
    private readonly ConditionalWeakTable<BlockShape, ShapeBits>.CreateValueCallback _createShape;

    private BitGeometry(int width, int height)
    {
        Width = width;
        Height = height;
        Cells = width * height;
        All = Cells == 64 ? ulong.MaxValue : (1UL << Cells) - 1;
        _eightByEight = width == 8 && height == 8;
        _rows = new ulong[height];
        _columns = new ulong[width];
        for (var r = 0; r < height; r++)
        {
            for (var c = 0; c < width; c++)
            {
                var bit = 1UL << ((r * width) + c);
                _rows[r] |= bit;
                _columns[c] |= bit;
            }
        }

        _rowMask = _rows[0];

        // Multiplying a set of columns (a value below 2^width) by this copies it into every row.
        _columnSpread = 0;
        for (var r = 0; r < height; r++)
        {
            _columnSpread |= 1UL << (r * width);
        }

        FirstColumn = _columns[0];
        LastColumn = _columns[width - 1];
        FirstRow = _rows[0];
        LastRow = _rows[height - 1];
        _createShape = shape => new ShapeBits(shape, Width, Height);
    }

    public int Width { get; }

    public int Height { get; }

    public int Cells { get; }

    public ulong All { get; }

    public ulong FirstColumn { get; }

    public ulong LastColumn { get; }

    public ulong FirstRow { get; }

    public ulong LastRow { get; }

    public ulong Row(int row) => _rows[row];

    public ulong Column(int column) => _columns[column];

    /// <summary>The geometry of a board, or null when the board has more than 64 cells.</summary>
    public static BitGeometry? Of(Board board)
    {
        ArgumentNullException.ThrowIfNull(board);
        return Of(board.Width, board.Height);
    }

    /// <summary>The geometry of a board size, or null when it has more than 64 cells.</summary>
    public static BitGeometry? Of(int width, int height)
    {
        if (width == GameConstants.DefaultGridSize && height == GameConstants.DefaultGridSize)
        {
            return Standard;
        }

        if (width < 1 || height < 1 || width * height > 64)
        {
            return null;
        }

        lock (Cache)
        {
            var key = (width, height);
            if (!Cache.TryGetValue(key, out var geometry))
            {
                geometry = new BitGeometry(width, height);
                Cache.Add(key, geometry);
            }

            return geometry;
        }
    }

    /// <summary>The masks of a shape on this board size, made once per shape.</summary>
    public ShapeBits ShapeOf(BlockShape shape) => _shapes.GetValue(shape, _createShape);

    /// <summary>The cells of every full row and column, and how many lines are full.</summary>
    public ulong FullLines(ulong filled, out int lines)
    {
        if (_eightByEight)
        {
            var hit = FullLines8x8(filled, out var rows, out var columns);
            lines = BitOperations.PopCount(rows) + BitOperations.PopCount(columns);
            return hit;
        }

        var full = FullLinesAnySize(filled, out var rowCount, out var columnSet);
        lines = rowCount + BitOperations.PopCount(columnSet);
        return full;
    }

    /// <summary>The cells of every full row and column.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong FullLines(ulong filled) =>
        _eightByEight ? FullLines8x8(filled, out _, out _) : FullLinesAnySize(filled, out _, out _);

    /// <summary>Free cells whose four neighbours are all filled or outside the board.</summary>
    public int Holes(ulong filled)
    {
        var free = ~filled & All;
        var up = (filled << Width) | FirstRow;
        var down = (filled >> Width) | LastRow;
        var left = ((filled << 1) & ~FirstColumn) | FirstColumn;
        var right = ((filled >> 1) & ~LastColumn) | LastColumn;
        return BitOperations.PopCount(free & up & down & left & right);
    }

    /// <summary>Neighbouring cell pairs of which exactly one is filled.</summary>
    public int Roughness(ulong filled)
    {
        var horizontal = (filled ^ (filled >> 1)) & ~LastColumn & All;
        var vertical = (filled ^ (filled >> Width)) & ~LastRow & All;
        return BitOperations.PopCount(horizontal) + BitOperations.PopCount(vertical);
    }

    // The game's board, one byte per row: the cells of every full row and every full column at once.
    // rows: the high bit of the byte of each full row; columns: the full columns as the low byte.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong FullLines8x8(ulong filled, out ulong rows, out ulong columns)
    {
        const ulong Low7 = 0x7F7F7F7F7F7F7F7F;
        const ulong High = 0x8080808080808080;
        const ulong Ones = 0x0101010101010101;

        // A row is full when its byte of the empty cells is zero: the high bit of each byte of
        // ((empty & 0x7F) + 0x7F) | empty is set exactly when that byte is not zero.
        var empty = ~filled;
        rows = ~(((empty & Low7) + Low7) | empty) & High;

        // A column is full when it is set in all eight row bytes.
        var c = filled & (filled >> 32);
        c &= c >> 16;
        c &= c >> 8;
        columns = c & 0xFF;
        return ((rows >> 7) * 0xFF) | (columns * Ones);
    }

    private ulong FullLinesAnySize(ulong filled, out int rowCount, out ulong columns)
    {
        var width = Width;
        var row = _rowMask;
        columns = row;
        rowCount = 0;
        ulong hit = 0;
        for (var r = 0; r < Height; r++)
        {
            var bits = (filled >> (r * width)) & row;
            columns &= bits;
            if (bits == row)
            {
                hit |= row << (r * width);
                rowCount++;
            }
        }

        return hit | (columns * _columnSpread);
    }
}
