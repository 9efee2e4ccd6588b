/*
 * Fixes the text format that stores levels, in both directions. Write is compared with a reference
 * block, Parse must read that block back to the generator's own cells, and a round trip shows what
 * the format keeps and what it drops. The rest covers the leniency of the parser and its errors.
 * Those come in two kinds: malformed text, reported on the line at fault, and values that a
 * constructor refuses, wrapped with the inner exception kept. Both carry a line number that counts
 * from 1 and includes blank and comment lines.
 */
namespace BlockQuorvel.Core.Tests.Levels;

public class LevelTextFormatTests
{
    /// <summary>
    /// Level 1 exactly as Write must produce it, so a change to the generator or the writer that
    /// alters level 1 breaks it. The grid has two D cells and eight # cells, the 10 cells counted
    /// after parsing. There is no size line because the board is 8 by 8, the size assumed when none
    /// is given.
    /// </summary>
    internal const string LevelOneBlock =
        "level 1\n" +
        "seed 7936\n" +
        "goal diamond 1\n" +
        "stars 320 576\n" +
        "weights I5H=4 I5V=4 L5A=4 L5B=4 L5C=4 L5D=4 O3=4 R6H=4 R6V=4\n" +
        "grid\n" +
        "D.#..##.\n" +
        "...#..#.\n" +
        "........\n" +
        "#.#D....\n" +
        "........\n" +
        "........\n" +
        "....#...\n" +
        "........\n" +
        "end\n";

    private const string Header = "# Block Quorvel Adventure seviyeleri. Biçim: LevelTextFormat\n";

    /// <summary>
    /// Tests put a block in the top left corner by replacing the text from "grid" through the first
    /// row, which matches once; replacing a bare row of dots would change all eight.
    /// </summary>
    private const string EmptyGrid = "grid\n........\n........\n........\n........\n........\n........\n........\n........\n";

    /// <summary>
    /// Newlines are compared too: the output uses \n on every platform and leaves one blank line
    /// between the header and the first level.
    /// </summary>
    [Fact]
    public void Write_GeneratedLevelOne_IsTheReferenceBlock()
    {
        var text = LevelTextFormat.Write([LevelGenerator.Generate(1)]);

        Assert.Equal(Header + "\n" + LevelOneBlock, text);
    }

    [Fact]
    public void Parse_ReferenceBlock_ReadsEveryField()
    {
        var level = Assert.Single(LevelTextFormat.Parse(LevelOneBlock));

        Assert.Equal(1, level.Number);
        Assert.Equal(7936, level.Seed);
        Assert.Equal((8, 8), (level.Width, level.Height));
        Assert.Equal([new LevelGoal(LevelGoalType.CollectDiamonds, 1)], level.Goals);
        Assert.Equal((320L, 576L), (level.TwoStarScore, level.ThreeStarScore));
        Assert.Equal(9, level.ShapeWeights.Count);
        Assert.All(level.ShapeWeights.Values, w => Assert.Equal(4, w));
        Assert.Equal(2, level.CountItems(CellItem.Diamond));
        Assert.Equal(10, level.Cells.Count);
        var first = level.Cells[0];
        Assert.Equal(new LevelCell(new GridCoord(0, 0), 2, CellItem.Diamond, 1), first);
        // The text carries no colours, so this equality holds only because the generator and the
        // parser both take them from ColorFor and both list cells row by row.
        Assert.Equal(LevelGenerator.Generate(1).Cells, level.Cells);
    }

