/*
 * Drives DragController through whole drags: Begin lifts a tray piece, Move follows the pointer,
 * and End places the piece through the session or sends it back. Tests build a started session
 * with TestSessions, mostly wrap it with Controller, and aim with PointerFor, which turns a wanted
 * board position into the touch point that yields it. Fill puts blocks straight on the board,
 * before or during a drag; a preview reflects the board at the last Begin or Move. Results are
 * read from the controller, the session, the outcome and the calls kept in _feedback.
 */
using BlockQuorvel.Core;
using BlockQuorvel.Gameplay;
using BlockQuorvel.Gameplay.Tests.Feedback;

namespace BlockQuorvel.Gameplay.Tests.Drag;

public sealed class DragControllerTests
{
    /// <summary>
    /// With cells 10 units wide, a position divided by ten reads as a grid coordinate: (56, 14) is
    /// column 5.6, row 1.4.
    /// </summary>
    private const float Pitch = 10f;

    private static readonly BlockShape Dot = BlockShape.FromRows("O1", "#");
    private static readonly BlockShape Bar = BlockShape.FromRows("I2H", "##");
    private static readonly BlockShape I4H = BlockShape.FromRows("I4H", "####");

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the recorded calls start
    /// empty every time.
    /// </summary>
    private readonly RecordingFeedback _feedback = new();

    [Fact]
    public void The_piece_floats_centred_above_the_finger_by_the_finger_offset()
    {
        var drag = Controller(TestSessions.Create(new Board(), I4H));

        // I4H is 40 × 10; its bottom edge sits 1.5 pitches above the touch point.
        Assert.Equal(new Float2(30f, 75f), drag.ComputeTopLeft(I4H, new Float2(50f, 100f)));
        // New settings apply to a live controller at once: without the offset, y is 100 - 10 (the
        // piece's height) = 90, while x stays 50 - 20 = 30.
        drag.Settings = drag.Settings.WithFingerOffset(0f);
        Assert.Equal(new Float2(30f, 90f), drag.ComputeTopLeft(I4H, new Float2(50f, 100f)));
    }

    [Fact]
    public void A_drag_that_fits_lifts_the_piece_previews_it_and_becomes_a_move()
    {
        var session = TestSessions.Create(new Board(), Bar, Dot, Dot);
        var drag = Controller(session);

        Assert.True(drag.Begin(0, PointerFor(drag, Bar, 3.2f, 4.1f)));
        Assert.True(drag.IsDragging);
        Assert.Equal(0, drag.SlotIndex);
        Assert.Equal("I2H#1", drag.Piece!.ToString());
        Assert.Equal(new GridCoord(3, 4), drag.Preview!.Origin);
        Assert.Equal(["picked I2H#1"], _feedback.Calls);

        // The corner (5.6, 1.4) rounds to cell (6, 1) for the preview, while TargetTopLeft keeps
        // the unrounded (56, 14).
        drag.Move(PointerFor(drag, Bar, 5.6f, 1.4f));
        Assert.Equal(new GridCoord(6, 1), drag.Preview!.Origin);
        Assert.Equal(new Float2(56f, 14f), drag.TargetTopLeft);

        var outcome = drag.End();

        Assert.True(outcome.Placed);
        Assert.Equal(0, outcome.SlotIndex);
        Assert.True(outcome.Move!.Success);
        Assert.Equal(new GridCoord(6, 1), outcome.Move.Origin);
        Assert.False(session.Board.IsCellEmpty(new GridCoord(7, 1)));
        Assert.True(session.Tray.GetSlot(0).IsUsed);
        AssertIdle(drag);
        // Still the single entry from the lift: a drop that succeeds adds no call, whereas a
        // failed one adds a rejection.
        Assert.Equal(["picked I2H#1"], _feedback.Calls);
    }

