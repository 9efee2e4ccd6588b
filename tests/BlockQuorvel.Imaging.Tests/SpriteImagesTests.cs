/*
 * Checks procedurally drawn sprite images by reading single pixels and comparing them with exact
 * expected values. Row 0 is the bottom row, so larger y values lie nearer the top. Two images are
 * drawn once and shared by their theories, which only read them; the other tests draw their own.
 * Where a theory row carries a reason, it goes into the failure message.
 */
using BlockQuorvel.Engine;

namespace BlockQuorvel.Imaging.Tests;

public sealed class SpriteImagesTests
{
    private static readonly PixelImage Square = SpriteImages.CreateRoundedSquare(64, 14);
    private static readonly PixelImage Glossy = SpriteImages.CreateGlossyBlock();

    /// <summary>
    /// Coverage is the radius minus the distance between the pixel's centre and the arc's centre,
    /// plus 0.5, held within 0..1. For (4, 3) the offsets from (14, 14) are 9.5 and 10.5, hence
    /// 14.16 and 0.34, which times 255 rounds to 87. For (4, 4) the distance 13.44 gives 1.06, so
    /// full alpha.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, "corner pixel lies outside the rounded corner")]
    [InlineData(63, 63, 0, "opposite corner too")]
    [InlineData(32, 32, 255, "centre is opaque")]
    [InlineData(31, 0, 255, "middle of the bottom edge is opaque")]
    [InlineData(3, 3, 0, "just outside the corner arc")]
    [InlineData(4, 4, 255, "just inside the corner arc")]
    [InlineData(4, 3, 87, "on the arc: alpha 14 - 14.16 + 0.5 = 0.34")]
    public void RoundedSquare_AlphaFollowsTheCornerArc(int x, int y, int alpha, string reason)
    {
        Assert.True(Square[x, y].A == alpha, $"{reason}: got {Square[x, y].A}");
        Assert.Equal(255, Square[x, y].R);
    }

