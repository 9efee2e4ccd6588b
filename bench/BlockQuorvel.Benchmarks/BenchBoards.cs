using BlockQuorvel.Core;

namespace BlockQuorvel.Benchmarks;

/// <summary>The boards and sets the benchmarks search, built the same way every run.</summary>
internal static class BenchBoards
{
    private static readonly ShapeLibrary Library = ShapeLibrary.CreateDefault();

    public static Piece Piece(string id, int color = 1) => new(Library.Get(id), color);

    /// <summary>32 filled cells (crowded), each free cell alone: single blocks fit anywhere free, nothing larger.</summary>
    public static Board Checkerboard()
    {
        var board = new Board();
        DrawCheckerboard(board);
        return board;
    }

    public static void DrawCheckerboard(Board board)
    {
        for (var row = 0; row < board.Height; row++)
        {
            for (var column = 0; column < board.Width; column++)
            {
                if ((row + column) % 2 == 0)
                {
                    board.FillCell(new GridCoord(column, row), 1);
                }
            }
        }
    }

    /// <summary>
    /// Four blocks at (2, 2), (5, 2), (2, 5), (5, 5): every 3×3 window holds one of them, so a 3×3 square
    /// never fits, while two single blocks have 60 and 59 places: the search runs out of budget.
    /// </summary>
    public static Board Lattice()
    {
        var board = new Board();
        foreach (var (column, row) in new[] { (2, 2), (5, 2), (2, 5), (5, 5) })
        {
            board.FillCell(new GridCoord(column, row), 1);
        }

        return board;
    }

    /// <summary>
    /// The worst refill the bench command builds: the lattice plus a frame of 16 blocks (half of row 0,
    /// row 7, column 0 and column 7) leaves 44 free cells on a calm board; a generator dealing two single
    /// blocks and a 3×3 square makes every set unsolvable after 2 × (44 + 44 × 43) = 3,872 nodes, so all
    /// 12 examined sets are searched in full.
    /// </summary>
    public static GameSession WorstRefillSession()
    {
        var set = new[] { Piece(ShapeIds.Square1), Piece(ShapeIds.Square1, 2), Piece(ShapeIds.Square3, 3) };
        var session = new GameSession(new Board(), new PieceTray(new RepeatingGenerator(set)), new ScoreCalculator(ScoreSettings.Default), new ScoreTracker());
        session.Start();
        foreach (var (column, row) in new[] { (2, 2), (5, 2), (2, 5), (5, 5) })
        {
            session.Board.FillCell(new GridCoord(column, row), 1);
        }

        for (var i = 0; i < 4; i++)
        {
            session.Board.FillCell(new GridCoord(i, 0), 1);
            session.Board.FillCell(new GridCoord(4 + i, 7), 1);
            session.Board.FillCell(new GridCoord(0, 4 + i), 1);
            session.Board.FillCell(new GridCoord(7, i), 1);
        }

        return session;
    }

    private sealed class RepeatingGenerator(IReadOnlyList<Piece> pieces) : IPieceGenerator
    {
        private int _next;

        public Piece NextPiece() => pieces[_next++ % pieces.Count];

        public IReadOnlyList<Piece> NextSet(int count) => [.. Enumerable.Range(0, count).Select(_ => NextPiece())];
    }
}