    [Fact]
    public void The_preview_shows_the_lines_a_drop_would_complete()
    {
        var session = TestSessions.Create(new Board(), I4H);
        var drag = Controller(session);
        // Row 0 lacks just columns 2 to 5, which I4H at (2, 0) covers; column 2 is full from row 1
        // down, so the same drop closes it too. One piece thus completes a row and a column that
        // cross.
        Fill(session, (0, 0), (1, 0), (6, 0), (7, 0), (2, 1), (2, 2), (2, 3), (2, 4), (2, 5), (2, 6), (2, 7));

        drag.Begin(0, PointerFor(drag, I4H, 2f, 0f));

        Assert.Equal([0], drag.Preview!.CompletedRows);
        Assert.Equal([2], drag.Preview.CompletedColumns);
        Assert.Equal([new GridCoord(2, 0), new GridCoord(3, 0), new GridCoord(4, 0), new GridCoord(5, 0)], drag.Preview.Cells);
    }

    [Fact]
    public void A_preview_kept_from_an_earlier_drag_shows_the_board_and_piece_of_this_one()
    {
        // Previews are kept per origin from drag to drag: at the same origin the next drag, after a move
        // changed the board, and with another piece, must show what this drop would do, not the last one.
        var session = TestSessions.Create(new Board(), I4H, Bar, Dot);
        var drag = Controller(session);
        Fill(session, (0, 0), (1, 0), (6, 0), (7, 0));
        // The bar would bring row 0 to six of its eight cells, so no row completes; this makes a
        // preview for origin (2, 0) before the drag moves elsewhere.
        drag.Begin(1, PointerFor(drag, Bar, 2f, 0f));
        Assert.Empty(drag.Preview!.CompletedRows);
        drag.Move(PointerFor(drag, Bar, 2f, 5f));
        Assert.True(drag.End().Placed); // (2, 5) and (3, 5) now filled

        drag.Begin(0, PointerFor(drag, I4H, 2f, 0f));
        Assert.Equal([0], drag.Preview!.CompletedRows);
        Assert.Equal([new GridCoord(2, 0), new GridCoord(3, 0), new GridCoord(4, 0), new GridCoord(5, 0)], drag.Preview.Cells);
        drag.Cancel();

        // Blocks the dot's own cell. (3, 0) and (2, 1) are equally near, and the smaller row
        // offset wins. Row 0 would then hold six cells, so the completed row previewed for I4H
        // must be gone.
        Fill(session, (2, 0));
        drag.Begin(2, PointerFor(drag, Dot, 2f, 0f));
        Assert.Equal(new GridCoord(3, 0), drag.Preview!.Origin); // (2, 0) is taken now: the nearest fit
        Assert.Equal([new GridCoord(3, 0)], drag.Preview.Cells);
        Assert.Empty(drag.Preview.CompletedRows);
    }

    // The bar is held 0.4 pitch right of column 1, where a block sits at (1, 3).
    [Theory]
    [InlineData(1, 2, 3, "one cell to the right is the nearest fit")]
    [InlineData(0, -1, -1, "radius 0 disables the assist: the drop is refused")]
    [InlineData(3, 2, 3, "a wider search still prefers the nearest fit")]
    public void Snap_assist_lands_a_near_miss_on_the_nearest_fitting_origin(int radius, int column, int row, string reason)
    {
        var session = TestSessions.Create(new Board(), Bar);
        var drag = Controller(session, radius);
        Fill(session, (1, 3));

        // The bar rounds to (1, 3) and is blocked there. From where it is held, (2, 3) is 0.6
        // pitch away and (1, 2) about 1.08. Measured from the rounded cell they would tie and (1,
        // 2) would win by scan order, so the distance has to come from the unrounded position.
        drag.Begin(0, PointerFor(drag, Bar, 1.4f, 3f));

        // Column -1 in the data means that no preview is expected; it is not a cell.
        if (column < 0)
        {
            Assert.True(drag.Preview is null, reason);
        }
        else
        {
            Assert.True(new GridCoord(column, row) == drag.Preview!.Origin, reason);
        }
    }

