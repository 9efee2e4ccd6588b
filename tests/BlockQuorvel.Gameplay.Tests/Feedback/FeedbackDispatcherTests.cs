/*
 * Checks how moves in a game session become IGameFeedback calls. Each test builds a session on a
 * small board, attaches a FeedbackDispatcher to it, plays through TryPlace and compares the
 * ordered lines kept by RecordingFeedback. xUnit creates a new instance of the class for each
 * test, so _feedback starts empty every time.
 */
using BlockQuorvel.Core;
using BlockQuorvel.Gameplay;
using BlockQuorvel.Gameplay.Tests.Drag;

namespace BlockQuorvel.Gameplay.Tests.Feedback;

public sealed class FeedbackDispatcherTests
{
    private static readonly BlockShape Dot = BlockShape.FromRows("O1", "#");
    private static readonly BlockShape Bar = BlockShape.FromRows("I2H", "##");

    private readonly RecordingFeedback _feedback = new();

    [Fact]
    public void A_placement_is_announced_then_its_clear_with_the_combo_after_the_move()
    {
        var session = TestSessions.Create(new Board(8, 8), Bar, Dot, Dot);
        using var dispatcher = new FeedbackDispatcher(session, _feedback);
        // Filling columns 0 to 5 directly on the board makes no move, so nothing is recorded. The
        // two-cell bar at (6, 0) then covers columns 6 and 7 and completes the row of eight.
        for (var c = 0; c < 6; c++)
        {
            session.Board.FillCell(new GridCoord(c, 0), 1);
        }

        session.TryPlace(1, new GridCoord(5, 5));
        session.TryPlace(0, new GridCoord(6, 0));

        Assert.Equal(["placed O1#1 at (5, 5)", "placed I2H#1 at (6, 0)", "cleared 1 combo 1"], _feedback.Calls);
    }

    [Fact]
    public void A_refused_move_says_nothing()
    {
        var session = TestSessions.Create(new Board(8, 8), Bar, Dot, Dot);
        using var dispatcher = new FeedbackDispatcher(session, _feedback);

        // The bar would need columns 7 and 8 of an eight-column board, and slot 5 does not exist
        // when three pieces were dealt.
        session.TryPlace(0, new GridCoord(7, 0));
        session.TryPlace(5, new GridCoord(0, 0));

        Assert.Empty(_feedback.Calls);
    }

    [Fact]
    public void The_end_of_the_game_reports_the_score_and_whether_it_is_a_new_best()
    {
        // On a 2 × 2 board a dot in a corner leaves no room for the two squares.
        var square = BlockShape.FromRows("O4", "##", "##");
        var session = TestSessions.Create(new Board(2, 2), Dot, square, square);
        using var dispatcher = new FeedbackDispatcher(session, _feedback);

        session.TryPlace(0, new GridCoord(0, 0));

        // The expected line takes the score from the session, so this test does not depend on the
        // scoring rules.
        Assert.Equal(["placed O1#1 at (0, 0)", $"over {session.Score.Score} best True"], _feedback.Calls);
        Assert.True(session.Score.Score > 0);
    }

    [Fact]
    public void After_dispose_the_session_is_no_longer_heard()
    {
        var session = TestSessions.Create(new Board(8, 8), Bar, Dot, Dot);
        var dispatcher = new FeedbackDispatcher(session, _feedback);

        dispatcher.Dispose();
        // A second Dispose must do no harm.
        dispatcher.Dispose();
        session.TryPlace(1, new GridCoord(0, 0));

        Assert.Empty(_feedback.Calls);
    }

    [Fact]
    public void Missing_arguments_are_refused()
    {
        var session = TestSessions.Create(new Board(8, 8), Dot, Dot, Dot);

        Assert.Equal("session", Assert.Throws<ArgumentNullException>(() => new FeedbackDispatcher(null!, _feedback)).ParamName);
        Assert.Equal("feedback", Assert.Throws<ArgumentNullException>(() => new FeedbackDispatcher(session, null!)).ParamName);
    }
}
