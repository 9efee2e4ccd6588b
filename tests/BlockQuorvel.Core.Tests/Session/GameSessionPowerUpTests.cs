/*
 * Drives a GameSession through its hammer, bomb and shuffle and checks which cells change, which
 * events fire and whether the game ends. Each test builds a started session from a list of shape
 * ids, usually draws the board by hand, then calls a power-up and compares its return value with
 * the board, tray, score or event state. The board has to be drawn after the session is started
 * and before the call under test. In the drawings a string is a row, and a GridCoord gives the
 * column first, then the row.
 */
namespace BlockQuorvel.Core.Tests.Session;

using static BlockQuorvel.Core.Tests.Fixtures;

public class GameSessionPowerUpTests
{
    private static GameSession Started(params string[] ids)
    {
        var session = Session(ids);
        session.Start();
        return session;
    }

    [Theory]
    [InlineData(".", "nothing there")]
    [InlineData("D", "diamond")]
    [InlineData("S", "star")]
    [InlineData("2", "ice")]
    [InlineData("3", "hard ice")]
    public void Hammer_LeavesEverythingButPlainBlocks(string cell, string reason)
    {
        // The text only labels the case in the test list; the discard keeps the parameter from
        // counting as unused.
        _ = reason;
        var session = Started("O1");
        Draw(session.Board, cell);
        var used = new List<PowerUpKind>();
        session.PowerUpUsed += used.Add;

        Assert.Empty(session.UseHammer(new GridCoord(0, 0)));
        Assert.Empty(used);
        // A diamond, star or ice cell counts as filled, so 1 shows that the hammer left it in
        // place.
        Assert.Equal(cell == "." ? 0 : 1, session.Board.FilledCellCount);
    }

    [Fact]
    public void Hammer_BreaksOnePlainBlock()
    {
        var session = Started("O1");
        Draw(session.Board, "##");
        var used = new List<PowerUpKind>();
        session.PowerUpUsed += used.Add;

        Assert.Equal([new(1, 0)], session.UseHammer(new GridCoord(1, 0)));
        // Exactly one event for one broken block; the miss below comes after this check, so its
        // silence is not tested here.
        Assert.Equal([PowerUpKind.Hammer], used);
        Assert.Equal(1, session.Board.FilledCellCount);
        Assert.Empty(session.UseHammer(new GridCoord(8, 0))); // outside: nothing, no error
    }

    [Fact]
    public void Bomb_ClearsPlainBlocksOfTheSquareClippedAtTheEdges()
    {
        var session = Started("O1");
        Draw(session.Board, "#D#", "#2#", "###");

        var corner = session.UseBomb(new GridCoord(0, 0));
        // The second bomb runs on what the first left. Of the nine cells around (1, 1), two are
        // already empty and the diamond and ice stay, so five are cleared.
        var centre = session.UseBomb(new GridCoord(1, 1));

        Assert.Equal([new(0, 0), new(0, 1)], corner); // only the 4 cells inside; diamond and ice stay
        // The order counts too: cells are reported row by row, left to right.
        Assert.Equal([new(2, 0), new(2, 1), new(0, 2), new(1, 2), new(2, 2)], centre);
        Assert.Equal(2, session.Board.FilledCellCount);
        Assert.Equal(0L, session.Score.Score); // power-ups score nothing
    }

    [Fact]
    public void PowerUps_DoNothingOnAFinishedGame()
    {
        var session = Started("O1", "O3");
        Draw(session.Board, Checkerboard);
        session.TryPlace(0, new GridCoord(1, 0));
        session.TryPlace(1, new GridCoord(3, 0));
        session.TryPlace(2, new GridCoord(5, 0));
        Assert.True(session.IsGameOver);

        Assert.False(session.UseShuffle());
        Assert.Empty(session.UseHammer(new GridCoord(0, 0)));
        Assert.Empty(session.UseBomb(new GridCoord(4, 4)));
    }

    [Fact]
    public void AFinishedGame_ReopenedForAPowerUp_TakesItOrEndsAgainWhenItIsPutAway()
    {
        var session = Started("O1", "O3");
        Assert.False(session.Reopen()); // a running game has nothing to take back
        Draw(session.Board, Checkerboard);
        session.TryPlace(0, new GridCoord(1, 0));
        session.TryPlace(1, new GridCoord(3, 0));
        session.TryPlace(2, new GridCoord(5, 0));
        Assert.True(session.IsGameOver);
        int ended = 0;
        // Subscribed after the first ending, so the counter sees only the endings that follow a
        // Reopen.
        session.GameEnded += () => ended++;

        // Put away unused: over again, and said so once.
        Assert.True(session.Reopen());
        Assert.False(session.IsGameOver);
        // True means that the game is over after the call, not that this call ended it; the
        // repeated call below returns true as well.
        Assert.True(session.EndIfStuck());
        Assert.Equal(1, ended);
        Assert.True(session.EndIfStuck()); // already over: no second announcement
        Assert.Equal(1, ended);

        // Used: the bomb clears its square and the 3 × 3 piece fits there.
        Assert.True(session.Reopen());
        Assert.NotEmpty(session.UseBomb(new GridCoord(4, 4)));
        Assert.False(session.IsGameOver);
        Assert.False(session.EndIfStuck());
    }

    [Fact]
    public void Shuffle_DealsThreeFreshPiecesAndCountsEveryAttempt()
    {
        var session = Started("O1", "O1", "O1", "O1", "O1", "O1", "O3", "O3", "O3", "I2H");
        Draw(session.Board, Checkerboard);
        session.TryPlace(0, new GridCoord(1, 0));
        var events = new List<string>();
        session.PowerUpUsed += k => events.Add(k.ToString());
        // Both handlers write to one list, so the test can check that the shuffle is announced
        // before the ending it leads to.
        session.GameEnded += () => events.Add("ended");

        // The shuffle reports true because it was carried out, even though the game ends on the
        // set it leaves.
        Assert.True(session.UseShuffle());

        // The first attempt (three squares) is unsolvable; the second (three dominoes) fails too on a
        // checkerboard and so on until the twelfth set stays: then nothing fits and the game ends.
        Assert.Equal(1 + 12, session.Tray.SetNumber);
        Assert.Equal(3, session.Tray.AvailablePieces.Count);
        Assert.Equal(["Shuffle", "ended"], events);
        Assert.True(session.IsGameOver);
    }

    [Fact]
    public void Shuffle_StopsAtTheFirstSolvableSet()
    {
        var session = Started("O1", "O1", "O1", "O1", "O1", "O1", "O3", "O3", "O3", "I2H");
        session.TryPlace(0, new GridCoord(0, 0));

        Assert.True(session.UseShuffle());

        // Set 1 was dealt at the start and one attempt was enough on the nearly empty board, hence
        // 2.
        Assert.Equal(2, session.Tray.SetNumber);
        Assert.Equal("O3 O3 O3", string.Join(' ', session.Tray.AvailablePieces.Select(p => p.Shape.Id)));
        // The previewed set is not used up: ids 1 to 3 were dealt, 4 to 6 are still upcoming, and
        // the shuffle drew 7 to 9.
        Assert.Equal(3, session.Tray.UpcomingPieces.Count(p => p.Shape.Id == "O1"));
    }
}