    // A dot held exactly over a block: every neighbour at distance 1 ties.
    [Theory]
    [InlineData(new[] { 3, 3 }, 3, 2, "the smaller row offset wins: the cell above")]
    [InlineData(new[] { 3, 3, 3, 2 }, 2, 3, "then the smaller column offset: the cell to the left")]
    [InlineData(new[] { 3, 3, 3, 2, 2, 3, 4, 3, 3, 4 }, 2, 2, "all four sides blocked: the first diagonal")]
    public void Equally_near_candidates_keep_the_first_in_scan_order(int[] blocks, int column, int row, string reason)
    {
        var session = TestSessions.Create(new Board(), Dot);
        var drag = Controller(session);
        // Attribute arguments cannot hold GridCoord values, so the array lists column and row in
        // turn and must have an even length.
        for (var i = 0; i < blocks.Length; i += 2)
        {
            session.Board.FillCell(new GridCoord(blocks[i], blocks[i + 1]), 1);
        }

        drag.Begin(0, PointerFor(drag, Dot, 3f, 3f));

        Assert.True(new GridCoord(column, row) == drag.Preview!.Origin, reason);
    }

    [Fact]
    public void A_drop_where_nothing_fits_is_rejected_and_the_piece_goes_back()
    {
        var session = TestSessions.Create(new Board(), Bar);
        var drag = Controller(session);
        drag.Begin(0, PointerFor(drag, Bar, 1f, 1f));

        // The first position had a valid preview. Leaving the board must discard it, or End would
        // still place the bar at (1, 1).
        drag.Move(PointerFor(drag, Bar, 20f, -9f));
        var outcome = drag.End();

        Assert.False(outcome.Placed);
        Assert.Equal(0, outcome.SlotIndex);
        Assert.Null(outcome.Move);
        Assert.True(session.Tray.GetSlot(0).IsAvailable);
        Assert.True(session.Board.IsEmpty);
        Assert.Equal(["picked I2H#1", "rejected I2H#1"], _feedback.Calls);
        AssertIdle(drag);
    }

    // The board's middle is full, its left column free: a bar over the middle cannot go anywhere near.
    [Theory]
    [InlineData(3f, 3f, true, "over full cells with nothing near")]
    [InlineData(20f, -9f, false, "far off the board: letting go just puts it back")]
    [InlineData(7.4f, 3f, true, "one cell of the bar on the board's edge")]
    [InlineData(0f, 3f, false, "where it fits")]
    public void Over_the_board_where_the_piece_cannot_go_the_drag_says_it_wont_fit(float column, float row, bool wontFit, string reason)
    {
        var session = TestSessions.Create(new Board(), Bar);
        // k % 6 picks columns 2 to 7 and k / 6 picks rows 0 to 7, so k = 13 gives (3, 2). Columns
        // 0 and 1 stay free, which lets a bar fit only with its origin in column 0.
        Fill(session, Enumerable.Range(0, 48).Select(k => (2 + (k % 6), k / 6)).ToArray());
        var drag = Controller(session);
        drag.Begin(0, PointerFor(drag, Bar, column, row));

        Assert.True(drag.WontFit == wontFit, reason);
        // WontFit may be true only while there is no preview. The reverse does not hold: far off
        // the board both are absent.
        Assert.True(drag.WontFit == (drag.Preview is null && wontFit), reason);
        drag.End();
        Assert.False(drag.WontFit);
    }

    // A broken pointer (from a degenerate screen conversion) must not snap onto the corner cell.
    [Theory]
    [InlineData(float.NaN, 40f, "x is not a number")]
    [InlineData(40f, float.NaN, "y is not a number")]
    [InlineData(float.PositiveInfinity, 40f, "x is endless")]
    public void A_pointer_that_is_not_a_position_previews_nothing_and_the_drop_is_rejected(float x, float y, string reason)
    {
        var session = TestSessions.Create(new Board(), Dot);
        var drag = Controller(session);

        Assert.True(drag.Begin(0, new Float2(x, y)), reason);
        Assert.True(drag.Preview is null, reason);
        Assert.False(drag.End().Placed, reason);
        Assert.True(session.Board.IsEmpty, reason);
    }

