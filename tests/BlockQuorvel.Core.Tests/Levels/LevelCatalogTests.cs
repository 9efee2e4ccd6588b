/*
 * Covers the catalogue that holds levels in number order: building it from text or from a list,
 * looking a level up, and collecting validation messages. Construction sorts its input and then
 * demands the numbers 1 to n without gaps or repeats. Whether a level can actually be played is
 * checked only when ValidateAll is called.
 */
namespace BlockQuorvel.Core.Tests.Levels;

public class LevelCatalogTests
{
    [Fact]
    public void FromText_SortsLevelsByNumber()
    {
        // Written in the order 2, 1, 3 so that input order alone cannot pass. Get takes the level
        // number, not a zero-based index.
        var text = LevelTextFormat.Write([LevelGenerator.Generate(2), LevelGenerator.Generate(1), LevelGenerator.Generate(3)]);

        var catalog = LevelCatalog.FromText(text);

        Assert.Equal(3, catalog.Count);
        Assert.Equal([1, 2, 3], catalog.Levels.Select(l => l.Number));
        Assert.Equal(2, catalog.Get(2).Number);
    }

    /// <summary>
    /// After sorting, the position counted from 1 must equal the level number, and the first
    /// mismatch is reported. For 1, 2, 2 the third place expects 3 and finds 2, so a duplicate
    /// shows up as a gap.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 4 }, "Seviye numaraları 1..3 boşluksuz olmalı; 3 yerine 4 bulundu.")]
    [InlineData(new[] { 2, 3 }, "Seviye numaraları 1..2 boşluksuz olmalı; 1 yerine 2 bulundu.")]
    [InlineData(new[] { 1, 2, 2 }, "Seviye numaraları 1..3 boşluksuz olmalı; 3 yerine 2 bulundu.")]
    public void Construction_RejectsGapsAndDuplicates(int[] numbers, string message)
    {
        var levels = numbers.Select(n => LevelDefinitionTests.Make(number: n));

        var ex = Assert.Throws<ArgumentException>(() => new LevelCatalog(levels));

        Assert.Equal("levels", ex.ParamName);
        Assert.StartsWith(message, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Construction_RejectsMissingEmptyAndNullEntries()
    {
        Assert.Equal("levels", Assert.Throws<ArgumentNullException>(() => new LevelCatalog(null!)).ParamName);
        // A text holding only a comment parses to zero levels, so the error comes from the
        // catalogue's own rule and not from the parser.
        Assert.StartsWith("Katalog en az bir seviye içermeli.", Assert.Throws<ArgumentException>(() => LevelCatalog.FromText("# empty\n")).Message, StringComparison.Ordinal);
        Assert.Equal("levels", Assert.Throws<ArgumentException>(() => new LevelCatalog([LevelDefinitionTests.Make(number: 1), null!])).ParamName);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void Get_OutsideTheCatalog_Fails(int number)
    {
        var catalog = new LevelCatalog(LevelGenerator.GenerateRange(3));

        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => catalog.Get(number));

        Assert.Equal(("number", (object)number), (ex.ParamName, ex.ActualValue));
        Assert.StartsWith("Seviye 1..3 aralığında olmalı.", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ValidateAll_ConcatenatesMessagesInNumberOrder()
    {
        var badGoal = new LevelGoal(LevelGoalType.CollectDiamonds, 2);
        // The levels go in as 3, 2, 1 and the messages come out for 1 and then 3; the sound level
        // 2 adds none. Construction succeeds despite the unknown shape and the unreachable diamond
        // goal.
        var catalog = new LevelCatalog(
        [
            LevelDefinitionTests.Make(number: 3, goals: [badGoal]),
            LevelGenerator.Generate(2),
            LevelDefinitionTests.Make(number: 1, weights: new Dictionary<string, int> { ["XX"] = 1 }),
        ]);

        Assert.Equal(
            ["Seviye 1: bilinmeyen şekil ağırlığı: XX", "Seviye 3: elmas hedefi (2) ızgaradaki elmastan (0) fazla."],
            catalog.ValidateAll(ShapeLibrary.CreateDefault()));
        Assert.Equal("library", Assert.Throws<ArgumentNullException>(() => catalog.ValidateAll(null!)).ParamName);
    }
}
