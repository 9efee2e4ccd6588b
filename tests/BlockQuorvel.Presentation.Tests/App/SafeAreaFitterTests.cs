/*
 * Checks that SafeAreaFitter turns the screen's insets into anchors given as fractions of the
 * screen, with zero offsets. It fits once when added and afterwards only when the insets or the
 * screen size change.
 */
using System.Numerics;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation.Tests.App;

public sealed class SafeAreaFitterTests
{
    [Fact]
    public void Apply_FitsAnchorsToTheSafeAreaAsScreenFractions()
    {
        using var host = GameHost.CreateHeadless(1080, 2400);
        // The second value is the bottom inset and the fourth the top: 120 / 2400 = 0.05 and 1 -
        // 240 / 2400 = 0.9, leaving 2040 of the 2400 units.
        host.Screen.SafeAreaInsets = new SpriteBorder(0, 120, 0, 240);
        var node = host.Root.CreateChild("Safe");
        var fitter = node.AddComponent<SafeAreaFitter>();

        Assert.Equal(new Vector2(0, 0.05f), node.AnchorMin);
        Assert.Equal(new Vector2(1, 0.9f), node.AnchorMax);
        Assert.Equal((Vector2.Zero, Vector2.Zero), (node.OffsetMin, node.OffsetMax));
        Assert.Equal(2040f, node.Size.Y, 2);
        Assert.Equal((1080, 2400), (fitter.AppliedWidth, fitter.AppliedHeight));
    }

    [Fact]
    public void Update_RefitsOnTheNextFrameAfterAnInsetOrSizeChange()
    {
        using var host = GameHost.CreateHeadless(1080, 1920);
        var node = host.Root.CreateChild("Safe");
        node.AddComponent<SafeAreaFitter>();
        host.Step();
        Assert.Equal(Vector2.One, node.AnchorMax);

        host.Screen.SafeAreaInsets = new SpriteBorder(108, 0, 0, 0);
        host.Step();
        Assert.Equal(new Vector2(0.1f, 0), node.AnchorMin);

        host.Headless!.Resize(1080, 2400);
        host.Step();
        // The left inset is still 108 / 1080 = 0.1 after the resize, so only the height grows; the
        // width stays 1080 - 108 = 972.
        Assert.Equal(new Vector2(0.1f, 0), node.AnchorMin);
        Assert.Equal(new Vector2(972, 2400), node.Size);
    }

    [Fact]
    public void Update_WithoutChange_LeavesTheRectangleAlone()
    {
        using var host = GameHost.CreateHeadless(1080, 1920);
        var node = host.Root.CreateChild("Safe");
        node.AddComponent<SafeAreaFitter>();
        // The hand-set anchor serves as a marker: a refit in any of the three frames would
        // overwrite it with zero.
        node.AnchorMin = new Vector2(0.3f, 0.3f); // moved by hand after fitting

        host.Step(3);

        Assert.Equal(new Vector2(0.3f, 0.3f), node.AnchorMin);
    }
}