    [Fact]
    public void A_drop_the_session_refuses_is_rejected_with_the_refused_move()
    {
        var session = TestSessions.Create(new Board(), Bar);
        var drag = Controller(session);
        drag.Begin(0, PointerFor(drag, Bar, 4f, 4f));

        // The board changes under the held piece (as a power-up would), so the preview is stale.
        Fill(session, (5, 4));
        // No Move came in between, so End still acts on origin (4, 4), and the session finds (5,
        // 4) taken. The outcome carries that failed move, unlike a drop with no preview, where
        // Move is null.
        var outcome = drag.End();

        Assert.False(outcome.Placed);
        Assert.Equal(MoveStatus.Overlap, outcome.Move!.Status);
        Assert.Equal(["picked I2H#1", "rejected I2H#1"], _feedback.Calls);
        Assert.True(session.Tray.GetSlot(0).IsAvailable);
    }

    [Theory]
    [InlineData("slot -1", "a slot index below the tray")]
    [InlineData("slot 3", "a slot index past the tray")]
    [InlineData("used slot", "the piece of that slot was placed already")]
    [InlineData("second begin", "a drag is already going on")]
    [InlineData("not started", "the session was stopped")]
    [InlineData("game over", "the game has ended")]
    public void Begin_is_refused_when_there_is_nothing_to_lift(string situation, string reason)
    {
        var square = BlockShape.FromRows("O4", "##", "##");
        var session = TestSessions.Create(new Board(2, 2), Dot, square, Dot);
        // Built by hand because Controller uses an 8 × 8 layout, and a layout whose size differs
        // from the board is refused.
        var drag = new DragController(session, new BoardLayout(2, 2, Pitch, 0f), DragSettings.Default, _feedback);
        var slot = 0;
        switch (situation)
        {
            case "slot -1": slot = -1; break;
            case "slot 3": slot = 3; break;
            case "used slot": session.TryPlace(0, new GridCoord(0, 0)); break;
            // Lifts slot 2 so that slot 0, asked for below, is still available and the refusal
            // comes from the running drag.
            case "second begin": Assert.True(drag.Begin(2, Float2.Zero)); break;
            case "not started": session.Stop(); break;
            case "game over":
                // Dots on opposite corners leave one block in each row and column, so no line
                // clears and the square fits nowhere. Slot 1 is then requested because its piece
                // is still unused, which leaves the ended game as the reason for refusal.
                session.TryPlace(0, new GridCoord(0, 0));
                session.TryPlace(2, new GridCoord(1, 1));
                Assert.True(session.IsGameOver);
                slot = 1;
                break;
        }

        // Removes the pick recorded by the second-begin case, so the last assertion sees just what
        // the refused Begin does.
        _feedback.Calls.Clear();
        var dragging = drag.IsDragging;

        Assert.False(drag.Begin(slot, Float2.Zero), reason);
        Assert.True(dragging == drag.IsDragging, reason);
        Assert.Empty(_feedback.Calls);
    }

    [Fact]
    public void Cancel_and_reset_end_a_drag_without_feedback_or_move()
    {
        var session = TestSessions.Create(new Board(), Bar);
        var drag = Controller(session);

        drag.Begin(0, PointerFor(drag, Bar, 1f, 1f));
        drag.Cancel();
        AssertIdle(drag);
        Assert.Same(DragOutcome.None, drag.End());

        drag.Begin(0, PointerFor(drag, Bar, 1f, 1f));
        drag.Reset();
        // A pointer update arriving after the reset must not bring the piece or its preview back.
        drag.Move(PointerFor(drag, Bar, 2f, 2f));
        AssertIdle(drag);

        Assert.Equal(["picked I2H#1", "picked I2H#1"], _feedback.Calls);
        Assert.True(session.Board.IsEmpty);
        Assert.True(session.Tray.GetSlot(0).IsAvailable);
    }

