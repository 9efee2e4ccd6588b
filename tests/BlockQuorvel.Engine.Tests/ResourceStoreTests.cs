/*
 * Checks how a resource store finds files below a root folder by a slash-separated name without
 * extension, and what it gives back when a file is absent, out of reach, damaged or too large.
 * xUnit creates a new instance for each test case, so the constructor gives every case its own
 * folder and Dispose deletes it again. Tests write the files they need, with raylib for images and
 * Wav for sound, and then load them through a new store. A failed load is expected to be null and
 * not an exception, while the game font falls back to another font.
 */
using System.Text;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Engine.Tests;

public sealed class ResourceStoreTests : IDisposable
{
    /// <summary>
    /// The GUID keeps cases that run at the same time, or folders left by an aborted run, from
    /// colliding.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "bq-res-" + Guid.NewGuid().ToString("N"));

    public ResourceStoreTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Levels"));
        // WriteAllText writes UTF-8, so the letters outside ASCII show whether LoadText decodes it
        // as such.
        File.WriteAllText(Path.Combine(_root, "Levels", "adventure.txt"), "level 1\nçğış");
        File.WriteAllText(Path.Combine(_root, "secret.txt"), "outside");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Text_resources_are_found_by_name_without_extension()
    {
        var store = new ResourceStore(_root);

        Assert.Equal("level 1\nçğış", store.LoadText("Levels/adventure"));
        Assert.Null(store.LoadText("Levels/missing"));
        Assert.Null(store.LoadTexture("Art/none"));
        Assert.Null(store.LoadClip("Sounds/none"));
        Assert.Null(store.LoadFont("Fonts/Montserrat-Bold"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("Levels/../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("Levels\\adventure")]
    [InlineData("C:secret")]
    [InlineData("")]
    [InlineData("Levels//adventure")]
    public void Names_that_could_leave_the_resources_folder_find_nothing(string name)
    {
        // The root is Levels and not _root, so "../secret" points at a file that really exists.
        // Null in that case means the name was refused, not that nothing was there.
        var store = new ResourceStore(Path.Combine(_root, "Levels"));

        Assert.Null(store.LoadText(name));
    }

    [Fact]
    public void A_wav_clip_is_read_as_mono_samples_at_its_rate()
    {
        // A stereo 16-bit WAV of two frames: (full, silent) and (half, half).
        short[] samples = { short.MaxValue, 0, 16384, 16384 };
        byte[] wav = Wav(22050, 2, samples);
        Directory.CreateDirectory(Path.Combine(_root, "Sounds"));
        File.WriteAllBytes(Path.Combine(_root, "Sounds", "click.wav"), wav);

        AudioClip clip = new ResourceStore(_root).LoadClip("Sounds/click")!;

        Assert.Equal(22050, clip.SampleRate);
        // SampleCount counts frames: the four shorts are two stereo pairs.
        Assert.Equal(2, clip.SampleCount);
        // Both frames average to about a half: (32767 + 0) / 2 = 16383.5 and (16384 + 16384) / 2 =
        // 16384, out of 32768. Reading just the left channel would give 1.0 for the first frame,
        // and adding without halving would give 1.0 for both.
        Assert.Equal(0.5f, clip.Samples[0], 2);
        Assert.Equal(0.5f, clip.Samples[1], 2);
    }

    [Fact]
    public void A_png_is_read_with_its_bottom_row_first()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Art"));
        string path = Path.Combine(_root, "Art", "flag.png");
        Raylib_cs.Image image = Raylib_cs.Raylib.GenImageColor(2, 2, Raylib_cs.Color.Blue);
        Raylib_cs.Raylib.ImageDrawPixel(ref image, 0, 0, Raylib_cs.Color.Red); // raylib counts rows from the top
        Assert.True(Raylib_cs.Raylib.ExportImage(image, path));
        // The pixels are in unmanaged memory that the garbage collector does not free, so they are
        // released by hand once the export has read them.
        Raylib_cs.Raylib.UnloadImage(image);

        Texture texture = new ResourceStore(_root).LoadTexture("Art/flag")!;

        Assert.Equal((2, 2), (texture.Width, texture.Height));
        // The numbers are raylib's own Red and Blue, which are not pure primaries. Row 0 of the
        // image becomes y = 2 - 1 - 0 = 1 in the texture.
        Assert.Equal(new Color32(230, 41, 55, 255), texture.GetPixel(0, 1)); // the top-left pixel is in the top row
        Assert.Equal(new Color32(0, 121, 241, 255), texture.GetPixel(0, 0));
    }

    [Fact]
    public void A_damaged_image_reads_as_missing()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Art"));
        File.WriteAllText(Path.Combine(_root, "Art", "broken.png"), "not a png");

        Assert.Null(new ResourceStore(_root).LoadTexture("Art/broken"));
    }

    /// <summary>
    /// One side is a single pixel, so the images stay small while the other side lands just past
    /// the limit or exactly on it.
    /// </summary>
    [Theory]
    [InlineData(Texture.MaxSize + 1, 1, false, "too wide for any graphics card")]
    [InlineData(1, Texture.MaxSize + 1, false, "too tall for any graphics card")]
    [InlineData(Texture.MaxSize, 1, true, "the largest size still loads")]
    public void Art_larger_than_a_texture_can_be_reads_as_missing(int width, int height, bool loads, string reason)
    {
        Directory.CreateDirectory(Path.Combine(_root, "Art"));
        Raylib_cs.Image image = Raylib_cs.Raylib.GenImageColor(width, height, Raylib_cs.Color.Blue);
        Assert.True(Raylib_cs.Raylib.ExportImage(image, Path.Combine(_root, "Art", "huge.png")));
        Raylib_cs.Raylib.UnloadImage(image);

        Texture? texture = new ResourceStore(_root).LoadTexture("Art/huge");

        Assert.True(loads == texture is not null, reason);
    }

    [Fact]
    public void The_game_font_falls_back_when_the_brand_font_is_missing()
    {
        Font font = new ResourceStore(_root).LoadGameFont(out bool brand);

        Assert.False(brand);
        // Assert.Same asks for the shared font object itself. Which one it is depends on the
        // machine: the built-in font counts only where there is no system fallback.
        Assert.Same(Font.SystemFallback ?? Font.Builtin, font);
    }

    /// <summary>
    /// Builds a 16-bit PCM WAV in memory with the usual 44-byte header. The samples must already be
    /// interleaved by channel.
    /// </summary>
    private static byte[] Wav(int rate, short channels, short[] samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        int data = samples.Length * 2;
        w.Write("RIFF"u8.ToArray());
        // The RIFF size leaves out the first 8 bytes: 4 for "WAVE", 24 for the fmt chunk and 8 for
        // the data header make 36. Four samples are 8 bytes of data, so 44 is written and the file
        // is 52 bytes long.
        w.Write(36 + data);
        w.Write("WAVEfmt "u8.ToArray());
        w.Write(16);
        w.Write((short)1);
        w.Write(channels);
        w.Write(rate);
        // Bytes per second: 22050 × 2 channels × 2 bytes = 88200. The next field is the size of
        // one frame, here 4.
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8.ToArray());
        w.Write(data);
        foreach (short s in samples)
        {
            w.Write(s);
        }

        w.Flush();
        return ms.ToArray();
    }
}
