/*
 * Pins down what a move does to a game session: which status a refused move gets, what a
 * successful one changes, and when the game ends. Tests build a session from a scripted list of
 * shape ids, so the tray's contents are known in advance, then call TryPlace and compare the
 * returned result with the board, tray and score. MoveCompleted and GameEnded handlers record what
 * listeners see and in which order. Moves count only between Start and Stop, so most tests go
 * through the Started helper.
 */
namespace BlockQuorvel.Core.Tests.Session;

using static BlockQuorvel.Core.Tests.Fixtures;

public class GameSessionMoveTests
{
    /// <summary>
    /// The first three ids fill slots 0 to 2 and later ids feed the following sets; once the list
    /// runs out, its last id keeps coming.
    /// </summary>
    private static GameSession Started(params string[] ids)
    {
        var session = Session(ids);
        session.Start();
        return session;
    }

    [Fact]
    public void BeforeStart_MovesAreRefusedButStillReported()
    {
        var session = Session("O1");
        var reported = new List<MoveResult>();
        // Subscribed before the move, because a refused move must raise the event too, with the
        // very instance that TryPlace returns.
        session.MoveCompleted += reported.Add;

        var result = session.TryPlace(0, new GridCoord(0, 0));

        Assert.Equal(MoveStatus.GameNotStarted, result.Status);
        Assert.Null(result.Piece);
        Assert.False(result.IsGameOver);
        Assert.Same(result, Assert.Single(reported));
        Assert.False(session.CanPlace(0, new GridCoord(0, 0)));
    }

