using BlockQuorvel.Core;

namespace BlockQuorvel.Server.Content;

/// <summary>Checks a level pack the way the game checks a downloaded one: it must parse and every level must validate.</summary>
internal static class LevelPackCheck
{
    /// <summary>The number of levels, or the first problem found.</summary>
    public static (int Levels, string? Problem) Check(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return (0, "the pack is empty");
        }

        LevelCatalog catalog;
        try
        {
            catalog = LevelCatalog.FromText(text);
        }
        catch (Exception ex)
        {
            return (0, "cannot be parsed: " + ex.Message);
        }

        var problems = catalog.ValidateAll(ShapeLibrary.CreateDefault());
        return problems.Count > 0 ? (catalog.Count, problems[0]) : (catalog.Count, null);
    }
}
