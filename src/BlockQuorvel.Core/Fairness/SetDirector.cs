namespace BlockQuorvel.Core;

/// <summary>On a crowded board, prefers sets holding a piece that can complete a line.</summary>
public static class SetDirector
{
    /// <summary>The fraction of filled cells from which a board counts as crowded.</summary>
    public const double CrowdedFill = 0.45;

    /// <summary>Filled cells ≥ Width × Height × 0.45 (29 or more on 8×8).</summary>
    public static bool IsCrowded(Board board)
    {
        ArgumentNullException.ThrowIfNull(board);
        return board.FilledCellCount >= (double)board.Width * board.Height * CrowdedFill;
    }

    /// <summary>How many pieces of the list (duplicates counted separately) can complete a line.</summary>
    public static int CountLineCompleters(Board board, IReadOnlyList<Piece> pieces)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(pieces);
        var count = 0;
        foreach (var piece in pieces)
        {
            if (piece is null)
            {
                throw new ArgumentException("Parça listesi null içeremez.", nameof(pieces));
            }

            if (CanCompleteLine(board, piece.Shape))
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>Whether some placement of the shape completes a row or a column.</summary>
    public static bool CanCompleteLine(Board board, BlockShape shape)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(shape);
        return BitSearch.CanCompleteLine(board, shape);
    }

    /// <summary>The literal form of <see cref="CanCompleteLine"/>: a board copy per fitting origin.</summary>
    internal static bool CanCompleteLineByCopying(Board board, BlockShape shape)
    {
        for (var row = 0; row <= board.Height - shape.Height; row++)
        {
            for (var column = 0; column <= board.Width - shape.Width; column++)
            {
                var origin = new GridCoord(column, row);
                if (board.CheckPlacement(shape, origin) != PlacementStatus.Valid)
                {
                    continue;
                }

                var copy = board.Clone();
                copy.TryPlace(shape, origin, 1);
                if (copy.FindCompletedRows().Count > 0 || copy.FindCompletedColumns().Count > 0)
                {
                    return true;
                }
            }
        }

        return false;
    }
}
