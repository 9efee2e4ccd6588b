namespace BlockQuorvel.Core.Tests.Levels;

/// <summary>The level file the game ships: the designer's pack, sound, and keeping every promise to the player.</summary>
public class ShippedLevelPackTests
{
    [Fact]
    public void ShippedPack_HoldsFifteenSoundChaptersOfTheDesignersLevels()
    {
        var catalog = LevelCatalog.FromText(ShippedPack.Text);

        Assert.Equal(ShippedPack.LevelCount, catalog.Count);
        Assert.Empty(catalog.ValidateAll(ShapeLibrary.CreateDefault()));

        // Each level is a pure function of its number, so the designer's first chapter is the file's first chapter.
        var firstChapter = LevelDesigner.Design(LevelGenerator.ChapterSize, ShapeLibrary.CreateDefault()).Levels;
        var expected = LevelTextFormat.Write(firstChapter);
        Assert.True(
            ShippedPack.Text.StartsWith(expected.TrimEnd('\n'), StringComparison.Ordinal),
            "resources/Levels/adventure.txt differs from the designer; rewrite it with: blockquorvel levels design --count 150");
    }

    [Fact]
    public void ShippedPack_KeepsItsGuarantees()
    {
        var measures = LevelTrials.Measure(ShippedPack.Levels, ShapeLibrary.CreateDefault());

        Assert.Equal([], PackGuarantees.Check(measures));
    }
}
