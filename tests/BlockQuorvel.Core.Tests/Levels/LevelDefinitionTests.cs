/*
 * Pins the rules a level definition enforces when it is built, and what it does afterwards:
 * turning scores into stars, filling a board and counting items. The invalid cases are tables of
 * delegates, so each bad object is built inside the test that expects the exception. Make and Cell
 * supply valid defaults, letting a case change only the value it is about; the catalogue tests
 * borrow Make as well.
 */
namespace BlockQuorvel.Core.Tests.Levels;

using Board = BlockQuorvel.Core.Board;

public class LevelDefinitionTests
{
    private static readonly LevelGoal Star1 = new(LevelGoalType.CollectStars, 1);
    private static readonly LevelGoal Lines1 = new(LevelGoalType.ClearLines, 1);

    [Fact]
    public void Construction_KeepsOrderAndCopiesInputs()
    {
        var cells = new List<LevelCell> { Cell(3, 2), Cell(0, 0, CellItem.Star) };
        var weights = new Dictionary<string, int> { ["O1"] = 2 };
        var level = new LevelDefinition(2, 8, 8, 42, cells, [Star1], 10, 20, weights);

        // Changing both source collections after construction shows that the level holds its own
        // copies. The cells also keep the order given, (3, 2) before (0, 0), and are not sorted.
        cells.Clear();
        weights["O1"] = 99;

        Assert.Equal([new GridCoord(3, 2), new GridCoord(0, 0)], level.Cells.Select(c => c.Coord));
        Assert.Equal(2, level.ShapeWeights["O1"]);
        // Leaving the weights out gives an empty dictionary, not null.
        Assert.Empty(new LevelDefinition(2, 8, 8, 42, [], [Star1], 0, 0).ShapeWeights);
    }

    /// <summary>
    /// The third column is the expected ParamName. It is null for the star scores, where the rule
    /// spans two arguments, and "width" even for a bad height, because the size is checked as a
    /// pair. The 7 in the messages is Make's default number.
    /// </summary>
    public static TheoryData<string, Func<LevelDefinition>, string?, string?> BadLevels => new()
    {
        { "number 0", () => Make(number: 0), "number", "Seviye numarası 1'den başlar." },
        { "width 33", () => Make(width: 33), "width", "Geçersiz ızgara boyutu." },
        { "height 0", () => Make(height: 0), "width", "Geçersiz ızgara boyutu." },
        { "negative two-star", () => Make(two: -1, three: 5), null, "Yıldız eşikleri negatif olamaz ve 3 yıldız ≥ 2 yıldız olmalı." },
        { "three below two", () => Make(two: 5, three: 4), null, "Yıldız eşikleri negatif olamaz ve 3 yıldız ≥ 2 yıldız olmalı." },
        { "null cell", () => Make(cells: [Cell(0, 0), null!]), "cells", "Hücre listesi null içeremez." },
        { "cell outside", () => Make(width: 4, cells: [Cell(4, 0)]), "cells", "Seviye 7: hücre ızgara dışında (4, 0)" },
        { "repeated cell", () => Make(cells: [Cell(1, 1), Cell(1, 1, CellItem.Diamond)]), "cells", "Seviye 7: aynı hücre iki kez (1, 1)" },
        { "null goal", () => Make(goals: [Star1, null!]), "goals", "Hedef listesi null içeremez." },
        { "repeated goal type", () => Make(goals: [Star1, new LevelGoal(LevelGoalType.CollectStars, 3)]), "goals", "Seviye 7: aynı hedef türü iki kez (CollectStars)." },
        { "no goal", () => Make(goals: []), "goals", "Seviye 7 en az bir hedef içermeli." },
    };

