namespace BlockQuorvel.Gameplay;

/// <summary>
/// The login calendar: one reward per calendar day, walking through seven rewards while the days
/// are consecutive. Missing a whole day starts the walk again at day 1.
/// </summary>
public sealed class DailyLoginBook
{
    public const int CycleLength = 7;

    private readonly IKeyValueStore _store;
    private readonly IClock _clock;

    public DailyLoginBook(IKeyValueStore store, IClock clock)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(clock);
        _store = store;
        _clock = clock;
    }

    public static class Keys
    {
        public const string LastClaim = "qv.login.last";
        public const string Streak = "qv.login.streak";
        public const string Best = "qv.login.best";
        public const string Total = "qv.login.total";
    }

    /// <summary>The rewards of the seven days of the cycle.</summary>
    public static IReadOnlyList<Reward> Rewards { get; } = Array.AsReadOnly(
    [
        Reward.OfPoints(50),
        new Reward(50, 1, 0, 0),
        Reward.OfPoints(100),
        new Reward(75, 0, 1, 0),
        new Reward(100, 0, 0, 1),
        new Reward(150, 2, 0, 0),
        new Reward(500, 1, 1, 2),
    ]);

    public static int KeyOf(DateTime date) => DayKey.Of(date);

    public int TodayKey => DayKey.Today(_clock);

    public int LastClaimKey => DayKey.Read(_store, Keys.LastClaim);

    /// <summary>False once today is claimed, and while the device date lies before the last claim.</summary>
    public bool CanClaim => LastClaimKey < TodayKey;

    /// <summary>The stored streak while it is alive (last claim today or yesterday), else 0.</summary>
    public int CurrentStreak
    {
        get
        {
            var last = LastClaimKey;
            return last == TodayKey || last == DayKey.Yesterday(_clock) ? Math.Max(0, _store.GetInt(Keys.Streak, 0)) : 0;
        }
    }

    public int BestStreak => Math.Max(0, _store.GetInt(Keys.Best, 0));

    public int TotalDays => Math.Max(0, _store.GetInt(Keys.Total, 0));

    /// <summary>The cycle index of today's reward: the one to claim, or the one already claimed today.</summary>
    public int DayIndexToClaim
    {
        get
        {
            var streak = CurrentStreak;
            var index = LastClaimKey >= TodayKey ? streak - 1 : streak;
            return Math.Max(0, index % CycleLength);
        }
    }

    public Reward RewardForDay(int dayIndex) => Rewards[((dayIndex % CycleLength) + CycleLength) % CycleLength];

    /// <summary>Claims today's reward: extends the streak and returns the reward, or null when nothing can be claimed.</summary>
    public Reward? Claim()
    {
        var today = TodayKey;
        if (LastClaimKey >= today)
        {
            return null;
        }

        var dayIndex = DayIndexToClaim;
        var streak = StoredNumbers.SaturatingAdd(CurrentStreak, 1);
        _store.SetInt(Keys.Streak, streak);
        _store.SetInt(Keys.Best, Math.Max(BestStreak, streak));
        _store.SetInt(Keys.Total, StoredNumbers.SaturatingAdd(TotalDays, 1));
        DayKey.Write(_store, Keys.LastClaim, today);
        return RewardForDay(dayIndex);
    }
}
