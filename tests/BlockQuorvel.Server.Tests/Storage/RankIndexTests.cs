/*
 * Compares RankIndex with a simple model: a dictionary of players, sorted afresh for each check by
 * points descending, then Seq, then Id. Thousands of random updates and removals go to both, and
 * order, size and counts must agree along the way and at the end. A second test follows one player
 * through replacement and removal.
 */
using BlockQuorvel.Server.Storage;

namespace BlockQuorvel.Server.Tests.Storage;

public sealed class RankIndexTests
{
    // A plain sorted model of the same order, to check the blocked index against.
    private static List<BoardEntry> Model(Dictionary<UInt128, BoardEntry> players) =>
        [.. players.Values.OrderByDescending(e => e.Points).ThenBy(e => e.Seq).ThenBy(e => e.Id)];

    [Theory]
    [InlineData(1, 0, "an index built from nothing")]
    [InlineData(2, 5_000, "an index built from more keys than one block holds")]
    public void Random_updates_keep_order_ranks_and_counts_exact(int seed, int initial, string reason)
    {
        // A fixed seed repeats the same steps on each run, so a failure can be reproduced.
        var random = new Random(seed);
        var players = new Dictionary<UInt128, BoardEntry>();
        long seq = 0;
        for (var i = 0; i < initial; i++)
        {
            var entry = new BoardEntry((UInt128)random.NextInt64(1, 20_000), "p", random.Next(0, 300), "none", ++seq);
            // Ids can repeat, and a later entry replaces the earlier one, so 5,000 draws give
            // somewhat fewer players.
            players[entry.Id] = entry;
        }

        var index = RankIndex.Build(players.Values);

        // Few distinct point values, so ties and block splits and merges all happen.
        for (var step = 0; step < 30_000; step++)
        {
            var id = (UInt128)random.NextInt64(1, 20_000);
            if (random.Next(10) == 0)
            {
                // Both sides report whether the id was there, so removing an absent player is
                // checked too.
                Assert.Equal(players.Remove(id), index.Remove(id));
            }
            else
            {
                var points = random.Next(0, 300);
                // A player whose points stay the same keeps Seq and so their place among ties.
                // With 120 points and Seq 8, another 120 keeps 8, while 121 takes the next number.
                var keepsSeq = players.TryGetValue(id, out var old) && old.Points == points;
                var entry = new BoardEntry(id, "p" + step, points, "none", keepsSeq ? old!.Seq : ++seq);
                players[id] = entry;
                index.Upsert(entry);
            }

            if (step % 3_000 == 0)
            {
                var model = Model(players);
                Assert.True(model.Count == index.Count, reason);
                Assert.Equal(model.Take(100), index.Top(100));
                // Points run from 0 to 299, so -1 counts all players, while 299 and 300 count
                // none.
                foreach (var probe in new long[] { -1, 0, 17, 150, 299, 300 })
                {
                    Assert.Equal(model.Count(e => e.Points > probe), index.CountAbove(probe));
                }
            }
        }

        // Covers the steps after the last periodic check at 27,000, and asks for far more entries
        // than exist.
        Assert.Equal(Model(players), index.Top(int.MaxValue));
    }

    [Fact]
    public void Find_returns_the_latest_entry_and_nothing_after_removal()
    {
        var index = RankIndex.Build([]);
        index.Upsert(new BoardEntry(7, "Ann", 10, "none", 1));
        // Id, points and Seq are unchanged, so the rank stays the same and only the other details
        // must be replaced.
        index.Upsert(new BoardEntry(7, "Anna", 10, "gold", 1));

        Assert.Equal(new BoardEntry(7, "Anna", 10, "gold", 1), index.Find(7));
        Assert.True(index.Remove(7));
        Assert.Null(index.Find(7));
        Assert.False(index.Remove(7));
        Assert.Equal(0, index.CountAbove(-1));
    }
}
