namespace BlockQuorvel.Core;

/// <summary>
/// The game's seeded random source (SplitMix64). The same seed yields the same stream on every machine.
/// </summary>
public sealed class SeededRandom : IRandomSource
{
    private const ulong Increment = 0x9E3779B97F4A7C15;
    private const ulong Multiplier1 = 0xBF58476D1CE4E5B9;
    private const ulong Multiplier2 = 10723151780598845931;

    private ulong _state;

    public SeededRandom(long seed)
    {
        Seed = seed;
        _state = unchecked((ulong)seed);
    }

    public long Seed { get; }

    public ulong NextULong()
    {
        unchecked
        {
            _state += Increment;
            var z = _state;
            z = (z ^ (z >> 30)) * Multiplier1;
            z = (z ^ (z >> 27)) * Multiplier2;
            return z ^ (z >> 31);
        }
    }

    /// <summary>An exactly uniform integer in [0, maxExclusive); draws below 2^64 mod max are rejected.</summary>
    public int NextInt(int maxExclusive)
    {
        if (maxExclusive <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(maxExclusive), maxExclusive, "Üst sınır pozitif olmalı.");
        }

        var max = (ulong)maxExclusive;
        var threshold = unchecked(0UL - max) % max;
        ulong z;
        do
        {
            z = NextULong();
        }
        while (z < threshold);

        return (int)(z % max);
    }

    /// <summary>Puts the state back to the seed, so the stream repeats from its start.</summary>
    public void Reset() => _state = unchecked((ulong)Seed);

    /// <summary>The position in the sequence: a source restored to it continues exactly from here.</summary>
    public ulong State => _state;

    /// <summary>Continues the sequence from a position read earlier from <see cref="State"/>.</summary>
    public void Restore(ulong state) => _state = state;
}
