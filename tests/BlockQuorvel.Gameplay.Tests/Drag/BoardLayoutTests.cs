/*
 * Checks BoardLayout, the geometry that converts between board cells and positions. A cell starts
 * at its column or row times the pitch, which is the cell size plus the gap, and there is no gap
 * after the last cell. TryGetCellAt finds the cell under a point and rejects points off the board,
 * while SnapOrigin rounds to the nearest cell origin and may return one off the board. Constructor
 * and FitWidth refuse impossible sizes.
 */
using BlockQuorvel.Core;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Gameplay.Tests.Drag;

public sealed class BoardLayoutTests
{
    // Pitch 11: cells of 10 with a gap of 1; 8 × 8 is 87 wide.
    private static readonly BoardLayout Layout = new(8, 8, 10f, 1f);

    [Fact]
    public void Fit_width_makes_the_board_exactly_as_wide_as_asked()
    {
        var layout = BoardLayout.FitWidth(8, 8, 930f, 0.045f);

        // Eight cells and seven gaps fill the width: 8 + 7 × 0.045 = 8.315 cells, and 930 / 8.315
        // = 111.846. The gap is 0.045 of that, 5.033.
        Assert.Equal(111.846f, layout.CellSize, 0.001f);
        Assert.Equal(5.033f, layout.Spacing, 0.001f);
        Assert.Equal(930f, layout.Width, 0.001f);
        Assert.Equal(930f, layout.Height, 0.001f);
    }

    [Fact]
    public void Cells_and_shapes_are_placed_on_the_pitch()
    {
        Assert.Equal(11f, Layout.Pitch);
        Assert.Equal(87f, Layout.Width);
        // Column 2 and row 3 start at 2 × 11 and 3 × 11, and the centre is half a cell, 5, further
        // on each axis.
        Assert.Equal(new Float2(22f, 33f), Layout.GetCellTopLeft(new GridCoord(2, 3)));
        Assert.Equal(new Float2(27f, 38f), Layout.GetCellCenter(new GridCoord(2, 3)));
        // Four cells and the three gaps between them: 4 × 10 + 3 × 1 = 43 wide, one cell high.
        Assert.Equal(new Float2(43f, 10f), Layout.GetShapeSize(BlockShape.FromRows("I4H", "####")));
    }

    [Theory]
    [InlineData(0f, 0f, true, 0, 0, "the top-left corner")]
    [InlineData(10.5f, 0f, true, 0, 0, "the gap after a cell belongs to that cell")]
    [InlineData(11f, 21.9f, true, 1, 1, "the next cell starts on the pitch")]
    [InlineData(86.999f, 86.999f, true, 7, 7, "just inside the far edge is the last cell")]
    [InlineData(87f, 5f, false, 0, 0, "the right edge itself is outside")]
    [InlineData(5f, 87f, false, 0, 0, "the bottom edge itself is outside")]
    [InlineData(-0.001f, 5f, false, 0, 0, "left of the board")]
    [InlineData(5f, -0.001f, false, 0, 0, "above the board")]
    [InlineData(float.NaN, 5f, false, 0, 0, "a broken pointer position")]
    public void Try_get_cell_at_finds_the_cell_under_a_point(float x, float y, bool found, int column, int row, string reason)
    {
        // Dividing by the pitch is not enough at the edges. 87 / 11 is about 7.9, which would
        // still give column 7, and -0.001 cut towards zero would give column 0. On failure the out
        // cell is (0, 0).
        var result = Layout.TryGetCellAt(new Float2(x, y), out var cell);

        Assert.True(found == result, reason);
        Assert.True(new GridCoord(column, row) == cell, reason);
    }

    [Theory]
    [InlineData(-0.4f, 0f, 0, 0, "less than half a pitch to the left rounds back onto the board")]
    [InlineData(-0.6f, 0f, -1, 0, "more than half a pitch to the left snaps off the board")]
    [InlineData(0.5f, 0.49f, 1, 0, "exact halves round up")]
    [InlineData(2.2f, 7.7f, 2, 8, "far values stay unclamped")]
    public void Snap_origin_picks_the_nearest_cell_origin(float pitchesX, float pitchesY, int column, int row, string reason)
    {
        // Offsets are given in pitches and scaled here. Halves go up, so 0.5 gives 1, where the
        // default Math.Round would give 0. 7.7 gives row 8, one past the last row, so callers must
        // check whether the result is on the board.
        var snapped = Layout.SnapOrigin(new Float2(pitchesX * Layout.Pitch, pitchesY * Layout.Pitch));

        Assert.True(new GridCoord(column, row) == snapped, reason);
    }

    [Theory]
    [InlineData(0, 8, 10f, 1f, "columns", "Pozitif olmalı.")]
    [InlineData(8, -1, 10f, 1f, "rows", "Pozitif olmalı.")]
    [InlineData(8, 8, 0f, 1f, "cellSize", "Pozitif ve sonlu olmalı.")]
    [InlineData(8, 8, float.PositiveInfinity, 1f, "cellSize", "Pozitif ve sonlu olmalı.")]
    [InlineData(8, 8, float.NaN, 1f, "cellSize", "Pozitif ve sonlu olmalı.")]
    [InlineData(8, 8, 10f, -0.5f, "spacing", "Negatif olmayan ve sonlu olmalı.")]
    [InlineData(8, 8, 10f, float.NaN, "spacing", "Negatif olmayan ve sonlu olmalı.")]
    public void A_layout_with_impossible_sizes_is_refused(int columns, int rows, float cellSize, float spacing, string param, string message)
    {
        // The expected Turkish texts mean "must be positive", "must be positive and finite" and
        // "must be non-negative and finite". NaN fails every ordered comparison, so a test such as
        // size <= 0 would let it through.
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => new BoardLayout(columns, rows, cellSize, spacing));

        Assert.Equal(param, ex.ParamName);
        Assert.StartsWith(message, ex.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0, 930f, 0.045f, "columns", "Pozitif olmalı.")]
    [InlineData(8, 0f, 0.045f, "totalWidth", "Pozitif ve sonlu olmalı.")]
    [InlineData(8, float.NaN, 0.045f, "totalWidth", "Pozitif ve sonlu olmalı.")]
    [InlineData(8, 930f, -0.1f, "spacingRatio", "Negatif olmayan ve sonlu olmalı.")]
    [InlineData(8, 930f, float.PositiveInfinity, "spacingRatio", "Negatif olmayan ve sonlu olmalı.")]
    public void Fit_width_refuses_impossible_sizes(int columns, float totalWidth, float spacingRatio, string param, string message)
    {
        // The error names FitWidth's own parameter, totalWidth or spacingRatio, and not the
        // cellSize or spacing computed from it.
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => BoardLayout.FitWidth(columns, 8, totalWidth, spacingRatio));

        Assert.Equal(param, ex.ParamName);
        Assert.StartsWith(message, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Shape_size_of_no_shape_is_refused()
    {
        Assert.Equal("shape", Assert.Throws<ArgumentNullException>(() => Layout.GetShapeSize(null!)).ParamName);
    }
}
