using BlockQuorvel.Core;

namespace BlockQuorvel.Gameplay.Tests.Drag;

/// <summary>Started game sessions whose tray deals the given shapes, in order and over again, all in colour 1.</summary>
internal static class TestSessions
{
    public static GameSession Create(Board board, params BlockShape[] shapes)
    {
        var session = new GameSession(board, new PieceTray(new CyclingGenerator(shapes)), new ScoreCalculator(ScoreSettings.Default), new ScoreTracker());
        session.Start();
        return session;
    }

    private sealed class CyclingGenerator(BlockShape[] shapes) : IPieceGenerator
    {
        private int _next;

        public Piece NextPiece() => new(shapes[_next++ % shapes.Length], 1);

        public IReadOnlyList<Piece> NextSet(int count) => Enumerable.Range(0, count).Select(_ => NextPiece()).ToArray();
    }
}
