/*
 * Checks the window arithmetic of WindowState on plain numbers, so no window or display is needed.
 * FitToWorkArea shrinks a size to an area, WorkAreaOf derives such an area from a monitor and an
 * optional told rectangle, and MonitorAt turns a position into a monitor index. The two theories
 * read their rows from static tables whose last column becomes the failure message.
 */
namespace BlockQuorvel.Desktop.Tests;

/// <summary>A remembered or default window size that the screen cannot hold is scaled into its work area.</summary>
public sealed class WindowFitTests
{
    /// <summary>
    /// Both sides shrink by the smaller ratio: 1600 x 900 in 1334 x 672 takes 672 / 900, and the
    /// width of 1194.67 is cut to 1194. The 270 x 480 minimum wins even over an area only 404 high.
    /// </summary>
    public static TheoryData<int, int, int, int, int, int, string> Sizes => new()
    {
        { 540, 960, 1334, 672, 378, 672, "the default on a 1366 x 768 laptop's estimated work area, shape kept" },
        { 540, 960, 1888, 984, 540, 960, "fits a full-HD screen's as it is" },
        { 540, 960, 600, 960, 540, 960, "exactly the work area's height still fits" },
        { 1600, 900, 1334, 672, 1194, 672, "a wide remembered window is narrowed too" },
        { 2000, 1000, 1334, 1104, 1334, 667, "too wide only: the width decides" },
        { 540, 960, 768, 404, 270, 480, "a tiny screen keeps the smallest window" },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_window_is_fitted_into_the_work_area(int width, int height, int areaW, int areaH, int fitW, int fitH, string reason)
    {
        Assert.True((fitW, fitH) == WindowState.FitToWorkArea(width, height, (0, 0, areaW, areaH)), reason);
    }

    /// <summary>
    /// The estimate takes 16 off left and right and 48 off top and bottom; a told area smaller than
    /// the monitor loses 40 at its top only.
    /// </summary>
    public static TheoryData<(int, int, int, int), (int, int, int, int)?, (int, int, int, int), string> Areas => new()
    {
        { (0, 0, 1366, 768), null, (16, 48, 1334, 672), "not told (Windows, macOS): bars and title bar estimated" },
        { (0, 0, 1366, 768), (0, 27, 1366, 741), (0, 67, 1366, 701), "told with a top panel: a title bar is taken off" },
        { (0, 0, 1280, 1024), (0, 0, 1280, 1024), (0, 0, 1280, 1024), "told, no panels (a virtual display): the whole monitor" },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void The_work_area_is_the_told_one_or_an_estimate((int, int, int, int) monitor, (int, int, int, int)? told, (int, int, int, int) expected, string reason)
    {
        Assert.True(expected == WindowState.WorkAreaOf(monitor, told), reason);
    }

    [Fact]
    public void The_monitor_of_a_position_is_the_one_holding_it_else_the_first()
    {
        var monitors = new[] { (0, 0, 1920, 1080), (1920, 0, 1366, 768) };
        Assert.Equal(1, WindowState.MonitorAt(2000, 100, monitors));
        Assert.Equal(0, WindowState.MonitorAt(-5000, 100, monitors));
        Assert.Equal(-1, WindowState.MonitorAt(0, 0, []));
    }
}
