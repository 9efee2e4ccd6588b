/*
 * Pins down the boards and sets that the bench command measures, so that they keep forcing the
 * solver through its full search, by comparing exact node counts; the last test covers argument
 * handling.
 */
using BlockQuorvel.Cli;
using BlockQuorvel.Cli.Commands;
using BlockQuorvel.Core;

namespace BlockQuorvel.Cli.Tests;

public class BenchCommandTests
{
    [Fact]
    public void WorstRefill_RejectsEverySetOnlyAfterTheFullSearch()
    {
        var session = BenchCommand.WorstRefillSession();
        var setNumber = session.Tray.SetNumber;

        Assert.Equal(20, session.Board.FilledCellCount);
        Assert.False(SetSolver.IsSolvable(session.Board, session.Tray.AvailablePieces, out var nodes));
        // With 20 cells filled on an 8 by 8 board 44 are free: 44 + 44 × 43 = 1936, doubled to
        // 3872 nodes.
        Assert.Equal(2 * (44 + (44 * 43)), nodes);
        session.EnsureSolvableSet();
        // The set number stays the same although the set in the tray is unsolvable.
        Assert.Equal(setNumber, session.Tray.SetNumber);
    }

    [Fact]
    public void CrowdedBoard_IsCrowdedAndItsSetNeedsTheFullSearch()
    {
        var board = BenchCommand.CrowdedBoard();

        Assert.True(SetDirector.IsCrowded(board));
        Assert.False(SetSolver.IsSolvable(board, BenchCommand.HardSet(), out var nodes));
        Assert.Equal(2048, nodes);
    }

    [Fact]
    public void Bench_TakesNoArguments()
    {
        var error = new StringWriter();

        Assert.Equal(2, CommandLine.Run(["bench", "--fast"], new StringWriter(), error));
        Assert.Contains("usage: blockquorvel bench", error.ToString(), StringComparison.Ordinal);
    }
}
