using BlockQuorvel.Core;

namespace BlockQuorvel.Gameplay;

/// <summary>
/// The core progress kept in the store: classic best score, adventure stars and per-level best
/// scores, settings, power-up stock, selected theme, installed level-pack version and the schema
/// version. Only <see cref="Migrate"/> and <see cref="Flush"/> save the store.
/// </summary>
public sealed class ProgressRepository
{
    /// <summary>Schema version written by <see cref="Migrate"/>.</summary>
    public const int CurrentVersion = 1;

    /// <summary>Highest level number whose stars are stored; longer star lists are cut when read.</summary>
    public const int MaxStoredLevels = 2000;

    /// <summary>Power-up count of a kind that has never been stored.</summary>
    public const int InitialPowerUps = 3;

    private const int MaxPowerUps = 99;
    private const int MaxStars = 3;

    public ProgressRepository(IKeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        Store = store;
        Migrate();
    }

    /// <summary>The storage keys of the repository.</summary>
    public static class Keys
    {
        public const string Version = "qv.version";
        public const string BestClassicScore = "qv.classic.best";
        public const string SoundEnabled = "qv.settings.sound";
        public const string MusicEnabled = "qv.settings.music";
        public const string VibrationEnabled = "qv.settings.vibration";
        public const string FingerOffset = "qv.settings.fingerOffset";
        public const string AdventureStars = "qv.adventure.stars";
        public const string Theme = "qv.settings.theme";
        public const string LevelsContentVersion = "qv.ota.levelsVersion";
        public const string PowerUpPrefix = "qv.powerup.";
        public const string LevelBestPrefix = "qv.adventure.best.";

        /// <summary>The stock key of a power-up: the prefix and the kind's name in lower case.</summary>
        public static string PowerUp(PowerUpKind kind) => kind switch
        {
            PowerUpKind.Hammer => "qv.powerup.hammer",
            PowerUpKind.Shuffle => "qv.powerup.shuffle",
            PowerUpKind.Bomb => "qv.powerup.bomb",
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Bilinmeyen güçlendirici türü."),
        };

        /// <summary>The best-score key of one adventure level.</summary>
        public static string LevelBest(int level) => LevelBestPrefix + StoredNumbers.Format(level);
    }

    public IKeyValueStore Store { get; }

    /// <summary>The schema version stored, 0 when absent.</summary>
    public int StoredVersion => Store.GetInt(Keys.Version, 0);

    /// <summary>Stamps a fresh install with <see cref="CurrentVersion"/> and saves; otherwise does nothing.</summary>
    public void Migrate()
    {
        if (StoredVersion > 0)
        {
            return;
        }

        Store.SetInt(Keys.Version, CurrentVersion);
        Store.Save();
    }

    /// <summary>The best classic score; a damaged or negative value reads as 0.</summary>
    public long LoadBestScore() =>
        StoredNumbers.TryParseDigits(Store.GetString(Keys.BestClassicScore, "0"), out var best) ? best : 0;

    /// <summary>Stores <paramref name="score"/> when it beats the stored best, and tells whether it did.</summary>
    public bool SaveBestScore(long score)
    {
        if (score < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(score), score, "Negatif olamaz.");
        }

        if (LoadBestScore() >= score)
        {
            return false;
        }

