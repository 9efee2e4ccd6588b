/*
 * Checks the score display that counts up to a target: SetTarget chooses the goal, Update advances
 * the count by a frame time, and SnapToTarget finishes it at once.
 */
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Gameplay.Tests.Drag;

public sealed class ScoreTickerTests
{
    [Fact]
    public void It_counts_up_with_an_ease_out_and_settles_after_the_catch_up_time()
    {
        var ticker = new ScoreTicker();
        ticker.SetTarget(100);

        Assert.Equal(0, ticker.Displayed);
        Assert.False(ticker.IsSettled);
        ticker.Update(0.15f);
        // 0.15 is a third of the 0.45 catch-up time.
        Assert.Equal(70, ticker.Displayed); // 1 − (2/3)³ ≈ 0.704
        ticker.SetTarget(100);
        // This completes the 0.45. Had the repeated target restarted the count from 70, it would
        // show only 98 here.
        ticker.Update(0.3f);
        Assert.Equal(100, ticker.Displayed); // the repeated target did not restart the count
        Assert.True(ticker.IsSettled);
    }

    [Fact]
    public void A_new_target_mid_count_continues_from_the_shown_value()
    {
        var ticker = new ScoreTicker();
        ticker.SetTarget(100);
        ticker.Update(0.15f);

        ticker.SetTarget(200);
        Assert.Equal(70, ticker.Displayed);
        ticker.Update(0.225f); // half way: 1 − 0.5³ = 0.875 of 70 → 200
        // 70 + 130 × 0.875 = 183.75, and the fraction is dropped.
        Assert.Equal(183, ticker.Displayed);
    }

    [Theory]
    [InlineData(0L, 0L, "a reset to zero")]
    [InlineData(-5L, 0L, "negative targets count as zero")]
    [InlineData(40L, 40L, "a smaller score of a new game")]
    public void A_lower_target_jumps_at_once(long newTarget, long shown, string reason)
    {
        var ticker = new ScoreTicker();
        // Settles at 100 first, so that the next target is below the shown value.
        ticker.SetTarget(100);
        ticker.SnapToTarget();

        ticker.SetTarget(newTarget);

        Assert.True(shown == ticker.Displayed && ticker.IsSettled, reason);
        ticker.Update(1f);
        Assert.True(shown == ticker.Displayed, reason);
    }

    [Fact]
    public void Snap_to_target_ends_the_count_and_bad_frame_times_do_nothing()
    {
        var ticker = new ScoreTicker();
        ticker.SetTarget(500);
        ticker.Update(0f);
        // Zero and NaN must leave the count at its start, and SnapToTarget must still work
        // afterwards.
        ticker.Update(float.NaN);
        Assert.Equal(0, ticker.Displayed);

        ticker.SnapToTarget();
        Assert.Equal(500, ticker.Displayed);
        Assert.True(ticker.IsSettled);
    }
}