    /// <summary>
    /// Each cell is written as one letter, so a diamond with durability 2 becomes a plain D and
    /// comes back with durability 1. The cells are passed in out of order and with colours of their
    /// own; they return sorted by row then column, with colours recomputed from the level number
    /// and position.
    /// </summary>
    [Fact]
    public void WriteThenParse_KeepsTheLevels_ExceptItemsOnIceAndCellOrder()
    {
        var cells = new[]
        {
            new LevelCell(new GridCoord(2, 1), 5, CellItem.None, 3),
            new LevelCell(new GridCoord(0, 0), 1, CellItem.Diamond, 2),
            new LevelCell(new GridCoord(3, 0), 1, CellItem.None, 2),
            new LevelCell(new GridCoord(4, 2), 1, CellItem.Star, 1),
        };
        var level = new LevelDefinition(
            4, 5, 3, -99, cells,
            [new LevelGoal(LevelGoalType.ClearLines, 2), new LevelGoal(LevelGoalType.ReachScore, 700)],
            100, 100,
            new Dictionary<string, int> { ["O1"] = 0, ["I2H"] = 25 });

        var text = LevelTextFormat.Write([level]);
        var back = Assert.Single(LevelTextFormat.Parse(text));

        // Weights are written in ordinal key order, I2H before O1, although O1 was added first.
        // The size line must precede the grid, since the parser uses the size known at that point
        // to decide how many rows to read and how long each must be.
        Assert.Contains("weights I2H=25 O1=0\nsize 5 3\ngrid\nD..I.\n..H..\n....S\nend\n", text, StringComparison.Ordinal);
        Assert.Equal((4, 5, 3, -99L), (back.Number, back.Width, back.Height, back.Seed));
        Assert.Equal(level.Goals, back.Goals);
        Assert.Equal((100L, 100L), (back.TwoStarScore, back.ThreeStarScore));
        Assert.Equal(level.ShapeWeights.OrderBy(p => p.Key, StringComparer.Ordinal), back.ShapeWeights.OrderBy(p => p.Key, StringComparer.Ordinal));
        Assert.Equal(
            [
                new LevelCell(new GridCoord(0, 0), LevelTextFormat.ColorFor(4, new GridCoord(0, 0)), CellItem.Diamond, 1),
                new LevelCell(new GridCoord(3, 0), LevelTextFormat.ColorFor(4, new GridCoord(3, 0)), CellItem.None, 2),
                new LevelCell(new GridCoord(2, 1), LevelTextFormat.ColorFor(4, new GridCoord(2, 1)), CellItem.None, 3),
                new LevelCell(new GridCoord(4, 2), LevelTextFormat.ColorFor(4, new GridCoord(4, 2)), CellItem.Star, 1),
            ],
            back.Cells);
    }

    /// <summary>
    /// At column 0, row 0 the results match the number modulo 7, plus 1: 1 gives 2, 7 gives 1. For
    /// -3 a bare % in C# would leave -3 and a colour of -2, so the remainder has to be brought into
    /// 0..6 to reach 5. The int.MaxValue row would expose a sum that overflows int.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 2)]
    [InlineData(3, 2, 1, 1)]
    [InlineData(7, 0, 0, 1)]
    [InlineData(-3, 0, 0, 5)] // never leaves 1..7, even for a number no level can carry
    [InlineData(int.MaxValue, 31, 31, 5)]
    public void ColorFor_FollowsTheRule(int number, int column, int row, int expected)
    {
        Assert.Equal(expected, LevelTextFormat.ColorFor(number, new GridCoord(column, row)));
    }

    [Fact]
    public void Parse_Defaults_CrLf_CommentsAndSpacedRows()
    {
        // Mixes \r\n with a lone \r after the goal line, so both must end a line. Surrounding
        // spaces are trimmed, on grid rows too, and words after "grid" and "end" are ignored.
        var text = "# pack\r\n\r\n  level 3  \r\n  # a note\r\ngoal star 1\rstars 0 0\r\ngrid extra tokens\r\n" +
                   "  S.......  \r\n#.......\r\n........\r\n........\r\n........\r\n........\r\n........\r\n........\r\nend of it\r\n";

        var level = Assert.Single(LevelTextFormat.Parse(text));

        // With no seed line the seed is the level number, here 3, and with no size line the board
        // is 8 by 8.
        Assert.Equal((3, 3L, 8, 8), (level.Number, level.Seed, level.Width, level.Height));
        Assert.Equal([CellItem.Star, CellItem.None], level.Cells.Select(c => c.Item));
        Assert.Equal(new GridCoord(0, 1), level.Cells[1].Coord); // a grid row may start with '#'
    }

    /// <summary>
    /// A second seed or stars line replaces the first, while goals pile up in file order. Weights
    /// merge by key: O1 goes from 1 to 7 and O2 keeps its 2 although the later line does not
    /// mention it.
    /// </summary>
    [Fact]
    public void Parse_RepeatedKeywords_LastWinsGoalsAndWeightsAccumulate()
    {
        var text = "level 2\nseed 5\nseed 6\nstars 1 2\nstars 3 4\nweights O1=1 O2=2\nweights O1=7\n" +
                   "goal lines 2\ngoal diamond 1\n" + EmptyGrid.Replace("grid\n........", "grid\nD.......", StringComparison.Ordinal) + "end\n";

        var level = Assert.Single(LevelTextFormat.Parse(text));

        Assert.Equal(6, level.Seed);
        Assert.Equal((3L, 4L), (level.TwoStarScore, level.ThreeStarScore));
        Assert.Equal([("O1", 7), ("O2", 2)], level.ShapeWeights.Select(p => (p.Key, p.Value)));
        Assert.Equal([LevelGoalType.ClearLines, LevelGoalType.CollectDiamonds], level.Goals.Select(g => g.Type));
    }

