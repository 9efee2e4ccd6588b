/*
 * Immutable pair of floats that BoardLayout and DragController pass around as pointer positions,
 * corners and sizes. Arithmetic returns new values, and both equality operators go through the
 * typed Equals.
 */
using System.Globalization;

namespace BlockQuorvel.Gameplay;

/// <summary>A point or offset in board layout space (x to the right, y downwards).</summary>
public readonly struct Float2 : IEquatable<Float2>
{
    public static readonly Float2 Zero = default;

    public Float2(float x, float y)
    {
        X = x;
        Y = y;
    }

    public float X { get; }

    public float Y { get; }

    public float SqrMagnitude => (X * X) + (Y * Y);

    public static Float2 operator +(Float2 a, Float2 b) => new(a.X + b.X, a.Y + b.Y);

    public static Float2 operator -(Float2 a, Float2 b) => new(a.X - b.X, a.Y - b.Y);

    public static Float2 operator *(Float2 a, float scale) => new(a.X * scale, a.Y * scale);

    public static Float2 operator *(float scale, Float2 a) => new(a.X * scale, a.Y * scale);

    public static bool operator ==(Float2 left, Float2 right) => left.Equals(right);

    public static bool operator !=(Float2 left, Float2 right) => !left.Equals(right);

    /// <summary>
    /// Unlike == on floats, float.Equals treats NaN as equal to NaN, so a point holding NaN still
    /// equals itself.
    /// </summary>
    public bool Equals(Float2 other) => X.Equals(other.X) && Y.Equals(other.Y);

    public override bool Equals(object? obj) => obj is Float2 other && Equals(other);

    /// <summary>
    /// The multiplication may wrap; unchecked keeps it from throwing on overflow.
    /// </summary>
    public override int GetHashCode() => unchecked(X.GetHashCode() * 397) ^ Y.GetHashCode();

    /// <summary>
    /// Keeps at most three decimals and drops trailing zeros: 1.50 and 2 give "(1.5, 2)".
    /// </summary>
    public override string ToString() =>
        "(" + X.ToString("0.###", CultureInfo.InvariantCulture) + ", " + Y.ToString("0.###", CultureInfo.InvariantCulture) + ")";
}
