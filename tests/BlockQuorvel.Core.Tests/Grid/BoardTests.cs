/*
 * Covers the rules of Board: checking and placing shapes, clearing complete rows and columns, ice
 * that needs several clears, direct cell edits, cloning and argument checks. Filling cells never
 * clears a line by itself; the tests build full lines with FillRow, FillColumn or
 * PlaceSpecialBlock and then call ClearCompletedLines, whose result separates cleared cells from
 * damaged ones. A placement that does not fit comes back as a status, while a bad colour, size,
 * item or coordinate given to an edit throws.
 */
namespace BlockQuorvel.Core.Tests.Grid;

public class BoardTests
{
    private static readonly ShapeLibrary Library = ShapeLibrary.CreateDefault();

    private static void FillRow(Board board, int row, int color = 1)
    {
        for (var column = 0; column < board.Width; column++)
        {
            board.FillCell(new GridCoord(column, row), color);
        }
    }

    /// <summary>
    /// Used after FillRow, this writes the crossing cell a second time; that is allowed and counts
    /// the cell once.
    /// </summary>
    private static void FillColumn(Board board, int column)
    {
        for (var row = 0; row < board.Height; row++)
        {
            board.FillCell(new GridCoord(column, row), 1);
        }
    }

    /// <summary>
    /// An origin is in bounds from 0 up to board size minus shape size. The five-cell I5V in row 4
    /// fails because 4 &gt; 8 - 5 = 3, while the 2x2 O2 at (6, 6) just fits, as 8 - 2 = 6.
    /// </summary>
    [Theory]
    [InlineData("I5H", 4, 0, PlacementStatus.OutOfBounds)] // 4 > 8 - 5
    [InlineData("I5H", 3, 0, PlacementStatus.Valid)]
    [InlineData("L3B", -1, 0, PlacementStatus.OutOfBounds)] // the bounding box decides, not the cells
    [InlineData("I5V", 0, 4, PlacementStatus.OutOfBounds)]
    [InlineData("O2", 6, 6, PlacementStatus.Valid)]
    [InlineData("O2", 4, 3, PlacementStatus.Overlap)] // (5, 4) is filled
    public void CheckPlacement_DecidesByBoundingBoxThenCells(string id, int column, int row, PlacementStatus expected)
    {
        var board = new Board();
        board.FillCell(new GridCoord(5, 4), 1);

        Assert.Equal(expected, board.CheckPlacement(Library.Get(id), new GridCoord(column, row)));
    }

    [Fact]
    public void TryPlace_FillsCellsInShapeOrder()
    {
        var board = new Board();

        var result = board.TryPlace(Library.Get("T4U"), new GridCoord(2, 3), 4);

        Assert.True(result.Success);
        // T4U has the cells (1, 0), (0, 1), (1, 1) and (2, 1); adding the origin (2, 3) gives this
        // list in the same order.
        Assert.Equal([new(3, 3), new(2, 4), new(3, 4), new(4, 4)], result.PlacedCells);
        Assert.Equal(4, board.FilledCellCount);
        Assert.Equal(4, board.GetColor(new GridCoord(2, 4)));
        Assert.Equal(1, board.GetDurability(new GridCoord(2, 4)));
    }

    [Fact]
    public void TryPlace_FailureLeavesTheBoardAlone()
    {
        var board = new Board();
        board.FillCell(new GridCoord(0, 0), 2);

        var result = board.TryPlace(Library.Get("O2"), new GridCoord(0, 0), 3);

        Assert.Equal(PlacementStatus.Overlap, result.Status);
        // A failed placement hands out one shared empty list, so the comparison is by reference.
        Assert.Same(PlacementResult.NoCells, result.PlacedCells);
        Assert.Equal(1, board.FilledCellCount);
        // Cell (1, 1) belongs to the refused square but was free; finding it still empty shows
        // that nothing was written before the overlap was found.
        Assert.True(board.IsCellEmpty(new GridCoord(1, 1)));
    }

