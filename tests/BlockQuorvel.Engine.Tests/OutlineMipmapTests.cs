using Xunit;

namespace BlockQuorvel.Engine.Tests;

/// <summary>The smaller levels uploaded with an outline atlas: sizes, and each pixel the average of the four above.</summary>
public class OutlineMipmapTests
{
    [Theory]
    [InlineData(1024, 2048, 12)]
    [InlineData(4, 4, 3)]
    [InlineData(8, 2, 4)]
    [InlineData(1, 1, 1)]
    public void Every_level_down_to_one_pixel_follows_the_image(int width, int height, int levels)
    {
        byte[] pixels = new byte[width * height * 4];
        byte[] all = RaylibFonts.WithMipmaps(pixels, width, height, out int count);
        Assert.Equal(levels, count);
        int total = 0;
        for (int i = 0, w = width, h = height; i < count; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += w * h * 4;
        }

        Assert.Equal(total, all.Length);
    }

    [Fact]
    public void A_smaller_pixel_averages_the_four_above_it_in_every_channel()
    {
        // 4x2: the left 2x2 block holds 0, 100, 200, 255 in every channel; the right one is all 40.
        byte[] values = { 0, 100, 40, 40, 200, 255, 40, 40 };
        byte[] pixels = new byte[4 * 2 * 4];
        for (int i = 0; i < values.Length; i++)
        {
            pixels.AsSpan(i * 4, 4).Fill(values[i]);
        }

        byte[] all = RaylibFonts.WithMipmaps(pixels, 4, 2, out int count);
        Assert.Equal(3, count);
        Assert.Equal(pixels, all[..32]);
        Assert.Equal(new byte[] { 139, 139, 139, 139, 40, 40, 40, 40 }, all[32..40]); // (0+100+200+255+2)/4
        Assert.Equal(new byte[] { 90, 90, 90, 90 }, all[40..44]); // (139+40+139+40+2)/4 with the 2x1 level's rows repeated
    }
}
