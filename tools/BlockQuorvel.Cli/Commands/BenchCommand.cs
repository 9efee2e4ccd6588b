using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using BlockQuorvel.Core;

namespace BlockQuorvel.Cli.Commands;

/// <summary>
/// <c>bench</c>: a quick measurement of the rules engine, one figure a line — solver nodes per second on a
/// crowded board, the worst fair-set check after a refill in milliseconds, and simulated classic moves per
/// second. The BenchmarkDotNet suite in bench/ measures the same paths more carefully.
/// </summary>
public static class BenchCommand
{
    private static readonly TimeSpan SolverTime = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan SimulationTime = TimeSpan.FromSeconds(4);
    private const int WorstCaseRepeats = 200;
    private const int SimulatedMovesPerGame = 2000;

    public static CommandGroup Group { get; } = new("bench", "solver and simulation timings", "bench", Build);

    private static Command Build() => CliSymbols.Leaf(
        "bench",
        "Measures the rules quickly: solver nodes per second, the worst fair-set check after a refill, simulated moves per second.",
        Run);

    public static int Run(ArgReader args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        args.EnsureAllUsed();
        if (IsUnoptimized(typeof(SetSolver).Assembly))
        {
            error.WriteLine("blockquorvel: note: the rules were built without optimisation; measure with -c Release");
        }

        var (nodesPerSecond, nodesPerSearch) = MeasureSolver();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"solver nodes/s on a crowded board: {nodesPerSecond:F0} ({nodesPerSearch} nodes per search)"));
        output.Flush();

        var (worstMs, worstNodes) = MeasureWorstRefill();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"worst EnsureSolvableSet: {worstMs:F3} ms (median of {WorstCaseRepeats}; 12 sets rejected, {worstNodes} nodes)"));
        output.Flush();

        var movesPerSecond = MeasureSimulation();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"simulated classic moves/s (greedy): {movesPerSecond:F0}"));
        return 0;
    }

    /// <summary>
    /// The checkerboard: 32 filled cells (crowded), each free cell alone, so single blocks fit in 32 places
    /// and nothing larger ever fits, and no single block can complete a row or column (each keeps 4 holes).
    /// </summary>
    public static Board CrowdedBoard()
    {
        var board = new Board();
        DrawCheckerboard(board);
        return board;
    }

    /// <summary>
    /// Two single blocks and a domino: on the checkerboard the search tries every pair of single-block
    /// placements, in both orders, before it can say that the domino never fits.
    /// </summary>
    public static IReadOnlyList<Piece> HardSet()
    {
        var library = ShapeLibrary.CreateDefault();
        return [new Piece(library.Get(ShapeIds.Square1), 1), new Piece(library.Get(ShapeIds.Square1), 2), new Piece(library.Get(ShapeIds.Line2H), 3)];
    }

    /// <summary>
    /// The worst refill we can build. A rejected set costs at most one full search below the budget, so
    /// the worst board makes each search as large as possible without running out (which would count as
    /// solvable and stop the re-rolls). Blocks at (2, 2), (5, 2), (2, 5), (5, 5) put one filled cell in
    /// every 3×3 window, so a 3×3 square never fits; a frame of 16 more blocks (half of row 0, row 7,
    /// column 0 and column 7) leaves exactly 44 free cells, no line that two single blocks could complete,
    /// and the board calm (20 filled cells), so no line-completer rule cuts the loop short. The generator
    /// deals nothing but two single blocks and the square: the search places the first block in 44 ways
    /// and the second in 43 after it, in both orders, 2 × (44 + 44 × 43) = 3,872 nodes, before it can
    /// say the square never fits. All 12 sets the check examines are rejected that way (the twelfth
    /// re-roll stays in the tray unexamined).
    /// </summary>
    public static GameSession WorstRefillSession()
    {
        var library = ShapeLibrary.CreateDefault();
        Piece[] set = [new Piece(library.Get(ShapeIds.Square1), 1), new Piece(library.Get(ShapeIds.Square1), 2), new Piece(library.Get(ShapeIds.Square3), 3)];
        var session = new GameSession(new Board(), new PieceTray(new RepeatingGenerator(set)), new ScoreCalculator(ScoreSettings.Default), new ScoreTracker());
        session.Start();
        foreach (var (column, row) in new[] { (2, 2), (5, 2), (2, 5), (5, 5) })
        {
            session.Board.FillCell(new GridCoord(column, row), 4);
        }

        for (var i = 0; i < 4; i++)
        {
            session.Board.FillCell(new GridCoord(i, 0), 5);
            session.Board.FillCell(new GridCoord(4 + i, 7), 5);
            session.Board.FillCell(new GridCoord(0, 4 + i), 6);
            session.Board.FillCell(new GridCoord(7, i), 6);
        }

        return session;
    }

    private static (double NodesPerSecond, int NodesPerSearch) MeasureSolver()
    {
        var board = CrowdedBoard();
        var pieces = HardSet();
        SetSolver.IsSolvable(board, pieces, out var nodes); // warm-up
        long total = 0;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < SolverTime)
        {
            for (var i = 0; i < 100; i++)
            {
                SetSolver.IsSolvable(board, pieces, out nodes);
                total += nodes;
            }
        }

        return (total / watch.Elapsed.TotalSeconds, nodes);
    }

    private static (double Milliseconds, long Nodes) MeasureWorstRefill()
    {
        var session = WorstRefillSession();
        session.EnsureSolvableSet(); // warm-up
        var times = new double[WorstCaseRepeats];
        for (var i = 0; i < times.Length; i++)
        {
            var watch = Stopwatch.StartNew();
            session.EnsureSolvableSet();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }

        // Each of the 12 searches costs the same on this board.
        SetSolver.IsSolvable(session.Board, session.Tray.AvailablePieces, out var nodes);

        // The median run: the cost of the check itself, without the odd scheduler hiccup.
        Array.Sort(times);
        return (times[times.Length / 2], 12L * nodes);
    }

    private static double MeasureSimulation()
    {
        long moves = 0;
        var seed = 0L;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < SimulationTime)
        {
            moves += SimulateCommand.Play(new SimulationOptions(seed++, PolicyKind.Greedy, SimulatedMovesPerGame), null);
        }

        return moves / watch.Elapsed.TotalSeconds;
    }

    private static bool IsUnoptimized(System.Reflection.Assembly assembly) =>
        assembly.GetCustomAttributes(typeof(DebuggableAttribute), false) is [DebuggableAttribute { IsJITOptimizerDisabled: true }, ..];

    private static void DrawCheckerboard(Board board)
    {
        for (var row = 0; row < board.Height; row++)
        {
            for (var column = 0; column < board.Width; column++)
            {
                if ((row + column) % 2 == 0)
                {
                    board.FillCell(new GridCoord(column, row), 1 + ((row + column) % GameConstants.PieceColorCount));
                }
            }
        }
    }

    /// <summary>Deals the same pieces again and again.</summary>
    private sealed class RepeatingGenerator(IReadOnlyList<Piece> pieces) : IPieceGenerator
    {
        private int _next;

        public Piece NextPiece() => pieces[_next++ % pieces.Count];

        public IReadOnlyList<Piece> NextSet(int count)
        {
            var set = new Piece[count];
            for (var i = 0; i < count; i++)
            {
                set[i] = NextPiece();
            }

            return set;
        }
    }
}
