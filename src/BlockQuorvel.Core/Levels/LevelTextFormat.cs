/*
 * Converts between level definitions and a line-based text. Parse evens out line ends, skips blank
 * and comment lines, and hands each level header to ReadLevel, which moves the shared line index
 * up to and past 'end' and calls ReadGrid for the cell rows. Write produces the same keys through
 * WriteLevel in a fixed order. Colours are not in the text, so ColorFor works them out again from
 * level number and coordinate. Malformed content surfaces as a LevelFormatException with a line
 * number.
 */
using System.Globalization;
using System.Text;

namespace BlockQuorvel.Core;

/// <summary>
/// Reads and writes the plain-text level format shared by the built-in level file and downloaded level packs.
/// Writing is byte for byte stable (LF line ends, invariant numbers); reading stops at the first error.
/// </summary>
public static class LevelTextFormat
{
    public const char Empty = '.';
    /// <summary>
    /// Outside a grid the same character opens a comment line, which is why grid rows must not go
    /// through Clean.
    /// </summary>
    public const char Block = '#';
    public const char DiamondBlock = 'D';
    public const char StarBlock = 'S';
    public const char Ice = 'I';
    public const char HardIce = 'H';

    public const string HeaderComment = "# Block Quorvel Adventure seviyeleri. Biçim: LevelTextFormat";

    private const string LevelPrefix = "level ";
    private static readonly char[] Separators = [' ', '\t'];

    /// <summary>The colour of a level cell; colours are never stored, always derived with this rule.</summary>
    public static int ColorFor(int levelNumber, GridCoord coord)
    {
        // Wide arithmetic and a non-negative remainder keep the result in 1..7 for any input.
        var sum = (long)levelNumber + (3L * coord.Column) + (5L * coord.Row);
        // With 7 colours, level 1 at column 2, row 3 gives 1 + 6 + 15 = 22, remainder 1, colour 2.
        // A remainder of -3 would become 4, colour 5.
        var mod = sum % GameConstants.PieceColorCount;
        if (mod < 0)
        {
            mod += GameConstants.PieceColorCount;
        }

        return (int)mod + 1;
    }

    /// <summary>The levels of a text, in file order.</summary>
    /// <exception cref="LevelFormatException">The text is malformed; nothing is returned.</exception>
    public static IReadOnlyList<LevelDefinition> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // CRLF has to go first: replacing the lone CR earlier would turn each CRLF into two line
        // ends, shifting the reported line numbers and putting blank rows inside grids.
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n').Split('\n');
        var levels = new List<LevelDefinition>();
        var index = 0;
        while (index < lines.Length)
        {
            var cleaned = Clean(lines[index]);
            if (cleaned.Length == 0)
            {
                index++;
                continue;
            }

            if (!cleaned.StartsWith(LevelPrefix, StringComparison.Ordinal))
            {
                throw new LevelFormatException(index + 1, "'level N' bekleniyordu: " + cleaned);
            }

            // ReadLevel leaves the index on the line after 'end', so the loop must not advance it
            // here.
            levels.Add(ReadLevel(lines, ref index, cleaned));
        }

