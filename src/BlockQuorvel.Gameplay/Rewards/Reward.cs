using System.Globalization;
using BlockQuorvel.Core;

namespace BlockQuorvel.Gameplay;

/// <summary>
/// What a reward source hands out: points, hammers, shuffles, bombs and optionally the unlock of
/// one cosmetic. Immutable; equal when all five parts are equal.
/// </summary>
public sealed class Reward : IEquatable<Reward>
{
    public Reward(int points, int hammers, int shuffles, int bombs, string? unlockId = "")
    {
        if (points < 0 || hammers < 0 || shuffles < 0 || bombs < 0)
        {
            var negative = Math.Min(Math.Min(points, hammers), Math.Min(shuffles, bombs));
            throw new ArgumentOutOfRangeException(nameof(points), negative, "Ödül miktarları negatif olamaz.");
        }

        Points = points;
        Hammers = hammers;
        Shuffles = shuffles;
        Bombs = bombs;
        UnlockId = string.IsNullOrEmpty(unlockId) ? null : unlockId;
    }

    /// <summary>The shared empty reward.</summary>
    public static Reward None { get; } = new(0, 0, 0, 0);

    public int Points { get; }

    public int Hammers { get; }

    public int Shuffles { get; }

    public int Bombs { get; }

    /// <summary>Id of a cosmetic to unlock, or null.</summary>
    public string? UnlockId { get; }

    public bool IsEmpty => Points == 0 && Hammers == 0 && Shuffles == 0 && Bombs == 0 && UnlockId is null;

    public static Reward OfPoints(int points) => new(points, 0, 0, 0);

    /// <summary>A reward of <paramref name="count"/> power-ups of one kind, with optional points and unlock.</summary>
    public static Reward OfPowerUp(PowerUpKind kind, int count, int points = 0, string? unlockId = "") => kind switch
    {
        PowerUpKind.Hammer => new Reward(points, count, 0, 0, unlockId),
        PowerUpKind.Shuffle => new Reward(points, 0, count, 0, unlockId),
        PowerUpKind.Bomb => new Reward(points, 0, 0, count, unlockId),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Bilinmeyen güçlendirici türü."),
    };

    /// <summary>The amount of one power-up kind.</summary>
    public int PowerUpCount(PowerUpKind kind) => kind switch
    {
        PowerUpKind.Hammer => Hammers,
        PowerUpKind.Shuffle => Shuffles,
        PowerUpKind.Bomb => Bombs,
        _ => 0,
    };

    /// <summary>The reward as short English lines: points, hammers, shuffles, bombs, unlock.</summary>
    public IReadOnlyList<string> Describe()
    {
        var lines = new List<string>(5);
        if (Points > 0)
        {
            lines.Add("+" + Points.ToString(CultureInfo.InvariantCulture) + " pts");
        }

        if (Hammers > 0)
        {
            lines.Add("Hammer x" + Hammers.ToString(CultureInfo.InvariantCulture));
        }

        if (Shuffles > 0)
        {
            lines.Add("Shuffle x" + Shuffles.ToString(CultureInfo.InvariantCulture));
        }

        if (Bombs > 0)
        {
            lines.Add("Bomb x" + Bombs.ToString(CultureInfo.InvariantCulture));
        }

        if (UnlockId is not null)
        {
            lines.Add("Unlock: " + CosmeticCatalog.NameOf(UnlockId));
        }

        return lines.AsReadOnly();
    }

    public override string ToString() => string.Join(", ", Describe());

    public bool Equals(Reward? other) =>
        other is not null
        && Points == other.Points
        && Hammers == other.Hammers
        && Shuffles == other.Shuffles
        && Bombs == other.Bombs
        && string.Equals(UnlockId, other.UnlockId, StringComparison.Ordinal);

    public override bool Equals(object? obj) => Equals(obj as Reward);

    public override int GetHashCode() => HashCode.Combine(Points, Hammers, Shuffles, Bombs, UnlockId);
}