    [Fact]
    public void Parse_OnlyCommentsAndBlankLines_IsEmpty()
    {
        Assert.Empty(LevelTextFormat.Parse("# nothing\n\n   \n# more\n"));
        Assert.Empty(LevelTextFormat.Parse(string.Empty));
    }

    /// <summary>
    /// Each row holds a reason, the text, the line to report and the message without its "Satır N:
    /// " prefix. For the stray text, four lines up to "grid", eight rows and "end" make 13, the
    /// blank line is 14, so the fault is on 15. A level that never ends is reported on its header
    /// line, not where the text stops. Inside a grid a blank line is a short row, not something to
    /// skip.
    /// </summary>
    public static TheoryData<string, string, int, string> FormatErrors => new()
    {
        { "capital L header", "Level 1\n", 1, "'level N' bekleniyordu: Level 1" },
        { "stray text between levels", "level 1\ngoal star 1\nstars 0 0\ngrid\n" + Rows(8) + "end\n\nstray\n", 15, "'level N' bekleniyordu: stray" },
        { "bad level number", "level x1\n", 1, "Geçersiz seviye numarası: x1" },
        { "bad width", "level 1\nsize 8x 8\n", 2, "Geçersiz genişlik: 8x" },
        { "bad height", "level 1\nsize 8 1.5\n", 2, "Geçersiz yükseklik: 1.5" },
        { "seed beyond 64 bits", "level 1\nseed 9223372036854775808\n", 2, "Geçersiz seed: 9223372036854775808" },
        { "bad goal target", "level 1\ngoal star many\n", 2, "Geçersiz hedef: many" },
        { "bad two-star score", "level 1\nstars 1,000 2000\n", 2, "Geçersiz 2 yıldız eşiği: 1,000" },
        { "bad three-star score", "level 1\nstars 10 ten\n", 2, "Geçersiz 3 yıldız eşiği: ten" },
        { "bad weight", "level 1\nweights O1=heavy\n", 2, "Geçersiz ağırlık: heavy" },
        { "size with one value", "level 1\nsize 8\n", 2, "'size' 2 değer almalı." },
        { "seed with two values", "level 1\nseed 1 2\n", 2, "'seed' 1 değer almalı." },
        { "goal with one value", "level 1\ngoal star\n", 2, "'goal' 2 değer almalı." },
        { "stars with three values", "level 1\nstars 1 2 3\n", 2, "'stars' 2 değer almalı." },
        { "unknown goal kind", "level 1\ngoal gems 2\n", 2, "Bilinmeyen hedef: gems (diamond | star | score | lines)" },
        { "weight without =", "level 1\nweights O1=2 O2\n", 2, "Ağırlık 'KİMLİK=SAYI' biçiminde olmalı: O2" },
        { "weight with = first", "level 1\nweights =2\n", 2, "Ağırlık 'KİMLİK=SAYI' biçiminde olmalı: =2" },
        { "unknown keyword", "level 1\ncolour 3\n", 2, "Bilinmeyen anahtar: colour" },
        { "keywords are lower case", "level 1\nGrid\n", 2, "Bilinmeyen anahtar: Grid" },
        { "end without grid", "level 4\ngoal star 1\nstars 0 0\nend\n", 4, "Seviye 4: 'grid' bölümü yok." },
        { "end without stars", "level 4\ngoal star 1\n" + EmptyGrid + "end\n", 12, "Seviye 4: 'stars' satırı yok." },
        { "a negative two-star value counts as no stars line", "level 4\ngoal star 1\nstars -1 5\n" + EmptyGrid + "end\n", 13, "Seviye 4: 'stars' satırı yok." },
        { "text ends inside a level", "\nlevel 5\ngoal star 1\n", 2, "Seviye 5: 'end' bulunamadı." },
        { "short grid row", "level 1\ngrid\n........\n.......\n", 4, "Izgara satırı 8 karakter olmalı: '.......'" },
        { "blank grid row", "level 1\ngrid\n\n", 3, "Izgara satırı 8 karakter olmalı: ''" },
        { "lower-case grid letter", "level 1\ngrid\n...d....\n", 3, "Geçersiz ızgara karakteri 'd'." },
        { "grid cut short", "level 1\ngrid\n........\n........", 4, "Izgara satırı eksik (8 satır bekleniyordu)." },
    };

