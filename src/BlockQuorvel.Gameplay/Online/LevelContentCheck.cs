using System.Security.Cryptography;
using System.Text;
using BlockQuorvel.Core;

namespace BlockQuorvel.Gameplay;

/// <summary>
/// Checks that a level pack is intact (its digest) and sound (it parses, holds no more levels than the store
/// keeps stars for, and every level validates).
/// </summary>
public static class LevelContentCheck
{
    /// <summary>The most levels a pack may hold: the player's store keeps stars for this many and no more.</summary>
    public const int MaxLevels = ProgressRepository.MaxStoredLevels;

    /// <summary>Why a pack of <paramref name="levelCount"/> levels is refused for its size, or null when it is not.</summary>
    public static string? SizeProblem(int levelCount) => levelCount > MaxLevels
        ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"the pack has {levelCount} levels; at most {MaxLevels} can keep their stars")
        : null;

    /// <summary>The 64 lower-case hexadecimal digits of the SHA-256 of the UTF-8 bytes of <paramref name="text"/>.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="text"/> is null.</exception>
    public static string Sha256Hex(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>
    /// The catalog of a level pack, or null with <paramref name="error"/> saying why: an empty
    /// text, a digest other than <paramref name="expectedSha256"/> (compared without regard to
    /// case; not checked when none is given), a text that does not parse, a pack without levels
    /// or with more than <see cref="MaxLevels"/>, or the first problem the level validator reports.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="library"/> is null.</exception>
    public static LevelCatalog? TryLoad(string? text, string? expectedSha256, ShapeLibrary library, out string? error)
    {
        ArgumentNullException.ThrowIfNull(library);
        if (string.IsNullOrEmpty(text))
        {
            error = "boş paket";
            return null;
        }

        if (!string.IsNullOrEmpty(expectedSha256)
            && !string.Equals(expectedSha256, Sha256Hex(text), StringComparison.OrdinalIgnoreCase))
        {
            error = "SHA-256 uyuşmuyor";
            return null;
        }

        IReadOnlyList<LevelDefinition> levels;
        LevelCatalog? catalog = null;
        try
        {
            // The digest covers the text as received; a leading byte-order mark is not part of the levels.
            levels = LevelTextFormat.Parse(UpdateManifest.WithoutByteOrderMark(text));
            if (levels.Count > 0)
            {
                catalog = new LevelCatalog(levels);
            }
        }
        catch (Exception ex)
        {
            error = "ayrıştırılamadı: " + ex.Message;
            return null;
        }

        if (catalog is null)
        {
            error = "seviye yok";
            return null;
        }

        if (catalog.Count > MaxLevels)
        {
            error = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"çok fazla seviye: {catalog.Count} (en çok {MaxLevels})");
            return null;
        }

        var problems = catalog.ValidateAll(library);
        if (problems.Count > 0)
        {
            error = problems[0];
            return null;
        }

        error = null;
        return catalog;
    }
}
