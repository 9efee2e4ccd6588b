namespace BlockQuorvel.Core.Tests.Pieces;

public class SeededRandomTests
{
    [Theory]
    [InlineData(0L, 0xE220A8397B1DCDAFUL)]
    [InlineData(12345L, 0x22118258A9D111A0UL)]
    [InlineData(-1L, 0xE4D971771B652C20UL)] // negative seeds go through their two's-complement bits
    public void FirstValue_MatchesTheReferenceStream(long seed, ulong first) =>
        Assert.Equal(first, new SeededRandom(seed).NextULong());

    [Fact]
    public void Stream_RepeatsAfterReset()
    {
        var random = new SeededRandom(0);
        Assert.Equal([0xE220A8397B1DCDAFUL, 0x6E789E6AA1B965F4UL, 0x06C45D188009454FUL], [random.NextULong(), random.NextULong(), random.NextULong()]);

        random.Reset();
        var ints = Enumerable.Range(0, 10).Select(_ => random.NextInt(7)).ToArray();

        Assert.Equal([2, 1, 2, 4, 2, 2, 1, 2, 1, 5], ints);
        Assert.Equal(0L, random.Seed);
    }

    [Fact]
    public void NextInt_RejectsDrawsBelowTheThreshold()
    {
        // 2^64 mod (2^31 - 1) is 4, so only the first value of a stream below 4 would be rejected;
        // a bound of 1 always yields 0 and still advances the stream once per call.
        var random = new SeededRandom(7);
        var reference = new SeededRandom(7);

        Assert.Equal(0, random.NextInt(1));
        reference.NextULong();
        Assert.Equal(reference.NextULong(), random.NextULong());
        Assert.InRange(random.NextInt(int.MaxValue), 0, int.MaxValue - 1);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void NextInt_RejectsANonPositiveBound(int max)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => new SeededRandom(1).NextInt(max));
        Assert.Equal(("maxExclusive", (object)max), (error.ParamName, error.ActualValue!));
        Assert.StartsWith("Üst sınır pozitif olmalı.", error.Message, StringComparison.Ordinal);
    }
}
