/*
 * Checks the validator that reports what makes a level unplayable or inconsistent as a list of
 * messages, where an empty list means the level passed. Make and Cell come from the level
 * definition tests and fill in whatever a test leaves out, including number 7, which is why that
 * number appears in messages for levels built without one. Whole lists are compared, so an extra,
 * missing or reordered message fails a test.
 */
using static BlockQuorvel.Core.Tests.Levels.LevelDefinitionTests;

namespace BlockQuorvel.Core.Tests.Levels;

public class LevelValidatorTests
{
    private static readonly ShapeLibrary Library = ShapeLibrary.CreateDefault();

    [Fact]
    public void Validate_DiamondGoalAboveTheDiamondsOnTheGrid_GivesExactlyThatMessage()
    {
        var level = Make(number: 5, cells: [Cell(0, 0, CellItem.Diamond), Cell(4, 4, CellItem.Diamond)], goals: [new LevelGoal(LevelGoalType.CollectDiamonds, 3)]);

        Assert.Equal(["Seviye 5: elmas hedefi (3) ızgaradaki elmastan (2) fazla."], LevelValidator.Validate(level, Library));
    }

    [Fact]
    public void Validate_CollectsEveryProblemInOrder()
    {
        // Eight cells fill row 2 of the 8-wide board, which sets off the first message. The score
        // goal of 5000 and the weight of 0 for O1 are there to show that neither is reported.
        var fullRow = Enumerable.Range(0, 8).Select(c => Cell(c, 2));
        var level = Make(
            number: 9,
            cells: fullRow.Append(Cell(0, 0, CellItem.Star)),
            goals: [new LevelGoal(LevelGoalType.CollectStars, 2), new LevelGoal(LevelGoalType.ReachScore, 5000), new LevelGoal(LevelGoalType.CollectDiamonds, 1)],
            weights: new Dictionary<string, int> { ["Q9"] = 3, ["O2"] = -1, ["O1"] = 0 });

        Assert.Equal(
            [
                "Seviye 9: başlangıçta dolu satır/sütun var.",
                "Seviye 9: yıldız hedefi (2) ızgaradaki yıldızdan (1) fazla.",
                "Seviye 9: elmas hedefi (1) ızgaradaki elmastan (0) fazla.",
                "Seviye 9: bilinmeyen şekil ağırlığı: Q9",
                "Seviye 9: negatif şekil ağırlığı: O2",
            ],
            LevelValidator.Validate(level, Library));
    }

    [Fact]
    public void Validate_EveryShapeWeighingNothing_ReportsTheWeightTableError()
    {
        var zero = Library.Shapes.ToDictionary(s => s.Id, _ => 0);
        string expected;
        try
        {
            _ = new ShapeWeightTable(Library, zero);
            // Reached only if the table accepts all-zero weights. This type is not an
            // ArgumentException, so the catch below lets it through and the test fails.
            throw new InvalidOperationException("the table should have failed");
        }
        catch (ArgumentException ex)
        {
            // The reason is taken from the table's own exception, so rewording that message does
            // not break this test; only the prefix is fixed here.
            expected = ex.Message;
        }

        Assert.Equal(["Seviye 7: ağırlık tablosu geçersiz: " + expected], LevelValidator.Validate(Make(weights: zero), Library));
    }

    [Fact]
    public void Validate_BoardWhereNoShapeFits()
    {
        // A checkerboard of blocks on 2×2 leaves single free cells, and the library below holds no single cell.
        var library = new ShapeLibrary([BlockShape.FromRows("I2H", "##"), BlockShape.FromRows("I2V", "#", "#")]);
        var level = Make(width: 2, height: 2, cells: [Cell(0, 0), Cell(1, 1)]);

        Assert.Equal(["Seviye 7: başlangıçta hiçbir şekil sığmıyor."], LevelValidator.Validate(level, library));
        // The same board passes with the default library, so the verdict depends on the shapes
        // supplied and not on the grid alone.
        Assert.Empty(LevelValidator.Validate(level, Library));
    }

    [Fact]
    public void Validate_RejectsNullArguments()
    {
        Assert.Equal("level", Assert.Throws<ArgumentNullException>(() => LevelValidator.Validate(null!, Library)).ParamName);
        Assert.Equal("library", Assert.Throws<ArgumentNullException>(() => LevelValidator.Validate(Make(), null!)).ParamName);
    }

    /// <summary>
    /// The copy must compare keys by ordinal rules: "o1" is then a new key beside "O1", which gives
    /// 3 entries and leaves O1 at 1. The source still has 2, so the write did not reach the level's
    /// own table.
    /// </summary>
    [Fact]
    public void MutableCopy_IsOrdinalAndIndependent()
    {
        var source = Make(weights: new Dictionary<string, int> { ["O1"] = 1, ["O2"] = 2 }).ShapeWeights;

        var copy = LevelValidator.MutableCopy(source);
        copy["o1"] = 5;

        Assert.Equal(3, copy.Count);
        Assert.Equal(2, source.Count);
        Assert.Equal([("O1", 1), ("O2", 2)], copy.Take(2).Select(p => (p.Key, p.Value)));
    }
}
