namespace BlockQuorvel.Core.Tests.Levels;

/// <summary>The level file the game ships must stay exactly what the generator writes.</summary>
public class ShippedLevelPackTests
{
    private const int ShippedLevelCount = 150;

    [Fact]
    public void ShippedPack_ParsesValidatesAndEqualsTheGeneratorOutput()
    {
        var text = File.ReadAllText(Path.Combine(RepositoryRoot(), "resources", "Levels", "adventure.txt"));

        var catalog = LevelCatalog.FromText(text);

        Assert.Equal(ShippedLevelCount, catalog.Count);
        Assert.Empty(catalog.ValidateAll(ShapeLibrary.CreateDefault()));
        Assert.True(
            LevelTextFormat.Write(LevelGenerator.GenerateRange(ShippedLevelCount)) == text,
            "resources/Levels/adventure.txt differs from the generator; rewrite it with: blockquorvel levels write --count 150");
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "BlockQuorvel.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("BlockQuorvel.sln not found above " + AppContext.BaseDirectory);
    }
}
