/*
 * Holds a combo as an immutable value that ScoreCalculator replaces after each placement: a clear
 * yields a higher or capped level with zero misses, a miss yields either one more miss or None.
 * Negative counts are rejected at construction.
 */
using System.Globalization;

namespace BlockQuorvel.Core;

/// <summary>The combo: consecutive clearing moves, and the clear-less moves it survived since the last clear.</summary>
public readonly struct ComboState : IEquatable<ComboState>
{
    /// <summary>
    /// The default value skips the constructor, yet its zeros satisfy both checks.
    /// </summary>
    public static readonly ComboState None = default;

    public ComboState(int level, int missedMoves)
    {
        if (level < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(level), level, "Negatif olamaz.");
        }

        if (missedMoves < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(missedMoves), missedMoves, "Negatif olamaz.");
        }

        Level = level;
        MissedMoves = missedMoves;
    }

    public int Level { get; }

    public int MissedMoves { get; }

    /// <summary>
    /// Level 1 is the first clear and earns no combo bonus; ScoreCalculator pays one from level 2.
    /// </summary>
    public bool IsActive => Level > 1;

    public static bool operator ==(ComboState left, ComboState right) => left.Equals(right);

    public static bool operator !=(ComboState left, ComboState right) => !left.Equals(right);

    public bool Equals(ComboState other) => Level == other.Level && MissedMoves == other.MissedMoves;

    public override bool Equals(object? obj) => obj is ComboState other && Equals(other);

    public override int GetHashCode() => unchecked(Level * 397) ^ MissedMoves;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"Combo(L{Level}, miss {MissedMoves})");
}
