using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Server.Security;

/// <summary>
/// The rules every value from a client passes before the server uses it. Names are cleaned the way
/// the game cleans them; everything else is either accepted as it is or refused.
/// </summary>
internal static class PlayerInput
{
    /// <summary>Length of a player id and of a player secret: 32 lower-case hexadecimal digits.</summary>
    public const int TokenLength = 32;

    /// <summary>First line of every save snapshot.</summary>
    public const string SnapshotHeader = CloudSnapshot.Header;

    /// <summary>The frame every unknown or missing frame id becomes.</summary>
    public const string DefaultFrame = CosmeticCatalog.DefaultFrame;

    // The name frames the game can select; any other id is shown without a frame.
    private static readonly string[] KnownFrames = [.. CosmeticCatalog.OfKind(CosmeticKind.Frame).Select(item => item.Id)];

    /// <summary>Whether <paramref name="value"/> is exactly 32 lower-case hexadecimal digits.</summary>
    public static bool IsToken(string? value)
    {
        if (value is null || value.Length != TokenLength)
        {
            return false;
        }

        foreach (var c in value)
        {
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f')))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The 128-bit value of a token that <see cref="IsToken"/> accepted.</summary>
    public static UInt128 TokenValue(string token) =>
        UInt128.Parse(token, System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The 32-digit text of a token value.</summary>
    public static string TokenText(UInt128 value) => value.ToString("x32", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The name shown on the leaderboard: the cleaned name, or the game's default name for the id
    /// when nothing printable is left.
    /// </summary>
    public static string DisplayName(string? raw, string id)
    {
        var clean = Sanitize(raw);
        return clean.Length > 0 ? clean : DefaultName(id);
    }

    /// <summary>The game's own name cleaning, so the server and the game always agree on a name.</summary>
    public static string Sanitize(string? raw) => PlayerProfile.Sanitize(raw);

    /// <summary>"Player" followed by the id's last four characters in upper case ("0000" for shorter ids).</summary>
    public static string DefaultName(string id) =>
        "Player" + (id.Length >= 4 ? id[^4..].ToUpperInvariant() : "0000");

    /// <summary>The frame id when the game knows it, otherwise "none".</summary>
    public static string Frame(string? raw)
    {
        foreach (var known in KnownFrames)
        {
            if (string.Equals(raw, known, StringComparison.Ordinal))
            {
                return known;
            }
        }

        return DefaultFrame;
    }

    /// <summary>Whether the first line of <paramref name="data"/>, trimmed, is the snapshot header.</summary>
    public static bool IsSnapshot(string? data)
    {
        if (data is null)
        {
            return false;
        }

        var end = data.IndexOf('\n');
        var firstLine = end < 0 ? data.AsSpan() : data.AsSpan(0, end);
        return firstLine.Trim().SequenceEqual(SnapshotHeader);
    }
}
