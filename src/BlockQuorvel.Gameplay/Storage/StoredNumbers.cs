using System.Globalization;

namespace BlockQuorvel.Gameplay;

/// <summary>
/// Reading and writing the 64-bit numbers that the store keeps as decimal text, always in the
/// invariant culture. Damaged text never throws: the readers report failure instead.
/// </summary>
internal static class StoredNumbers
{
    /// <summary>Plain decimal digits only: no sign, no white space.</summary>
    public static bool TryParseDigits(string? text, out long value) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);

    /// <summary>Decimal digits with surrounding white space and a leading sign allowed.</summary>
    public static bool TryParseLoose(string? text, out long value) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>The loose value under <paramref name="key"/>; absent or unparsable reads as 0.</summary>
    public static long ReadLoose(IKeyValueStore store, string key) =>
        TryParseLoose(store.GetString(key, null), out var value) ? value : 0;

    /// <summary>The loose value under <paramref name="key"/>, never below 0.</summary>
    public static long ReadNonNegative(IKeyValueStore store, string key) => Math.Max(0, ReadLoose(store, key));

    public static string Format(long value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Format(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static void Write(IKeyValueStore store, string key, long value) => store.SetString(key, Format(value));

    /// <summary>Adds two non-negative counts, stopping at the 32-bit maximum.</summary>
    public static int SaturatingAdd(int a, int b) => (int)Math.Min(int.MaxValue, (long)a + b);

    /// <summary>Adds two 64-bit amounts, stopping at the 64-bit limits.</summary>
    public static long SaturatingAdd(long a, long b)
    {
        var sum = unchecked(a + b);
        if (((a ^ sum) & (b ^ sum)) < 0)
        {
            return a < 0 ? long.MinValue : long.MaxValue;
        }

        return sum;
    }
}
