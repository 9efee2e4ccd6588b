/*
 * Checks that AtlasPacker places textures on shared pages without one reaching another's pixels.
 * The first test acts as the packer's caller: it asks for a slot, adds a page when told to,
 * extrudes the texture into a padded block and copies that block onto the page, noting which
 * texture owns each pixel. Framed supplies images whose pixels reveal a wrong source or a shift.
 * The second test covers refused requests and the separation of filters.
 */
using BlockQuorvel.Engine;

namespace BlockQuorvel.Engine.Tests;

public sealed class AtlasPackerTests
{
    private const int Page = 128;

    // Each texture is a distinct colour with a differently coloured one-pixel frame, as a nine-slice's border is.
    private static Color32[] Framed(int w, int h, int n)
    {
        var pixels = new Color32[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                bool edge = x == 0 || y == 0 || x == w - 1 || y == h - 1;
                // Red carries the texture's number, while the frame varies with x and the inside
                // with y, so a mixed-up or shifted copy gives a different colour.
                pixels[y * w + x] = edge ? new Color32((byte)n, 255, (byte)x, 255) : new Color32((byte)n, 0, (byte)y, 200);
            }
        }

        return pixels;
    }

    [Fact]
    public void Packed_textures_keep_their_pixels_and_their_padding_repeats_only_their_own_edge()
    {
        var packer = new AtlasPacker(Page, maxSide: 64);
        (int W, int H)[] sizes = { (30, 20), (8, 8), (64, 10), (1, 1), (40, 40), (17, 33), (60, 60), (5, 50), (64, 64), (2, 3) };
        var pages = new List<Color32[]>();
        var owner = new List<int[]>();
        for (int n = 0; n < sizes.Length; n++)
        {
            (int w, int h) = sizes[n];
            // slot.Page is used as an index into both lists, so the packer must number pages in
            // the order it announces them.
            Assert.True(packer.TryPlace(w, h, TextureFilter.Bilinear, out AtlasPacker.Slot slot, out bool newPage));
            if (newPage)
            {
                pages.Add(new Color32[Page * Page]);
                // Free pixels hold -1 because 0 is already the number of the first texture.
                owner.Add(Enumerable.Repeat(-1, Page * Page).ToArray());
            }

            Color32[] pixels = Framed(w, h, n);
            // The slot's X and Y mark the texture's own corner. The padding lies outside it, so
            // the block starts at slot.X - pad and slot.Y - pad.
            int pad = AtlasPacker.Padding, bw = w + 2 * pad, bh = h + 2 * pad;
            var block = new Color32[bw * bh];
            AtlasPacker.Extrude(pixels, w, h, block);
            for (int by = 0; by < bh; by++)
            {
                for (int bx = 0; bx < bw; bx++)
                {
                    int px = slot.X - pad + bx, py = slot.Y - pad + by;
                    Assert.InRange(px, 0, Page - 1);
                    Assert.InRange(py, 0, Page - 1);
                    int at = py * Page + px;
                    Assert.True(owner[slot.Page][at] < 0, $"texture {n} overlaps texture {owner[slot.Page][at]} (padding included)");
                    owner[slot.Page][at] = n;
                    pages[slot.Page][at] = block[by * bw + bx];
                }
            }

            // Inside: the exact pixels (a nine-slice's border lines stay where they were). Around: the nearest edge
            // pixel of the same texture, so that bilinear filtering at the edge never reaches a neighbour.
            for (int y = -pad; y < h + pad; y++)
            {
                for (int x = -pad; x < w + pad; x++)
                {
                    // Clamping picks the nearest edge pixel: for the 30 × 20 texture, x = -1 reads
                    // column 0 and y = 20 reads row 19.
                    Color32 expected = pixels[Math.Clamp(y, 0, h - 1) * w + Math.Clamp(x, 0, w - 1)];
                    Assert.Equal(expected, pages[slot.Page][(slot.Y + y) * Page + slot.X + x]);
                }
            }
        }

        // Guards the test itself: with a single page, the handling of new pages would go
        // unchecked.
        Assert.True(packer.PageCount > 1, "the sizes are chosen to fill more than one page");
    }

    [Fact]
    public void Mipmapped_or_large_textures_keep_a_texture_of_their_own_and_filters_do_not_share_a_page()
    {
        var packer = new AtlasPacker(Page, maxSide: 64);
        // One pixel over the limit of 64 on one side is enough for a refusal.
        Assert.False(packer.TryPlace(65, 10, TextureFilter.Bilinear, out _, out _));
        Assert.False(packer.TryPlace(10, 10, TextureFilter.Trilinear, out _, out _));

        Assert.True(packer.TryPlace(10, 10, TextureFilter.Bilinear, out AtlasPacker.Slot smooth, out _));
        Assert.True(packer.TryPlace(10, 10, TextureFilter.Point, out AtlasPacker.Slot crisp, out bool newPage));
        // The first page still has plenty of room, but a filter applies to a whole GPU texture, so
        // the point-filtered image needs another page.
        Assert.True(newPage);
        Assert.NotEqual(smooth.Page, crisp.Page);
    }
}