        StoredNumbers.Write(Store, Keys.BestClassicScore, score);
        return true;
    }

    public GameSettings LoadSettings()
    {
        var defaults = GameSettings.Default;
        return new GameSettings(
            Store.GetInt(Keys.SoundEnabled, defaults.SoundEnabled ? 1 : 0) != 0,
            Store.GetInt(Keys.MusicEnabled, defaults.MusicEnabled ? 1 : 0) != 0,
            Store.GetInt(Keys.VibrationEnabled, defaults.VibrationEnabled ? 1 : 0) != 0,
            Store.GetFloat(Keys.FingerOffset, defaults.FingerOffsetCells));
    }

    public void SaveSettings(GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Store.SetInt(Keys.SoundEnabled, settings.SoundEnabled ? 1 : 0);
        Store.SetInt(Keys.MusicEnabled, settings.MusicEnabled ? 1 : 0);
        Store.SetInt(Keys.VibrationEnabled, settings.VibrationEnabled ? 1 : 0);
        Store.SetFloat(Keys.FingerOffset, settings.FingerOffsetCells);
    }

    /// <summary>
    /// Keeps the best score of an adventure level: stores <paramref name="score"/> when it beats the
    /// stored one and returns the best after the call.
    /// </summary>
    public long RecordLevelBest(int level, long score)
    {
        var key = Keys.LevelBest(level);
        var stored = StoredNumbers.TryParseLoose(Store.GetString(key, "0"), out var value) ? value : 0;
        if (stored >= score)
        {
            return stored;
        }

        StoredNumbers.Write(Store, key, score);
        return score;
    }

    public int LoadPowerUpCount(PowerUpKind kind) => Math.Max(0, Store.GetInt(Keys.PowerUp(kind), InitialPowerUps));

    /// <summary>Stores the stock of one power-up, clamped to 0..99.</summary>
    public void SavePowerUpCount(PowerUpKind kind, int count) =>
        Store.SetInt(Keys.PowerUp(kind), Math.Clamp(count, 0, MaxPowerUps));

    public string LoadThemeId(string defaultId)
    {
        var stored = Store.GetString(Keys.Theme, null);
        return string.IsNullOrEmpty(stored) ? defaultId : stored;
    }

    public void SaveThemeId(string id)
    {
        if (string.IsNullOrEmpty(id))
        {
            throw new ArgumentException("Tema kimliği boş olamaz.", nameof(id));
        }

        Store.SetString(Keys.Theme, id);
    }

    public int LoadLevelsContentVersion() => Math.Max(0, Store.GetInt(Keys.LevelsContentVersion, 0));

    public void SaveLevelsContentVersion(int version)
    {
        if (version < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(version), version, "Sürüm negatif olamaz.");
        }

        Store.SetInt(Keys.LevelsContentVersion, version);
    }

    /// <summary>
    /// The stored stars, entry i for level i + 1, each 0..3. Damaged entries read as 0 and the list
    /// is cut at <see cref="MaxStoredLevels"/> entries.
    /// </summary>
    public IReadOnlyList<int> LoadStars()
    {
        var text = Store.GetString(Keys.AdventureStars, string.Empty);
        if (string.IsNullOrEmpty(text))
        {
            return [];
        }

        var stars = new List<int>();
        var start = 0;
        while (stars.Count < MaxStoredLevels)
        {
            var comma = text.IndexOf(',', start);
            var end = comma < 0 ? text.Length : comma;
            stars.Add(ParseStars(text.AsSpan(start, end - start)));
            if (comma < 0)
            {
                break;
            }

            start = comma + 1;
        }

        return stars.AsReadOnly();
    }

    public int GetLevelStars(int level)
    {
        if (level < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(level), level, "Seviye 1'den başlar.");
        }

        var stars = LoadStars();
        return level <= stars.Count ? stars[level - 1] : 0;
    }

    /// <summary>
    /// Records the stars of a finished level; a result never lowers stored stars. Returns whether
    /// anything was stored.
    /// </summary>
    public bool RecordLevelResult(int level, int stars)
    {
        if (level < 1 || level > MaxStoredLevels)
        {
            throw new ArgumentOutOfRangeException(nameof(level), level, $"Seviye 1..{MaxStoredLevels} aralığında olmalı.");
        }

        if (stars < 1 || stars > MaxStars)
        {
            throw new ArgumentOutOfRangeException(nameof(stars), stars, "Yıldız 1..3 olmalı.");
        }

        var current = LoadStars();
        if (current.Count >= level && current[level - 1] >= stars)
        {
            return false;
        }

        var updated = new int[Math.Max(current.Count, level)];
        for (var i = 0; i < current.Count; i++)
        {
            updated[i] = current[i];
        }

        updated[level - 1] = stars;
        Store.SetString(Keys.AdventureStars, string.Join(',', updated.Select(StoredNumbers.Format)));
        return true;
    }

    /// <summary>
    /// The first level without stars, counting from level 1, but never more than
    /// <paramref name="levelCount"/>: a level starred after a gap opens nothing beyond the gap.
    /// </summary>
    public int GetHighestUnlockedLevel(int levelCount)
    {
        if (levelCount < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(levelCount), levelCount, "En az 1 seviye olmalı.");
        }

        var stars = LoadStars();
        var level = 1;
        while (level < levelCount && level <= stars.Count && stars[level - 1] > 0)
        {
            level++;
        }

        return level;
    }

    public int GetCompletedLevelCount() => CountLevelsWithStars(1);

    public int GetTotalStars() => LoadStars().Sum();

    /// <summary>Stored levels with at least <paramref name="minStars"/> stars and at least one star.</summary>
    public int CountLevelsWithStars(int minStars)
    {
        var floor = Math.Max(1, minStars);
        return LoadStars().Count(s => s >= floor);
    }

    /// <summary>Saves the store.</summary>
    public void Flush() => Store.Save();

    private static int ParseStars(ReadOnlySpan<char> piece)
    {
        if (piece.IsEmpty)
        {
            return 0;
        }

        foreach (var c in piece)
        {
            if (c < '0' || c > '9')
            {
                return 0;
            }
        }

        // Plain digits: any value above 3, however long, clamps to 3.
        var digits = piece.TrimStart('0');
        if (digits.Length > 1)
        {
            return MaxStars;
        }

        return digits.IsEmpty ? 0 : Math.Min(MaxStars, digits[0] - '0');
    }
}
