/*
 * Checks the icon files written for the game: the PNG is read back and compared with the drawn
 * icon, the ICO is parsed from its bytes, and the desktop entry is tested for its quoting and for
 * its refresh after a move. The files go into a temporary folder that belongs to one test and is
 * disposed of after it.
 */
using System.Buffers.Binary;
using BlockQuorvel.Engine;
using BlockQuorvel.Tests.Shared;

namespace BlockQuorvel.Imaging.Tests;

public sealed class IconFilesTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void ThePngReadsBackAsTheDrawnIconAndTheIcoHoldsEverySize()
    {
        IconFiles.WriteAll(_folder.Path);
        var drawn = GameIcon.Render(256);
        var read = new ResourceFiles(_folder.Path).LoadTexture(IconFiles.BaseName);
        Assert.NotNull(read);
        Assert.Equal((256, 256), (read!.Width, read.Height));
        // Colours have to match only at opaque pixels; elsewhere the alpha alone is compared. The
        // points (60, 200) and (200, 60) mirror each other, which helps to reveal swapped axes.
        foreach (var (x, y) in new[] { (0, 0), (128, 128), (60, 200), (200, 60), (255, 255), (40, 40) })
        {
            Color32 a = drawn[x, y], b = read.GetPixel(x, y);
            Assert.Equal(a.A, b.A);
            if (a.A == 255)
            {
                Assert.Equal(a, b);
            }
        }

        // Transparent corners, an opaque middle: the rounded square is not a plain square.
        Assert.Equal(0, drawn[0, 0].A);
        Assert.Equal(255, drawn[128, 128].A);

        var ico = File.ReadAllBytes(Path.Combine(_folder.Path, IconFiles.BaseName + ".ico"));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(GameIcon.IcoSizes.Count, count);
        for (int k = 0; k < count; k++)
        {
            // Entries of 16 bytes follow a 6-byte header, so the second one starts at byte 22.
            var entry = ico.AsSpan(6 + (16 * k), 16);
            int size = GameIcon.IcoSizes[k];
            // The width field is a single byte, so a size of 256 is stored as 0.
            Assert.Equal(size & 0xFF, entry[0]);
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            var png = ico.AsSpan(offset, length);
            Assert.True(png[..8].SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }), "each image is a PNG");
            // The PNG states its own width at byte 16, in big-endian order unlike the numbers of
            // the ICO.
            Assert.Equal(size, BinaryPrimitives.ReadInt32BigEndian(png[16..]));
        }
    }

    /// <summary>
    /// Exec takes two layers of escaping, first for the quoted argument and then for the entry's
    /// string value: one backslash becomes two and then four, and $ becomes \$ and then \\$. A
    /// percent sign is doubled. Icon and Path take only the second layer, so $ and % stay as they
    /// are.
    /// </summary>
    [Theory]
    [InlineData("/opt/games/BlockQuorvel", "Exec=\"/opt/games/BlockQuorvel/BlockQuorvel\"", "Icon=/opt/games/BlockQuorvel/BlockQuorvel.png")]
    [InlineData("/home/ayşe/My Games/$x 100%", "Exec=\"/home/ayşe/My Games/\\\\$x 100%%/BlockQuorvel\"", "Path=/home/ayşe/My Games/$x 100%")]
    [InlineData("/tmp/back\\slash", "Exec=\"/tmp/back\\\\\\\\slash/BlockQuorvel\"", "Icon=/tmp/back\\\\slash/BlockQuorvel.png")]
    public void TheDesktopEntryQuotesItsPaths(string folder, string exec, string other)
    {
        var lines = IconFiles.DesktopEntry(folder).Split('\n');
        Assert.Equal("[Desktop Entry]", lines[0]);
        Assert.Contains(exec, lines);
        Assert.Contains(other, lines);
    }

    [Fact]
    public void AMovedGameRewritesItsEntryOnceAndAGameWithoutOneGetsNone()
    {
        string entry = Path.Combine(_folder.Path, IconFiles.BaseName + ".desktop");
        Assert.False(IconFiles.RefreshDesktopEntry(_folder.Path));
        Assert.False(File.Exists(entry));

        // An entry made for another folder plays the part of a moved game. The refresh returns
        // true when it rewrites the file and false once the text already matches.
        File.WriteAllText(entry, IconFiles.DesktopEntry("/where/it/was/built"));
        Assert.True(IconFiles.RefreshDesktopEntry(_folder.Path));
        Assert.Equal(IconFiles.DesktopEntry(_folder.Path), File.ReadAllText(entry));
        Assert.False(IconFiles.RefreshDesktopEntry(_folder.Path));
    }
}
