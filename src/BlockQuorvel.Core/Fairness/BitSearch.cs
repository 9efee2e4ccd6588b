namespace BlockQuorvel.Core;

/// <summary>
/// The solver's search on bit masks. It tries the same placements in the same order as the plain search,
/// counts nodes and applies the budget the same way, and damages ice the same way, so its answers and
/// node counts are identical; it only avoids a board copy per node, and no node allocates.
/// Boards of at most 64 cells (the game's 8×8) keep the whole board in three 64-bit masks — filled cells,
/// durability ≥ 2, durability 3 — passed by value down the recursion. Larger boards keep one 32-bit mask
/// per row of each kind, every level of the search in its own slice of one buffer taken from the stack.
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

        if (board.Width * board.Height <= 64)
        {
            return IsSolvableSmall(board, pieces, out nodes);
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

    private static bool IsSolvableSmall(Board board, IReadOnlyList<Piece> pieces, out int nodes)
    {
        var width = board.Width;
        var height = board.Height;
        var count = pieces.Count;
        var totalCells = 0;
        for (var i = 0; i < count; i++)
        {
            totalCells += pieces[i].Shape.CellCount;
        }

        Span<ulong> shapes = stackalloc ulong[count];
        Span<ulong> origins = stackalloc ulong[count];
        Span<int> firstOffset = stackalloc int[count + 1];
        var offsets = totalCells <= StackBufferLimit ? stackalloc int[totalCells] : new int[totalCells];
        var next = 0;
        for (var i = 0; i < count; i++)
        {
            var shape = pieces[i].Shape;
            firstOffset[i] = next;
            shapes[i] = 0;
            origins[i] = 0;
            if (shape.Width > width || shape.Height > height)
            {
                continue; // fits nowhere: no origins, no offsets
            }

            var cells = shape.Cells;
            for (var c = 0; c < cells.Count; c++)
            {
                var cell = cells[c];
                var offset = (cell.Row * width) + cell.Column;
                shapes[i] |= 1UL << offset;
                offsets[next++] = offset;
            }

            for (var row = 0; row <= height - shape.Height; row++)
            {
                for (var column = 0; column <= width - shape.Width; column++)
                {
                    origins[i] |= 1UL << ((row * width) + column);
                }
            }
        }

        firstOffset[count] = next;

        ulong filled = 0;
        ulong ice = 0;
        ulong hardIce = 0;
        var states = board.States;
        var durability = board.Durabilities;
        for (var index = 0; index < states.Length; index++)
        {
            if (states[index] == CellState.Empty)
            {
                continue;
            }

            var bit = 1UL << index;
            filled |= bit;
            ice |= durability[index] >= 2 ? bit : 0;
            hardIce |= durability[index] >= 3 ? bit : 0;
        }

        var search = new SmallSearch(shapes, origins, offsets, firstOffset, width, height);
        var solvable = search.Run(filled, ice, hardIce, 0);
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

    private ref struct SmallSearch
    {
        private readonly ReadOnlySpan<ulong> _shapes;
        private readonly ReadOnlySpan<ulong> _origins;
        private readonly ReadOnlySpan<int> _offsets;
        private readonly ReadOnlySpan<int> _firstOffset;
        private readonly int _width;
        private readonly int _height;
        private readonly ulong _row;
        private readonly ulong _columnSpread;
        private readonly ulong _all;

        /// <param name="shapes">Each piece's cells as a mask at origin (0, 0).</param>
        /// <param name="origins">Each piece's in-bounds origins as a mask.</param>
        /// <param name="offsets">Each piece's cells as bit offsets from its origin, piece after piece.</param>
        /// <param name="firstOffset">Where each piece's offsets start, and where the last ends.</param>
        public SmallSearch(ReadOnlySpan<ulong> shapes, ReadOnlySpan<ulong> origins, ReadOnlySpan<int> offsets, ReadOnlySpan<int> firstOffset, int width, int height)
        {
            _shapes = shapes;
            _origins = origins;
            _offsets = offsets;
            _firstOffset = firstOffset;
            _width = width;
            _height = height;
            _row = (1UL << width) - 1;
            ulong spread = 0;
            for (var r = 0; r < height; r++)
            {
                spread |= 1UL << (r * width);
            }

            // Multiplying a set of columns (a value below 2^width) by this copies it into every row.
            _columnSpread = spread;
            _all = shapes.Length == MaxPieces ? ulong.MaxValue : (1UL << shapes.Length) - 1;
            Nodes = 0;
        }

        public int Nodes { get; private set; }

        public bool Run(ulong filled, ulong ice, ulong hardIce, ulong used)
        {
            if (used == _all)
            {
                return true;
            }

            var free = ~filled;
            for (var i = 0; i < _shapes.Length; i++)
            {
                if ((used & (1UL << i)) != 0)
                {
                    continue;
                }

                // Bit p of the result: every cell of the piece placed at origin p is free. Cell index is
                // row × width + column, so ascending bits are the row-major order of origins.
                var fits = _origins[i];
                for (var k = _firstOffset[i]; k < _firstOffset[i + 1] && fits != 0; k++)
                {
                    fits &= free >> _offsets[k];
                }

                while (fits != 0)
                {
                    var origin = System.Numerics.BitOperations.TrailingZeroCount(fits);
                    fits &= fits - 1;
                    Nodes++;
                    if (Nodes > SetSolver.NodeBudget)
                    {
                        return true;
                    }

                    var nextFilled = filled | (_shapes[i] << origin);
                    var nextIce = ice;
                    var nextHardIce = hardIce;
                    ClearLines(ref nextFilled, ref nextIce, ref nextHardIce);
                    if (Run(nextFilled, nextIce, nextHardIce, used | (1UL << i)))
                    {
                        return true;
                    }
                }
            }

            return false;
        }

        // Every cell of a complete row or column is hit once: ice loses one durability, other cells empty.
        private readonly void ClearLines(ref ulong filled, ref ulong ice, ref ulong hardIce)
        {
            ulong hit;
            if (_width == 8 && _height == 8)
            {
                hit = FullLines8x8(filled);
            }
            else
            {
                var columns = _row;
                hit = 0;
                for (var r = 0; r < _height; r++)
                {
                    var bits = (filled >> (r * _width)) & _row;
                    columns &= bits;
                    if (bits == _row)
                    {
                        hit |= _row << (r * _width);
                    }
                }

                hit |= columns * _columnSpread;
            }

            if (hit == 0)
            {
                return;
            }

            filled &= ~(hit & ~ice);
            ice = (ice & ~hit) | (hardIce & hit);
            hardIce &= ~hit;
        }

        // The game's board, one byte per row: the cells of every full row and every full column at once.
        private static ulong FullLines8x8(ulong filled)
        {
            const ulong Low7 = 0x7F7F7F7F7F7F7F7F;
            const ulong High = 0x8080808080808080;
            const ulong Ones = 0x0101010101010101;

            // A row is full when its byte of the empty cells is zero: the high bit of each byte of
            // ((empty & 0x7F) + 0x7F) | empty is set exactly when that byte is not zero.
            var empty = ~filled;
            var fullRows = ~(((empty & Low7) + Low7) | empty) & High;
            var rows = (fullRows >> 7) * 0xFF;

            // A column is full when it is set in all eight row bytes.
            var columns = filled & (filled >> 32);
            columns &= columns >> 16;
            columns &= columns >> 8;
            return rows | ((columns & 0xFF) * Ones);
        }
    }
}
