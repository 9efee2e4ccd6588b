/*
 * Checks that ArtSliceFit sets an image's pixels-per-unit multiplier to border / (height / 2),
 * which makes each sliced end half the height wide. The fit takes effect as soon as the component
 * is added or its Border is set, and again on the next frame after a resize.
 */
using System.Numerics;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation.Tests.App;

public sealed class ArtSliceFitTests
{
    [Theory]
    [InlineData(120f, 60f, "a 120-unit pill has 60-unit ends")]
    [InlineData(96f, 48f, "a 96-unit pill has 48-unit ends")]
    public void Apply_DrawsEachBorderHalfTheHeightWide(float height, float endWidth, string reason)
    {
        using var host = GameHost.CreateHeadless();
        var node = host.Root.CreateChild("Pill");
        node.SetSize(400, height);
        var image = node.AddComponent<Image>();
        image.Set(new Sprite("art", new Texture("art", 256, 256), new Rect(0, 0, 256, 256), new Vector2(0.5f, 0.5f), 100f, SpriteBorder.All(120)), ImageType.Sliced, Color32.White);

        var fit = node.AddComponent<ArtSliceFit>();
        fit.Border = 120;

        // For height 120 the multiplier is 120 / 60 = 2, so the 120-pixel border is drawn 60 units
        // wide.
        float drawn = 120f * Image.ReferencePixelsPerUnit / (100f * image.PixelsPerUnitMultiplier);
        Assert.True(Math.Abs(drawn - endWidth) < 0.01f, $"{reason}: {drawn}");
    }

    [Fact]
    public void Update_ReappliesWhenTheSizeChanges()
    {
        using var host = GameHost.CreateHeadless();
        var node = host.Root.CreateChild("Pill");
        node.SetSize(400, 100);
        var image = node.AddComponent<Image>();
        node.AddComponent<ArtSliceFit>();
        // No Border is set here, so the default of 128 applies: 128 / 50 at height 100, then 128 /
        // 100 at height 200.
        Assert.Equal(128f / 50f, image.PixelsPerUnitMultiplier, 4);

        node.SetSize(400, 200);
        host.Step();

        Assert.Equal(128f / 100f, image.PixelsPerUnitMultiplier, 4);
    }

    /// <summary>
    /// A height of 1 must keep the multiplier at 1 instead of 128 / 0.5 = 256, and Apply on a node
    /// without an Image must return without throwing.
    /// </summary>
    [Fact]
    public void Apply_LeavesFlatRectanglesAndImagelessNodesAlone()
    {
        using var host = GameHost.CreateHeadless();
        var flat = host.Root.CreateChild("Flat");
        flat.SetSize(400, 1);
        var image = flat.AddComponent<Image>();
        flat.AddComponent<ArtSliceFit>();
        Assert.Equal(1f, image.PixelsPerUnitMultiplier);

        var bare = host.Root.CreateChild("Bare");
        bare.AddComponent<ArtSliceFit>().Apply();
    }
}