        return levels.AsReadOnly();
    }

    /// <summary>The text of the levels, in the given order, starting with the header comment.</summary>
    public static string Write(IEnumerable<LevelDefinition> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        var sb = new StringBuilder();
        sb.Append(HeaderComment).Append('\n');
        foreach (var level in levels)
        {
            if (level is null)
            {
                throw new ArgumentException("Seviye listesi null içeremez.", nameof(levels));
            }

            WriteLevel(sb, level);
        }

        return sb.ToString();
    }

    private static void WriteLevel(StringBuilder sb, LevelDefinition level)
    {
        var inv = CultureInfo.InvariantCulture;
        sb.Append('\n');
        sb.Append(inv, $"level {level.Number}\n");
        sb.Append(inv, $"seed {level.Seed}\n");
        foreach (var goal in level.Goals)
        {
            sb.Append(inv, $"goal {KeywordOf(goal.Type)} {goal.Target}\n");
        }

        sb.Append(inv, $"stars {level.TwoStarScore} {level.ThreeStarScore}\n");
        // Sorting by ordinal id makes the output independent of the map's own order. Without
        // weights the line is left out, and reading then gives an empty map.
        if (level.ShapeWeights.Count > 0)
        {
            sb.Append("weights");
            foreach (var (id, weight) in level.ShapeWeights.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                sb.Append(inv, $" {id}={weight}");
            }

            sb.Append('\n');
        }

        // Has to come before 'grid', because the reader cuts the rows with the size known at that
        // point. The default size is omitted since the reader starts from it.
        if (level.Width != GameConstants.DefaultGridSize || level.Height != GameConstants.DefaultGridSize)
        {
            sb.Append(inv, $"size {level.Width} {level.Height}\n");
        }

        sb.Append("grid\n");
        // Row-major buffer: in a grid 8 wide, row 2, column 3 lands at 2 * 8 + 3 = 19. Places
        // without a cell keep the Empty character.
        var grid = new char[level.Width * level.Height];
        Array.Fill(grid, Empty);
        foreach (var cell in level.Cells)
        {
            grid[(cell.Coord.Row * level.Width) + cell.Coord.Column] = CharOf(cell);
        }

        for (var row = 0; row < level.Height; row++)
        {
            sb.Append(grid, row * level.Width, level.Width).Append('\n');
        }

        sb.Append("end\n");
    }

    /// <summary>
    /// The item decides first; durability matters only for cells without a diamond or star. The
    /// letters must stay in step with the switch in ReadGrid.
    /// </summary>
    private static char CharOf(LevelCell cell) => cell.Item switch
    {
        CellItem.Diamond => DiamondBlock,
        CellItem.Star => StarBlock,
        _ => cell.Durability >= 3 ? HardIce : cell.Durability == 2 ? Ice : Block,
    };

    /// <summary>
    /// The last arm serves ClearLines. ReadGoal maps the same words back, so both switches must
    /// change together.
    /// </summary>
    private static string KeywordOf(LevelGoalType type) => type switch
    {
        LevelGoalType.CollectDiamonds => "diamond",
        LevelGoalType.CollectStars => "star",
        LevelGoalType.ReachScore => "score",
        _ => "lines",
    };

    /// <summary>
    /// Blank and comment lines both come back empty, which callers treat as skip. A '#' later in a
    /// line is kept as content.
    /// </summary>
    private static string Clean(string line)
    {
        var trimmed = line.Trim();
        return trimmed.StartsWith('#') ? string.Empty : trimmed;
    }

    /// <summary>
    /// Reads one level whose header the caller has already cleaned. Keys may come in any order,
    /// except that 'size' must precede 'grid'. A repeated 'size', 'seed', 'stars' or 'grid'
    /// replaces the earlier one, while goals add up and weights merge by id.
    /// </summary>
    private static LevelDefinition ReadLevel(string[] lines, ref int index, string header)
    {
        var headerLine = index + 1;
        var number = ParseInt32(header[LevelPrefix.Length..], "seviye numarası", headerLine);
        var width = GameConstants.DefaultGridSize;
        var height = GameConstants.DefaultGridSize;
        // Without a 'seed' line the level number serves as the seed.
        long seed = number;
        var goals = new List<LevelGoal>();
        (long Two, long Three)? stars = null;
        List<LevelCell>? cells = null;
        var weights = new Dictionary<string, int>(StringComparer.Ordinal);

        index++;
        while (index < lines.Length)
        {
            var lineNumber = index + 1;
            var cleaned = Clean(lines[index]);
            // Advanced before the switch so that ReadGrid starts on the line after 'grid'.
            index++;
            if (cleaned.Length == 0)
            {
                continue;
            }

            var tokens = cleaned.Split(Separators, StringSplitOptions.RemoveEmptyEntries);
            var keyword = tokens[0];
            switch (keyword)
            {
                case "size":
                    ExpectValues(tokens, 2, lineNumber);
                    width = ParseInt32(tokens[1], "genişlik", lineNumber);
                    height = ParseInt32(tokens[2], "yükseklik", lineNumber);
                    break;
                case "seed":
                    ExpectValues(tokens, 1, lineNumber);
                    seed = ParseInt64(tokens[1], "seed", lineNumber);
                    break;
                case "goal":
                    ExpectValues(tokens, 2, lineNumber);
                    goals.Add(ReadGoal(tokens[1], tokens[2], lineNumber));
                    break;
                case "stars":
                    ExpectValues(tokens, 2, lineNumber);
                    stars = (ParseInt64(tokens[1], "2 yıldız eşiği", lineNumber), ParseInt64(tokens[2], "3 yıldız eşiği", lineNumber));
                    break;
                case "weights":
                    for (var t = 1; t < tokens.Length; t++)
                    {
                        var pair = tokens[t];
                        var eq = pair.IndexOf('=', StringComparison.Ordinal);
                        // Catches both a missing '=' (-1) and an empty id (0). "I5H=4" splits into
                        // id "I5H" and weight 4; a negative weight passes here and is reported by
                        // LevelValidator.
                        if (eq <= 0)
                        {
                            throw new LevelFormatException(lineNumber, "Ağırlık 'KİMLİK=SAYI' biçiminde olmalı: " + pair);
                        }

                        weights[pair[..eq]] = ParseInt32(pair[(eq + 1)..], "ağırlık", lineNumber);
                    }

                    break;
                case "grid":
                    cells = ReadGrid(lines, ref index, number, width, height);
                    break;
                case "end":
                    if (cells is null)
                    {
                        throw new LevelFormatException(lineNumber, string.Create(CultureInfo.InvariantCulture, $"Seviye {number}: 'grid' bölümü yok."));
                    }

                    // A negative two-star value is the format's mark of thresholds not given.
                    if (stars is null || stars.Value.Two < 0)
                    {
                        throw new LevelFormatException(lineNumber, string.Create(CultureInfo.InvariantCulture, $"Seviye {number}: 'stars' satırı yok."));
                    }

                    // The constructor judges the level as a whole, so its complaint is tied to the
                    // header line rather than to 'end'.
                    try
                    {
                        return new LevelDefinition(number, width, height, seed, cells, goals, stars.Value.Two, stars.Value.Three, weights);
                    }
                    catch (ArgumentException ex)
                    {
                        throw new LevelFormatException(headerLine, ex.Message, ex);
                    }

                default:
                    // A level without 'end' that is followed by another level stops here, since
                    // 'level' is not a key inside a level.
                    throw new LevelFormatException(lineNumber, "Bilinmeyen anahtar: " + keyword);
            }
        }

        throw new LevelFormatException(headerLine, string.Create(CultureInfo.InvariantCulture, $"Seviye {number}: 'end' bulunamadı."));
    }

    private static LevelGoal ReadGoal(string kind, string targetToken, int lineNumber)
    {
        LevelGoalType type = kind switch
        {
            "diamond" => LevelGoalType.CollectDiamonds,
            "star" => LevelGoalType.CollectStars,
            "score" => LevelGoalType.ReachScore,
            "lines" => LevelGoalType.ClearLines,
            _ => throw new LevelFormatException(lineNumber, "Bilinmeyen hedef: " + kind + " (diamond | star | score | lines)"),
        };
        var target = ParseInt32(targetToken, "hedef", lineNumber);
        // LevelGoal refuses targets of zero or less; the rethrow adds the line number and keeps
        // the cause.
        try
        {
            return new LevelGoal(type, target);
        }
        catch (ArgumentException ex)
        {
            throw new LevelFormatException(lineNumber, ex.Message, ex);
        }
    }

    /// <summary>
    /// Takes exactly the next height lines. Blank and comment lines are not skipped, because a row
    /// may begin with '#'. On return the index stands after the last row.
    /// </summary>
    private static List<LevelCell> ReadGrid(string[] lines, ref int index, int number, int width, int height)
    {
        var cells = new List<LevelCell>();
        for (var row = 0; row < height; row++)
        {
            // The missing row has no line of its own, so the last line of the text is reported.
            if (index >= lines.Length)
            {
                throw new LevelFormatException(
                    lines.Length, string.Create(CultureInfo.InvariantCulture, $"Izgara satırı eksik ({height} satır bekleniyordu)."));
            }

            var lineNumber = index + 1;
            var text = lines[index].Trim();
            index++;
            if (text.Length != width)
            {
                throw new LevelFormatException(
                    lineNumber, string.Create(CultureInfo.InvariantCulture, $"Izgara satırı {width} karakter olmalı: '{text}'"));
            }

            for (var column = 0; column < width; column++)
            {
                var ch = text[column];
                (CellItem Item, int Durability) kind = ch switch
                {
                    Empty => (CellItem.None, 0),
                    Block => (CellItem.None, 1),
                    DiamondBlock => (CellItem.Diamond, 1),
                    StarBlock => (CellItem.Star, 1),
                    Ice => (CellItem.None, 2),
                    HardIce => (CellItem.None, 3),
                    _ => throw new LevelFormatException(lineNumber, "Geçersiz ızgara karakteri '" + ch + "'."),
                };
                // Durability 0 marks an empty place, so the list holds filled cells only.
                if (kind.Durability == 0)
                {
                    continue;
                }

                var coord = new GridCoord(column, row);
                cells.Add(new LevelCell(coord, ColorFor(number, coord), kind.Item, kind.Durability));
            }
        }

        return cells;
    }

    private static void ExpectValues(string[] tokens, int count, int lineNumber)
    {
        // The keyword itself is tokens[0] and does not count as a value.
        if (tokens.Length - 1 != count)
        {
            throw new LevelFormatException(
                lineNumber, string.Create(CultureInfo.InvariantCulture, $"'{tokens[0]}' {count} değer almalı."));
        }
    }

    /// <summary>
    /// Accepts digits with an optional sign; separators, decimals and values beyond the int range
    /// fail with the line number. Negative numbers pass, so range checks fall to the code that uses
    /// the value.
    /// </summary>
    private static int ParseInt32(string token, string what, int lineNumber) =>
        int.TryParse(token.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new LevelFormatException(lineNumber, "Geçersiz " + what + ": " + token);

    private static long ParseInt64(string token, string what, int lineNumber) =>
        long.TryParse(token.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new LevelFormatException(lineNumber, "Geçersiz " + what + ": " + token);
}
