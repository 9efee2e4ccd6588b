using BenchmarkDotNet.Attributes;
using BlockQuorvel.Core;

namespace BlockQuorvel.Benchmarks;

/// <summary>
/// A whole classic game played by the greedy bot of the command-line tool (most lines, then fewest filled
/// cells, then the first candidate): seed 2 lasts 176 moves with a revive, 100-odd without.
/// </summary>
[MemoryDiagnoser]
public class GameBenchmarks
{
    [Params(2L)]
    public long Seed { get; set; }

    [Benchmark]
    public long GreedyGame()
    {
        var session = GameSession.CreateDefault(Seed);
        session.Start();
        while (!session.IsGameOver)
        {
            var (slot, origin) = ChooseGreedy(session);
            session.TryPlace(slot, origin);
        }

        return session.Score.Score;
    }

    private static (int Slot, GridCoord Origin) ChooseGreedy(GameSession session)
    {
        (int, GridCoord) best = default;
        var bestLines = -1;
        var bestFilled = int.MaxValue;
        foreach (var slot in session.Tray.Slots)
        {
            if (!slot.IsAvailable)
            {
                continue;
            }

            foreach (var origin in PlacementAnalyzer.FindValidOrigins(session.Board, slot.Piece!.Shape))
            {
                var copy = session.Board.Clone();
                copy.TryPlace(slot.Piece.Shape, origin, slot.Piece.ColorId);
                var lines = copy.ClearCompletedLines().LineCount;
                if (lines > bestLines || (lines == bestLines && copy.FilledCellCount < bestFilled))
                {
                    best = (slot.Index, origin);
                    bestLines = lines;
                    bestFilled = copy.FilledCellCount;
                }
            }
        }

        return best;
    }
}
