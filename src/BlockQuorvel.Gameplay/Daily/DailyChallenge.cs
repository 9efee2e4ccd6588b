namespace BlockQuorvel.Gameplay;

/// <summary>
/// The daily challenge: one adventure level chosen by the date, the same on every device with the
/// same level count. Finishing it once a day pays a reward that grows with the streak of days.
/// </summary>
public sealed class DailyChallenge
{
    public const int FirstEligibleLevel = 11;
    public const int MaxStreakBonusDays = 7;

    private readonly IKeyValueStore _store;
    private readonly IClock _clock;

    public DailyChallenge(IKeyValueStore store, IClock clock)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(clock);
        _store = store;
        _clock = clock;
    }

    public static class Keys
    {
        public const string LastDone = "qv.daily.done";
        public const string Streak = "qv.daily.streak";
        public const string Best = "qv.daily.best";
    }

    public static int KeyOf(DateTime date) => DayKey.Of(date);

    /// <summary>Today's level: from 11 up when there are at least 12 levels, else any level.</summary>
    public int LevelNumberFor(int levelCount)
    {
        if (levelCount < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(levelCount), levelCount, "En az bir seviye gerekli.");
        }

        var hash = unchecked((uint)DayKey.Today(_clock) * 2654435761u) >> 8;
        return levelCount >= FirstEligibleLevel + 1
            ? FirstEligibleLevel + (int)(hash % (uint)(levelCount - (FirstEligibleLevel - 1)))
            : 1 + (int)(hash % (uint)levelCount);
    }

    public int Last => DayKey.Read(_store, Keys.LastDone);

    public bool IsDoneToday => Last == DayKey.Today(_clock);

    /// <summary>The stored streak while it is alive (last completion today or yesterday), else 0.</summary>
    public int Streak
    {
        get
        {
            var last = Last;
            return last == DayKey.Today(_clock) || last == DayKey.Yesterday(_clock) ? Math.Max(0, _store.GetInt(Keys.Streak, 0)) : 0;
        }
    }

    public int BestStreak => Math.Max(0, _store.GetInt(Keys.Best, 0));

    /// <summary>Records today's completion and returns its reward, or null when today is already done.</summary>
    public Reward? Complete(int stars)
    {
        if (IsDoneToday)
        {
            return null;
        }

        var n = StoredNumbers.SaturatingAdd(Streak, 1);
        _store.SetInt(Keys.Streak, n);
        _store.SetInt(Keys.Best, Math.Max(BestStreak, n));
        DayKey.Write(_store, Keys.LastDone, DayKey.Today(_clock));

        var points = 150 + (50 * Math.Clamp(stars, 1, 3)) + (25 * Math.Min(n, MaxStreakBonusDays));
        return new Reward(
            points,
            n % 3 == 0 ? 1 : 0,
            n % 3 == 1 && n > 1 ? 1 : 0,
            n % 7 == 0 ? 1 : 0);
    }
}
