/*
 * Checks the points for a move and how the combo carries from one move to the next. Clear builds
 * real line clears on a board, and the calculator turns such a result, the placed cell count and
 * the combo so far into a breakdown. Its ComboAfter is the input for the next move, which is how
 * the streak test chains three moves. Further tests cover the settings, argument checks, text and
 * hash of the combo, and arithmetic at the limit of long.
 */
namespace BlockQuorvel.Core.Tests.Scoring;

public class ScoreCalculatorTests
{
    private static readonly ScoreCalculator Calculator = new(ScoreSettings.Default);

    /// <summary>
    /// Fills whole rows from the top and whole columns from the left, then clears them. A crossing
    /// cell is filled twice but counts once: one row and one column give 8 + 8 - 1 = 15 cells.
    /// </summary>
    private static LineClearResult Clear(int rows, int columns, int damaged = 0)
    {
        var board = new Board();
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < 8; c++)
            {
                board.FillCell(new GridCoord(c, r), 1);
            }
        }

        for (var c = 0; c < columns; c++)
        {
            for (var r = 0; r < 8; r++)
            {
                board.FillCell(new GridCoord(c, r), 1);
            }
        }

        // These blocks replace cells at the right end of the first rows, so the clear damages them
        // and does not remove them.
        for (var i = 0; i < damaged; i++)
        {
            board.PlaceSpecialBlock(new GridCoord(7, i), 1, CellItem.None, 2);
        }

        return board.ClearCompletedLines();
    }

    [Fact]
    public void AStreak_ScoresPlacementClearMultiAndCombo()
    {
        // 8 cells × 10 make 80, and 4 placed cells add 4. The first clear of a streak earns no
        // combo bonus but raises the level to 1.
        var first = Calculator.Calculate(4, Clear(1, 0), ComboState.None);
        Assert.Equal((4L, 80L, 0L, 0L, 84L), (first.PlacementPoints, first.ClearPoints, first.MultiLineBonus, first.ComboBonus, first.Total));
        Assert.Equal(new ComboState(1, 0), first.ComboAfter);

        // 15 cells × 10 make 150, two lines add 20, and the combo adds 50 % of that 170, which is
        // 85. The 3 placement points stay outside the percentage, and the sum is 258.
        var second = Calculator.Calculate(3, Clear(1, 1), first.ComboAfter);
        Assert.Equal((3L, 150L, 20L, 85L, 258L), (second.PlacementPoints, second.ClearPoints, second.MultiLineBonus, second.ComboBonus, second.Total));
        Assert.Equal((2, 15, 2), (second.LinesCleared, second.ClearedCellCount, second.ComboAfter.Level));
        Assert.True(second.ComboAfter.IsActive);

        // With the default settings a single move without a clear ends the combo.
        var third = Calculator.Calculate(5, LineClearResult.None, second.ComboAfter);
        Assert.Equal((5L, 0, ComboState.None), (third.Total, third.ClearedCellCount, third.ComboAfter));
        Assert.Equal(second.ComboAfter, third.ComboBefore);
    }

    [Fact]
    public void DamagedIce_ScoresLikeClearedCells()
    {
        var breakdown = Calculator.Calculate(1, Clear(1, 0, damaged: 1), ComboState.None);

        // Seven cells are removed and one is damaged, and together they still pay 8 × 10.
        Assert.Equal(80L, breakdown.ClearPoints);
        Assert.Equal(8, breakdown.ClearedCellCount);
    }

    [Theory]
    [InlineData(1, 85, 42)] // (80 + 5) × 50 / 100 = 42.5, truncated
    [InlineData(9, 80, 360)] // level 10: +450 %
    [InlineData(10, 80, 360)] // stays at level 10
    public void ComboBonus_TruncatesAndStopsAtTheMaximumLevel(int levelBefore, long clearPlusMulti, long bonus)
    {
        // One cleared row is worth 80; the one-line bonus entry makes up the rest.
        var settings = new ScoreSettings(1, 10, [0, clearPlusMulti - 80, 20], 50, 10, 0);
        // No cells are placed, which keeps placement points out of the sum. The percentage follows
        // the level after this clear, 50 for each level above the first: from 9 to 10 it is 9 × 50
        // = 450 % of 80, or 360.
        var breakdown = new ScoreCalculator(settings).Calculate(0, Clear(1, 0), new ComboState(levelBefore, 0));

        Assert.Equal(bonus, breakdown.ComboBonus);
        Assert.Equal(Math.Min(levelBefore + 1, 10), breakdown.ComboAfter.Level);
    }

    [Fact]
    public void GraceMoves_KeepTheComboAliveThenEndIt()
    {
        var calculator = new ScoreCalculator(new ScoreSettings(1, 10, [0, 0], 50, 10, 2));

        // Two grace moves let the first two misses pass with the level kept at 3; the third resets
        // the combo.
        var one = calculator.ApplyMiss(new ComboState(3, 0));
        var two = calculator.ApplyMiss(one);
        var three = calculator.ApplyMiss(two);

        Assert.Equal([new ComboState(3, 1), new ComboState(3, 2), ComboState.None], [one, two, three]);
        // Without a combo a miss is not counted, so the state stays None.
        Assert.Equal(ComboState.None, calculator.ApplyMiss(ComboState.None));
    }

    /// <summary>
    /// A count of 16 means all rows and columns of an 8 by 8 board. A negative count gives 0 and
    /// not an index error.
    /// </summary>
    [Theory]
    [InlineData(0, 0L)]
    [InlineData(1, 0L)]
    [InlineData(2, 20L)]
    [InlineData(6, 300L)]
    [InlineData(16, 300L)] // the last entry covers every larger count
    [InlineData(-1, 0L)]
    public void MultiLineBonus_ByLineCount(int lines, long bonus) =>
        Assert.Equal(bonus, ScoreSettings.Default.GetMultiLineBonus(lines));

    [Fact]
    public void Settings_CopyTheBonusTable()
    {
        var table = new List<long> { 0, 0, 5 };
        var settings = new ScoreSettings(1, 10, table, 50, 10, 0);
        // The settings must keep their own copy, or a later change to the caller's list would
        // alter the scoring.
        table[2] = 999;

        Assert.Equal(5L, settings.GetMultiLineBonus(2));
    }

    /// <summary>
    /// The rows return object so that one theory can cover constructors and the Calculate method
    /// alike. Being factories, they throw inside the test.
    /// </summary>
    public static TheoryData<Func<object>, string, string> BadArguments => new()
    {
        { () => new ScoreSettings(-1, 10, [0, 0], 50, 10, 0), "pointsPerPlacedCell", "Negatif olamaz." },
        { () => new ScoreSettings(1, -1, [0, 0], 50, 10, 0), "pointsPerClearedCell", "Negatif olamaz." },
        { () => new ScoreSettings(1, 1, [0], 50, 10, 0), "multiLineBonusByLineCount", "Bonus tablosu en az 2 eleman içermeli (0 ve 1 çizgi)." },
        { () => new ScoreSettings(1, 1, [0, 0, -4], 50, 10, 0), "multiLineBonusByLineCount", "Bonus değerleri negatif olamaz (indeks 2)." },
        { () => new ScoreSettings(1, 1, [0, 0], -1, 10, 0), "comboBonusPercentPerLevel", "Negatif olamaz." },
        { () => new ScoreSettings(1, 1, [0, 0], 1, 0, 0), "maxComboLevel", "En az 1 olmalı." },
        { () => new ScoreSettings(1, 1, [0, 0], 1, 1, -1), "comboGraceMoves", "Negatif olamaz." },
        { () => new ComboState(-1, 0), "level", "Negatif olamaz." },
        { () => new ComboState(0, -1), "missedMoves", "Negatif olamaz." },
        { () => Calculator.Calculate(-1, LineClearResult.None, ComboState.None), "placedCellCount", "Negatif olamaz." },
        { () => new ScoreTracker(-1), "initialBestScore", "Negatif olamaz." },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Constructors_RejectBadArguments(Func<object> build, string parameter, string message)
    {
        // ThrowsAny also accepts subclasses of ArgumentException; the test fixes the parameter and
        // the start of the message, not the exact type.
        var error = Assert.ThrowsAny<ArgumentException>(build);
        Assert.Equal(parameter, error.ParamName);
        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void SafeMath_Saturates()
    {
        Assert.Equal(long.MaxValue, SafeMath.Multiply(long.MaxValue, 2));
        Assert.Equal(long.MaxValue, SafeMath.Add(long.MaxValue, 1));
        // A zero factor must give 0 and must not be taken for an overflow.
        Assert.Equal(0L, SafeMath.Multiply(0, long.MaxValue));
        Assert.Equal(12L, SafeMath.Multiply(3, 4));
        var huge = new ScoreCalculator(new ScoreSettings(long.MaxValue, long.MaxValue, [0, 0], 50, 10, 0));
        // The products for 2 placed and 15 cleared cells both pass the limit, and so does their
        // sum; the total must stop at the maximum and not wrap to a negative number.
        Assert.Equal(long.MaxValue, huge.Calculate(2, Clear(1, 1), new ComboState(5, 0)).Total);
    }

    [Fact]
    public void ComboState_EqualityHashAndText()
    {
        // The expected hash is 3 × 397 = 1191, and 1191 xor 1 is 1190.
        Assert.Equal((3 * 397) ^ 1, new ComboState(3, 1).GetHashCode());
        Assert.Equal("Combo(L3, miss 1)", new ComboState(3, 1).ToString());
        Assert.True(new ComboState(0, 0) == ComboState.None);
        Assert.False(new ComboState(1, 0).IsActive);
    }
}
