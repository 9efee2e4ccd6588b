/*
 * Checks how a window size becomes a canvas 1080 units wide, placed in a column at most 9:16 wide.
 * CanvasScaler.Compute is tested directly with numbers, and a headless host then shows that a
 * resize and new insets reach the root node and the safe area through Step.
 */
using BlockQuorvel.Engine;

namespace BlockQuorvel.Engine.Tests;

public sealed class CanvasScalerTests
{
    /// <summary>
    /// For 1920 × 1080 the column is 1080 × 9 / 16 = 607.5, rounded to 608, and starts at (1920 -
    /// 608) / 2 = 656. The scale is 608 / 1080 = 0.562963, and the canvas height 1080 / 0.562963 =
    /// 1918.42.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 0, 1080, 1080, 2400, 1.0)]     // taller than 9:16: the whole screen, canvas as tall
    [InlineData(1440, 2560, 0, 1440, 1080, 1920, 1.333333)] // exactly 9:16 at 4/3 scale
    [InlineData(540, 960, 0, 540, 1080, 1920, 0.5)]        // the default window
    [InlineData(1920, 1080, 656, 608, 1080, 1918.4211, 0.562963)] // landscape: a centred column
    [InlineData(1000, 960, 230, 540, 1080, 1920, 0.5)]     // a little wider than 9:16
    public void The_canvas_is_1080_wide_inside_a_column_no_wider_than_nine_by_sixteen(
        int width, int height, float columnX, float columnWidth, float canvasWidth, float canvasHeight, double scale)
    {
        ScreenLayout layout = CanvasScaler.Compute(width, height);

        Assert.Equal(columnX, layout.Viewport.X, 3);
        Assert.Equal(columnWidth, layout.Viewport.Width, 3);
        Assert.Equal(height, layout.Viewport.Height, 3);
        Assert.Equal(canvasWidth, layout.CanvasSize.X, 3);
        Assert.Equal(canvasHeight, layout.CanvasSize.Y, 2);
        Assert.Equal(scale, layout.Scale, 5);
    }

    [Fact]
    public void A_degenerate_window_gives_a_usable_layout()
    {
        // A zero width would otherwise lead to a zero scale and a division by it.
        ScreenLayout layout = CanvasScaler.Compute(0, -5);

        Assert.True(layout.Scale > 0);
        Assert.True(float.IsFinite(layout.CanvasSize.Y));
    }

    [Fact]
    public void Resizing_the_window_refits_the_root_and_the_safe_area_on_the_next_frame()
    {
        using GameHost host = GameHost.CreateHeadless(1080, 1920);
        host.Step();
        host.Headless!.Resize(1080, 2400);
        host.Screen.SafeAreaInsets = new SpriteBorder(0, 48, 0, 96);
        host.Step();

        Assert.Equal(new System.Numerics.Vector2(1080, 2400), host.Root.Size);
        // The insets take 48 and 96 from the height: 2400 - 48 - 96 = 2256.
        Assert.Equal(new Rect(0, 48, 1080, 2256), host.Screen.SafeArea);
    }
}