    [Fact]
    public void TryPlace_ChecksTheColourBeforeThePlacement()
    {
        // The origin is out of bounds as well, which alone would give a status. The exception
        // shows that the colour is looked at first.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => new Board().TryPlace(Library.Get("O1"), new GridCoord(-5, 0), 8));
        Assert.Equal("colorId", error.ParamName);
        Assert.Equal(8, error.ActualValue);
        Assert.StartsWith("Renk kimliği 1..7 aralığında olmalı.", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Clear_RowAndColumnCountTheCrossingOnce()
    {
        var board = new Board();
        FillRow(board, 2);
        FillColumn(board, 5);

        var clear = board.ClearCompletedLines();

        Assert.Equal([2], clear.ClearedRows);
        Assert.Equal([5], clear.ClearedColumns);
        // 8 cells in the row plus 8 in the column, less the shared (5, 2), make 15.
        Assert.Equal(15, clear.ClearedCellCount);
        Assert.Equal(2, clear.LineCount);
        Assert.True(board.IsEmpty);
        // Rows 0 and 1 hold one cleared cell each, (5, 0) and (5, 1), so index 2 is where row 2
        // begins.
        Assert.Equal(new GridCoord(5, 0), clear.ClearedCells[0]); // row-major over the whole board
        Assert.Equal(new GridCoord(0, 2), clear.ClearedCells[2]);
    }

    [Fact]
    public void Clear_IceKeepsItsItemUntilTheClearThatEmptiesIt()
    {
        var board = new Board();
        FillRow(board, 0);
        // This replaces the plain block that FillRow put there, so the row stays complete with one
        // ice cell in it.
        board.PlaceSpecialBlock(new GridCoord(3, 0), 2, CellItem.Diamond, 3);

        var first = board.ClearCompletedLines();

        Assert.Equal([new(3, 0)], first.DamagedCells);
        Assert.Equal(7, first.ClearedCellCount);
        // Affected cells are the 7 emptied ones plus the 1 damaged one. The ice drops from 3 to 2,
        // stays filled and keeps its diamond, so nothing is collected yet.
        Assert.Equal(8, first.AffectedCellCount);
        Assert.Empty(first.CollectedItems);
        Assert.Equal(2, board.GetDurability(new GridCoord(3, 0)));
        Assert.Equal(CellItem.Diamond, board.GetItem(new GridCoord(3, 0)));
        Assert.Equal(1, board.FilledCellCount);
    }

    [Fact]
    public void Clear_IceAtACrossingLosesOneDurability()
    {
        var board = new Board();
        FillRow(board, 4);
        FillColumn(board, 4);
        board.PlaceSpecialBlock(new GridCoord(4, 4), 1, CellItem.Star, 2);

        var clear = board.ClearCompletedLines();

        // The cell lies in both complete lines but is hit once per clear: 2 becomes 1, not 0. That
        // leaves 15 - 1 = 14 emptied cells.
        Assert.Equal(1, board.GetDurability(new GridCoord(4, 4)));
        Assert.Equal([new(4, 4)], clear.DamagedCells);
        Assert.Equal(14, clear.ClearedCellCount);
    }

    [Fact]
    public void Clear_AnIceRowStaysCompleteAndIsHitAgain()
    {
        var board = new Board();
        for (var column = 0; column < 8; column++)
        {
            board.PlaceSpecialBlock(new GridCoord(column, 7), 1, column == 0 ? CellItem.Star : CellItem.None, 2);
        }

        // One call makes one pass and does not repeat while lines remain complete. The first pass
        // takes all eight cells from 2 to 1 and still counts a line; the second empties them and
        // collects the star.
        var first = board.ClearCompletedLines();
        var second = board.ClearCompletedLines();

        Assert.Equal((8, 0, 1), (first.DamagedCells.Count, first.ClearedCellCount, first.LineCount));
        Assert.Equal((0, 8, 1), (second.DamagedCells.Count, second.ClearedCellCount, second.LineCount));
        Assert.Equal([new CollectedItem(new GridCoord(0, 7), CellItem.Star)], second.CollectedItems);
        Assert.Equal(1, second.CountCollected(CellItem.Star));
        Assert.Equal(0, second.CountCollected(CellItem.Diamond));
        Assert.True(board.IsEmpty);
    }

    [Fact]
    public void Clear_WithoutCompleteLinesReturnsTheSharedNone()
    {
        var board = new Board();
        board.FillCell(new GridCoord(1, 1), 3);

        // The comparison is by reference, so a new but equally empty result would fail.
        Assert.Same(LineClearResult.None, board.ClearCompletedLines());
        Assert.Equal(3, board.GetColor(new GridCoord(1, 1)));
    }

    [Fact]
    public void CellEdits_KeepTheFilledCountInStep()
    {
        // The board is not square and the cell is its last one, so swapping column and row would
        // leave the board: (1, 2) does not exist at height 2.
        var board = new Board(3, 2);
        var cell = new GridCoord(2, 1);

        // Clearing an empty cell must keep the count at 0, and overwriting a filled one below must
        // keep it at 1.
        board.ClearCell(cell);
        Assert.Equal(0, board.FilledCellCount);
        board.FillCell(cell, 1);
        board.PlaceSpecialBlock(cell, 5, CellItem.Star, 3);
        Assert.Equal(1, board.FilledCellCount);
        board.ClearCell(cell);
        Assert.Equal((CellState.Empty, 0, CellItem.None, 0), (board.GetState(cell), board.GetColor(cell), board.GetItem(cell), board.GetDurability(cell)));
        Assert.True(board.IsEmpty);
    }

    [Fact]
    public void Clone_IsIndependent()
    {
        var board = new Board(4, 4);
        board.PlaceSpecialBlock(new GridCoord(1, 1), 2, CellItem.Diamond, 2);

        var clone = board.Clone();
        // The clone loses one block and gains another, so its count stays 1; the original is
        // therefore checked cell by cell as well as by count.
        clone.ClearCell(new GridCoord(1, 1));
        clone.FillCell(new GridCoord(0, 0), 1);

        Assert.Equal(1, board.FilledCellCount);
        Assert.Equal(CellItem.Diamond, board.GetItem(new GridCoord(1, 1)));
        Assert.True(board.IsCellEmpty(new GridCoord(0, 0)));
        Assert.Equal((4, 4, 1), (clone.Width, clone.Height, clone.FilledCellCount));

        board.Reset();
        Assert.True(board.IsEmpty);
        Assert.True(board.IsCellEmpty(new GridCoord(1, 1)));
    }

    [Theory]
    [InlineData(0, 8, "width", 0)]
    [InlineData(33, 8, "width", 33)]
    [InlineData(0, 0, "width", 0)] // width is checked first
    [InlineData(8, 33, "height", 33)]
    public void Constructor_RejectsSizesOutside1To32(int width, int height, string parameter, int value)
    {
        // ActualValue must carry the rejected size itself, and with both sizes wrong the width is
        // the one reported.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => new Board(width, height));
        Assert.Equal(parameter, error.ParamName);
        Assert.Equal(value, error.ActualValue);
        Assert.StartsWith(parameter == "width" ? "Izgara genişliği 1..32 aralığında olmalı." : "Izgara yüksekliği 1..32 aralığında olmalı.", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The four PlaceSpecialBlock rows form a ladder: each corrects the argument the row before was
    /// refused for, so the next check comes to light. Coordinates are expected as text such as "(8,
    /// 0)", colours and durabilities as numbers.
    /// </summary>
    public static TheoryData<Action<Board>, string, object> BadEdits => new()
    {
        { b => b.GetState(new GridCoord(8, 0)), "coord", "(8, 0)" },
        { b => b.ClearCell(new GridCoord(0, -1)), "coord", "(0, -1)" },
        // Order of checks: colour, durability, item, coordinate.
        { b => b.PlaceSpecialBlock(new GridCoord(9, 9), 0, (CellItem)9, 0), "colorId", 0 },
        { b => b.PlaceSpecialBlock(new GridCoord(9, 9), 1, (CellItem)9, 4), "durability", 4 },
        { b => b.PlaceSpecialBlock(new GridCoord(9, 9), 1, (CellItem)9, 3), "item", (CellItem)9 },
        { b => b.PlaceSpecialBlock(new GridCoord(9, 9), 1, CellItem.Star, 3), "coord", "(9, 9)" },
        { b => b.FillCell(new GridCoord(0, 0), 8), "colorId", 8 },
    };

    [Theory]
    [MemberData(nameof(BadEdits))]
    public void CellQueriesAndEdits_RejectBadArgumentsAndLeaveTheBoardAlone(Action<Board> edit, string parameter, object value)
    {
        var board = new Board();

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => edit(board));

        Assert.Equal(parameter, error.ParamName);
        Assert.Equal(value, error.ActualValue);
        // The colour case aims at the valid cell (0, 0), so a write made before the check would
        // show up here.
        Assert.True(board.IsEmpty);
    }

    [Fact]
    public void CheckPlacement_RejectsANullShape() =>
        Assert.Equal("shape", Assert.Throws<ArgumentNullException>(() => new Board().CheckPlacement(null!, default)).ParamName);
}
