using System.Globalization;
using BlockQuorvel.Core;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Cli.Commands;

/// <summary>
/// Every problem of a level file, not only the first: the parser stops at the first fault, so a file
/// that does not parse is cut into its levels (each from a "level N" line to the next) and every level
/// is parsed and validated on its own, with line numbers counted in the whole file.
/// </summary>
internal static class LevelFileCheck
{
    private const string LevelPrefix = "level ";

    /// <summary>The problems in file order (empty when the file is clean) and the pack, when the whole file reads as one.</summary>
    public static (IReadOnlyList<string> Problems, LevelCatalog? Catalog) Run(string text, ShapeLibrary library)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(library);
        try
        {
            var catalog = LevelCatalog.FromText(text);
            if (LevelContentCheck.SizeProblem(catalog.Count) is { } tooMany)
            {
                return ([tooMany], catalog);
            }

            return ([.. catalog.ValidateAll(library).Select(LevelFiles.OneLine)], catalog);
        }
        catch (Exception ex) when (ex is LevelFormatException or ArgumentException)
        {
            return (LevelByLevel(text, library, ex), null);
        }
    }

    private static List<string> LevelByLevel(string text, ShapeLibrary library, Exception whole)
    {
        // The same line splitting as the parser, so that line numbers agree.
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n').Split('\n');
        var starts = new List<int>();
        for (var i = 0; i < lines.Length; i++)
        {
            if (lines[i].Trim().StartsWith(LevelPrefix, StringComparison.Ordinal))
            {
                starts.Add(i);
            }
        }

        var problems = new List<string>();
        var levels = new List<LevelDefinition>();
        var parsedAll = true;

        // Anything but blanks and comments before the first level is a problem of its own.
        var firstStart = starts.Count > 0 ? starts[0] : lines.Length;
        parsedAll &= TryParse(lines, 0, firstStart, problems, levels);
        for (var n = 0; n < starts.Count; n++)
        {
            var end = n + 1 < starts.Count ? starts[n + 1] : lines.Length;
            parsedAll &= TryParse(lines, starts[n], end, problems, levels);
        }

        if (parsedAll)
        {
            // Every level reads on its own: what failed is the pack as a whole (numbering).
            problems.Add(LevelFiles.OneLine(whole.Message));
        }

        if (LevelContentCheck.SizeProblem(starts.Count) is { } tooMany)
        {
            problems.Insert(0, tooMany);
        }

        foreach (var level in levels)
        {
            problems.AddRange(LevelValidator.Validate(level, library).Select(LevelFiles.OneLine));
        }

        return problems;
    }

    private static bool TryParse(string[] lines, int start, int end, List<string> problems, List<LevelDefinition> levels)
    {
        if (start >= end)
        {
            return true;
        }

        try
        {
            levels.AddRange(LevelTextFormat.Parse(string.Join('\n', lines, start, end - start)));
            return true;
        }
        catch (LevelFormatException ex)
        {
            problems.Add(LevelFiles.OneLine(Renumbered(ex, start)));
            return false;
        }
        catch (ArgumentException ex)
        {
            problems.Add(LevelFiles.OneLine(ex.Message));
            return false;
        }
    }

    /// <summary>The parser's message with its line counted from the start of the file instead of the level.</summary>
    private static string Renumbered(LevelFormatException ex, int offset)
    {
        var prefix = string.Create(CultureInfo.InvariantCulture, $"Satır {ex.LineNumber}: ");
        return ex.Message.StartsWith(prefix, StringComparison.Ordinal)
            ? new LevelFormatException(ex.LineNumber + offset, ex.Message[prefix.Length..]).Message
            : ex.Message;
    }
}
