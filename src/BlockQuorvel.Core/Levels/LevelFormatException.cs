using System.Globalization;

namespace BlockQuorvel.Core;

/// <summary>A level text that cannot be read; the message names the 1-based line at fault.</summary>
public sealed class LevelFormatException : FormatException
{
    public LevelFormatException(int lineNumber, string message, Exception? innerException = null)
        : base(string.Create(CultureInfo.InvariantCulture, $"Satır {lineNumber}: {message}"), innerException)
    {
        LineNumber = lineNumber;
    }

    public int LineNumber { get; }
}
