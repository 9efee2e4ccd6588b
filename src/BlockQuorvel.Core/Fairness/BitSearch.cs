namespace BlockQuorvel.Core;

/// <summary>
/// The solver's search on bit masks. It tries the same placements in the same order as the plain search,
/// counts nodes and applies the budget the same way, and damages ice the same way, so its answers and
/// node counts are identical; it only avoids a board copy per node, and no node allocates.
/// Boards of at most 64 cells (the game's 8×8) keep the whole board in three 64-bit masks — filled cells,
/// durability ≥ 2, durability 3 (<see cref="BoardBits"/>, <see cref="BitGeometry"/>) — passed by value down the
/// recursion. Larger boards keep one 32-bit mask per row of each kind (<see cref="RowMasks"/>), every level of
/// the search in its own slice of one buffer taken from the stack. The rules on the masks live in Bits/; this
/// file is only the search.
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
        RowMasks.Load(board, buffer[..stride]);
        var search = new Search(buffer, pieces, board.Width, board.Height);
        var solvable = search.Run(0, 0);
        nodes = search.Nodes;
        return solvable;
    }

    private static bool IsSolvableSmall(Board board, IReadOnlyList<Piece> pieces, out int nodes)
    {
        var geometry = BitGeometry.Of(board)!;
        var count = pieces.Count;
        var totalCells = 0;
        for (var i = 0; i < count; i++)
        {
            totalCells += pieces[i].Shape.CellCount;
        }

        // The pieces' masks, copied out of their cached ShapeBits so that the search walks plain spans.
        Span<ulong> shapes = stackalloc ulong[count];
        Span<ulong> origins = stackalloc ulong[count];
        Span<int> firstOffset = stackalloc int[count + 1];
        var offsets = totalCells <= StackBufferLimit ? stackalloc int[totalCells] : new int[totalCells];
        var next = 0;
        for (var i = 0; i < count; i++)
        {
            var bits = geometry.ShapeOf(pieces[i].Shape);
            firstOffset[i] = next;
            shapes[i] = bits.Mask;
            origins[i] = bits.Origins;
            bits.Offsets.CopyTo(offsets[next..]);
            next += bits.Offsets.Length;
        }

        firstOffset[count] = next;
        BoardBits.Load(board, out var filled, out var ice, out var hardIce);
        var search = new SmallSearch(geometry, shapes, origins, offsets, firstOffset);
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

        var full = RowMasks.FullRow(width);
        Span<uint> filled = stackalloc uint[height];
        RowMasks.LoadFilled(board, filled);
        var alreadyComplete = RowMasks.HasCompleteLine(filled, full);
        var bits = shape.RowBits;
        for (var row = 0; row <= height - shapeHeight; row++)
        {
            for (var column = 0; column <= width - shapeWidth; column++)
            {
                if (!RowMasks.Fits(filled, bits, row, column))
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
            _full = RowMasks.FullRow(width);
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
                        if (!RowMasks.Fits(current, bits, row, column))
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

                        RowMasks.ClearLines(next, _height, _full);
                        if (Run(depth + 1, used | (1UL << i)))
                        {
                            return true;
                        }
                    }
                }
            }

            return false;
        }
    }

    private ref struct SmallSearch
    {
        private readonly BitGeometry _geometry;
        private readonly ReadOnlySpan<ulong> _shapes;
        private readonly ReadOnlySpan<ulong> _origins;
        private readonly ReadOnlySpan<int> _offsets;
        private readonly ReadOnlySpan<int> _firstOffset;
        private readonly ulong _all;

        /// <param name="geometry">The board's size.</param>
        /// <param name="shapes">Each piece's cells as a mask at origin (0, 0).</param>
        /// <param name="origins">Each piece's in-bounds origins as a mask.</param>
        /// <param name="offsets">Each piece's cells as bit offsets from its origin, piece after piece.</param>
        /// <param name="firstOffset">Where each piece's offsets start, and where the last ends.</param>
        public SmallSearch(BitGeometry geometry, ReadOnlySpan<ulong> shapes, ReadOnlySpan<ulong> origins, ReadOnlySpan<int> offsets, ReadOnlySpan<int> firstOffset)
        {
            _geometry = geometry;
            _shapes = shapes;
            _origins = origins;
            _offsets = offsets;
            _firstOffset = firstOffset;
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
                    var hit = _geometry.FullLines(nextFilled);
                    if (hit != 0)
                    {
                        BoardBits.Hit(hit, ref nextFilled, ref nextIce, ref nextHardIce);
                    }

                    if (Run(nextFilled, nextIce, nextHardIce, used | (1UL << i)))
                    {
                        return true;
                    }
                }
            }

            return false;
        }
    }
}
