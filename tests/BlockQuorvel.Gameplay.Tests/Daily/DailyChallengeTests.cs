/*
 * Checks DailyChallenge, which picks one level per calendar day and pays a reward that grows with
 * the streak. The clock is set by hand, so a test moves through days with AddDays, while the store
 * holds the last completed day and the streak. Complete pays once a day and returns null after
 * that, so the clock must advance between completions.
 */
namespace BlockQuorvel.Gameplay.Tests.Daily;

public sealed class DailyChallengeTests
{
    private readonly MemoryKeyValueStore _store = new();
    private readonly ManualClock _clock = new(new DateTime(2026, 12, 18, 9, 0, 0));

    [Fact]
    public void The_level_depends_on_the_date_only_and_skips_the_first_ten()
    {
        var challenge = new DailyChallenge(_store, _clock);
        var seen = new HashSet<int>();
        for (var day = 0; day < 400; day++)
        {
            var level = challenge.LevelNumberFor(150);
            Assert.InRange(level, 11, 150);
            // A separate challenge on an empty store must agree, which shows that saved progress
            // has no part in the choice.
            Assert.Equal(level, new DailyChallenge(new MemoryKeyValueStore(), _clock).LevelNumberFor(150));
            // With 5 levels there is nothing past the tenth, so the whole range is used. With 12,
            // only levels 11 and 12 remain after the skip.
            Assert.InRange(challenge.LevelNumberFor(5), 1, 5);
            Assert.InRange(challenge.LevelNumberFor(12), 11, 12);
            seen.Add(level);
            _clock.AddDays(1);
        }

        Assert.True(seen.Count > 50); // the dates spread over the levels
    }

    [Fact]
    public void The_hash_matches_values_worked_out_by_hand()
    {
        // The day key times 2654435761, wrapping in 32 bits, shifted right by 8.
        var h = unchecked(20261218u * 2654435761u) >> 8;
        // For 20261218 the shifted hash is 5660398. Its remainder by 140 is 58, giving level 69 of
        // 150. With 11 levels the first ten are not skipped: the remainder by 11 is 7, giving
        // level 8.
        var challenge = new DailyChallenge(_store, _clock);
        Assert.Equal(11 + (int)(h % 140), challenge.LevelNumberFor(150));
        Assert.Equal(1 + (int)(h % 11), challenge.LevelNumberFor(11));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void At_least_one_level_is_needed(int levelCount)
    {
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => new DailyChallenge(_store, _clock).LevelNumberFor(levelCount));
        Assert.Equal("levelCount", ex.ParamName);
        Assert.StartsWith("En az bir seviye gerekli.", ex.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(1, 1, 225, 0, 0, 0)] // day 1: no power-up
    [InlineData(3, 1, 275, 1, 0, 0)] // every third day a hammer
    [InlineData(4, 2, 350, 0, 1, 0)] // the day after a multiple of three a shuffle
    [InlineData(7, 3, 475, 0, 1, 1)] // day 7: the streak bonus is full, and a bomb
    [InlineData(9, 0, 375, 1, 0, 0)] // stars clamp to 1..3 and the bonus stays at seven days
    public void The_reward_grows_with_the_streak(int day, int stars, int points, int hammers, int shuffles, int bombs)
    {
        // The earlier days are played first, one completion each, so the call under test falls on
        // the given streak day. The points in the rows fit 150 + 50 × stars + 25 × days, with days
        // capped at 7: day 4 with 2 stars is 150 + 100 + 100 = 350.
        var challenge = new DailyChallenge(_store, _clock);
        for (var d = 1; d < day; d++)
        {
            challenge.Complete(3);
            _clock.AddDays(1);
        }

        Assert.Equal(new Reward(points, hammers, shuffles, bombs), challenge.Complete(stars));
        Assert.Equal(day, challenge.Streak);
        Assert.True(challenge.IsDoneToday);
        Assert.Null(challenge.Complete(3));
    }

    [Fact]
    public void A_missed_day_restarts_the_streak()
    {
        var challenge = new DailyChallenge(_store, _clock);
        challenge.Complete(1);
        _clock.AddDays(1);
        challenge.Complete(1);
        _clock.AddDays(2);

        // Completed on the 18th and 19th, and now it is the 21st. The streak already reads 0
        // before the next completion, which then pays as day 1, while the best stays at 2.
        Assert.Equal(0, challenge.Streak);
        Assert.Equal(225, challenge.Complete(1)!.Points);
        Assert.Equal((1, 2), (challenge.Streak, challenge.BestStreak));
        Assert.Equal("20261221", _store.GetString("qv.daily.done", null));
    }
}
