namespace BlockQuorvel.Core;

/// <summary>
/// The solver's search on bit masks: one 32-bit mask per row for filled cells, and two per row for ice
/// (durability ≥ 2, durability 3). It tries the same placements in the same order as the plain search,
/// counts nodes and applies the budget the same way, and damages ice the same way, so its answers and
/// node counts are identical; it only avoids a board copy per node. Every level of the search has its
/// own slice of one buffer, taken from the stack for ordinary sets, so no node allocates.
/// </summary>
internal static class BitSearch
{
    private const int StackBufferLimit = 1024;
    private const int MaxPieces = 64;

    public static bool IsSolvable(Board board, IReadOnlyList<Piece> pieces, out int nodes)
    {
        var count = pieces.Count;
        if (count == 0)
        {
            nodes = 0;
            return true;
        }

        if (count > MaxPieces)
        {
            return SetSolver.IsSolvableByCopying(board, pieces, out nodes);
        }

        var stride = 3 * board.Height;
        var size = (count + 1) * stride;
        var buffer = size <= StackBufferLimit ? stackalloc uint[size] : new uint[size];
        Load(board, buffer[..stride]);
        var search = new Search(buffer, pieces, board.Width, board.Height);
        var solvable = search.Run(0, 0);
        nodes = search.Nodes;
        return solvable;
    }

    public static bool CanCompleteLine(Board board, BlockShape shape)
    {
        var width = board.Width;
        var height = board.Height;
        var shapeWidth = shape.Width;
        var shapeHeight = shape.Height;
        if (shapeWidth > width || shapeHeight > height)
        {
            return false;
        }

        var full = FullRow(width);
        Span<uint> filled = stackalloc uint[height];
        LoadFilled(board, filled);
        var alreadyComplete = HasCompleteLine(filled, full);
        var bits = shape.RowBits;
        for (var row = 0; row <= height - shapeHeight; row++)
        {
            for (var column = 0; column <= width - shapeWidth; column++)
            {
                if (!Fits(filled, bits, row, column))
                {
                    continue;
                }

                if (alreadyComplete)
                {
                    return true;
                }

                var columns = full;
                var rowComplete = false;
                for (var r = 0; r < height; r++)
                {
                    var mask = filled[r];
                    var k = r - row;
                    if (k >= 0 && k < shapeHeight)
                    {
                        mask |= bits[k] << column;
                        rowComplete |= mask == full;
                    }

                    columns &= mask;
                }

                if (rowComplete || columns != 0)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static uint FullRow(int width) => width == 32 ? uint.MaxValue : (1u << width) - 1;

    private static bool HasCompleteLine(ReadOnlySpan<uint> filled, uint full)
    {
        var columns = full;
        foreach (var mask in filled)
        {
            if (mask == full)
            {
                return true;
            }

            columns &= mask;
        }

        return columns != 0;
    }

    private static bool Fits(ReadOnlySpan<uint> filled, uint[] bits, int row, int column)
    {
        for (var k = 0; k < bits.Length; k++)
        {
            if ((filled[row + k] & (bits[k] << column)) != 0)
            {
                return false;
            }
        }

        return true;
    }

    private static void LoadFilled(Board board, Span<uint> filled)
    {
        var states = board.States;
        var width = board.Width;
        for (var row = 0; row < filled.Length; row++)
        {
            uint mask = 0;
            var start = row * width;
            for (var column = 0; column < width; column++)
            {
                if (states[start + column] != CellState.Empty)
                {
                    mask |= 1u << column;
                }
            }

            filled[row] = mask;
        }
    }

    // Layout of one level: filled rows, then durability-2-or-more rows, then durability-3 rows.
    private static void Load(Board board, Span<uint> level)
    {
        var height = board.Height;
        var width = board.Width;
        var states = board.States;
        var durability = board.Durabilities;
        for (var row = 0; row < height; row++)
        {
            uint filled = 0;
            uint ice = 0;
            uint hardIce = 0;
            var start = row * width;
            for (var column = 0; column < width; column++)
            {
                if (states[start + column] == CellState.Empty)
                {
                    continue;
                }

                var bit = 1u << column;
                filled |= bit;
                var d = durability[start + column];
                if (d >= 2)
                {
                    ice |= bit;
                }

                if (d >= 3)
                {
                    hardIce |= bit;
                }
            }

            level[row] = filled;
            level[height + row] = ice;
            level[(2 * height) + row] = hardIce;
        }
    }

    private ref struct Search
    {
        private readonly Span<uint> _buffer;
        private readonly IReadOnlyList<Piece> _pieces;
        private readonly int _width;
        private readonly int _height;
        private readonly int _stride;
        private readonly uint _full;
        private readonly ulong _all;

        public Search(Span<uint> buffer, IReadOnlyList<Piece> pieces, int width, int height)
        {
            _buffer = buffer;
            _pieces = pieces;
            _width = width;
            _height = height;
            _stride = 3 * height;
            _full = FullRow(width);
            _all = pieces.Count == MaxPieces ? ulong.MaxValue : (1UL << pieces.Count) - 1;
            Nodes = 0;
        }

        public int Nodes { get; private set; }

        public bool Run(int depth, ulong used)
        {
            if (used == _all)
            {
                return true;
            }

            var current = _buffer.Slice(depth * _stride, _stride);
            var next = _buffer.Slice((depth + 1) * _stride, _stride);
            for (var i = 0; i < _pieces.Count; i++)
            {
                if ((used & (1UL << i)) != 0)
                {
                    continue;
                }

                var shape = _pieces[i].Shape;
                var shapeHeight = shape.Height;
                var shapeWidth = shape.Width;
                if (shapeWidth > _width || shapeHeight > _height)
                {
                    continue;
                }

                var bits = shape.RowBits;
                for (var row = 0; row <= _height - shapeHeight; row++)
                {
                    for (var column = 0; column <= _width - shapeWidth; column++)
                    {
                        if (!Fits(current, bits, row, column))
                        {
                            continue;
                        }

                        Nodes++;
                        if (Nodes > SetSolver.NodeBudget)
                        {
                            return true;
                        }

                        current.CopyTo(next);
                        for (var k = 0; k < bits.Length; k++)
                        {
                            next[row + k] |= bits[k] << column;
                        }

                        ClearLines(next);
                        if (Run(depth + 1, used | (1UL << i)))
                        {
                            return true;
                        }
                    }
                }
            }

            return false;
        }

        // Every cell of a complete row or column is hit once: ice loses one durability, other cells empty.
        private readonly void ClearLines(Span<uint> level)
        {
            var height = _height;
            var columns = _full;
            uint rows = 0;
            for (var row = 0; row < height; row++)
            {
                var mask = level[row];
                columns &= mask;
                if (mask == _full)
                {
                    rows |= 1u << row;
                }
            }

            if (rows == 0 && columns == 0)
            {
                return;
            }

            for (var row = 0; row < height; row++)
            {
                var hit = (rows & (1u << row)) != 0 ? _full : columns;
                if (hit == 0)
                {
                    continue;
                }

                var ice = level[height + row];
                var hardIce = level[(2 * height) + row];
                level[row] &= ~(hit & ~ice);
                level[height + row] = (ice & ~hit) | (hardIce & hit);
                level[(2 * height) + row] = hardIce & ~hit;
            }
        }
    }
}
