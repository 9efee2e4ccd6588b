namespace BlockQuorvel.Core;

/// <summary>Saturating arithmetic for scores: results stop at <see cref="long.MaxValue"/> instead of overflowing.</summary>
public static class SafeMath
{
    public static long Add(long a, long b) => b > 0 && a > long.MaxValue - b ? long.MaxValue : unchecked(a + b);

    /// <summary>Saturating product of non-negative values.</summary>
    public static long Multiply(long a, long b)
    {
        if (a == 0 || b == 0)
        {
            return 0;
        }

        return a > long.MaxValue / b ? long.MaxValue : unchecked(a * b);
    }
}
