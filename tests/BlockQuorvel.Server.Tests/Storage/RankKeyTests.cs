/*
 * Checks that sorting RankKey strings ordinally gives the same board as RankIndex, and that Parse
 * returns the values Of was given. Counting keys before a boundary key must also match CountAbove.
 */
using BlockQuorvel.Server.Storage;

namespace BlockQuorvel.Server.Tests.Storage;

public sealed class RankKeyTests
{
    [Fact]
    public void Keys_in_ordinal_order_are_the_board_order_and_count_the_players_above_as_the_index_does()
    {
        var random = new Random(3);
        var entries = new List<BoardEntry>();
        for (var i = 0; i < 3_000; i++)
        {
            // Few point values (ties), the extremes of the range, and ids that differ only in their high half.
            var points = (i % 7) switch { 0 => 0L, 1 => long.MaxValue, _ => random.Next(0, 40) * 1_000L };
            // The low bits hold i, so ids stay distinct even if the random high half repeats.
            var id = ((UInt128)(ulong)random.NextInt64() << 64) | (uint)i;
            entries.Add(new BoardEntry(id, "p", points, "none", random.NextInt64(1, long.MaxValue)));
        }

        var index = RankIndex.Build(entries);
        var keys = entries.Select(e => RankKey.Of(e.Points, e.Seq, e.Id)).Order(StringComparer.Ordinal).ToList();

        Assert.Equal(index.Top(entries.Count).Select(e => (e.Points, e.Seq, e.Id)), keys.Select(RankKey.Parse));
        foreach (var points in new[] { 0L, 1_000L, 17_500L, 39_000L, long.MaxValue })
        {
            // Better players sort first, so the keys before the boundary are those with more
            // points. For 39,000 these are the 429 entries with long.MaxValue, where i % 7 is 1.
            var above = keys.Count(key => string.CompareOrdinal(key, RankKey.FirstWithPoints(points)) < 0);
            Assert.Equal(index.CountAbove(points), above);
        }
    }
}
