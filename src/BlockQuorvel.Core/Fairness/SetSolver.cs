namespace BlockQuorvel.Core;

/// <summary>
/// Decides whether every piece of a set can be placed one after another, in some order, with line
/// clears in between. The search is depth first over (piece, origin) and capped at
/// <see cref="NodeBudget"/> valid placements; an exhausted budget counts as solvable.
/// </summary>
public static class SetSolver
{
    /// <summary>Valid placements tried at most per search.</summary>
    public const int NodeBudget = 4000;

    /// <summary>Whether the pieces can all be placed. A null or empty list is solvable.</summary>
    public static bool IsSolvable(Board board, IReadOnlyList<Piece>? pieces) => IsSolvable(board, pieces, out _);

    /// <summary>As <see cref="IsSolvable(Board, IReadOnlyList{Piece})"/>, also reporting the nodes the search used (budget + 1 when it ran out).</summary>
    public static bool IsSolvable(Board board, IReadOnlyList<Piece>? pieces, out int nodes)
    {
        ArgumentNullException.ThrowIfNull(board);
        if (pieces is null || pieces.Count == 0)
        {
            nodes = 0;
            return true;
        }

        CheckPieces(pieces);
        return BitSearch.IsSolvable(board, pieces, out nodes);
    }

    /// <summary>
    /// One step of the search in its plain form: each valid placement costs one node, a board copy,
    /// the placement and a line clear on the copy. <paramref name="nodes"/> is shared by the whole search.
    /// </summary>
    public static bool Solve(Board board, IReadOnlyList<Piece> remaining, ref int nodes)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(remaining);
        if (remaining.Count == 0)
        {
            return true;
        }

        for (var i = 0; i < remaining.Count; i++)
        {
            var piece = remaining[i] ?? throw new ArgumentException("Parça listesi null içeremez.", nameof(remaining));
            var shape = piece.Shape;
            for (var row = 0; row <= board.Height - shape.Height; row++)
            {
                for (var column = 0; column <= board.Width - shape.Width; column++)
                {
                    var origin = new GridCoord(column, row);
                    if (board.CheckPlacement(shape, origin) != PlacementStatus.Valid)
                    {
                        continue;
                    }

                    nodes++;
                    if (nodes > NodeBudget)
                    {
                        return true;
                    }

                    var copy = board.Clone();
                    copy.TryPlace(shape, origin, piece.ColorId);
                    copy.ClearCompletedLines();
                    var rest = new List<Piece>(remaining.Count - 1);
                    for (var j = 0; j < remaining.Count; j++)
                    {
                        if (j != i)
                        {
                            rest.Add(remaining[j]);
                        }
                    }

                    if (Solve(copy, rest, ref nodes))
                    {
                        return true;
                    }
                }
            }
        }

        return false;
    }

    /// <summary>The plain search from the start, with the node count it used.</summary>
    internal static bool IsSolvableByCopying(Board board, IReadOnlyList<Piece> pieces, out int nodes)
    {
        nodes = 0;
        return pieces.Count == 0 || Solve(board, [.. pieces], ref nodes);
    }

    private static void CheckPieces(IReadOnlyList<Piece> pieces)
    {
        for (var i = 0; i < pieces.Count; i++)
        {
            if (pieces[i] is null)
            {
                throw new ArgumentException("Parça listesi null içeremez.", nameof(pieces));
            }
        }
    }
}
