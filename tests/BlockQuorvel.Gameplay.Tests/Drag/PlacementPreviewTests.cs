/*
 * Checks what PlacementPreview.Compute reports for a shape at an origin: the covered cells and the
 * rows and columns it would complete, or an invalid preview when it does not fit. Boards are drawn
 * with BoardPicture, so columns and rows can be read off the text.
 */
using BlockQuorvel.Core;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Gameplay.Tests.Drag;

public sealed class PlacementPreviewTests
{
    private static readonly BlockShape I4H = BlockShape.FromRows("I4H", "####");
    private static readonly BlockShape L4A = BlockShape.FromRows("L4A", "#.", "#.", "##");

    [Fact]
    public void A_bar_into_a_row_with_exactly_its_gap_completes_that_row()
    {
        var board = BoardPicture.Parse(
            "........",
            "##....##",
            "........");

        // The bar fills columns 2 to 5 of row 1. No column completes, since rows 0 and 2 stay
        // empty.
        var preview = PlacementPreview.Compute(board, I4H, new GridCoord(2, 1));

        Assert.True(preview.IsValid);
        Assert.Equal([new GridCoord(2, 1), new GridCoord(3, 1), new GridCoord(4, 1), new GridCoord(5, 1)], preview.Cells);
        Assert.Equal([1], preview.CompletedRows);
        Assert.Empty(preview.CompletedColumns);
        Assert.True(preview.CompletesAnyLine);
    }

    [Fact]
    public void Rows_and_columns_are_listed_ascending_and_ice_counts_as_filled()
    {
        var board = BoardPicture.Parse(
            "#2##",
            "#.##",
            "#.22",
            "....");

        // L4A at column 1: covers (1,1), (1,2), (1,3), (2,3).
        var preview = PlacementPreview.Compute(board, L4A, new GridCoord(1, 1));

        // Row 0 is full beforehand but is not listed, because the shape does not touch it. Column
        // 1 closes through the ice at (1, 0), and column 2 through the ice at (2, 2).
        Assert.Equal([1, 2], preview.CompletedRows);
        Assert.Equal([1, 2], preview.CompletedColumns);
        // The shape covers just two of the four cells in row 3.
        Assert.False(PlacementPreview.IsLineComplete(board, L4A, new GridCoord(1, 1), 3, isRow: true));
    }

    [Theory]
    [InlineData(5, 1, "hangs over the right edge")]
    [InlineData(-1, 1, "left of the board")]
    [InlineData(1, 1, "overlaps a block")]
    public void A_placement_that_does_not_fit_gives_an_empty_invalid_preview(int column, int row, string reason)
    {
        var board = BoardPicture.Parse(
            "........",
            "##....##",
            "........");

        // From column 5 the bar would reach column 8, one past the edge; from column 1 it hits the
        // block at (1, 1).
        var preview = PlacementPreview.Compute(board, I4H, new GridCoord(column, row));

        Assert.False(preview.IsValid, reason);
        // The requested origin is kept even though the preview is invalid.
        Assert.Equal(new GridCoord(column, row), preview.Origin);
        // The same shared empty lists are expected each time, hence the comparison by reference.
        Assert.Same(PlacementPreview.NoCells, preview.Cells);
        Assert.Same(PlacementPreview.NoLines, preview.CompletedRows);
        Assert.Same(PlacementPreview.NoLines, preview.CompletedColumns);
    }

    [Fact]
    public void Missing_arguments_and_lines_off_the_board_are_refused()
    {
        var board = new Board();

        Assert.Equal("board", Assert.Throws<ArgumentNullException>(() => PlacementPreview.Compute(null!, I4H, default)).ParamName);
        Assert.Equal("shape", Assert.Throws<ArgumentNullException>(() => PlacementPreview.Compute(board, null!, default)).ParamName);
        // Valid indexes on the default board end at 7, so 8 is the first one refused.
        Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => PlacementPreview.IsLineComplete(board, I4H, default, 8, isRow: true)).ParamName);
    }
}
