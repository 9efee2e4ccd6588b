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
                Assert.True(seeds.Add(level.Seed), $"level {n} candidate {v} repeats a seed");
            }
        }
    }

    [Fact]
    public void BadArguments_AreRejected()
    {
        Assert.Equal("number", Assert.Throws<ArgumentOutOfRangeException>(() => LevelDesigner.Candidate(0, 0)).ParamName);
        Assert.Equal("variant", Assert.Throws<ArgumentOutOfRangeException>(() => LevelDesigner.Candidate(1, -1)).ParamName);
        Assert.Equal("count", Assert.Throws<ArgumentOutOfRangeException>(() => LevelDesigner.Design(0, ShapeLibrary.CreateDefault())).ParamName);
    }
}
