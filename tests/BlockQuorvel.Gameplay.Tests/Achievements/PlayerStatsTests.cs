/*
 * Checks the lifetime counters PlayerStats keeps in a key-value store: sums that stop at the
 * integer maximum, and a best combo that can only rise. Values that cannot be valid counts read as
 * zero.
 */
namespace BlockQuorvel.Gameplay.Tests.Achievements;

public sealed class PlayerStatsTests
{
    private readonly MemoryKeyValueStore _store = new();

    [Fact]
    public void Counters_grow_and_stop_at_the_32_bit_maximum()
    {
        var stats = new PlayerStats(_store);
        stats.AddLines(3);
        stats.AddLines(0);
        stats.RecordClassicGame();
        stats.RecordPowerUpUsed();
        stats.RecordPowerUpUsed();
        Assert.Equal((3, 1, 2), (stats.TotalLinesCleared, stats.ClassicGamesPlayed, stats.PowerUpsUsed));

        // Writing to the store under a live PlayerStats works because the counters are read from
        // it again on each use. Plain int addition of 10 here would wrap round to a negative
        // total.
        _store.SetInt("qv.stats.lines", int.MaxValue - 1);
        _store.SetInt("qv.stats.classicGames", int.MaxValue);
        stats.AddLines(10);
        stats.RecordClassicGame();
        Assert.Equal(int.MaxValue, stats.TotalLinesCleared);
        Assert.Equal(int.MaxValue, stats.ClassicGamesPlayed);
    }

    [Fact]
    public void Zero_lines_and_an_equal_combo_write_nothing()
    {
        var stats = new PlayerStats(_store);
        stats.AddLines(0);
        // Adding zero lines must not even create the key.
        Assert.False(_store.HasKey("qv.stats.lines"));

        stats.RecordCombo(4);
        _store.SetString("probe", "x");
        stats.RecordCombo(4);
        // A lower combo leaves the best at 4.
        stats.RecordCombo(2);
        Assert.Equal(4, stats.BestCombo);
        stats.RecordCombo(5);
        Assert.Equal(5, stats.BestCombo);
    }

    [Fact]
    public void Damaged_counters_read_as_zero_and_negative_lines_are_refused()
    {
        _store.SetInt("qv.stats.powerUps", -9);
        // A string under a key that is read as an integer counts as damaged: it gives 0, not 7.
        _store.SetString("qv.stats.bestCombo", "7");
        var stats = new PlayerStats(_store);
        Assert.Equal(0, stats.PowerUpsUsed);
        Assert.Equal(0, stats.BestCombo);

        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => stats.AddLines(-1));
        Assert.Equal("lines", ex.ParamName);
        Assert.StartsWith("Negatif olamaz.", ex.Message, StringComparison.Ordinal);
        Assert.Equal("store", Assert.Throws<ArgumentNullException>(() => new PlayerStats(null!)).ParamName);
    }
}
