using BlockQuorvel.Core;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Cli.Commands;

/// <summary>Reading level files for the level commands, with failures reported as clear one-line messages.</summary>
internal static class LevelFiles
{
    /// <summary>The <c>--levels</c> word that asks for the level generator's levels instead of a file.</summary>
    public const string Generated = "generated";

    /// <summary>The pack the game ships (and plays when no downloaded pack is cached), next to the tool.</summary>
    public static string ShippedPack => Path.Combine(AppContext.BaseDirectory, "resources", "Levels", "adventure.txt");

    /// <summary>
    /// The levels version of the build the tool ships with (resources/BuildInfo.txt beside it, as the game reads
    /// it); 0 without the file, as in the game.
    /// </summary>
    public static int BuildLevelsVersion => BuildVersion.Parse(ReadBuildInfo()).LevelsVersion;

    /// <summary>Largest level text read: far above the largest pack the tools write.</summary>
    public const long MaxTextBytes = 256L * 1024 * 1024;

    private static string? ReadBuildInfo()
    {
        try
        {
            return File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", "BuildInfo.txt"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Reads a text file; on failure writes why to <paramref name="error"/> and returns false.</summary>
    public static bool TryReadText(string path, TextWriter error, out string text) => InputFile.TryRead(path, MaxTextBytes, error, out text);

    /// <summary>
    /// The levels to play: generated when no file is given, else the file's catalog.
    /// On failure writes why to <paramref name="error"/> and returns null.
    /// </summary>
    public static LevelCatalog? LoadCatalog(string? path, int generatedCount, TextWriter error)
    {
        if (string.Equals(path, Generated, StringComparison.Ordinal))
        {
            return new LevelCatalog(LevelGenerator.GenerateRange(generatedCount));
        }

        path ??= ShippedPack;

        if (!TryReadText(path, error, out var text))
        {
            return null;
        }

        try
        {
            return LevelCatalog.FromText(text);
        }
        catch (ArgumentException ex)
        {
            error.WriteLine($"blockquorvel: '{path}': {OneLine(ex.Message)}");
            return null;
        }
        catch (LevelFormatException ex)
        {
            error.WriteLine($"blockquorvel: '{path}': {OneLine(ex.Message)}");
            return null;
        }
    }

    /// <summary>An error text as one printable line, without the runtime's parameter and actual-value additions.</summary>
    public static string OneLine(string message) => Printable.Message(message);
}