    /// <summary>
    /// Slots run from 0 to 2, so 3 and -1 name no piece and the expected id is null. An O2 at
    /// column 7 would also cover column 8, past the last column 7. In the other refusals the slot
    /// is valid, so the result still names its piece.
    /// </summary>
    public static TheoryData<int, int, int, MoveStatus, string?> Refusals => new()
    {
        { 3, 0, 0, MoveStatus.InvalidSlot, null },
        { -1, 0, 0, MoveStatus.InvalidSlot, null },
        { 0, 7, 0, MoveStatus.OutOfBounds, "O2" },
        { 1, 0, 0, MoveStatus.Overlap, "O3" }, // (1, 1) is filled below
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusedMoves_ChangeNothing(int slot, int column, int row, MoveStatus status, string? pieceId)
    {
        var session = Started("O2", "O3", "O1");
        // This one filled cell is what the O3 at (0, 0) collides with, and it is also the count of
        // 1 that must remain after each refusal.
        session.Board.FillCell(new GridCoord(1, 1), 1);

        var result = session.TryPlace(slot, new GridCoord(column, row));

        Assert.Equal(status, result.Status);
        Assert.Equal(pieceId, result.Piece?.Shape.Id);
        Assert.Equal((slot, new GridCoord(column, row)), (result.SlotIndex, result.Origin));
        Assert.Same(LineClearResult.None, result.LineClear);
        Assert.Null(result.Score);
        Assert.Empty(result.PlacedCells);
        Assert.False(result.IsGameOver);
        Assert.Equal(1, session.Board.FilledCellCount);
        Assert.Equal(3, session.Tray.AvailablePieces.Count);
        Assert.Equal(0L, session.Score.Score);
    }

    [Fact]
    public void UsingASlotTwice_IsRefusedWithItsPiece()
    {
        var session = Started("O1", "O2", "O3");
        session.TryPlace(0, new GridCoord(0, 0));

        // (5, 5) is free and O1 would fit there, so only the used slot can cause the refusal.
        var again = session.TryPlace(0, new GridCoord(5, 5));

        Assert.Equal(MoveStatus.SlotAlreadyUsed, again.Status);
        Assert.Equal("O1", again.Piece!.Shape.Id);
        Assert.Equal(1, session.Board.FilledCellCount);
    }

    [Fact]
    public void AMove_ClearsScoresAndRefillsBeforeListenersHearOfIt()
    {
        var session = Started("I4H", "I4H", "O1", "L3A", "L3B", "L3C");
        var seen = new List<string>();
        // Reads the session inside the handler: a listener must already see the cleared board and
        // the refilled tray, not the state in the middle of a move.
        session.MoveCompleted += move => seen.Add($"{move.TrayRefilled} {session.Board.FilledCellCount} {string.Join(' ', session.Tray.AvailablePieces.Select(p => p.Shape.Id))}");

        var first = session.TryPlace(0, new GridCoord(0, 0));
        // The first I4H covers columns 0 to 3 and this one columns 4 to 7, which completes row 0.
        // The placed cells are still reported although the clear has emptied them, and the total
        // goes from 4 to 4 + 84 = 88.
        var second = session.TryPlace(1, new GridCoord(4, 0));
        var third = session.TryPlace(2, new GridCoord(7, 7));

        Assert.Equal((4L, false), (first.TotalScore, first.TrayRefilled));
        Assert.Equal([new(4, 0), new(5, 0), new(6, 0), new(7, 0)], second.PlacedCells);
        Assert.Equal([0], second.LineClear.ClearedRows);
        Assert.Equal(84L, second.Score!.Total);
        Assert.Equal(88L, second.TotalScore);
        Assert.True(third.TrayRefilled);
        // The third move clears no line, so the combo from the second is back at zero.
        Assert.Equal(new ComboState(0, 0), third.Score!.ComboAfter);
        Assert.Equal(["False 4 I4H O1", "False 0 O1", "True 1 L3A L3B L3C"], seen);
    }

    [Fact]
    public void ALastPieceLeavingAnUnplaceableSet_EndsTheGameAfterTheMoveIsReported()
    {
        // Three single blocks, then nothing but 3×3 squares, which never fit on a checkerboard.
        var session = Started("O1", "O1", "O1", "O3");
        // Row 0 has its even columns filled. Blocks at columns 1, 3 and 5 leave column 7 open, so
        // no line clears and the pattern survives the three moves.
        Draw(session.Board, Checkerboard);
        var events = new List<string>();
        session.MoveCompleted += m => events.Add("move " + m.IsGameOver);
        session.GameEnded += () => events.Add("ended");

        session.TryPlace(0, new GridCoord(1, 0));
        session.TryPlace(1, new GridCoord(3, 0));
        var last = session.TryPlace(2, new GridCoord(5, 0));
        // A move after the end is still reported, as the fourth "move" entry, but "ended" must not
        // be raised again.
        var after = session.TryPlace(0, new GridCoord(0, 0));

        Assert.True(last.IsGameOver);
        Assert.True(session.IsGameOver);
        Assert.Equal(["move False", "move False", "move True", "ended", "move True"], events);
        Assert.Equal((MoveStatus.GameOver, true, (Piece?)null), (after.Status, after.IsGameOver, after.Piece));
        Assert.Equal(2, session.Tray.SetNumber); // the re-rolls did not count
    }

    [Fact]
    public void UnusedSlotsThatFitNowhere_EndTheGame()
    {
        var session = Started("O1", "O3", "O3", "O3");
        Draw(session.Board, Checkerboard);

        // The two O3 pieces left in the tray fit nowhere. Since the tray isn't empty, no new set
        // is dealt and the game ends on this move.
        var move = session.TryPlace(0, new GridCoord(1, 0));

        Assert.True(move.IsGameOver);
        Assert.False(move.TrayRefilled);
        Assert.Equal(2, session.Tray.AvailablePieces.Count);
    }

    [Fact]
    public void StartAndStop_ResetAndFreezeTheGame()
    {
        var session = GameSession.CreateDefault(0, bestScore: 50);
        session.Start();
        // Exact pieces are expected, so a change to the order of random draws or to a piece's text
        // form fails here.
        Assert.Equal("T4U#2 L5A#5 L3B#3", string.Join(' ', session.Tray.AvailablePieces));
        Assert.True(session.CanPlace(0, new GridCoord(0, 0)));
        // Puts something on the board and in the score, so that the checks after the second Start
        // prove a reset. The best score of 50 must survive it.
        session.TryPlace(0, new GridCoord(0, 0));

        session.Stop();
        Assert.Equal(MoveStatus.GameNotStarted, session.TryPlace(1, new GridCoord(4, 4)).Status);
        Assert.False(session.UseShuffle());

        session.Start();
        Assert.True(session.Board.IsEmpty);
        Assert.Equal((0L, 50L, 1), (session.Score.Score, session.Score.BestScore, session.Tray.SetNumber));
    }

    [Fact]
    public void Constructor_NamesTheMissingPart()
    {
        var board = new BlockQuorvel.Core.Board();
        var tray = new PieceTray(new ScriptedGenerator("O1"));
        var calculator = new ScoreCalculator(ScoreSettings.Default);
        var score = new ScoreTracker();

        // Each call passes one null among valid arguments, so the reported name can come only from
        // that argument.
        Assert.Equal("board", Assert.Throws<ArgumentNullException>(() => new GameSession(null!, tray, calculator, score)).ParamName);
        Assert.Equal("tray", Assert.Throws<ArgumentNullException>(() => new GameSession(board, null!, calculator, score)).ParamName);
        Assert.Equal("calculator", Assert.Throws<ArgumentNullException>(() => new GameSession(board, tray, null!, score)).ParamName);
        Assert.Equal("score", Assert.Throws<ArgumentNullException>(() => new GameSession(board, tray, calculator, null!)).ParamName);
    }
}
