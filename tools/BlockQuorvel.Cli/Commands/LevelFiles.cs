using BlockQuorvel.Core;

namespace BlockQuorvel.Cli.Commands;

/// <summary>Reading level files for the level commands, with failures reported as clear one-line messages.</summary>
internal static class LevelFiles
{
    /// <summary>Largest level text read: far above the largest pack the tools write.</summary>
    public const long MaxTextBytes = 256L * 1024 * 1024;

    /// <summary>Reads a text file; on failure writes why to <paramref name="error"/> and returns false.</summary>
    public static bool TryReadText(string path, TextWriter error, out string text) => InputFile.TryRead(path, MaxTextBytes, error, out text);

    /// <summary>
    /// The levels to play: generated when no file is given, else the file's catalog.
    /// On failure writes why to <paramref name="error"/> and returns null.
    /// </summary>
    public static LevelCatalog? LoadCatalog(string? path, int generatedCount, TextWriter error)
    {
        if (path is null)
        {
            return new LevelCatalog(LevelGenerator.GenerateRange(generatedCount));
        }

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
