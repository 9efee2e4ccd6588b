/*
 * Checks how AchievementList turns unlock state, claim state and a metric snapshot into ordered
 * rows, and how a row shows its progress. The first test seeds the stored lists by hand with a
 * small catalog, while the last one reaches its state through MedalBook.Evaluate and Claim on the
 * real catalog.
 */
namespace BlockQuorvel.Gameplay.Tests.Achievements;

public sealed class AchievementListTests
{
    private static AchievementInfo Info(string id, long threshold, MedalMetric metric = MedalMetric.LinesCleared) =>
        new(new MedalDefinition(id, metric, threshold), AchievementTier.Bronze);

    [Fact]
    public void Claimable_come_first_then_locked_closest_to_done_then_claimed()
    {
        // Lines cleared: 40. Unlocked: b_ready, a_ready, z_done, c_done; claimed: z_done, c_done.
        AchievementInfo[] catalog =
        [
            Info("z_done", 10), Info("far", 400), Info("b_ready", 20), Info("near", 50),
            Info("c_done", 5), Info("a_ready", 30), Info("tie_b", 80), Info("tie_a", 80),
        ];
        var store = new MemoryKeyValueStore();
        // Both lists are written before the book and the service are built on the store, so they
        // are the state the rows start from.
        store.SetString(MedalBook.UnlockedKey, "b_ready,a_ready,z_done,c_done");
        store.SetString(AchievementService.ClaimedKey, "z_done,c_done");
        var service = new AchievementService(store, new MedalBook(store, catalog.Select(c => c.Definition)));

        var rows = AchievementList.Rows(service, new MedalSnapshot().Set(MedalMetric.LinesCleared, 40), catalog);

        // Claimable rows sort by id. Locked rows sort by progress at 40 lines: near 40/50 = 0.8,
        // both ties 40/80 = 0.5 and then by id, far 40/400 = 0.1. Claimed rows sort by id again.
        Assert.Equal(["a_ready", "b_ready", "near", "tie_a", "tie_b", "far", "c_done", "z_done"], rows.Select(r => r.Info.Id));
        Assert.Equal([0, 0, 1, 1, 1, 1, 2, 2], rows.Select(r => r.Group));
        // A claimed achievement still counts as unlocked: two claimable plus two claimed.
        Assert.Equal(4, AchievementList.UnlockedCount(rows));
        Assert.Equal(catalog.Length, AchievementList.Rows(service, new MedalSnapshot(), catalog).Count);
    }

    [Theory]
    [InlineData(0, 5000, "0 / 5,000", 0f)]
    [InlineData(1234, 5000, "1,234 / 5,000", 0.2468f)]
    [InlineData(7000, 5000, "5,000 / 5,000", 1f)]
    [InlineData(250000, 100000, "100,000 / 100,000", 1f)]
    public void Progress_never_reads_past_the_goal(long value, long threshold, string text, float fraction)
    {
        var row = new AchievementRow(Info("x", threshold), value, value >= threshold, false);

        Assert.Equal(text, row.ProgressText);
        Assert.Equal(fraction, row.Fraction, 4);
    }

    [Fact]
    public void The_real_catalog_reads_its_metrics_from_the_snapshot()
    {
        var store = new MemoryKeyValueStore();
        var book = new MedalBook(store, AchievementCatalog.Definitions);
        var service = new AchievementService(store, book);
        var snapshot = new MedalSnapshot().Set(MedalMetric.LinesCleared, 120).Set(MedalMetric.BestCombo, 2);
        // Evaluate has to come before Claim, because a locked achievement cannot be claimed.
        book.Evaluate(snapshot);
        service.Claim("first_line");

        var rows = AchievementList.Rows(service, snapshot);

        Assert.Equal(AchievementCatalog.All.Count, rows.Count);
        Assert.Equal("lines_100", rows[0].Info.Id); // the only claimable one
        Assert.Equal("first_line", rows[^1].Info.Id); // the only claimed one
        // A locked row still carries its current value, here the best combo of 2 out of the
        // snapshot.
        Assert.Equal(2, rows.Single(r => r.Info.Id == "combo_3").Value);
        Assert.Equal(2, AchievementList.UnlockedCount(rows));
        Assert.Throws<ArgumentNullException>(() => AchievementList.Rows(null!, snapshot));
    }
}
