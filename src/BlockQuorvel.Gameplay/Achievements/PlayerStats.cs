/*
 * Keeps lifetime play counters in the key-value store and holds no copy of them, so each property
 * access reads the store again. The recording methods read the current value through those
 * properties, work out the new one and write it back under the same key. Totals grow by addition,
 * while the combo figure is replaced only by a higher one.
 */
namespace BlockQuorvel.Gameplay;

/// <summary>Four lifetime counters of play, each a 32-bit integer in the store that stops at its maximum.</summary>
public sealed class PlayerStats
{
    private readonly IKeyValueStore _store;

    public PlayerStats(IKeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        _store = store;
    }

    public static class Keys
    {
        public const string TotalLines = "qv.stats.lines";
        public const string BestCombo = "qv.stats.bestCombo";
        public const string ClassicGames = "qv.stats.classicGames";
        public const string PowerUpsUsed = "qv.stats.powerUps";
    }

    public int TotalLinesCleared => Read(Keys.TotalLines);

    public int BestCombo => Read(Keys.BestCombo);

    public int ClassicGamesPlayed => Read(Keys.ClassicGames);

    public int PowerUpsUsed => Read(Keys.PowerUpsUsed);

    public void AddLines(int lines)
    {
        if (lines < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(lines), lines, "Negatif olamaz.");
        }

        // Zero lines would leave the total unchanged, so the store is not written.
        if (lines > 0)
        {
            _store.SetInt(Keys.TotalLines, StoredNumbers.SaturatingAdd(TotalLinesCleared, lines));
        }
    }

    /// <summary>Keeps the highest combo level reached.</summary>
    public void RecordCombo(int comboLevel)
    {
        // BestCombo reads at least 0, so a level of zero or below is never stored.
        if (comboLevel > BestCombo)
        {
            _store.SetInt(Keys.BestCombo, comboLevel);
        }
    }

    public void RecordClassicGame() => _store.SetInt(Keys.ClassicGames, StoredNumbers.SaturatingAdd(ClassicGamesPlayed, 1));

    public void RecordPowerUpUsed() => _store.SetInt(Keys.PowerUpsUsed, StoredNumbers.SaturatingAdd(PowerUpsUsed, 1));

    /// <summary>
    /// The floor hides a negative stored value: with -5 stored, AddLines(3) starts from 0 and
    /// writes 3.
    /// </summary>
    private int Read(string key) => Math.Max(0, _store.GetInt(key, 0));
}
