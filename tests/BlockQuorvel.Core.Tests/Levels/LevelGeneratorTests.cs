/*
 * Pins the level generator, which turns a level number into a full level without other input.
 * Fixed tables check the difficulty curve, the goals, the block counts, the star scores and the
 * shape weights at chosen numbers, mostly around chapter borders. A sweep over 150 levels then
 * checks the limits that must hold for each number, and the remaining tests cover repeatability,
 * failed placement and bad arguments. Describe turns goals into short text so that a whole goal
 * list fits in one table cell.
 */
namespace BlockQuorvel.Core.Tests.Levels;

public class LevelGeneratorTests
{
    /// <summary>
    /// Chapters are ten levels long: difficulty climbs 0.6 a level from 2 to 9 (1.2 to 5.4), jumps
    /// to 8.0 at the finale, then drops to 4.4 at level 11, which is still above the start of the
    /// chapter before.
    /// </summary>
    [Theory]
    [InlineData(1, 0.0)] // clamped from -0.6
    [InlineData(2, 1.2)]
    [InlineData(9, 5.4)]
    [InlineData(10, 8.0)]
    [InlineData(11, 4.4)]
    [InlineData(20, 13.0)]
    [InlineData(91, 44.4)]
    [InlineData(100, 53.0)]
    public void DifficultyOf_RisesWithinAChapterAndStepsBetweenThem(int number, double expected)
    {
        Assert.Equal(expected, LevelGenerator.DifficultyOf(number), 9);
    }

    // n, goals (kind target), diamonds/stars placed, hard/normal ice, plain blocks, two, three, big-shape weight
    [Theory]
    [InlineData(1, "diamond 1", 2, 0, 0, 0, 8, 320, 576, 4)]
    [InlineData(2, "star 1", 0, 2, 0, 0, 8, 335, 603, 4)]
    [InlineData(5, "diamond 1, score 485", 2, 0, 0, 0, 8, 635, 1143, 4)]
    [InlineData(8, "score 575, lines 3", 0, 0, 0, 0, 8, 725, 1305, 4)]
    [InlineData(10, "diamond 3, star 2, score 910", 4, 3, 0, 0, 12, 1060, 1908, 4)]
    [InlineData(11, "diamond 1", 2, 0, 0, 0, 8, 380, 684, 4)]
    [InlineData(14, "star 1, lines 3", 0, 2, 0, 0, 9, 635, 1143, 10)]
    [InlineData(18, "score 800, lines 4", 0, 0, 0, 1, 9, 950, 1710, 10)]
    [InlineData(20, "diamond 3, star 2, score 1135, lines 6", 4, 3, 0, 2, 13, 1285, 2313, 10)]
    [InlineData(21, "diamond 2", 3, 0, 0, 0, 9, 525, 945, 4)]
    [InlineData(29, "diamond 2, star 1, lines 4", 3, 2, 0, 1, 10, 965, 1737, 10)]
    [InlineData(30, "diamond 4, star 3, score 1360, lines 6", 5, 4, 0, 3, 13, 1510, 2718, 10)]
    [InlineData(31, "diamond 2", 2, 0, 0, 1, 10, 600, 1080, 4)]
    [InlineData(40, "diamond 4, star 3, score 1585, lines 7", 4, 3, 1, 4, 14, 1735, 3123, 10)]
    [InlineData(80, "diamond 6, star 5, score 2485, lines 9", 6, 5, 3, 7, 15, 2635, 4743, 10)]
    [InlineData(100, "diamond 6, star 5, score 2935, lines 10", 6, 5, 4, 7, 14, 3085, 5553, 10)]
    public void Generate_TellingRows(
        int number, string goals, int diamonds, int stars, int hardIce, int ice, int plain, long two, long three, int big)
    {
        var level = LevelGenerator.Generate(number);

        // Joining the goals into one string checks their order as well as their kinds and targets:
        // diamonds, stars, score, lines.
        Assert.Equal(goals, string.Join(", ", level.Goals.Select(Describe)));
        Assert.Equal(diamonds, level.CountItems(CellItem.Diamond));
        Assert.Equal(stars, level.CountItems(CellItem.Star));
        Assert.Equal(hardIce, level.Cells.Count(c => c.Durability == 3));
        Assert.Equal(ice, level.Cells.Count(c => c.Durability == 2));
        // Items also have durability 1, so they must be excluded here or diamonds and stars would
        // be counted as plain blocks.
        Assert.Equal(plain, level.Cells.Count(c => c.Item == CellItem.None && c.Durability == 1));
        Assert.Equal((two, three), (level.TwoStarScore, level.ThreeStarScore));
        // A shape missing from the level's weights falls back to the default, so rows expecting 10
        // also cover levels that carry no weights, such as level 14.
        Assert.All(LevelGenerator.BigShapes, id => Assert.Equal(big, level.ShapeWeights.GetValueOrDefault(id, ShapeWeightTable.DefaultWeight)));
        // Level 1 gives 7919 + 17 = 7936, the seed in the text format's reference block. The long
        // factor makes the product 64-bit.
        Assert.Equal(7919L * number + 17, level.Seed);
    }

