using System.Globalization;

namespace BlockQuorvel.Server.Storage;

/// <summary>
/// The leaderboard order as one text per player, for a store whose ordered set compares members
/// byte by byte (all members under one score): ordinal order of the keys is the board's order
/// (points descending, ties by who reached them first, then by id), and the players with more
/// points than P are exactly the keys before <see cref="FirstWithPoints"/>(P).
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
