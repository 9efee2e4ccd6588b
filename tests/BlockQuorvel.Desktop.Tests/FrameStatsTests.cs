/*
 * Checks the frame time statistics on small inputs with known answers: percentiles, the allocation
 * average and empty data.
 */
using BlockQuorvel.Desktop;

namespace BlockQuorvel.Desktop.Tests;

public sealed class FrameStatsTests
{
    [Theory]
    [InlineData(50, 50)]
    [InlineData(99, 99)]
    [InlineData(100, 100)]
    [InlineData(0, 1)]
    public void Percentiles_use_the_nearest_rank(double percentile, double expected)
    {
        // Holds 100 down to 1, so Percentile has to order them itself. The 50th percentile is the
        // value 50, not an interpolated 50.5, and percentile 0 is raised to the first rank.
        double[] values = Enumerable.Range(1, 100).Select(i => (double)(101 - i)).ToArray(); // unsorted on purpose

        Assert.Equal(expected, FrameStats.Percentile(values, percentile));
    }

    [Fact]
    public void The_report_counts_allocations_only_after_the_first_second()
    {
        var stats = new FrameStats();
        // The 1000 bytes stay out of the average: (30 + 10) / 2 = 20. The median of 1.5 is 1 +
        // 0.5, without the third value.
        stats.Record(1, 0.5, 2, 1000, afterFirstSecond: false);
        stats.Record(1, 0.5, 2, 30, afterFirstSecond: true);
        stats.Record(1, 0.5, 2, 10, afterFirstSecond: true);

        string report = stats.Report(540, 960);

        Assert.Contains("3 frames at 540x960", report);
        Assert.Contains("median 1.500 ms", report);
        Assert.Contains("20 bytes/frame (40 bytes over 2 frames)", report);
    }

    [Fact]
    public void An_empty_report_prints_zeros()
    {
        Assert.Equal(0, FrameStats.Percentile(ReadOnlySpan<double>.Empty, 50));
        Assert.Contains("0 frames", new FrameStats(4).Report(1, 1));
    }
}
