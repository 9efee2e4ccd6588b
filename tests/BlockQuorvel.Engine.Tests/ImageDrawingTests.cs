/*
 * Checks the geometry and colours that an Image produces by capturing its quads instead of drawing
 * them. Draw hosts a single image of a given size, applies the test's setup, runs one frame and
 * returns the host with its capture. The tests then compare corners, texture coordinates, colours,
 * total area and the order of the quads. The group test builds its own host, because it changes
 * the tree between two frames.
 */
using System.Numerics;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Engine.Tests;

public sealed class ImageDrawingTests
{
    /// <summary>
    /// Shared by several tests, which only read it. Its side of 64 pixels is the divisor in the
    /// texture coordinates expected below.
    /// </summary>
    private static readonly Texture White64 = new("White", 64, 64, Enumerable.Repeat(Color32.White, 64 * 64).ToArray());

    private static (GameHost Host, QuadCaptureBackend Capture, Image Image) Draw(Vector2 size, Action<Image> setup)
    {
        var capture = new QuadCaptureBackend();
        var host = new GameHost(capture, new HostOptions { DefaultFont = Font.Builtin, DataDirectory = Path.GetTempPath() });
        Node node = host.Root.CreateChild("Image");
        // Anchored to the centre of the root, so the image gets exactly the size passed in,
        // whatever the canvas measures.
        node.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        Image image = node.AddComponent<Image>();
        // Runs before the only Step, so the captured quads already reflect the setup.
        setup(image);
        host.Step();
        // The host is not disposed here; each caller does that with its own using once it has read
        // the capture.
        return (host, capture, image);
    }

