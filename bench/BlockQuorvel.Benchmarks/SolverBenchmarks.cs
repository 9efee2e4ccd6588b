using BenchmarkDotNet.Attributes;
using BlockQuorvel.Core;

namespace BlockQuorvel.Benchmarks;

/// <summary>
/// One solver search on three boards: empty (3 nodes), crowded (2,048 nodes, unsolvable) and one that
/// exhausts the 4,000-node budget; the plain board-copying search alongside as the baseline.
/// </summary>
[MemoryDiagnoser]
public class SolverBenchmarks
{
    private readonly Board _empty = new();
    private readonly Board _crowded = BenchBoards.Checkerboard();
    private readonly Board _lattice = BenchBoards.Lattice();
    private readonly Piece[] _calmSet = [BenchBoards.Piece("T4U"), BenchBoards.Piece("L5A"), BenchBoards.Piece("L3B")];
    private readonly Piece[] _crowdedSet = [BenchBoards.Piece("O1"), BenchBoards.Piece("O1"), BenchBoards.Piece("I2H")];
    private readonly Piece[] _exhaustingSet = [BenchBoards.Piece("O1"), BenchBoards.Piece("O1"), BenchBoards.Piece("O3")];

    [Benchmark]
    public bool EmptyBoard() => SetSolver.IsSolvable(_empty, _calmSet);

    [Benchmark]
    public bool CrowdedBoard() => SetSolver.IsSolvable(_crowded, _crowdedSet);

    [Benchmark]
    public bool BudgetExhausted() => SetSolver.IsSolvable(_lattice, _exhaustingSet);

    [Benchmark]
    public bool CrowdedBoardByCopying() => SetSolver.IsSolvableByCopying(_crowded, _crowdedSet, out _);

    [Benchmark]
    public bool BudgetExhaustedByCopying() => SetSolver.IsSolvableByCopying(_lattice, _exhaustingSet, out _);
}
