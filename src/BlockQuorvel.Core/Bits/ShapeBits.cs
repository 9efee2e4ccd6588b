namespace BlockQuorvel.Core;

/// <summary>
/// A shape on one board size of at most 64 cells: its cells as a mask at origin 0, the origins where it lies
/// inside the board, and its cells as bit offsets from the origin. Made by <see cref="BitGeometry.ShapeOf"/>.
/// </summary>
internal sealed class ShapeBits
{
    private readonly int[] _offsets;

    internal ShapeBits(BlockShape shape, int width, int height)
    {
        Shape = shape;
        CellCount = shape.CellCount;
        if (shape.Width > width || shape.Height > height)
        {
            _offsets = [];
            return; // fits nowhere: no origins, no offsets
        }

        _offsets = new int[shape.CellCount];
        for (var i = 0; i < shape.Cells.Count; i++)
        {
            var cell = shape.Cells[i];
            _offsets[i] = (cell.Row * width) + cell.Column;
            Mask |= 1UL << _offsets[i];
        }

        for (var row = 0; row <= height - shape.Height; row++)
        {
            for (var column = 0; column <= width - shape.Width; column++)
            {
                Origins |= 1UL << ((row * width) + column);
            }
        }
    }

    public BlockShape Shape { get; }

    public int CellCount { get; }

    /// <summary>The shape's cells placed at origin 0.</summary>
    public ulong Mask { get; }

    /// <summary>Every origin at which the whole shape lies inside the board.</summary>
    public ulong Origins { get; }

    /// <summary>The shape's cells as bit offsets from the origin (none when it fits nowhere).</summary>
    public ReadOnlySpan<int> Offsets => _offsets;

    /// <summary>
    /// Bit p is set when every cell of the shape placed at origin p is free. Cell index is row × width + column,
    /// so ascending bits are the row-major order of origins.
    /// </summary>
    public ulong Fits(ulong free)
    {
        var fits = Origins;
        foreach (var offset in _offsets)
        {
            fits &= free >> offset;
            if (fits == 0)
            {
                break;
            }
        }

        return fits;
    }
}
