using BlockQuorvel.Core;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Server.Content;

/// <summary>
/// Checks a level pack the way the game checks a downloaded one: it must parse, hold no more levels than the
/// game keeps stars for, and every level must validate.
/// </summary>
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

        if (LevelContentCheck.SizeProblem(catalog.Count) is { } tooMany)
        {
            return (catalog.Count, tooMany);
        }

        var problems = catalog.ValidateAll(ShapeLibrary.CreateDefault());
        return problems.Count > 0 ? (catalog.Count, problems[0]) : (catalog.Count, null);
    }
}
