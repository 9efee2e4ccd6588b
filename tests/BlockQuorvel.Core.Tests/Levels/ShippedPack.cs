/*
 * Walks up from the test output folder to the repository root, reads the adventure level text
 * there and parses it. Both results are lazy, so the file is read and parsed once at most, and
 * asking for Levels reads Text first.
 */
namespace BlockQuorvel.Core.Tests;

/// <summary>The level pack the game ships, read once for every test that looks at it.</summary>
internal static class ShippedPack
{
    public const int LevelCount = 150;

    private static readonly Lazy<string> LazyText = new(() => File.ReadAllText(Path.Combine(RepositoryRoot(), "resources", "Levels", "adventure.txt")));
    private static readonly Lazy<IReadOnlyList<LevelDefinition>> LazyLevels = new(() => LevelCatalog.FromText(Text).Levels);

    public static string Text => LazyText.Value;

    public static IReadOnlyList<LevelDefinition> Levels => LazyLevels.Value;

    private static string RepositoryRoot()
    {
        // The parent of a drive root is null, which ends the walk and leads to the exception.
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