    [Fact]
    public void End_without_begin_is_the_shared_empty_outcome()
    {
        var drag = Controller(TestSessions.Create(new Board(), Bar));

        var outcome = drag.End();

        Assert.Same(DragOutcome.None, outcome);
        Assert.Equal((false, -1, (MoveResult?)null), (outcome.Placed, outcome.SlotIndex, outcome.Move));
        Assert.Empty(_feedback.Calls);
    }

    [Fact]
    public void Without_feedback_a_drag_still_works_silently()
    {
        var session = TestSessions.Create(new Board(), Bar);
        var drag = new DragController(session, new BoardLayout(8, 8, Pitch, 0f), DragSettings.Default);

        // Aimed far off the board so that both the lift and the rejected drop, the two moments
        // that report feedback, run without a receiver.
        Assert.True(drag.Begin(0, PointerFor(drag, Bar, 20f, 20f)));
        Assert.False(drag.End().Placed);
    }

    [Fact]
    public void Bad_construction_and_settings_are_refused()
    {
        var session = TestSessions.Create(new Board(), Bar);
        var layout = new BoardLayout(8, 8, Pitch, 0f);

        Assert.Equal("session", Assert.Throws<ArgumentNullException>(() => new DragController(null!, layout, DragSettings.Default)).ParamName);
        Assert.Equal("layout", Assert.Throws<ArgumentNullException>(() => new DragController(session, null!, DragSettings.Default)).ParamName);
        Assert.Equal("settings", Assert.Throws<ArgumentNullException>(() => new DragController(session, layout, null!)).ParamName);
        var mismatch = Assert.Throws<ArgumentException>(() => new DragController(session, new BoardLayout(8, 7, Pitch, 0f), DragSettings.Default));
        Assert.Equal("layout", mismatch.ParamName);
        // ArgumentException appends the parameter name to its message, hence the prefix check. The
        // Turkish text says that the layout size must equal the grid size.
        Assert.StartsWith("Yerleşim boyutu ızgara boyutuyla aynı olmalı.", mismatch.Message, StringComparison.Ordinal);
        // The constructor succeeds here and the null assignment throws; a setter's parameter is
        // called value, so that is the name reported.
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => new DragController(session, layout, DragSettings.Default).Settings = null!).ParamName);
    }

    private DragController Controller(GameSession session, int radius = 1) =>
        new(session, new BoardLayout(8, 8, Pitch, 0f), new DragSettings(1.5f, radius, 0.5f, 35f), _feedback);

    // The pointer that puts the shape's top-left corner at the given position, in pitches.
    private static Float2 PointerFor(DragController drag, BlockShape shape, float columns, float rows)
    {
        var size = drag.Layout.GetShapeSize(shape);
        // Inverts ComputeTopLeft: half the width goes back onto x, the offset and full height onto
        // y. A bar at (3.2, 4.1) gives (32 + 10, 41 + 15 + 10) = (42, 66). The offset is read from
        // the controller, so a changed setting is followed.
        return new Float2((columns * Pitch) + (size.X / 2f), (rows * Pitch) + (drag.Settings.FingerOffsetCells * Pitch) + size.Y);
    }

    /// <summary>
    /// Writes to the board without going through a session move, so no tray slot is spent and full
    /// lines stay where they are.
    /// </summary>
    private static void Fill(GameSession session, params (int Column, int Row)[] cells)
    {
        foreach (var (column, row) in cells)
        {
            session.Board.FillCell(new GridCoord(column, row), 1);
        }
    }

    private static void AssertIdle(DragController drag)
    {
        Assert.False(drag.IsDragging);
        Assert.Equal(-1, drag.SlotIndex);
        Assert.Null(drag.Piece);
        Assert.Null(drag.Preview);
    }
}
