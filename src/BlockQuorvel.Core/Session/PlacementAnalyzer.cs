namespace BlockQuorvel.Core;

/// <summary>Where shapes fit on a board, and whether a game is lost.</summary>
public static class PlacementAnalyzer
{
    /// <summary>Whether the shape fits somewhere; origins are tried row by row and the scan stops at the first fit.</summary>
    public static bool CanPlaceAnywhere(Board board, BlockShape shape)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(shape);
        for (var row = 0; row <= board.Height - shape.Height; row++)
        {
            for (var column = 0; column <= board.Width - shape.Width; column++)
            {
                if (board.CheckPlacement(shape, new GridCoord(column, row)) == PlacementStatus.Valid)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Every origin where the shape fits, in row-major order.</summary>
    public static IReadOnlyList<GridCoord> FindValidOrigins(Board board, BlockShape shape)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(shape);
        var origins = new List<GridCoord>();
        for (var row = 0; row <= board.Height - shape.Height; row++)
        {
            for (var column = 0; column <= board.Width - shape.Width; column++)
            {
                var origin = new GridCoord(column, row);
                if (board.CheckPlacement(shape, origin) == PlacementStatus.Valid)
                {
                    origins.Add(origin);
                }
            }
        }

        return origins.AsReadOnly();
    }

    /// <summary>
    /// True when no piece of the list fits anywhere. An empty list is not a loss: nothing is left to place.
    /// Pieces are tried in list order and the scan stops at the first that fits.
    /// </summary>
    public static bool IsGameOver(Board board, IReadOnlyList<Piece> availablePieces)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(availablePieces);
        if (availablePieces.Count == 0)
        {
            return false;
        }

        for (var i = 0; i < availablePieces.Count; i++)
        {
            var piece = availablePieces[i] ?? throw new ArgumentException("Parça listesi null içeremez.", nameof(availablePieces));
            if (CanPlaceAnywhere(board, piece.Shape))
            {
                return false;
            }
        }

        return true;
    }
}
