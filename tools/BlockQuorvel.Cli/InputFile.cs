using System.Globalization;
using System.Text;

namespace BlockQuorvel.Cli;

/// <summary>
/// Reading a text file named on the command line, with every way it can go wrong told in one line:
/// a missing file, a folder, a file larger than the command takes (checked before it is read whole),
/// a file that is not text (its first bytes shown escaped, never echoed raw).
/// </summary>
public static class InputFile
{
    /// <summary>Reads <paramref name="path"/> as UTF-8 (or UTF-16 with its byte-order mark); on failure writes why and returns false.</summary>
    public static bool TryRead(string path, long maxBytes, TextWriter error, out string text)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(error);
        text = string.Empty;
        if (Directory.Exists(path))
        {
            error.WriteLine($"blockquorvel: '{Printable.Escape(path)}' is a folder, not a file");
            return false;
        }

        byte[] bytes;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (stream.CanSeek && stream.Length > maxBytes)
            {
                error.WriteLine(TooLarge(path, maxBytes));
                return false;
            }

            // Devices and pipes have no length: read one byte past the limit at most.
            bytes = ReadAtMost(stream, maxBytes + 1);
            if (bytes.Length > maxBytes)
            {
                error.WriteLine(TooLarge(path, maxBytes));
                return false;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            var reason = ex is UnauthorizedAccessException ? "permission denied" : Printable.Message(ex.Message);
            error.WriteLine($"blockquorvel: cannot read '{Printable.Escape(path)}': {reason}");
            return false;
        }

        if (!TryDecode(bytes, out text, out var badAt))
        {
            var from = Math.Max(0, badAt - 4);
            error.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"blockquorvel: '{Printable.Escape(path)}' is not a UTF-8 text file (byte {badAt}; bytes from {from}: {Printable.Excerpt(bytes.AsSpan(from))})"));
            return false;
        }

        return true;
    }

    private static string TooLarge(string path, long maxBytes) =>
        string.Create(CultureInfo.InvariantCulture, $"blockquorvel: '{Printable.Escape(path)}' is larger than {maxBytes} bytes, more than this command takes");

    private static byte[] ReadAtMost(Stream stream, long limit)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        while (buffer.Length < limit)
        {
            var read = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, limit - buffer.Length));
            if (read == 0)
            {
                break;
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }

    /// <summary>Strict decoding: a NUL or a byte sequence that is not UTF-8 means the file is not text.</summary>
    private static bool TryDecode(byte[] bytes, out string text, out int badAt)
    {
        text = string.Empty;
        var (encoding, skip) = bytes switch
        {
            [0xFF, 0xFE, ..] => ((Encoding)new UnicodeEncoding(false, false, true), 2),
            [0xFE, 0xFF, ..] => (new UnicodeEncoding(true, false, true), 2),
            [0xEF, 0xBB, 0xBF, ..] => (new UTF8Encoding(false, true), 3),
            _ => (new UTF8Encoding(false, true), 0),
        };
        if (skip != 2 && Array.IndexOf(bytes, (byte)0, skip) is var nulByte and >= 0)
        {
            badAt = nulByte;
            return false;
        }

        try
        {
            text = encoding.GetString(bytes, skip, bytes.Length - skip);
        }
        catch (DecoderFallbackException ex)
        {
            badAt = skip + Math.Max(0, ex.Index);
            return false;
        }

        var nul = text.IndexOf('\0', StringComparison.Ordinal);
        if (nul >= 0)
        {
            badAt = skip + (2 * nul);
            return false;
        }

        badAt = -1;
        return true;
    }
}
