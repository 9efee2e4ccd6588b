using BlockQuorvel.Desktop;

namespace BlockQuorvel.Desktop.Tests;

public sealed class WindowStateTests
{
    private static readonly (int X, int Y, int Width, int Height)[] OneMonitor = { (0, 0, 1920, 1080) };

    [Fact]
    public void The_state_survives_a_save_and_a_load()
    {
        string dir = Path.Combine(Path.GetTempPath(), "bq-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            var state = new WindowState(-30, 40, 600, 1000, true);
            state.Save(dir);

            Assert.Equal(state, WindowState.Load(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("10 20 540")]             // cut short
    [InlineData("10 20 540 960 2")]       // the flag is 0 or 1
    [InlineData("10 20 100 960 0")]       // below the minimum size
    [InlineData("a b c d e")]
    [InlineData("10 20 540 960 0 9")]
    public void A_damaged_file_reads_as_nothing_remembered(string? text)
    {
        Assert.Null(WindowState.Parse(text));
    }

    [Fact]
    public void A_missing_folder_reads_as_nothing_remembered()
    {
        Assert.Null(WindowState.Load(Path.Combine(Path.GetTempPath(), "bq-missing-" + Guid.NewGuid().ToString("N"))));
    }

    [Theory]
    [InlineData(100, 50, 100, 50)]      // on the monitor: kept
    [InlineData(1800, 50, 1800, 50)]    // mostly off to the right, but 120 px of the title bar still show: kept
    [InlineData(1850, 50, 690, 60)]     // only 70 px left on screen: centred
    [InlineData(-5000, 300, 690, 60)]   // on a monitor that is gone: centred
    [InlineData(100, -40, 690, 60)]     // title bar above the top edge: centred
    [InlineData(100, 1060, 690, 60)]    // below the bottom: centred
    public void A_remembered_position_is_used_only_while_the_title_bar_is_on_a_monitor(int x, int y, int expectedX, int expectedY)
    {
        Assert.Equal((expectedX, expectedY), WindowState.PlaceOnScreen(x, y, 540, 960, OneMonitor));
    }

    [Fact]
    public void A_second_monitor_counts_and_no_monitor_leaves_placement_to_the_system()
    {
        var two = new[] { (0, 0, 1920, 1080), (1920, 0, 1280, 1024) };

        Assert.Equal((2000, 10), WindowState.PlaceOnScreen(2000, 10, 540, 960, two));
        Assert.Null(WindowState.PlaceOnScreen(2000, 10, 540, 960, Array.Empty<(int, int, int, int)>()));
    }
}