    /// <summary>
    /// A size of 0 leaves no pixels, and two corners of radius 6 need 12 pixels where there are 10.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(10, 6)]
    public void RoundedSquare_RejectsSizesWithoutRoom(int size, int radius)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => SpriteImages.CreateRoundedSquare(size, radius));
    }

    /// <summary>
    /// The two rows at height 40 isolate the highlight: 252 against 227 is 25 steps, about 0.1 of
    /// 255. Grey is pinned even where alpha is 0.
    /// </summary>
    [Theory]
    [InlineData(64, 60, 251, 255, "top rows: base grey 0.98, above the highlight band")]
    [InlineData(64, 40, 252, 255, "highlight band adds 0.1")]
    [InlineData(10, 40, 227, 255, "outside the band horizontally: base grey only")]
    [InlineData(64, 2, 149, 255, "bottom rim darkened by 0.82")]
    [InlineData(0, 0, 147, 0, "corner outside the capsule")]
    [InlineData(0, 32, 217, 0, "the round end keeps off the image's edge, so stretching shows no cut-off flat")]
    [InlineData(1, 32, 217, 254, "the end's tip")]
    public void Pill_ShadesAndShapesTheCapsule(int x, int y, int grey, int alpha, string reason)
    {
        var pixel = SpriteImages.CreatePill()[x, y];
        Assert.True(pixel.R == grey && pixel.G == grey && pixel.A == alpha, $"{reason}: got {pixel}");
    }

    [Fact]
    public void VerticalGradient_RunsFromBottomRowToTopRowIncludingAlpha()
    {
        var top = new Color32(200, 100, 0, 255);
        var bottom = new Color32(0, 50, 100, 0);
        var image = SpriteImages.CreateVerticalGradient(top, bottom);

        Assert.Equal((4, 128), (image.Width, image.Height));
        Assert.Equal(bottom, image[0, 0]);
        Assert.Equal(top, image[3, 127]);
        // The channels are interpolated and rounded: green is 50 + 50 × 0.496 = 74.8, so 75, and
        // alpha is 255 × 63/127 = 126.496, so 126.
        Assert.Equal(new Color32(99, 75, 50, 126), image[2, 63]); // 63/127 of the way up
        Assert.Equal(image[0, 90], image[3, 90]);
    }

    [Fact]
    public void Ridge_FrontLayerOverBackLayerWithTransparentSky()
    {
        var color = new Color32(100, 150, 200, 200);
        var image = SpriteImages.CreateRidge(color, peaks: true);

        // Column 0 with peaks: front layer up to row 53, back layer up to row 164.
        Assert.Equal(color, image[0, 0]);
        // Both layers reach row 53, yet alpha stays 200, so the front layer replaces the back one
        // instead of blending with it. The pair 53/54 pins its last row.
        Assert.Equal(color, image[0, 53]);
        Assert.Equal(color.WithAlpha(110), image[0, 54]);
        Assert.Equal(color.WithAlpha(110), image[0, 164]);
        Assert.Equal(Color32.Clear, image[0, 165]);
        Assert.Equal(Color32.Clear, image[300, 191]);
    }

    [Fact]
    public void Ridge_HillsDifferFromPeaks()
    {
        Assert.NotEqual(SpriteImages.RidgeHeight(0.1, true, 0), SpriteImages.RidgeHeight(0.1, false, 0));
        // The 101 samples include both ends, 0 and 1; dividing by 100.0 keeps the fraction that
        // integer division would drop.
        for (int i = 0; i <= 100; i++)
        {
            Assert.InRange(SpriteImages.RidgeHeight(i / 100.0, false, 1.7), 0.3, 1.0);
        }
    }

    [Theory]
    [InlineData(48, 0, 129, "bottom lip starts at grey 0.5")]
    [InlineData(48, 95, 255, "top edge bevel lit")]
    [InlineData(5, 48, 246, "left bevel lit by 1.06")]
    [InlineData(90, 48, 177, "right bevel darkened by 0.72")]
    [InlineData(48, 48, 232, "plain face at mid height")]
    [InlineData(1, 48, 209, "side line darkened by 0.85")]
    public void GlossyBlock_LightsTopLeftAndDarkensRightAndLip(int x, int y, int grey, string reason)
    {
        Assert.True(Glossy[x, y].R == grey, $"{reason}: got {Glossy[x, y].R}");
    }

    /// <summary>
    /// Two pixels on the diagonal tell the radii apart. With radius 20 the centre of (7, 7) is 12.5
    /// × √2 = 17.7 from the arc's centre, so inside; with radius 34 it is 26.5 × √2 = 37.5, so
    /// outside.
    /// </summary>
    [Theory]
    [InlineData("candy", 5, 5, 0, "radius 34 cuts deep into the corner")]
    [InlineData("candy", 7, 7, 0, "still outside the radius-34 arc")]
    [InlineData("neon", 5, 5, 0, "radius 20")]
    [InlineData("neon", 7, 7, 255, "inside the radius-20 arc")]
    [InlineData("gem", 5, 5, 255, "radius 12 leaves the corner nearly square")]
    [InlineData("unknown", 5, 5, 0, "unknown skins use radius 20")]
    [InlineData("unknown", 7, 7, 255, "unknown skins use radius 20")]
    public void Skin_CornerRadiusDependsOnSkin(string skin, int x, int y, int alpha, string reason)
    {
        Assert.True(SpriteImages.CreateSkin(skin)[x, y].A == alpha, reason);
    }

    /// <summary>
    /// Gem has one sample per facet, brightest at the top and darkest at the bottom. An unknown id
    /// matches gem's bottom grey although its corners use radius 20, not gem's 12.
    /// </summary>
    [Theory]
    [InlineData("gem", 48, 48, 250, "table facet")]
    [InlineData("gem", 48, 90, 255, "top facet")]
    [InlineData("gem", 5, 48, 209, "left facet")]
    [InlineData("gem", 90, 48, 158, "right facet")]
    [InlineData("gem", 48, 5, 117, "bottom facet")]
    [InlineData("unknown", 48, 5, 117, "unknown ids are faceted")]
    [InlineData("neon", 48, 3, 255, "bright rim")]
    [InlineData("neon", 48, 11, 157, "rim falling off")]
    [InlineData("neon", 48, 48, 100, "dark glass")]
    [InlineData("candy", 48, 53, 255, "dome top a little above the middle")]
    [InlineData("candy", 48, 5, 129, "bottom band darkened by 0.72")]
    public void Skin_GreyLevels(string skin, int x, int y, int grey, string reason)
    {
        var pixel = SpriteImages.CreateSkin(skin)[x, y];
        Assert.True(pixel.R == grey && pixel.B == grey, $"{reason}: got {pixel.R}");
    }

    [Theory]
    [InlineData(48, 20, 0, "nothing on the lower face")]
    [InlineData(48, 60, 15, "faint at the bottom of the highlight")]
    [InlineData(12, 60, 2, "fades out at the side")]
    [InlineData(48, 91, 102, "streak near the top")]
    [InlineData(5, 91, 0, "streak does not reach the side")]
    public void BlockGloss_Alpha(int x, int y, int alpha, string reason)
    {
        var pixel = SpriteImages.CreateBlockGloss()[x, y];
        Assert.True(pixel.A == alpha && pixel.R == 255, $"{reason}: got {pixel.A}");
    }

    /// <summary>
    /// Column 10 holds the sub-sample centres 40.5, 41.5, 42.5 and 43.5, in 512ths. The first two
    /// lie below 42, which over four sub-rows makes 8 of 16.
    /// </summary>
    [Theory]
    [InlineData(9, 255, "every sub-sample inside")]
    [InlineData(10, 127, "8 of 16 sub-samples inside: floor(8 × 255 / 16)")]
    [InlineData(11, 0, "none inside")]
    public void Icon_AlphaCountsSubSamples(int column, int alpha, string reason)
    {
        // The edge x = 42/512 splits column 10 between its second and third sub-sample columns.
        var image = SpriteImages.CreateIcon((x, _) => x < 42.0 / 512);
        Assert.True(image[column, 77].A == alpha, reason);
    }

    [Fact]
    public void Icon_RowZeroIsTheBottomOfTheUnitSquare()
    {
        // The shape fills the lowest quarter, rows 0 to 31 of 128, so a flipped image would swap
        // the two results.
        var image = SpriteImages.CreateIcon((_, y) => y < 0.25);
        Assert.Equal(255, image[5, 0].A);
        Assert.Equal(0, image[5, 127].A);
    }
}
