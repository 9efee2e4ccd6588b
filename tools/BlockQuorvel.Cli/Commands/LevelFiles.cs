using BlockQuorvel.Core;

namespace BlockQuorvel.Cli.Commands;

/// <summary>Reading level files for the level commands, with failures reported as clear one-line messages.</summary>
internal static class LevelFiles
{
    /// <summary>Reads a text file; on failure writes why to <paramref name="error"/> and returns false.</summary>
    public static bool TryReadText(string path, TextWriter error, out string text)
    {
        try
        {
            text = File.ReadAllText(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"blockquorvel: cannot read '{path}': {OneLine(ex.Message)}");
            text = string.Empty;
            return false;
        }
    }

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

    /// <summary>Error texts may span lines (an argument error appends its actual value); a report wants one line each.</summary>
    public static string OneLine(string message) =>
        message.Replace("\r\n", " ", StringComparison.Ordinal).Replace('\n', ' ').Replace('\r', ' ');
}