    [Theory]
    [MemberData(nameof(FormatErrors))]
    public void Parse_MalformedText_FailsOnTheLineAtFault(string reason, string text, int line, string message)
    {
        var ex = Assert.Throws<LevelFormatException>(() => LevelTextFormat.Parse(text));

        // The reason is passed as the failure message so that a wrong line number names the table
        // row at fault.
        Assert.True(line == ex.LineNumber, reason);
        Assert.Equal($"Satır {line}: {message}", ex.Message);
    }

    public static TheoryData<string, string, int, string> ConstructionErrors => new()
    {
        { "goal target 0 is reported on its own line", "level 1\ngoal diamond 0\n", 2, "Hedef miktarı pozitif olmalı." },
        { "repeated goal type is reported on the header line", "\nlevel 2\ngoal star 1\ngoal star 2\nstars 0 0\n" + EmptyGrid + "end\n", 2, "Seviye 2: aynı hedef türü iki kez (CollectStars)." },
        { "no goal", "level 2\nstars 0 0\n" + EmptyGrid + "end\n", 1, "Seviye 2 en az bir hedef içermeli." },
        { "negative level number with blocks in its grid", "level -3\ngoal star 1\nstars 0 0\n" + EmptyGrid.Replace("grid\n........", "grid\n#.......", StringComparison.Ordinal) + "end\n", 1, "Seviye numarası 1'den başlar." },
        { "level number 0", "level 0\ngoal star 1\nstars 0 0\n" + EmptyGrid + "end\n", 1, "Seviye numarası 1'den başlar." },
        { "size 0", "level 1\nsize 0 0\ngoal star 1\nstars 0 0\ngrid\nend\n", 1, "Geçersiz ızgara boyutu." },
        { "reversed thresholds", "level 1\ngoal star 1\nstars 10 5\n" + EmptyGrid + "end\n", 1, "Yıldız eşikleri negatif olamaz ve 3 yıldız ≥ 2 yıldız olmalı." },
        { "a later smaller size leaves grid cells outside", "level 1\ngoal star 1\nstars 0 0\n" + EmptyGrid.Replace("grid\n........", "grid\n.......#", StringComparison.Ordinal) + "size 6 6\nend\n", 1, "Seviye 1: hücre ızgara dışında (7, 0)" },
    };

    [Theory]
    [MemberData(nameof(ConstructionErrors))]
    public void Parse_RejectedByConstruction_WrapsTheArgumentError(string reason, string text, int line, string message)
    {
        var ex = Assert.Throws<LevelFormatException>(() => LevelTextFormat.Parse(text));

        Assert.True(line == ex.LineNumber, reason);
        // Accepts subclasses such as ArgumentOutOfRangeException, since the constructors may throw
        // either.
        var inner = Assert.IsAssignableFrom<ArgumentException>(ex.InnerException);
        // The table leaves out the parameter name that .NET adds to an argument error, hence the
        // prefix match; the outer message must repeat the inner one in full, suffix included.
        Assert.StartsWith(message, inner.Message, StringComparison.Ordinal);
        Assert.Equal($"Satır {line}: {inner.Message}", ex.Message);
    }

    /// <summary>
    /// The rows are read at 8 by 8 and their cells are kept when the size changes to 6 by 6. This
    /// passes because the only block is at (0, 0); a block at (7, 0) would lie outside the new
    /// board and be refused, as the last construction error shows.
    /// </summary>
    [Fact]
    public void Parse_SizeAfterGrid_DoesNotReshapeTheGridAlreadyRead()
    {
        var text = "level 1\ngoal star 1\nstars 0 0\n" + EmptyGrid.Replace("grid\n........", "grid\n#.......", StringComparison.Ordinal) + "size 6 6\nend\n";

        var level = Assert.Single(LevelTextFormat.Parse(text));

        Assert.Equal((6, 6), (level.Width, level.Height));
        Assert.Equal(new GridCoord(0, 0), Assert.Single(level.Cells).Coord);
    }

    [Fact]
    public void NullArguments_AreRejected()
    {
        Assert.Equal("text", Assert.Throws<ArgumentNullException>(() => LevelTextFormat.Parse(null!)).ParamName);
        Assert.Equal("levels", Assert.Throws<ArgumentNullException>(() => LevelTextFormat.Write(null!)).ParamName);
    }

    /// <summary>
    /// Gives the rows without the "grid" line, each ending in a newline, so the text that follows
    /// starts on a line of its own.
    /// </summary>
    private static string Rows(int count) => string.Concat(Enumerable.Repeat("........\n", count));
}
