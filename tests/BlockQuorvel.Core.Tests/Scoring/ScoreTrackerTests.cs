/*
 * Checks how a tracker adds up breakdowns, follows the best score and takes over the combo. Points
 * builds a breakdown in which the total and the resulting combo matter to these tests.
 */
namespace BlockQuorvel.Core.Tests.Scoring;

public class ScoreTrackerTests
{
    private static ScoreBreakdown Points(long total) =>
        new(total, 0, 0, 0, total, 0, 0, ComboState.None, new ComboState(2, 0));

    [Fact]
    public void BestScore_RisesOnlyWhenStrictlyPassed()
    {
        var tracker = new ScoreTracker(100);
        var raised = new List<long>();
        tracker.BestScoreChanged += raised.Add;

        // Starting from a best of 100, a total of 100 merely ties. The next totals are 101, 101
        // and 106, so the callback runs twice.
        tracker.Apply(Points(100));
        Assert.False(tracker.IsNewBest);

        tracker.Apply(Points(1));
        tracker.Apply(Points(0)); // no rise, no callback
        tracker.Apply(Points(5));

        Assert.Equal([101L, 106L], raised);
        Assert.True(tracker.IsNewBest);
        Assert.Equal(new ComboState(2, 0), tracker.Combo);
    }

    [Fact]
    public void ResetForNewGame_KeepsTheBest()
    {
        var tracker = new ScoreTracker();
        tracker.Apply(Points(40));

        tracker.ResetForNewGame();

        Assert.Equal((0L, 40L, false, ComboState.None), (tracker.Score, tracker.BestScore, tracker.IsNewBest, tracker.Combo));
    }

    [Fact]
    public void Score_SaturatesNearTheMaximum()
    {
        var tracker = new ScoreTracker();
        // The plain sum would pass the limit of long by 9 and wrap to a negative score.
        tracker.Apply(Points(long.MaxValue - 1));
        tracker.Apply(Points(10));

        Assert.Equal(long.MaxValue, tracker.Score);
        Assert.Throws<ArgumentNullException>(() => tracker.Apply(null!));
    }
}