    [Theory]
    [MemberData(nameof(BadLevels))]
    public void Construction_RejectsBadLevels(string reason, Func<LevelDefinition> build, string? parameter, string? message)
    {
        // ThrowsAny is used because the table mixes plain ArgumentException with derived types,
        // which Throws would reject.
        var ex = Assert.ThrowsAny<ArgumentException>(build);

        // Passing the case name as the message tells which row failed, which a plain equality
        // check would not.
        Assert.True(parameter == ex.ParamName, reason);
        Assert.StartsWith(message!, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Construction_ChecksNumberBeforeSizeAndSizeBeforeNulls()
    {
        // Each call is wrong in several ways at once, so the parameter named in the exception
        // reveals which check ran first. Mending one argument at a time walks the order: number,
        // size, cells, goals. The star scores of -1 and -2 are bad throughout and never get
        // reported, so they are checked after these.
        Assert.Equal("number", Assert.Throws<ArgumentOutOfRangeException>(() => new LevelDefinition(0, 0, 0, 1, null!, null!, -1, -2)).ParamName);
        var size = Assert.Throws<ArgumentOutOfRangeException>(() => new LevelDefinition(1, 0, 40, 1, null!, null!, -1, -2));
        Assert.Equal("0x40", size.ActualValue);
        Assert.Equal("cells", Assert.Throws<ArgumentNullException>(() => new LevelDefinition(1, 8, 8, 1, null!, null!, -1, -2)).ParamName);
        Assert.Equal("goals", Assert.Throws<ArgumentNullException>(() => new LevelDefinition(1, 8, 8, 1, [], null!, -1, -2)).ParamName);
    }

    /// <summary>
    /// Both star scores are inclusive: 319 still earns one star and 320 earns two, 575 earns two
    /// and 576 three. A score of 0 earns one star, so a finished level never gives none.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(319, 1)]
    [InlineData(320, 2)]
    [InlineData(575, 2)]
    [InlineData(576, 3)]
    [InlineData(long.MaxValue, 3)]
    public void CalculateStars_ByThresholds(long score, int stars)
    {
        Assert.Equal(stars, Make(two: 320, three: 576).CalculateStars(score));
    }

    [Fact]
    public void ApplyTo_ResetsTheBoardAndPlacesEveryCell()
    {
        var level = Make(width: 4, height: 3, cells: [Cell(0, 0, CellItem.Diamond, 2), Cell(3, 2, durability: 3)]);
        var board = new Board(4, 3);
        // This stray cell is not part of the level. It must be gone afterwards, which shows that
        // ApplyTo clears the board before placing its cells.
        board.FillCell(new GridCoord(1, 1), 5);

        level.ApplyTo(board);

        Assert.Equal(2, board.FilledCellCount);
        Assert.Equal((CellItem.Diamond, 2, 1), (board.GetItem(new GridCoord(0, 0)), board.GetDurability(new GridCoord(0, 0)), board.GetColor(new GridCoord(0, 0))));
        Assert.Equal(3, board.GetDurability(new GridCoord(3, 2)));
        Assert.True(board.IsCellEmpty(new GridCoord(1, 1)));
    }

    [Fact]
    public void ApplyTo_RejectsMissingOrMismatchedBoards()
    {
        var level = Make();

        Assert.Equal("board", Assert.Throws<ArgumentNullException>(() => level.ApplyTo(null!)).ParamName);
        // Only the height differs from the level's 8×8, so comparing widths alone would miss it.
        var ex = Assert.Throws<ArgumentException>(() => level.ApplyTo(new Board(8, 7)));
        Assert.Equal("board", ex.ParamName);
        Assert.StartsWith("Izgara boyutu seviyeyle uyuşmuyor.", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void CountItems_CountsCellsHoldingTheItem()
    {
        var level = Make(cells: [Cell(0, 0, CellItem.Diamond), Cell(1, 0, CellItem.Diamond, 2), Cell(2, 0, CellItem.Star), Cell(3, 0)]);

        // Counting CellItem.None gives the listed cells that carry no item, here 1, and not the 60
        // empty cells of the board.
        Assert.Equal((2, 1, 1), (level.CountItems(CellItem.Diamond), level.CountItems(CellItem.Star), level.CountItems(CellItem.None)));
    }

    /// <summary>
    /// Each value lies outside its allowed range or enum, and the other arguments are valid, so
    /// only one check can fire per row. The casts are needed to produce enum values that have no
    /// name.
    /// </summary>
    public static TheoryData<string, Action, string, string> BadParts => new()
    {
        { "goal type", () => _ = new LevelGoal((LevelGoalType)9, 1), "type", "Geçersiz hedef türü." },
        { "goal target 0", () => _ = new LevelGoal(LevelGoalType.ClearLines, 0), "target", "Hedef miktarı pozitif olmalı." },
        { "colour 0", () => _ = new LevelCell(default, 0, CellItem.None, 1), "colorId", "Renk kimliği 1..7 aralığında olmalı." },
        { "colour 8", () => _ = new LevelCell(default, 8, CellItem.None, 1), "colorId", "Renk kimliği 1..7 aralığında olmalı." },
        { "durability 4", () => _ = new LevelCell(default, 1, CellItem.None, 4), "durability", "Dayanıklılık 1..3 aralığında olmalı." },
        { "item", () => _ = new LevelCell(default, 1, (CellItem)3, 1), "item", "Geçersiz eşya." },
    };

    [Theory]
    [MemberData(nameof(BadParts))]
    public void GoalsAndCells_RejectBadValues(string reason, Action build, string parameter, string message)
    {
        // Throws demands this exact type, so a plain ArgumentException would fail here, unlike in
        // the level cases above.
        var ex = Assert.Throws<ArgumentOutOfRangeException>(build);

        Assert.True(parameter == ex.ParamName, reason);
        Assert.StartsWith(message, ex.Message, StringComparison.Ordinal);
    }

    internal static LevelCell Cell(int column, int row, CellItem item = CellItem.None, int durability = 1) =>
        new(new GridCoord(column, row), 1, item, durability);

    /// <summary>
    /// Builds a valid level unless a case overrides something: 8×8, no cells, one line to clear and
    /// star scores of 0. The number is also passed as the fourth constructor argument, so levels
    /// with different numbers differ there too. Null for cells or goals means the default, so a
    /// test that needs a null collection has to call the constructor directly.
    /// </summary>
    internal static LevelDefinition Make(
        int number = 7,
        int width = 8,
        int height = 8,
        IEnumerable<LevelCell>? cells = null,
        IEnumerable<LevelGoal>? goals = null,
        long two = 0,
        long three = 0,
        IReadOnlyDictionary<string, int>? weights = null) =>
        new(number, width, height, number, cells ?? [], goals ?? [Lines1], two, three, weights);
}
