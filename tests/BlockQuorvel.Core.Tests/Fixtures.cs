namespace BlockQuorvel.Core.Tests;

/// <summary>Small builders shared by the rules tests.</summary>
internal static class Fixtures
{
    public static readonly ShapeLibrary Library = ShapeLibrary.CreateDefault();

    public static Piece Piece(string id, int color = 1) => new(Library.Get(id), color);

    /// <summary>
    /// A board from a picture: '.' empty, '#' plain block, '2' / '3' ice of that durability,
    /// 'D' a diamond block, 'S' a star block.
    /// </summary>
    public static Board BoardFrom(params string[] rows)
    {
        var board = new Board(rows[0].Length, rows.Length);
        Draw(board, rows);
        return board;
    }

    /// <summary>Draws the picture onto an existing board (for sessions, after <c>Start</c> reset it).</summary>
    public static void Draw(Board board, params string[] rows)
    {
        for (var row = 0; row < rows.Length; row++)
        {
            for (var column = 0; column < rows[row].Length; column++)
            {
                var coord = new GridCoord(column, row);
                switch (rows[row][column])
                {
                    case '#': board.FillCell(coord, 1); break;
                    case '2': board.PlaceSpecialBlock(coord, 1, CellItem.None, 2); break;
                    case '3': board.PlaceSpecialBlock(coord, 1, CellItem.None, 3); break;
                    case 'D': board.PlaceSpecialBlock(coord, 1, CellItem.Diamond, 1); break;
                    case 'S': board.PlaceSpecialBlock(coord, 1, CellItem.Star, 1); break;
                    default: break;
                }
            }
        }
    }

    /// <summary>Checkerboard: every row and column half full, no two free cells side by side.</summary>
    public static readonly string[] Checkerboard =
    [
        "#.#.#.#.", ".#.#.#.#", "#.#.#.#.", ".#.#.#.#",
        "#.#.#.#.", ".#.#.#.#", "#.#.#.#.", ".#.#.#.#",
    ];

    /// <summary>A session over an 8×8 board whose tray deals the given shapes in order, the last one forever after.</summary>
    public static GameSession Session(params string[] ids) =>
        new(new Board(), new PieceTray(new ScriptedGenerator(ids)), new ScoreCalculator(ScoreSettings.Default), new ScoreTracker());

    /// <summary>Deals a fixed sequence of shapes (colour 1), repeating the last one when the script runs out.</summary>
    public sealed class ScriptedGenerator(params string[] ids) : IPieceGenerator
    {
        private int _next;

        public int Dealt => _next;

        public Piece NextPiece() => Piece(ids[Math.Min(_next++, ids.Length - 1)]);

        public IReadOnlyList<Piece> NextSet(int count) => [.. Enumerable.Range(0, count).Select(_ => NextPiece())];
    }
}
