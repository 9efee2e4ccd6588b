/*
 * Exercises resource loading by name against a temporary folder that is built for each test and
 * deleted afterwards. Text, sound, image and font files are written there, or left out, and loaded
 * through ResourceFiles, where a missing, damaged or refused resource comes back as null. The last
 * font test reads the shipped resources instead and parses the font's own character map. Helpers
 * at the end do that parsing and build a WAV file in memory.
 */
using System.Text;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Engine.Tests;

public sealed class ResourceFilesTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "bq-res-" + Guid.NewGuid().ToString("N"));

    public ResourceFilesTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Levels"));
        // The Turkish letters are written as UTF-8, so reading them back also checks the decoding.
        File.WriteAllText(Path.Combine(_root, "Levels", "adventure.txt"), "level 1\nçğış");
        File.WriteAllText(Path.Combine(_root, "secret.txt"), "outside");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Text_resources_are_found_by_name_without_extension()
    {
        var store = new ResourceFiles(_root);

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
        // The store is rooted one level down, so "../secret" points at a file that does exist;
        // null then means the name was refused, not that nothing was there.
        var store = new ResourceFiles(Path.Combine(_root, "Levels"));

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

        AudioClip clip = new ResourceFiles(_root).LoadClip("Sounds/click")!;

        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(2, clip.SampleCount);
        // The channels are averaged: (32767 / 32768 + 0) / 2 is just under 0.5, hence the
        // comparison to two decimals. The second frame averages two halves to 0.5.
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
        // Raylib images live in unmanaged memory, which the garbage collector does not free.
        Raylib_cs.Raylib.UnloadImage(image);

        Texture texture = new ResourceFiles(_root).LoadTexture("Art/flag")!;

        Assert.Equal((2, 2), (texture.Width, texture.Height));
        // Row 1 is the top row of a two-row texture stored bottom first; the numbers are raylib's
        // own Red and, below, Blue.
        Assert.Equal(new Color32(230, 41, 55, 255), texture.GetPixel(0, 1)); // the top-left pixel is in the top row
        Assert.Equal(new Color32(0, 121, 241, 255), texture.GetPixel(0, 0));
    }

    [Fact]
    public void A_damaged_image_reads_as_missing()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Art"));
        File.WriteAllText(Path.Combine(_root, "Art", "broken.png"), "not a png");

        Assert.Null(new ResourceFiles(_root).LoadTexture("Art/broken"));
    }

    [Theory]
    [InlineData(Texture.MaxSize + 1, 1, false, "too wide for any graphics card")]
    [InlineData(1, Texture.MaxSize + 1, false, "too tall for any graphics card")]
    [InlineData(Texture.MaxSize, 1, true, "the largest size still loads")]
    public void Art_larger_than_a_texture_can_be_reads_as_missing(int width, int height, bool loads, string reason)
    {
        Directory.CreateDirectory(Path.Combine(_root, "Art"));
        // The other side is one pixel, which keeps the image small in memory even at the largest
        // width or height.
        Raylib_cs.Image image = Raylib_cs.Raylib.GenImageColor(width, height, Raylib_cs.Color.Blue);
        Assert.True(Raylib_cs.Raylib.ExportImage(image, Path.Combine(_root, "Art", "huge.png")));
        Raylib_cs.Raylib.UnloadImage(image);

        Texture? texture = new ResourceFiles(_root).LoadTexture("Art/huge");

        Assert.True(loads == texture is not null, reason);
    }

    [Fact]
    public void The_game_font_falls_back_when_the_brand_font_is_missing()
    {
        var warnings = new List<string>();
        var store = new ResourceFiles(_root);
        Font font;
        using (PlatformLog.Capture((level, line) => warnings.Add(level + " " + line)))
        {
            font = store.LoadGameFont(out bool brand);
            Assert.False(brand);
            // Loading a second time inside the capture shows that the warning is given once and
            // not on each call.
            store.LoadGameFont(out _);
        }

        // The system's font is preferred, and the built-in one serves where the system offers
        // none.
        Assert.Same(Font.SystemFallback ?? Font.Builtin, font);
        string warning = Assert.Single(warnings);
        Assert.StartsWith("Warning ", warning);
        Assert.Contains("Fonts/Montserrat-Bold.ttf is missing", warning);
    }

    [Fact]
    public void The_shipped_font_is_the_game_font_and_has_every_Turkish_letter()
    {
        Font font = ResourceFiles.Default.LoadGameFont(out bool brand);

        Assert.True(brand, "resources/Fonts/Montserrat-Bold.ttf should ship next to the executable");
        Assert.Equal("Montserrat-Bold", font.Name);
        Assert.True(File.Exists(Path.Combine(ResourceFiles.Default.Root, "Fonts", "OFL.txt")), "the font's licence ships with it");
        byte[] data = File.ReadAllBytes(font.FilePath!);
        // Collects the letters without a glyph, so a failure names them.
        string missing = string.Concat("çğıİöşüÇĞÖŞÜâîû".Where(c => !TrueTypeHasGlyph(data, c)));
        Assert.True(missing.Length == 0, "letters without a glyph: " + missing);
    }

    /// <summary>Whether a TrueType file maps a character to a glyph (its Unicode cmap subtable of format 4).</summary>
    private static bool TrueTypeHasGlyph(byte[] f, char c)
    {
        // TrueType numbers are big-endian, so the high byte comes first.
        int U16(int at) => (f[at] << 8) | f[at + 1];
        int U32(int at) => (f[at] << 24) | (f[at + 1] << 16) | (f[at + 2] << 8) | f[at + 3];
        int tables = U16(4);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            // The table directory starts after a 12-byte header and has 16-byte records: a
            // four-letter tag, a checksum, then the table's offset at byte 8 and its length.
            int record = 12 + 16 * i;
            if (f[record] == 'c' && f[record + 1] == 'm' && f[record + 2] == 'a' && f[record + 3] == 'p')
            {
                cmap = U32(record + 8);
            }
        }

        Assert.True(cmap >= 0, "the font has no character map");
        for (int i = 0; i < U16(cmap + 2); i++)
        {
            int record = cmap + 4 + 8 * i;
            // Subtable offsets count from the start of the cmap table, not from the start of the
            // file.
            int sub = cmap + U32(record + 4);
            // Platform 3 with encoding 1 is the Windows Unicode map of 16-bit characters, which
            // matches the range of a C# char.
            if (U16(record) != 3 || U16(record + 2) != 1 || U16(sub) != 4)
            {
                continue;
            }

            // The field stores twice the segment count.
            int segments = U16(sub + 6) / 2;
            // Four parallel arrays of 16-bit values follow, with two padding bytes after the ends.
            // With 3 segments they start at sub + 14, 22, 28 and 34.
            int ends = sub + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, offsets = deltas + 2 * segments;
            for (int s = 0; s < segments; s++)
            {
                int end = U16(ends + 2 * s), start = U16(starts + 2 * s);
                if (c < start || c > end)
                {
                    continue;
                }

                int rangeOffset = U16(offsets + 2 * s);
                // Without a range offset the glyph is character plus delta modulo 65536: 0x11F
                // with delta 0xFF00 gives 0x1001F, masked to 31. Otherwise the offset counts in
                // bytes from the position of its own entry into the glyph array, plus two bytes
                // per character after the segment's start.
                int glyph = rangeOffset == 0
                    ? (c + U16(deltas + 2 * s)) & 0xFFFF
                    : U16(offsets + 2 * s + rangeOffset + 2 * (c - start));
                // Glyph 0 is the font's missing-glyph shape, so a character mapped to it counts as
                // absent.
                return glyph != 0;
            }

            return false;
        }

        Assert.Fail("the font has no Unicode character map of format 4");
        return false;
    }

    /// <summary>
    /// Builds a 16-bit PCM WAV with a 44-byte header; the samples are interleaved by channel, so
    /// their count should be a multiple of the channels.
    /// </summary>
    private static byte[] Wav(int rate, short channels, short[] samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        int data = samples.Length * 2;
        w.Write("RIFF"u8.ToArray());
        // The RIFF size leaves out its own eight leading bytes: 36 header bytes remain plus the
        // data, so four samples give 36 + 8 = 44.
        w.Write(36 + data);
        w.Write("WAVEfmt "u8.ToArray());
        w.Write(16);
        w.Write((short)1);
        w.Write(channels);
        w.Write(rate);
        // Bytes per second: 22050 frames of two 2-byte channels make 88200.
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
