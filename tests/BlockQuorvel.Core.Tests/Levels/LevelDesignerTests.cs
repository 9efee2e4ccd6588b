/*
 * Exercises the designer that offers several candidate boards per level and then picks one of them
 * for each level of a chapter. The first test builds every candidate of the shipped range and
 * holds it to the generator's limits and the validator. The selection test builds no boards: it
 * feeds Select made-up win counts through Casual, so the expected picks depend on those numbers
 * alone. The last test covers arguments below the allowed range.
 */
namespace BlockQuorvel.Core.Tests.Levels;

public class LevelDesignerTests
{
    [Fact]
    public void EveryCandidate_KeepsTheGeneratorsRulesAndValidates()
    {
        var library = ShapeLibrary.CreateDefault();
        var seeds = new HashSet<long>();
        for (var n = 1; n <= ShippedPack.LevelCount; n++)
        {
            for (var v = 0; v < LevelDesigner.CandidatesPerLevel; v++)
            {
                var level = LevelDesigner.Candidate(n, v);

                Assert.Equal(n, level.Number);
                Assert.Empty(LevelValidator.Validate(level, library));
                Assert.InRange(level.Cells.Count, 1, LevelGenerator.MaxFilledCells);
                Assert.All(level.Cells.GroupBy(c => c.Coord.Row), row => Assert.True(row.Count() <= LevelGenerator.MaxFilledPerLine));
                Assert.All(level.Cells.GroupBy(c => c.Coord.Column), column => Assert.True(column.Count() <= LevelGenerator.MaxFilledPerLine));
                Assert.True(level.ThreeStarScore > level.TwoStarScore);
                // HashSet.Add returns false for a value already present, and the set spans all
                // levels, so two candidates may not share a seed even when they belong to
                // different levels.
                Assert.True(seeds.Add(level.Seed), $"level {n} candidate {v} repeats a seed");
            }
        }
    }

    // Casual wins (of 32) of three candidates per level of chapter 1: the one nearest the target, four wins
    // harder, twelve wins harder.
    private static readonly int[] NearestWins = [32, 32, 32, 31, 31, 30, 30, 29, 29, 25];

    /// <summary>
    /// Each array holds the expected variant for levels 0 to 9. In the third case only variant 2 of
    /// level 3 passes the strong player, with 31 - 12 = 19 wins; the nearest variant of level 4
    /// would then jump back to 31, so the rest of the chapter moves to variant 2 as well.
    /// </summary>
    public static TheoryData<string, int[]> Selections => new()
    {
        { "nearest everywhere", [0, 0, 0, 0, 0, 0, 0, 0, 0, 0] },
        { "strong player fails the nearest", [0, 0, 0, 1, 0, 0, 0, 0, 0, 0] },
        { "then every level would be far easier than the one before", [0, 0, 0, 2, 2, 2, 2, 2, 2, 2] },
        { "nearest finale not the hardest", [0, 0, 0, 0, 0, 0, 0, 0, 0, 1] },
    };

    [Theory]
    [MemberData(nameof(Selections))]
    public void Select_NearestTheTargetThenMendsTheChapter(string reason, int[] expected)
    {
        int Wins(int level, int variant)
        {
            if (reason == "nearest finale not the hardest" && level == 9)
            {
                // The nearest finale, at 29 wins, only ties levels 7 and 8, so variant 1 with 20
                // wins is expected instead.
                return new[] { 29, 20, 10 }[variant];
            }

            return NearestWins[level] - new[] { 0, 4, 12 }[variant];
        }

        bool StrongPasses(int level, int variant) => reason switch
        {
            "strong player fails the nearest" => (level, variant) != (3, 0),
            "then every level would be far easier than the one before" => level != 3 || variant == 2,
            _ => true,
        };

        // Variants from 3 up report no wins and an unsolvable start, so an expected array never
        // names one.
        var chosen = LevelDesigner.Select(10, (l, v) => v < 3 ? Casual(Wins(l, v)) : Casual(0, startSolvable: false), StrongPasses);

        Assert.True(expected.SequenceEqual(chosen), $"{reason}: {string.Join(",", chosen)}");
    }

    [Fact]
    public void BadArguments_AreRejected()
    {
        Assert.Equal("number", Assert.Throws<ArgumentOutOfRangeException>(() => LevelDesigner.Candidate(0, 0)).ParamName);
        Assert.Equal("variant", Assert.Throws<ArgumentOutOfRangeException>(() => LevelDesigner.Candidate(1, -1)).ParamName);
        Assert.Equal("count", Assert.Throws<ArgumentOutOfRangeException>(() => LevelDesigner.Design(0, ShapeLibrary.CreateDefault())).ParamName);
    }

    private static PlayerMeasure Casual(int wins, bool startSolvable = true)
    {
        AttemptOutcome Outcome(bool won) => new(won, false, 10, startSolvable, false);
        return new PlayerMeasure(Outcome(true), [.. Enumerable.Range(0, 32).Select(i => Outcome(i < wins))]);
    }
}
