using System.Globalization;

namespace BlockQuorvel.Server.Storage;

/// <summary>
/// The leaderboard order as one text per player: ordinal order of the keys is the board's order
/// (points descending, ties by who reached them first, then by id), and the players with more
/// points than P are exactly the keys before <see cref="FirstWithPoints"/>(P). A sorted set that
/// orders by a number first is given <see cref="Score"/> as that number: it agrees with the keys.
/// </summary>
internal static class RankKey
{
    /// <summary>Characters in a key: 16 for the points, 16 for the order reached, 32 for the id.</summary>
    public const int Length = 64;

    /// <summary>The key of a player with <paramref name="points"/> reached at <paramref name="seq"/>.</summary>
    public static string Of(long points, long seq, UInt128 id)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(points);
        ArgumentOutOfRangeException.ThrowIfNegative(seq);

        // More points must come first: the points are stored as their distance from the largest value.
        return string.Create(CultureInfo.InvariantCulture, $"{long.MaxValue - points:x16}{seq:x16}{id:x32}");
    }

    /// <summary>The smallest key any player with <paramref name="points"/> can have: every key before it has more points.</summary>
    public static string FirstWithPoints(long points) => Of(points, 0, UInt128.Zero);

    /// <summary>
    /// The sorted-set score of a player with <paramref name="points"/>: the points negated, so more
    /// points come first. Exact up to 2^53 points; above, neighbouring points may share a score and
    /// the rank key orders them.
    /// </summary>
    public static string Score(long points) => points == 0 ? "0" : (-(double)points).ToString("R", CultureInfo.InvariantCulture);

    /// <summary>The points, order reached and id of a key made by <see cref="Of"/>.</summary>
    public static (long Points, long Seq, UInt128 Id) Parse(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length != Length)
        {
            throw new FormatException("Sıralama anahtarı 64 karakter olmalı.");
        }

        var inverted = long.Parse(key.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        var seq = long.Parse(key.AsSpan(16, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        var id = UInt128.Parse(key.AsSpan(32), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        return (long.MaxValue - inverted, seq, id);
    }
}
