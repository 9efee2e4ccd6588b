namespace BlockQuorvel.Core;

/// <summary>
/// Star thresholds that measure skill, set from the scores at which the reference players met a level's goals
/// (<see cref="AttemptOutcome.Score"/> of the varied wins). The three-star score is the measured score that best
/// separates the strong player's wins from the casual player's: it maximises the strong wins at or above it
/// minus <see cref="CasualThreeStarWeight"/> times the casual wins at or above it, among the measured scores of
/// at most <see cref="PackGuarantees.MaxThreeStarMultiple"/> times the strong player's median win, so every level
/// still has a measured win that earns three stars and none asks for a score far beyond what good wins reach.
/// The two-star score is the casual player's median win score (the lower median), capped at the three-star
/// score, so at most half the casual wins of a level earn one star. Over the designed pack this makes the strong
/// player's median win three stars and a casual win three stars just under a quarter of the time;
/// <see cref="PackGuarantees"/> holds the pack to it.
/// </summary>
/// <remarks>
/// On a level where the casual player scores as much as the strong one (short levels: the casual player takes
/// more moves and scores more on the way), no score tells them apart, and three stars sit at one of the casual
/// player's better wins, which the strong player seldom reaches. Giving the strong player an ordinary share of
/// three-star wins there would give the casual player as many, and over the pack casual three-star wins would
/// then be far more than a quarter.
/// </remarks>
public static class LevelStars
{
    /// <summary>What a casual three-star win costs against a strong one when the three-star score is chosen.</summary>
    public const double CasualThreeStarWeight = 2.23;

    /// <summary>
    /// The two- and three-star scores for these win scores; null without a single win (the level keeps the
    /// thresholds it has).
    /// </summary>
    public static (long Two, long Three)? FromScores(IReadOnlyList<long> strongWins, IReadOnlyList<long> casualWins)
    {
        ArgumentNullException.ThrowIfNull(strongWins);
        ArgumentNullException.ThrowIfNull(casualWins);
        if (strongWins.Count == 0 && casualWins.Count == 0)
        {
            return null;
        }

        var strong = strongWins.Order().ToArray();
        var casual = casualWins.Order().ToArray();
        long three = 0;
        var best = double.NegativeInfinity;
        var highest = strong.Length > 0 ? PackGuarantees.MaxThreeStarMultiple * LowerMedian(strong) : double.PositiveInfinity;

        // Candidates from the highest down, so a tie keeps the stricter score; the strong median itself is one,
        // so some candidate is always allowed.
        foreach (var candidate in strong.Concat(casual).Distinct().OrderDescending().Where(s => s <= highest))
        {
            var value = AtOrAbove(strong, candidate) - (CasualThreeStarWeight * AtOrAbove(casual, candidate));
            if (value > best)
            {
                best = value;
                three = candidate;
            }
        }

        var middle = casual.Length > 0 ? casual : strong;
        var two = Math.Min(LowerMedian(middle), three);
        return (Math.Max(0, two), Math.Max(0, three));
    }

    /// <summary>The level with the thresholds its measured wins give (<see cref="FromScores"/>), else unchanged.</summary>
    public static LevelDefinition Apply(LevelDefinition level, PlayerMeasure strong, PlayerMeasure casual)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(strong);
        ArgumentNullException.ThrowIfNull(casual);
        if (FromScores(WinScores(strong), WinScores(casual)) is not var (two, three))
        {
            return level;
        }

        return new LevelDefinition(level.Number, level.Width, level.Height, level.Seed, level.Cells, level.Goals, two, three, level.ShapeWeights);
    }

    /// <summary>The same attempts with the stars <paramref name="level"/>'s thresholds give their scores.</summary>
    public static PlayerMeasure Rescore(PlayerMeasure measure, LevelDefinition level)
    {
        ArgumentNullException.ThrowIfNull(measure);
        ArgumentNullException.ThrowIfNull(level);
        AttemptOutcome Again(AttemptOutcome a) => a.Won ? a with { Stars = level.CalculateStars(a.Score) } : a;
        return new PlayerMeasure(Again(measure.Unvaried), [.. measure.Varied.Select(Again)]);
    }

    /// <summary>The middle of these sorted scores, the lower one of an even count.</summary>
    internal static long LowerMedian(long[] sorted) => sorted[(sorted.Length - 1) / 2];

    private static IReadOnlyList<long> WinScores(PlayerMeasure measure) => [.. measure.Varied.Where(a => a.Won).Select(a => a.Score)];

    private static int AtOrAbove(long[] sorted, long score)
    {
        var index = Array.BinarySearch(sorted, score);
        if (index < 0)
        {
            return sorted.Length - ~index;
        }

        while (index > 0 && sorted[index - 1] == score)
        {
            index--;
        }

        return sorted.Length - index;
    }
}
