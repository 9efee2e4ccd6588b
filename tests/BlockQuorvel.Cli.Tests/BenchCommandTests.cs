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

        Assert.True(SetDirector.IsCrowded(session.Board));
        Assert.False(SetSolver.IsSolvable(session.Board, session.Tray.AvailablePieces, out var nodes));
        Assert.InRange(nodes, 2000, SetSolver.NodeBudget);
        session.EnsureSolvableSet();
        Assert.Equal(setNumber, session.Tray.SetNumber);
    }

    [Fact]
    public void Bench_TakesNoArguments()
    {
        var error = new StringWriter();

        Assert.Equal(2, CommandLine.Run(["bench", "--fast"], new StringWriter(), error));
        Assert.Contains("usage: blockquorvel bench", error.ToString(), StringComparison.Ordinal);
    }
}
