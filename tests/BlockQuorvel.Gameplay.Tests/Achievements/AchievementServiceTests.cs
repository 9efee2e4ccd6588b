/*
 * Pins the achievement catalog's contents and the rules for claiming a reward. MedalBook decides
 * what is unlocked and AchievementService decides what is claimed; both keep their state in the
 * same key-value store. The tests therefore unlock through Evaluate or by seeding the store, then
 * claim and read the stored list back.
 */
namespace BlockQuorvel.Gameplay.Tests.Achievements;

public sealed class AchievementServiceTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test, so each test starts with an empty
    /// store.
    /// </summary>
    private readonly MemoryKeyValueStore _store = new();

    [Fact]
    public void The_catalog_has_42_distinct_entries_with_their_rewards()
    {
        Assert.Equal(42, AchievementCatalog.All.Count);
        Assert.Equal(42, AchievementCatalog.All.Select(a => a.Id).Distinct().Count());
        // Definitions must list the same ids in the same order as All, since MedalBook writes its
        // unlocked ids in definition order.
        Assert.Equal(AchievementCatalog.All.Select(a => a.Id), AchievementCatalog.Definitions.Select(d => d.Id));
        Assert.DoesNotContain(AchievementCatalog.Definitions, d => d.Metric == MedalMetric.BestDailyStreak);

        var hoarder = AchievementCatalog.Find("points_25k")!;
        Assert.Equal(new Reward(300, 0, 0, 1, "rainbow"), hoarder.Reward);
        Assert.Equal((AchievementTier.Silver, "Points", 25000L), (hoarder.Tier, hoarder.Category, hoarder.Definition.Threshold));
        Assert.Equal(new Reward(1000, 0, 3, 0), AchievementCatalog.Find("lines_5000")!.Reward);
        Assert.Equal(new Reward(800, 0, 0, 0, "gold"), AchievementCatalog.Find("ach_20")!.Reward);
        // Lookup by id is case-sensitive.
        Assert.Null(AchievementCatalog.Find("FIRST_LINE"));
        Assert.Same(AchievementCatalog.All, AchievementCatalog.All);
    }

    [Fact]
    public void An_unlocked_achievement_is_claimed_once()
    {
        var book = new MedalBook(_store, AchievementCatalog.Definitions);
        var service = new AchievementService(_store, book);
        // 100 lines reach two thresholds at once, first_line and lines_100, hence two claimable
        // entries.
        book.Evaluate(new MedalSnapshot().Set(MedalMetric.LinesCleared, 100));

        Assert.Equal(2, service.ClaimableCount);
        Assert.Equal(new Reward(150, 1, 0, 0), service.Claim("lines_100"));
        // A refused claim returns null instead of throwing, whether the id is already claimed,
        // locked, unknown or null.
        Assert.Null(service.Claim("lines_100"));
        Assert.Null(service.Claim("combo_3")); // locked
        Assert.Null(service.Claim("nonexistent"));
        Assert.Null(service.Claim(null));
        Assert.Equal(1, service.ClaimableCount);
        Assert.Equal("lines_100", _store.GetString("qv.ach.claimed", null));

        service.Claim("first_line");
        // Claims are appended in the order they were made, not in catalog order, where first_line
        // comes first.
        Assert.Equal("lines_100,first_line", _store.GetString("qv.ach.claimed", null));
        Assert.Equal(0, service.ClaimableCount);
    }

    [Fact]
    public void Claims_load_in_stored_order_and_need_a_catalog_entry()
    {
        _store.SetString("qv.medals", "first_line,custom");
        // The empty entry between the commas must not disturb loading, and old_id stays claimed
        // although the catalog has no such id.
        _store.SetString("qv.ach.claimed", "old_id,,first_line");
        var custom = new MedalDefinition("custom", MedalMetric.TotalPoints, 1);
        var book = new MedalBook(_store, [.. AchievementCatalog.Definitions, custom]);
        var service = new AchievementService(_store, book);

        Assert.True(service.IsClaimed("old_id"));
        Assert.True(service.IsUnlocked("custom"));
        Assert.False(service.CanClaim("custom")); // not in the catalog
        // first_line is unlocked but already claimed, and custom is unlocked but has no catalog
        // entry to take a reward from, so nothing is left.
        Assert.Equal(0, service.ClaimableCount);
        Assert.Equal("store", Assert.Throws<ArgumentNullException>(() => new AchievementService(null!, book)).ParamName);
        Assert.Equal("book", Assert.Throws<ArgumentNullException>(() => new AchievementService(_store, null!)).ParamName);
        Assert.Equal("definition", Assert.Throws<ArgumentNullException>(() => new AchievementInfo(null!, AchievementTier.Gold)).ParamName);
    }
}
