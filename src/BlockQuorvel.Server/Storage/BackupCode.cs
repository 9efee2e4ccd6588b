using System.Security.Cryptography;

namespace BlockQuorvel.Server.Storage;

/// <summary>Backup codes: eight characters from an alphabet without look-alikes, from a cryptographic source.</summary>
internal static class BackupCode
{
    /// <summary>Digits and capitals without 0, 1, I and O.</summary>
    public const string Alphabet = "23456789ABCDEFGHJKLMNPQRSTUVWXYZ";

    /// <summary>Characters in a code.</summary>
    public const int Length = 8;

    public static string Create() => RandomNumberGenerator.GetString(Alphabet, Length);

    /// <summary>
    /// The code as the server stores it: trimmed and in upper case; null when it is not eight
    /// characters of the alphabet (such a code cannot exist).
    /// </summary>
    public static string? Normalize(string? raw)
    {
        var code = raw?.Trim().ToUpperInvariant();
        if (code is null || code.Length != Length)
        {
            return null;
        }

        foreach (var c in code)
        {
            if (!Alphabet.Contains(c, StringComparison.Ordinal))
            {
                return null;
            }
        }

        return code;
    }
}
