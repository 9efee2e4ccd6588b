/*
 * Checks the rules that textures, sprites and colour conversion keep: pixel rows counted from the
 * bottom, a version that grows when pixels change, arguments refused with exceptions, and
 * fractions turned into bytes. The tests work on objects in memory and need no host or window.
 */
using System.Numerics;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Engine.Tests;

public sealed class TextureTests
{
    [Fact]
    public void Row_zero_of_the_pixels_is_the_bottom_row()
    {
        // Four bytes per pixel, row after row: pixel (x, y) starts at (y * 2 + x) * 4, so (0, 1)
        // starts at byte 8.
        byte[] rgba =
        {
            255, 0, 0, 255, 0, 255, 0, 255, // row 0: red, green
            0, 0, 255, 255, 255, 255, 255, 0, // row 1: blue, transparent white
        };

        Texture t = Texture.FromRgba("T", 2, 2, rgba);

        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 255, 0, 255), t.GetPixel(1, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), t.GetPixel(0, 1));
        Assert.Equal(new Color32(255, 255, 255, 0), t.GetPixel(1, 1));
    }

    [Fact]
    public void Changing_pixels_bumps_the_version_so_backends_upload_again()
    {
        var t = new Texture("T", 2, 2);
        int before = t.Version;
        t.SetPixel(1, 1, Color32.White);
        t.Apply();

        // Only growth is required, so the test holds however many times the two calls raise the
        // version.
        Assert.True(t.Version > before);
        Assert.Equal(Color32.White, t.GetPixel(1, 1));
    }

    [Fact]
    public void Bad_sizes_pixels_and_sprite_rectangles_are_refused()
    {
        var t = new Texture("T", 64, 32);

        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture("T", 0, 4));
        // A 2 × 2 texture needs 16 bytes or 4 colours; both arrays are one short.
        Assert.Throws<ArgumentException>(() => Texture.FromRgba("T", 2, 2, new byte[15]));
        Assert.Throws<ArgumentException>(() => new Texture("T", 2, 2, new Color32[3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixel(64, 0));
        // The rectangle ends at 32 + 40 = 72, past the width of 64.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite("S", t, new Rect(32, 0, 40, 32), Vector2.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite("S", t, new Rect(0, 0, 64, 32), Vector2.Zero, 0f));
        // Borders of 20 on both sides need 40: that fits the width of 64 but not the height of 32.
        Assert.Throws<ArgumentException>(() => new Sprite("S", t, new Rect(0, 0, 64, 32), Vector2.Zero, 100f, SpriteBorder.All(20)));
        Assert.Throws<ArgumentNullException>(() => new Sprite("S", null!, new Rect(0, 0, 1, 1), Vector2.Zero));
    }

    /// <summary>
    /// 0.5 × 255 = 127.5 lies between 127 and 128, and the even one is 128. NaN is neither below 0
    /// nor above 1, so clamping by comparison would let it through; it has to come out as 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 128)]  // 127.5 rounds to even
    [InlineData(0.05f, 13)]  // 12.75
    [InlineData(-1f, 0)]
    [InlineData(2f, 255)]
    [InlineData(float.NaN, 0)]
    public void Fractions_become_bytes_clamped_and_rounded_half_to_even(float fraction, byte expected)
    {
        Assert.Equal(expected, Color32.ToByte(fraction));
    }

    [Fact]
    public void A_sprite_keeps_its_cut_borders_and_pivot()
    {
        var t = new Texture("Sheet", 128, 64);
        // Two borders of 30 take 60 of the 64 rows, so they just fit.
        var s = new Sprite("Pill", t, new Rect(0, 0, 128, 64), new Vector2(0.5f, 0f), 100f, SpriteBorder.All(30));

        Assert.True(s.HasBorder);
        Assert.Equal(2f, s.Aspect);
        Assert.Equal(new Vector2(0.5f, 0f), s.Pivot);
        Assert.False(Sprite.FromTexture(t).HasBorder);
    }
}
