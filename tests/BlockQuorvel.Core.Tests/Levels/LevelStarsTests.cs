namespace BlockQuorvel.Core.Tests.Levels;

public class LevelStarsTests
{
    public static TheoryData<string, long[], long[], long, long> Scores => new()
    {
        // The strong player scores above the casual one: three stars where most strong wins and few casual ones are.
        { "strong above casual", [900, 950, 1000, 1000, 1100], [400, 500, 600, 700, 950], 600, 1000 },
        // The casual player always outscores the strong one: three stars stay reachable at a casual win, but not
        // at the lucky 371, far beyond what the strong player's wins score.
        { "casual above strong", [91, 91, 91], [94, 94, 105, 371], 94, 105 },
        // An even count takes the lower median, so at most half the casual wins earn one star.
        { "even casual count", [500], [100, 200, 300, 400], 200, 500 },
        // Without casual wins the strong player's median is the two-star score.
        { "no casual win", [300, 310, 320], [], 310, 300 },
    };

    [Theory]
    [MemberData(nameof(Scores))]
    public void Thresholds_SeparateTheStrongFromTheCasualAndStayReachable(string reason, long[] strong, long[] casual, long two, long three)
    {
        var (gotTwo, gotThree) = LevelStars.FromScores(strong, casual)!.Value;
        Assert.True(Math.Min(two, three) == gotTwo && three == gotThree, $"{reason}: got {gotTwo}/{gotThree}");
        Assert.True(strong.Concat(casual).Any(s => s >= gotThree), reason + ": no measured win earns three stars");
    }

    [Fact]
    public void A_level_without_a_win_keeps_its_thresholds_and_rescoring_uses_the_new_ones()
    {
        Assert.Null(LevelStars.FromScores([], []));
        var level = new LevelDefinition(1, 8, 8, 1, [], [new LevelGoal(LevelGoalType.ClearLines, 1)], 320, 576);
        AttemptOutcome Win(long score) => new(true, false, 5, true, false, level.CalculateStars(score), score);
        var strong = new PlayerMeasure(Win(1000), [Win(900), Win(1000)]);
        var casual = new PlayerMeasure(new AttemptOutcome(false, false, 5, true, false), [Win(400), new AttemptOutcome(false, false, 9, true, false)]);
        var lost = new PlayerMeasure(casual.Unvaried, [casual.Unvaried]);

        Assert.Same(level, LevelStars.Apply(level, lost, lost));
        var designed = LevelStars.Apply(level, strong, casual);
        Assert.Equal((400L, 900L), (designed.TwoStarScore, designed.ThreeStarScore));
        Assert.Equal([3, 3], LevelStars.Rescore(strong, designed).Varied.Select(a => a.Stars));
        Assert.Equal([2, 0], LevelStars.Rescore(casual, designed).Varied.Select(a => a.Stars));
    }
}
