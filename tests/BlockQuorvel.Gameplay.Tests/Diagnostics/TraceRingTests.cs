/*
 * Checks TraceRing, which keeps the latest trace lines up to a fixed capacity, and CrashReport,
 * which writes them into a text report. A game's name and seed are held apart from the lines, so
 * they survive when older lines are pushed out.
 */
namespace BlockQuorvel.Gameplay.Tests;

public sealed class TraceRingTests
{
    [Theory]
    [InlineData(3, 0)]
    [InlineData(3, 2)]
    [InlineData(3, 3)]
    [InlineData(3, 7)]
    [InlineData(200, 205)]
    public void KeepsTheLastLinesOldestFirst(int capacity, int added)
    {
        var ring = new TraceRing(capacity);
        for (int i = 1; i <= added; i++)
        {
            ring.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        // The expected lines are the last ones added, in order. Capacity 3 with 7 added keeps 5, 6
        // and 7; with nothing added the snapshot is empty.
        var expected = Enumerable.Range(Math.Max(1, added - capacity + 1), Math.Min(added, capacity)).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(expected, ring.Snapshot());
    }

    [Fact]
    public void TheReportCarriesTheGameTheSeedAndTheLinesAfterTheException()
    {
        var ring = new TraceRing(2);
        ring.BeginGame("classic", 42);
        ring.Add("1 0 0,0 O2#1");
        ring.Add("2 1 3,3 I2H#2");
        var text = CrashReport.Compose(new DateTimeOffset(2026, 3, 14, 10, 15, 0, TimeSpan.FromHours(3)), "1.2.3", new BuildVersion(7, 2, 99), "main loop", new InvalidOperationException("boom"), ring);

        // Times are written in UTC: 10:15 at offset +3 becomes 07:15, here and in the file name.
        // The BuildVersion arguments are version code, levels version and build id, while the
        // report prints the build id second.
        Assert.StartsWith("BlockQuorvel crash report\ntime: 2026-03-14T07:15:00Z\nversion: 1.2.3\nbuild: versionCode=7 buildId=99 levelsVersion=2\n", text, StringComparison.Ordinal);
        Assert.Contains("\ngame: classic\nseed: 42\n", text, StringComparison.Ordinal);
        Assert.Contains("System.InvalidOperationException: boom", text, StringComparison.Ordinal);
        // The ring kept two lines: the game's line has gone, its seed has not.
        Assert.EndsWith("last 2 trace lines:\n1 0 0,0 O2#1\n2 1 3,3 I2H#2\n", text, StringComparison.Ordinal);
        Assert.Equal("crash-20260314-071500.txt", CrashReport.FileName(new DateTimeOffset(2026, 3, 14, 10, 15, 0, TimeSpan.FromHours(3))));
    }
}
