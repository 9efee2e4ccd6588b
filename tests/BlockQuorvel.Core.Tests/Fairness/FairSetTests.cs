namespace BlockQuorvel.Core.Tests.Fairness;

using static BlockQuorvel.Core.Tests.Fixtures;

public class FairSetTests
{
    private static string TrayIds(GameSession session) => string.Join(' ', session.Tray.AvailablePieces.Select(p => p.Shape.Id));

    private static void PlaySet(GameSession session, params (int Column, int Row)[] origins)
    {
        for (var i = 0; i < origins.Length; i++)
        {
            Assert.True(session.TryPlace(i, new GridCoord(origins[i].Column, origins[i].Row)).Success);
        }
    }

    [Fact]
    public void CalmBoard_KeepsTheFirstSolvableReRollWithoutCountingIt()
    {
        // The stream: first set, second set (upcoming at start), the upcoming set drawn at the refill,
        // then two re-rolls. Columns 2 and 5 are blocked down to row 6 (not complete, so nothing clears)
        // and nothing three wide and three high fits anywhere.
        var session = Session("O1", "O1", "O1", "O3", "O3", "O3", "L3A", "L3A", "L3A", "O3", "O3", "O3", "I2H");
        session.Start();
        Draw(session.Board, [.. Enumerable.Repeat("..#..#..", 7), "........"]);

        PlaySet(session, (0, 0), (0, 2), (0, 4));

        Assert.Equal("I2H I2H I2H", TrayIds(session));
        Assert.Equal("L3A L3A L3A", string.Join(' ', session.Tray.UpcomingPieces.Select(p => p.Shape.Id)));
        Assert.Equal(2, session.Tray.SetNumber);
    }

    [Fact]
    public void CalmBoard_KeepsASolvableSetWithoutReRolling()
    {
        var generator = new ScriptedGenerator("O1", "O1", "O1", "O2", "O2", "O2", "L3A");
        var session = new GameSession(new BlockQuorvel.Core.Board(), new PieceTray(generator), new ScoreCalculator(ScoreSettings.Default), new ScoreTracker());
        session.Start();

        PlaySet(session, (0, 0), (2, 0), (4, 0));

        Assert.Equal("O2 O2 O2", TrayIds(session));
        Assert.Equal(9, generator.Dealt);
        Assert.Equal(2, session.Tray.SetNumber);
    }

    // Rows 0-3 lack only their last cell, plus one block at (0, 5): 29 filled cells, a crowded board
    // where only something placed in column 7 completes a line.
    private static readonly string[] Crowded =
    [
        "#######.", "#######.", "#######.", "#######.", "........", "#.......", "........", "........",
    ];

    [Theory]
    [InlineData("I4V", "I4V O1 O1", "the first re-roll holds a line completer and is kept")]
    [InlineData("I5H", "O2 O2 O2", "no set ever holds a completer: the first solvable set comes back")]
    public void CrowdedBoard_PrefersASetThatCanCompleteALine(string reroll, string kept, string reason)
    {
        _ = reason;
        var script = new List<string> { "O1", "O1", "O1", "O2", "O2", "O2", "L3A", "L3A", "L3A", reroll };
        if (reroll == "I4V")
        {
            script.AddRange(["O1", "O1", "O3"]);
        }

        var session = Session([.. script]);
        session.Start();
        Draw(session.Board, Crowded);
        Assert.True(SetDirector.IsCrowded(session.Board));

        PlaySet(session, (1, 7), (3, 7), (5, 7));

        Assert.Equal(kept, TrayIds(session));
        Assert.Equal(2, session.Tray.SetNumber);
    }
}
