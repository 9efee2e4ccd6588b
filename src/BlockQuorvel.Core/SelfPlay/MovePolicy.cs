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

        var candidates = Candidates(session);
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

    private static MoveCandidate Greedy(GameSession session, IReadOnlyList<MoveCandidate> candidates)
    {
        var best = candidates[0];
        var bestLines = -1;
        var bestFilled = int.MaxValue;
        foreach (var candidate in candidates)
        {
            var piece = session.Tray.Slots[candidate.Slot].Piece!;
            var copy = session.Board.Clone();
            copy.TryPlace(piece.Shape, candidate.Origin, piece.ColorId);
            var lines = copy.ClearCompletedLines().LineCount;
            var filled = copy.FilledCellCount;
            if (lines > bestLines || (lines == bestLines && filled < bestFilled))
            {
                best = candidate;
                bestLines = lines;
                bestFilled = filled;
            }
        }

        return best;
    }
}
