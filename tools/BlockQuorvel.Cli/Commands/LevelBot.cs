using System.Globalization;
using BlockQuorvel.Core;

namespace BlockQuorvel.Cli.Commands;

/// <summary>
/// Plays adventure attempts the way <c>simulate</c> plays classic games: the candidates of move k are
/// every (slot, origin) pair, slots ascending over the available slots and, per slot, the valid origins
/// in row-major order; a policy picks one.
/// </summary>
internal static class LevelBot
{
    public const string PolicyNames = "first|mix|greedy";

    /// <summary>The policy named on the command line; a usage error for any other name.</summary>
    public static BotPolicy ParsePolicy(string name) => name switch
    {
        "first" => BotPolicy.First,
        "mix" => BotPolicy.Mix,
        "greedy" => BotPolicy.Greedy,
        _ => throw new UsageException($"--policy must be one of {PolicyNames}, not '{name}'"),
    };

    /// <summary>
    /// The move the policy makes as move <paramref name="k"/> (counted from 1); null when nothing fits.
    /// <paramref name="mixOffset"/> shifts the move counter of the mix policy so that several attempts differ.
    /// </summary>
    public static (int Slot, GridCoord Origin)? Choose(GameSession session, BotPolicy policy, int k, int mixOffset = 0)
    {
        var candidates = Candidates(session);
        if (candidates.Count == 0)
        {
            return null;
        }

        return policy switch
        {
            BotPolicy.First => candidates[0],
            BotPolicy.Mix => candidates[(int)((((long)k + mixOffset) * 7919 + 13) % candidates.Count)],
            _ => Greedy(session, candidates),
        };
    }

    /// <summary>The move line of <c>simulate</c>.</summary>
    public static string MoveLine(int k, MoveResult move, GameSession session)
    {
        var score = move.Score!;
        return string.Create(
            CultureInfo.InvariantCulture,
            $"{k} {move.SlotIndex} {move.Origin.Column},{move.Origin.Row} {move.Piece!.Shape.Id}#{move.Piece.ColorId} " +
            $"lines={move.LineClear.LineCount} cells={score.ClearedCellCount} pts={score.Total} total={move.TotalScore} " +
            $"combo={score.ComboAfter.Level} refill={(move.TrayRefilled ? 1 : 0)} set={session.Tray.SetNumber} over={(move.IsGameOver ? 1 : 0)}");
    }

    private static List<(int Slot, GridCoord Origin)> Candidates(GameSession session)
    {
        var list = new List<(int, GridCoord)>();
        foreach (var slot in session.Tray.Slots)
        {
            if (!slot.IsAvailable)
            {
                continue;
            }

            foreach (var origin in PlacementAnalyzer.FindValidOrigins(session.Board, slot.Piece!.Shape))
            {
                list.Add((slot.Index, origin));
            }
        }

        return list;
    }

    private static (int Slot, GridCoord Origin) Greedy(GameSession session, List<(int Slot, GridCoord Origin)> candidates)
    {
        var best = candidates[0];
        var bestLines = -1;
        var bestFilled = int.MaxValue;
        foreach (var candidate in candidates)
        {
            var piece = session.Tray.GetSlot(candidate.Slot).Piece!;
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

internal enum BotPolicy
{
    First,
    Mix,
    Greedy,
}
