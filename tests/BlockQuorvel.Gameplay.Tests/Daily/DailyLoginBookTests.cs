/*
 * Checks DailyLoginBook, which gives one login reward per calendar day from a seven-day cycle.
 * Claim compares today's date with the stored day key, then updates the streak, the best streak
 * and the total days. The tests move a manual clock between claims or write the stored keys
 * directly. The starting time is one minute before midnight, so the rules must depend on the date
 * and not on elapsed hours.
 */
namespace BlockQuorvel.Gameplay.Tests.Daily;

public sealed class DailyLoginBookTests
{
    private readonly MemoryKeyValueStore _store = new();
    private readonly ManualClock _clock = new(new DateTime(2026, 12, 18, 23, 59, 0));

    [Fact]
    public void A_fresh_player_claims_day_one_once()
    {
        var book = new DailyLoginBook(_store, _clock);
        Assert.True(book.CanClaim);
        Assert.Equal(0, book.DayIndexToClaim);

        Assert.Equal(Reward.OfPoints(50), book.Claim());
        Assert.Equal((1, 1, 1), (book.CurrentStreak, book.BestStreak, book.TotalDays));
        Assert.Equal("20261218", _store.GetString("qv.login.last", null));
        Assert.Null(book.Claim());
        Assert.False(book.CanClaim);
        Assert.Equal(0, book.DayIndexToClaim); // still shows today's reward
    }

    [Fact]
    public void Consecutive_days_walk_the_cycle_and_start_again_on_day_eight()
    {
        var book = new DailyLoginBook(_store, _clock);
        var rewards = new List<Reward?>();
        for (var day = 0; day < 8; day++)
        {
            rewards.Add(book.Claim());
            _clock.AddDays(1);
        }

        // Eight claims in a row give the seven rewards and then the first one again, while the
        // streak goes on to 8.
        Assert.Equal([.. DailyLoginBook.Rewards, DailyLoginBook.Rewards[0]], rewards);
        // The loop moved the clock one day past the last claim, so step back to the day of that
        // claim.
        _clock.AddDays(-1);
        Assert.Equal(8, book.CurrentStreak);
        Assert.Equal(new Reward(500, 1, 1, 2), DailyLoginBook.Rewards[6]);
    }

    [Fact]
    public void Missing_a_day_resets_the_streak_but_keeps_the_best()
    {
        var book = new DailyLoginBook(_store, _clock);
        book.Claim();
        _clock.AddDays(1);
        book.Claim();
        _clock.AddDays(2);

        // No claim was made on the 20th, so the streak lapses as soon as it is read on the 21st.
        // The next claim starts again at 1, and the total still counts all three claims.
        Assert.Equal(0, book.CurrentStreak);
        Assert.Equal(DailyLoginBook.Rewards[0], book.Claim());
        Assert.Equal((1, 2, 3), (book.CurrentStreak, book.BestStreak, book.TotalDays));
    }

    [Fact]
    public void The_streak_continues_over_the_new_year()
    {
        _store.SetString("qv.login.last", "20261231");
        _store.SetInt("qv.login.streak", 3);
        // The keys 20261231 and 20270101 differ by 8870 although the days are adjacent, so
        // consecutive days must be found by date and not by subtracting keys.
        _clock.LocalNow = new DateTime(2027, 1, 1, 0, 0, 1);
        var book = new DailyLoginBook(_store, _clock);

        Assert.Equal(3, book.CurrentStreak);
        // Three days are behind the player, so index 3, the fourth reward, is next.
        Assert.Equal(3, book.DayIndexToClaim);
        Assert.Equal(DailyLoginBook.Rewards[3], book.Claim());
        Assert.Equal(4, book.CurrentStreak);
    }

    [Theory]
    [InlineData("20261225")] // the device clock went back before the last claim
    public void A_last_claim_in_the_future_blocks_claims(string last)
    {
        _store.SetString("qv.login.last", last);
        _store.SetInt("qv.login.streak", 5);
        var book = new DailyLoginBook(_store, _clock);

        // The stored key is later than today's, 20261218. The claim is refused and the stored
        // streak of 5 reads as 0 while the clock stays behind.
        Assert.False(book.CanClaim);
        Assert.Equal(0, book.CurrentStreak);
        Assert.Equal(0, book.DayIndexToClaim);
        Assert.Null(book.Claim());
    }

    [Theory]
    [InlineData("garbage", 0)]
    [InlineData(" 20261217 ", 20261217)]
    [InlineData("-5", 0)]
    public void Stored_day_keys_read_loosely(string stored, int expected)
    {
        // Surrounding spaces are ignored. Text that is not a number, or a negative number, reads
        // as 0.
        _store.SetString("qv.login.last", stored);
        Assert.Equal(expected, new DailyLoginBook(_store, _clock).LastClaimKey);
    }

    /// <summary>
    /// In C# -1 % 7 is -1, so a plain remainder would index before the table; -1 has to wrap to 6.
    /// The same Reward instance from the table is expected, not just an equal one.
    /// </summary>
    [Theory]
    [InlineData(-1, 6)]
    [InlineData(7, 0)]
    [InlineData(13, 6)]
    public void Reward_indices_wrap_into_the_cycle(int index, int expected) =>
        Assert.Same(DailyLoginBook.Rewards[expected], new DailyLoginBook(_store, _clock).RewardForDay(index));

    [Fact]
    public void Keys_encode_the_calendar_date()
    {
        // The key is year × 10000 + month × 100 + day, and the time of day has no effect.
        Assert.Equal(20261218, DailyLoginBook.KeyOf(new DateTime(2026, 12, 18, 15, 0, 0)));
        Assert.Equal(20270101, DailyChallenge.KeyOf(new DateTime(2027, 1, 1)));
        Assert.Equal("store", Assert.Throws<ArgumentNullException>(() => new DailyLoginBook(null!, _clock)).ParamName);
        Assert.Equal("clock", Assert.Throws<ArgumentNullException>(() => new DailyLoginBook(_store, null!)).ParamName);
    }
}