    [Theory]
    [InlineData(1f, 14f)]   // 14 px borders at the reference 100 pixels per unit: 14 units
    [InlineData(2f, 7f)]    // a multiplier of 2 draws them half as wide
    [InlineData(0.25f, 50f)] // 56 units wide would not fit twice into 100: both shrink to half the width
    public void Nine_slicing_keeps_the_corners_at_border_over_pixels_per_unit_times_the_multiplier(float multiplier, float corner)
    {
        var sprite = new Sprite("Rounded", White64, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100f, SpriteBorder.All(14));
        (GameHost host, QuadCaptureBackend capture, _) = Draw(new Vector2(100, 300), i =>
        {
            i.Set(sprite, ImageType.Sliced, Color32.White);
            i.PixelsPerUnitMultiplier = multiplier;
        });
        using (host)
        {
            // Three columns by three rows give 9 quads. At a multiplier of 0.25 the corners want
            // 14 / 0.25 = 56 units each, are held to 50, and leave no width for the middle column:
            // two columns by three rows give 6.
            Assert.Equal(corner < 50f ? 9 : 6, capture.Quads.Count); // a squeezed middle column is left out
            Vector2[] bottomLeft = capture.Quads[0].Corners;
            // The first two corners of a quad span its bottom edge, so their distance in x is the
            // drawn width of the corner.
            Assert.Equal(corner, bottomLeft[1].X - bottomLeft[0].X, 3);
            Assert.Equal(14f / 64f, capture.Quads[0].Uvs[1].X, 4); // the corner shows exactly the border pixels
            // The pieces have to add up to the full rectangle; a gap or an overlap would change
            // the sum.
            Assert.Equal(100f * 300f, capture.Area(), 0);
        }
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0.3f)]
    [InlineData(FillMethod.Vertical, 0.65f)]
    [InlineData(FillMethod.Radial, 0.125f)] // one octant
    [InlineData(FillMethod.Radial, 0.6f)]
    [InlineData(FillMethod.Radial, 1f)]
    public void A_filled_image_covers_its_share_of_the_rectangle(FillMethod method, float amount)
    {
        (GameHost host, QuadCaptureBackend capture, _) = Draw(new Vector2(200, 200), i =>
        {
            i.Set(Sprite.FromTexture(White64), ImageType.Filled, Color32.White);
            i.FillMethod = method;
            i.FillAmount = amount;
        });
        using (host)
        {
            // A square rectangle: the radial sweep's area grows with its angle only piecewise, but at octant
            // boundaries (and for the whole turn) it equals the share exactly.
            if (method != FillMethod.Radial || amount * 8 % 1 == 0)
            {
                Assert.Equal(200f * 200f * amount, capture.Area(), 0);
            }
            else
            {
                // 0.6 of a turn lies between four and six octants, so its area must lie between
                // half and three quarters of the square.
                Assert.InRange(capture.Area(), 200f * 200f * 0.5f, 200f * 200f * 0.75f);
            }
        }
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rectangle_by_the_pivot()
    {
        // Four times as wide as high, so in a square of 200 the width is the limit and the height
        // becomes 50.
        var wide = new Texture("Wide", 40, 10);
        (GameHost host, _, Image image) = Draw(new Vector2(200, 200), i =>
        {
            i.Set(Sprite.FromTexture(wide), ImageType.Simple, Color32.White);
            i.PreserveAspect = true;
        });
        using (host)
        {
            Assert.Equal(new Rect(-100, -25, 200, 50), image.DrawRect);
            // DrawRect follows the new pivot without another Step. It is measured from the pivot,
            // so y starts at 0 instead of -25, and the sprite now sits at the bottom of the
            // rectangle.
            image.Node.Pivot = new Vector2(0.5f, 0f);
            Assert.Equal(new Rect(-100, 0, 200, 50), image.DrawRect);
        }
    }

    [Fact]
    public void Shadow_and_outline_draw_displaced_copies_beneath_the_image()
    {
        (GameHost host, QuadCaptureBackend capture, _) = Draw(new Vector2(100, 100), i =>
        {
            // A half-transparent image, so the shadow's full alpha of 255 has to come down to 128.
            i.Color = new Color32(255, 0, 0, 128);
            i.SetShadow(new Color32(0, 0, 0, 255), new Vector2(0, -8));
            i.SetOutline(new Color32(0, 0, 255, 200), new Vector2(2, -2));
        });
        using (host)
        {
            Assert.Equal(6, capture.Quads.Count); // shadow, four outline copies, the image
            Assert.Equal(new Color32(0, 0, 0, 128), capture.Quads[0].Color); // effect alpha follows the image's alpha
            // The same corner of the shadow and of the image, which is drawn last, must differ by
            // exactly the shadow's offset.
            Assert.Equal(-8f, capture.Quads[0].Corners[0].Y - capture.Quads[5].Corners[0].Y, 3);
            Assert.Equal(new Color32(255, 0, 0, 128), capture.Quads[5].Color);
        }
    }

    [Fact]
    public void A_fading_group_of_one_element_fades_its_colour_and_a_group_of_several_uses_one_layer()
    {
        var capture = new QuadCaptureBackend();
        using var host = new GameHost(capture, new HostOptions { DefaultFont = Font.Builtin, DataDirectory = Path.GetTempPath() });
        Node single = host.Root.CreateChild("Single");
        single.AddComponent<Image>().Color = new Color32(255, 255, 255, 200);
        single.AddComponent<GroupOpacity>().Alpha = 0.5f;
        host.Step();
        // With one element, its own alpha takes in the group's: 200 * 0.5 = 100, and no layer is
        // needed.
        Assert.Equal(0, capture.GroupLayers);
        Assert.Equal(100, capture.Quads[0].Color.A);

        // A second image below the same group is enough to switch to a layer. The first quad then
        // keeps its own alpha of 200, since fading it as well would apply the 0.5 twice.
        single.CreateChild("Second").AddComponent<Image>();
        host.Step();
        Assert.Equal(1, capture.GroupLayers);
        Assert.Equal(200, capture.Quads[0].Color.A); // the layer applies the group's alpha once
    }
}
