/*
 * Draws one frame in a window wider than the screen column and checks the plain quads beside the
 * column for number, area and colour, then clears the backdrop and checks that the left side is no
 * longer filled.
 */
using BlockQuorvel.Engine;

namespace BlockQuorvel.Engine.Tests;

public sealed class WindowBackdropTests
{
    [Fact]
    public void A_window_wider_than_the_column_is_filled_beside_it_from_the_bottom_colour_to_the_top_one()
    {
        var capture = new QuadCaptureBackend(1920, 1080);
        using var host = new GameHost(capture, new HostOptions { DefaultFont = Font.Builtin, DataDirectory = Path.GetTempPath() });
        var top = new Color32(200, 100, 0, 255);
        var bottom = new Color32(0, 20, 40, 255);
        host.WindowBackdrop = (top, bottom);
        host.Step();

        var column = host.Screen.Viewport;
        // Untextured quads lying wholly left or right of the column; corner 0 is the lower left, 1
        // the lower right, 2 the upper right.
        var bands = capture.Quads.Where(q => q.Texture is null && (q.Corners[1].X <= column.X || q.Corners[0].X >= column.X + column.Width)).ToList();
        Assert.Equal(2 * SceneDrawer.SideBandStrips, bands.Count);
        // The summed area must equal both side areas, so a gap between strips would show.
        float covered = bands.Sum(q => (q.Corners[1].X - q.Corners[0].X) * (q.Corners[2].Y - q.Corners[1].Y));
        Assert.Equal((1920f - column.Width) * 1080f, covered, 0);

        // Lowest strip near the bottom colour, highest near the top one (y grows upwards).
        var lowest = bands.MinBy(q => q.Corners[0].Y).Color;
        var highest = bands.MaxBy(q => q.Corners[0].Y).Color;
        Assert.True(lowest.R < 10 && highest.R > 190, $"{lowest} .. {highest}");

        // A window of the column's own shape has no sides to fill.
        host.WindowBackdrop = null;
        host.Step();
        Assert.DoesNotContain(capture.Quads, q => q.Texture is null && q.Corners[1].X <= column.X);
    }
}
