using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace BlockQuorvel.Imaging;

/// <summary>
/// The icon files a packaged game carries: a PNG of the icon (RGBA, 8 bits a channel) and an ICO holding one
/// PNG-compressed image per size, and the Linux desktop entry that points at them. Encoding is a pure function
/// of the pixels.
/// </summary>
public static class IconFiles
{
    /// <summary>The icon's base file name ("BlockQuorvel.png", "BlockQuorvel.ico").</summary>
    public const string BaseName = "BlockQuorvel";

    /// <summary>The window's class (X11 WM_CLASS), which a desktop entry names so that the window is matched to it.</summary>
    public const string WindowClass = "BlockQuorvel";

    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>Writes the 256-pixel PNG and the multi-size ICO into <paramref name="folder"/>; returns their paths.</summary>
    public static IReadOnlyList<string> WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        string png = Path.Combine(folder, BaseName + ".png");
        string ico = Path.Combine(folder, BaseName + ".ico");
        File.WriteAllBytes(png, EncodePng(GameIcon.Render(256)));
        File.WriteAllBytes(ico, EncodeIco(GameIcon.IcoSizes.Select(GameIcon.Render)));
        return [png, ico];
    }

    /// <summary>The sizes of a macOS icon file, with the type code of each (PNG-compressed entries).</summary>
    public static IReadOnlyList<(string Type, int Size)> IcnsEntries { get; } = Array.AsReadOnly(new[]
    {
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
    });

    /// <summary>Writes the macOS icon file BlockQuorvel.icns into <paramref name="folder"/>; returns its path.</summary>
    public static string WriteIcns(string folder)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, BaseName + ".icns");
        File.WriteAllBytes(path, EncodeIcns(IcnsEntries.Select(e => (e.Type, GameIcon.Render(e.Size)))));
        return path;
    }

    /// <summary>
    /// A macOS icon file: the "icns" header and one PNG-compressed entry per image, each a four-letter type and
    /// its length (big-endian, header included) before the PNG.
    /// </summary>
    /// <exception cref="ArgumentException">A type is not four ASCII letters, or there is no image.</exception>
    public static byte[] EncodeIcns(IEnumerable<(string Type, PixelImage Image)> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var list = entries.ToList();
        if (list.Count == 0 || list.Any(e => e.Type is null || e.Type.Length != 4 || e.Type.Any(c => c > 127)))
        {
            throw new ArgumentException("Every entry needs a four-letter ASCII type.", nameof(entries));
        }

        using var file = new MemoryStream();
        Span<byte> number = stackalloc byte[4];
        file.Write("icns"u8);
        file.Write(number); // the total length, filled in below
        foreach (var (type, image) in list)
        {
            byte[] png = EncodePng(image);
            file.Write(Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteInt32BigEndian(number, png.Length + 8);
            file.Write(number);
            file.Write(png);
        }

        byte[] bytes = file.ToArray();
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), bytes.Length);
        return bytes;
    }

    /// <summary>
    /// The desktop entry for a game unpacked in <paramref name="folder"/>: it starts the executable there and
    /// shows the PNG beside it. Desktop entries need absolute paths, so the game rewrites its entry when it starts
    /// from a folder that has moved (<see cref="RefreshDesktopEntry"/>).
    /// </summary>
    public static string DesktopEntry(string folder) => DesktopEntry(folder, Path.Combine(folder, BaseName + ".png"));

    /// <summary>The desktop entry for a game unpacked in <paramref name="folder"/> that shows the icon file <paramref name="icon"/>.</summary>
    public static string DesktopEntry(string folder, string icon)
    {
        string exec = Path.Combine(folder, BaseName);
        return "[Desktop Entry]\n"
            + "Type=Application\n"
            + "Version=1.4\n"
            + "Name=BlockQuorvel\n"
            + "Comment=Place blocks, clear lines, build combos\n"
            + "Comment[tr]=Blokları yerleştir, sıraları temizle, kombo yap\n"
            + "Exec=" + QuoteExec(exec) + "\n"
            + "Path=" + EscapeValue(folder) + "\n"
            + "Icon=" + EscapeValue(icon) + "\n"
            + "Terminal=false\n"
            + "Categories=Game;LogicGame;\n"
            + "StartupWMClass=" + WindowClass + "\n";
    }

    private static string EscapeValue(string value) => value
        .Replace("\\", "\\\\", StringComparison.Ordinal)
        .Replace("\n", "\\n", StringComparison.Ordinal)
        .Replace("\r", "\\r", StringComparison.Ordinal)
        .Replace("\t", "\\t", StringComparison.Ordinal);

    /// <summary>
    /// Rewrites the desktop entry beside an unpacked game when the folder has moved since it was written (the
    /// entry names absolute paths); a folder without an entry, or one that cannot be written, is left alone.
    /// Returns whether the entry was rewritten.
    /// </summary>
    public static bool RefreshDesktopEntry(string folder)
    {
        string full = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar);
        string path = Path.Combine(full, BaseName + ".desktop");
        try
        {
            if (!File.Exists(path))
            {
                return false;
            }

            string wanted = DesktopEntry(full);
            if (File.ReadAllText(path) == wanted)
            {
                return false;
            }

            File.WriteAllText(path, wanted);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // An Exec argument quoted as desktop entries want it: in double quotes, with ", `, $ and \ escaped by a
    // backslash and % doubled (then the backslashes once more, as the value of a string key).
    private static string QuoteExec(string path)
    {
        var quoted = new StringBuilder("\"");
        foreach (char c in path)
        {
            if (c is '"' or '`' or '$' or '\\')
            {
                quoted.Append('\\');
            }

            quoted.Append(c == '%' ? "%%" : c.ToString());
        }

        return quoted.Append('"').ToString().Replace("\\", "\\\\", StringComparison.Ordinal);
    }

    /// <summary>The image's pixels as RGBA bytes, top row first (as window systems take icons).</summary>
    public static byte[] ToRgbaTopDown(PixelImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        int w = image.Width, h = image.Height;
        var bytes = new byte[w * h * 4];
        var pixels = image.Pixels;
        for (int row = 0; row < h; row++)
        {
            int source = (h - 1 - row) * w;
            for (int x = 0; x < w; x++)
            {
                var p = pixels[source + x];
                int at = ((row * w) + x) * 4;
                bytes[at] = p.R;
                bytes[at + 1] = p.G;
                bytes[at + 2] = p.B;
                bytes[at + 3] = p.A;
            }
        }

        return bytes;
    }

    /// <summary>A PNG of the image (top row first, as PNG stores it).</summary>
    public static byte[] EncodePng(PixelImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        int w = image.Width, h = image.Height;
        var raw = new byte[h * (1 + (w * 4))];
        var pixels = image.Pixels;
        for (int row = 0; row < h; row++)
        {
            int source = (h - 1 - row) * w, at = row * (1 + (w * 4));
            raw[at++] = 0;
            for (int x = 0; x < w; x++)
            {
                var p = pixels[source + x];
                raw[at++] = p.R;
                raw[at++] = p.G;
                raw[at++] = p.B;
                raw[at++] = p.A;
            }
        }

        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            z.Write(raw);
        }

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        header[8] = 8;
        header[9] = 6;
        using var file = new MemoryStream();
        file.Write(Signature);
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", compressed.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>An ICO of square images up to 256 pixels, each stored as a PNG, in the order given.</summary>
    /// <exception cref="ArgumentException">An image is not square or is larger than 256 pixels, or there is none.</exception>
    public static byte[] EncodeIco(IEnumerable<PixelImage> images)
    {
        ArgumentNullException.ThrowIfNull(images);
        var list = images.ToList();
        if (list.Count == 0 || list.Any(i => i.Width != i.Height || i.Width > 256))
        {
            throw new ArgumentException("Simgeler kare ve en çok 256 piksel olmalıdır.", nameof(images));
        }

        var encoded = list.Select(EncodePng).ToList();
        using var file = new MemoryStream();
        var head = new byte[6 + (16 * list.Count)];
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(4), (ushort)list.Count);
        int offset = head.Length;
        for (int k = 0; k < list.Count; k++)
        {
            var entry = head.AsSpan(6 + (16 * k), 16);
            entry[0] = (byte)(list[k].Width & 0xFF);
            entry[1] = (byte)(list[k].Height & 0xFF);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32);
            BinaryPrimitives.WriteInt32LittleEndian(entry[8..], encoded[k].Length);
            BinaryPrimitives.WriteInt32LittleEndian(entry[12..], offset);
            offset += encoded[k].Length;
        }

        file.Write(head);
        foreach (var png in encoded)
        {
            file.Write(png);
        }

        return file.ToArray();
    }

    private static void Chunk(Stream stream, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        stream.Write(number);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        stream.Write(typeBytes);
        stream.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(number, crc);
        stream.Write(number);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
