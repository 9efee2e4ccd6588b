using System.Collections.Concurrent;

namespace BlockQuorvel.Core;

/// <summary>
/// The bot players of the command-line tool and of the game's self-playing mode. The candidates of a move are every (slot, origin) pair:
/// slots ascending over the available slots and, for each slot, the valid origins in row-major order.
/// Every command that plays games (classic or adventure) chooses its moves here, so their traces agree.
/// </summary>
public static class MovePolicy
{
    /// <summary>The policy names as the usage lines spell them.</summary>
    public const string Names = "first|mix|greedy|strong|casual";

    private const long MixStep = 7919;
    private const long MixOffset = 13;

    private static readonly ShapeLibrary Library = ShapeLibrary.CreateDefault();
    private static readonly ConcurrentDictionary<(PlayerKind, long), ReferencePlayer> Players = new();

    // The candidates of the move being chosen, kept per thread (the tools choose on many threads at once).
    [ThreadStatic]
    private static List<MoveCandidate>? t_candidates;

    /// <summary>The policy of that name; null for any other name.</summary>
    public static PolicyKind? Find(string? name) => name switch
    {
        "first" => PolicyKind.First,
        "mix" => PolicyKind.Mix,
        "greedy" => PolicyKind.Greedy,
        "strong" => PolicyKind.Strong,
        "casual" => PolicyKind.Casual,
        _ => null,
    };

    /// <summary>Every possible move of the session now, in candidate order.</summary>
    public static IReadOnlyList<MoveCandidate> Candidates(GameSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        var candidates = new List<MoveCandidate>();
        foreach (var slot in session.Tray.Slots)
        {
            if (!slot.IsAvailable)
            {
                continue;
            }

            foreach (var origin in PlacementAnalyzer.FindValidOrigins(session.Board, slot.Piece!.Shape))
            {
                candidates.Add(new MoveCandidate(slot.Index, origin));
            }
        }

        return candidates;
    }

    /// <summary>
    /// The move the policy makes as move <paramref name="k"/> (successful placements counted from 1), or
    /// null when nothing fits. <paramref name="mixOffset"/> is added to k by the mix policy, so that several
    /// bot attempts at the same level can differ; plain commands leave it 0. The reference players (strong,
    /// casual) see the goals when given and play as the person of <paramref name="noise"/> (0: unvaried).
    /// </summary>
    public static MoveCandidate? Choose(GameSession session, PolicyKind policy, long k, long mixOffset = 0, GoalTracker? goals = null, long noise = 0)
    {
        if (policy is PolicyKind.Strong or PolicyKind.Casual)
        {
            ArgumentNullException.ThrowIfNull(session);
            var kind = policy == PolicyKind.Strong ? PlayerKind.Strong : PlayerKind.Casual;
            var player = Players.GetOrAdd((kind, noise), key => ReferencePlayer.Create(key.Item1, Library, key.Item2));
            return player.Choose(session, goals) is PlayerMove move ? new MoveCandidate(move.Slot, move.Origin) : null;
        }

        ArgumentNullException.ThrowIfNull(session);
        var candidates = FillCandidates(session, t_candidates ??= new List<MoveCandidate>(256));
        if (candidates.Count == 0)
        {
            return null;
        }

        return policy switch
        {
            PolicyKind.First => candidates[0],
            PolicyKind.Mix => candidates[MixIndex(k + mixOffset, candidates.Count)],
            PolicyKind.Greedy => Greedy(session, candidates),
            _ => throw new ArgumentOutOfRangeException(nameof(policy), policy, "Unknown policy."),
        };
    }

    /// <summary>(k × 7919 + 13) mod count, never negative.</summary>
    public static int MixIndex(long k, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        var index = unchecked((k * MixStep) + MixOffset) % count;
        return (int)(index < 0 ? index + count : index);
    }

    // The same candidates in the same order as Candidates, into a list that is reused.
    private static List<MoveCandidate> FillCandidates(GameSession session, List<MoveCandidate> candidates)
    {
        candidates.Clear();
        var board = session.Board;
        var slots = session.Tray.Slots;
        for (var s = 0; s < slots.Count; s++)
        {
            var slot = slots[s];
            if (!slot.IsAvailable)
            {
                continue;
            }

            var shape = slot.Piece!.Shape;
            for (var row = 0; row <= board.Height - shape.Height; row++)
            {
                for (var column = 0; column <= board.Width - shape.Width; column++)
                {
                    var origin = new GridCoord(column, row);
                    if (board.CheckPlacement(shape, origin) == PlacementStatus.Valid)
                    {
                        candidates.Add(new MoveCandidate(slot.Index, origin));
                    }
                }
            }
        }

        return candidates;
    }

    // The most lines cleared, then the fewest blocks left; the first such candidate wins.
    private static MoveCandidate Greedy(GameSession session, List<MoveCandidate> candidates)
    {
        var best = candidates[0];
        var bestLines = -1;
        var bestFilled = int.MaxValue;
        for (var i = 0; i < candidates.Count; i++)
        {
            var candidate = candidates[i];
            var (lines, filled) = AfterDrop(session.Board, session.Tray.Slots[candidate.Slot].Piece!.Shape, candidate.Origin);
            if (lines > bestLines || (lines == bestLines && filled < bestFilled))
            {
                best = candidate;
                bestLines = lines;
                bestFilled = filled;
            }
        }

        return best;
    }

    /// <summary>
    /// The lines a valid drop of <paramref name="shape"/> at <paramref name="origin"/> completes and the blocks
    /// left once they are cleared, worked out on the board as it is: exactly what placing the piece on a copy
    /// and clearing its lines gives (a cleared ice block stays, weakened), without the copy.
    /// </summary>
    internal static (int Lines, int Filled) AfterDrop(Board board, BlockShape shape, GridCoord origin)
    {
        int width = board.Width, height = board.Height;
        Span<bool> rowFull = stackalloc bool[height];
        Span<bool> columnFull = stackalloc bool[width];
        var lines = 0;
        for (var row = 0; row < height; row++)
        {
            var full = true;
            for (var column = 0; column < width && full; column++)
            {
                full = Covered(board, shape, origin, column, row);
            }

            rowFull[row] = full;
            lines += full ? 1 : 0;
        }

        for (var column = 0; column < width; column++)
        {
            var full = true;
            for (var row = 0; row < height && full; row++)
            {
                full = Covered(board, shape, origin, column, row);
            }

            columnFull[column] = full;
            lines += full ? 1 : 0;
        }

        var filled = board.FilledCellCount + shape.CellCount;
        if (lines == 0)
        {
            return (0, filled);
        }

        for (var row = 0; row < height; row++)
        {
            for (var column = 0; column < width; column++)
            {
                if (!rowFull[row] && !columnFull[column])
                {
                    continue;
                }

                // The piece's own blocks are plain; a block already there stays when it is ice.
                var coord = new GridCoord(column, row);
                if (board.IsCellEmpty(coord) || board.GetDurability(coord) <= 1)
                {
                    filled--;
                }
            }
        }

        return (lines, filled);
    }

    private static bool Covered(Board board, BlockShape shape, GridCoord origin, int column, int row) =>
        !board.IsCellEmpty(new GridCoord(column, row)) || shape.Contains(new GridCoord(column - origin.Column, row - origin.Row));
}
