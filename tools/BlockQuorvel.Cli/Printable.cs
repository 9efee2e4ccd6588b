using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace BlockQuorvel.Cli;

/// <summary>
/// Text that is safe to print to a terminal: control characters and the invisible marks that reorder
/// text are spelled out as escapes, so that nothing read from a file or a store can move the cursor,
/// change colours or hide what follows; quoted excerpts are kept short.
/// </summary>
public static partial class Printable
{
    /// <summary>Longest message line printed; longer ones are cut with an ellipsis.</summary>
    public const int MaxMessageLength = 300;

    /// <summary>Bytes shown of a file that is not text.</summary>
    public const int ExcerptBytes = 16;

    /// <summary>
    /// Backslash, TAB and LF as the snapshot spells them ("\\", "\t", "\n"), CR as "\r", every other
    /// control character as "\xHH" and the direction marks and overrides as "\uHHHH".
    /// </summary>
    public static string Escape(string? text) => Escape(text, forValue: true);

    private static string Escape(string? text, bool forValue)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var sb = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            switch (c)
            {
                case '\\' when forValue: sb.Append(@"\\"); break;
                case '\t' when forValue: sb.Append(@"\t"); break;
                case '\t': sb.Append(' '); break;
                case '\n': sb.Append(@"\n"); break;
                case '\r': sb.Append(@"\r"); break;
                default:
                    if (char.IsControl(c))
                    {
                        sb.Append(CultureInfo.InvariantCulture, $"\\x{(int)c:x2}");
                    }
                    else if (IsDirectionMark(c))
                    {
                        sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
                    }
                    else
                    {
                        sb.Append(c);
                    }

                    break;
            }
        }

        return sb.ToString();
    }

    /// <summary>
    /// One printable line of an error message: .NET's "(Parameter 'x')" and "Actual value was …"
    /// additions removed (the message itself is what a person needs), line breaks made blanks, control
    /// characters escaped and the whole cut to <see cref="MaxMessageLength"/>.
    /// </summary>
    public static string Message(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var plain = ActualValue().Replace(ParameterName().Replace(message, string.Empty), string.Empty);
        plain = plain.Replace("\r\n", " ", StringComparison.Ordinal).Replace('\n', ' ').Replace('\r', ' ');
        return Cut(Escape(plain, forValue: false), MaxMessageLength);
    }

    /// <summary>At most <paramref name="max"/> characters of <paramref name="text"/>, ending in "…" when cut.</summary>
    public static string Cut(string text, int max) => text.Length <= max ? text : string.Concat(text.AsSpan(0, max - 1), "…");

    /// <summary>A short excerpt of raw bytes: printable ASCII as it is, everything else as "\xHH".</summary>
    public static string Excerpt(ReadOnlySpan<byte> bytes)
    {
        var sb = new StringBuilder();
        foreach (var b in bytes[..Math.Min(bytes.Length, ExcerptBytes)])
        {
            if (b is >= 0x20 and < 0x7F && b != '\\')
            {
                sb.Append((char)b);
            }
            else
            {
                sb.Append(CultureInfo.InvariantCulture, $"\\x{b:x2}");
            }
        }

        return bytes.Length > ExcerptBytes ? sb.Append('…').ToString() : sb.ToString();
    }

    private static bool IsDirectionMark(char c) =>
        c is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    [GeneratedRegex(@" \(Parameter '[^'\r\n]*'\)")]
    private static partial Regex ParameterName();

    [GeneratedRegex(@"\r?\nActual value was [^\r\n]*")]
    private static partial Regex ActualValue();
}
