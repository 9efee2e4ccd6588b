/*
 * Checks that FeedbackRelay hands each notification to whichever target is set at the moment of
 * the call. Without one it uses the shared NullGameFeedback instance, both at the start and after
 * null is assigned.
 */
using BlockQuorvel.Core;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Gameplay.Tests.Feedback;

public sealed class FeedbackRelayTests
{
    private static readonly Piece Dot = new(BlockShape.FromRows("O1", "#"), 1);

    [Fact]
    public void It_forwards_every_notification_to_the_current_target_and_stays_silent_without_one()
    {
        var relay = new FeedbackRelay();
        var first = new RecordingFeedback();
        var second = new RecordingFeedback();

        Assert.Same(NullGameFeedback.Instance, relay.Target);
        // This pick comes before any target is set and must not turn up later in first.Calls: the
        // relay does not queue.
        relay.OnPiecePicked(Dot);

        relay.Target = first;
        relay.OnPiecePicked(Dot);
        relay.OnPieceDropRejected(Dot);
        relay.OnPiecePlaced(null);
        relay.OnLinesCleared(LineClearResult.None, new ComboState(2, 0));
        relay.OnGameOver(40, true);
        relay.Target = second;
        relay.OnGameOver(50, false);
        relay.Target = null!;
        relay.OnGameOver(60, false);

        Assert.Equal(["picked O1#1", "rejected O1#1", "placed null", "cleared 0 combo 2", "over 40 best True"], first.Calls);
        Assert.Equal(["over 50 best False"], second.Calls);
        Assert.Same(NullGameFeedback.Instance, relay.Target);
    }
}