    /// <summary>
    /// A slot is the zero-based place in the chapter, (number - 1) % 10, so 19 and 29 both sit in
    /// slot 8 yet differ in whether they get a lines goal.
    /// </summary>
    [Theory]
    [InlineData(3, "diamond")] // slot 2: no lines goal
    [InlineData(4, "star")] // slot 3 in the first chapter: stars only
    [InlineData(13, "diamond")]
    [InlineData(19, "diamond, star")] // slot 8 up to level 20: no lines goal
    [InlineData(29, "diamond, star, lines")]
    public void Generate_GoalKindsBySlot(int number, string kinds)
    {
        var level = LevelGenerator.Generate(number);

        Assert.Equal(kinds, string.Join(", ", level.Goals.Select(g => Describe(g).Split(' ')[0])));
    }

    /// <summary>
    /// Level 13 is the third of its chapter and lowers the weight of nine shapes; level 14 is the
    /// fourth and too hard for that relief, so its table is empty.
    /// </summary>
    [Fact]
    public void Generate_BigShapeWeights_OnlyForEasyLevelsAndTheFirstThreeOfAChapter()
    {
        Assert.Equal(9, LevelGenerator.Generate(13).ShapeWeights.Count);
        Assert.Empty(LevelGenerator.Generate(14).ShapeWeights);
    }

    [Fact]
    public void GenerateRange_EveryLevel_StaysWithinTheLimitsAndValidates()
    {
        var library = ShapeLibrary.CreateDefault();
        var levels = LevelGenerator.GenerateRange(150);

        Assert.Equal(Enumerable.Range(1, 150), levels.Select(l => l.Number));
        foreach (var level in levels)
        {
            Assert.InRange(level.Cells.Count, 1, LevelGenerator.MaxFilledCells);
            // GroupBy yields only rows that hold a cell, so the lower bound of 1 is met by itself
            // and the upper bound does the work.
            Assert.All(level.Cells.GroupBy(c => c.Coord.Row), g => Assert.InRange(g.Count(), 1, LevelGenerator.MaxFilledPerLine));
            Assert.All(level.Cells.GroupBy(c => c.Coord.Column), g => Assert.InRange(g.Count(), 1, LevelGenerator.MaxFilledPerLine));
            // Row by row, left to right is the order in which the text format reads a grid back.
            // Together with the colour rule checked next, it lets a generated level survive being
            // written and parsed with equal cells.
            Assert.Equal(level.Cells.OrderBy(c => c.Coord.Row).ThenBy(c => c.Coord.Column), level.Cells);
            Assert.All(level.Cells, c => Assert.Equal(LevelTextFormat.ColorFor(level.Number, c.Coord), c.ColorId));
            Assert.Empty(LevelValidator.Validate(level, library));
        }
    }

    /// <summary>
    /// Index 56 holds level 57, because a range starts at 1. Comparing the written text compares
    /// content rather than references, and it would show any state leaking from the 56 levels
    /// generated before it.
    /// </summary>
    [Fact]
    public void Generate_IsAPureFunctionOfTheNumber()
    {
        Assert.Equal(
            LevelTextFormat.Write([LevelGenerator.Generate(57)]),
            LevelTextFormat.Write([LevelGenerator.GenerateRange(57)[56]]));
    }

    /// <summary>
    /// One of the two line counters is at its limit for all 8 lines, so no position can be
    /// accepted. Place must then give up with an error naming the level (12) and the number of
    /// blocks (3) rather than draw forever, and must leave the dictionary empty.
    /// </summary>
    [Fact]
    public void Place_RunsOutOfDraws_WhenTheLinesAreFull()
    {
        var cells = new Dictionary<GridCoord, LevelCell>();
        var full = Enumerable.Repeat(LevelGenerator.MaxFilledPerLine, 8).ToArray();

        var ex = Assert.Throws<InvalidOperationException>(
            () => LevelGenerator.Place(cells, full, new int[8], new SeededRandom(1), 12, 3, CellItem.None, 1));

        Assert.Equal("Seviye 12: 3 blok yerleştirilemedi.", ex.Message);
        Assert.Empty(cells);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    public void BadCountsAndNumbers_AreRejected(int value)
    {
        var range = Assert.Throws<ArgumentOutOfRangeException>(() => LevelGenerator.GenerateRange(value));
        // ActualValue is an object, so the expected value is boxed to give both tuples the same
        // type; the ints are then compared by value.
        Assert.Equal(("count", (object)value), (range.ParamName, range.ActualValue));
        // Only the start is compared because .NET appends the parameter name and the actual value
        // to the message.
        Assert.StartsWith("Pozitif olmalı.", range.Message, StringComparison.Ordinal);

        var one = Assert.Throws<ArgumentOutOfRangeException>(() => LevelGenerator.Generate(value));
        Assert.Equal("number", one.ParamName);
        Assert.StartsWith("Seviye numarası 1'den başlar.", one.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The last arm labels any other type as lines, so a new goal type would show up under that
    /// name until it gets its own arm.
    /// </summary>
    private static string Describe(LevelGoal goal) => goal.Type switch
    {
        LevelGoalType.CollectDiamonds => $"diamond {goal.Target}",
        LevelGoalType.CollectStars => $"star {goal.Target}",
        LevelGoalType.ReachScore => $"score {goal.Target}",
        _ => $"lines {goal.Target}",
    };
}
