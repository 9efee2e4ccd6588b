/*
 * Checks the daily limit on paid coin cards through ProgressionService, over an in-memory store
 * and a clock set by hand. The allowance rests on two stored values, a day and a count, so the
 * tests either claim cards and move the clock, or write those values first and then build a
 * service on them. The last test carries the used cards through an exported save.
 */
namespace BlockQuorvel.Gameplay.Tests.Ads;

public sealed class CoinCardAllowanceTests
{
    /// <summary>
    /// Its date must stay the 20270104 of StoredStates, or the rows meant as today would become
    /// another day.
    /// </summary>
    private static readonly DateTime Morning = new(2027, 1, 4, 9, 0, 0);

    private readonly MemoryKeyValueStore _store = new();
    private readonly ManualClock _clock = new(Morning);

    private ProgressionService NewService() => new(new ProgressRepository(_store), _clock);

    [Fact]
    public void Five_cards_pay_a_day_then_nothing_until_the_next_day()
    {
        var service = NewService();
        var paid = new List<int>();
        for (var card = 0; card < 7; card++)
        {
            paid.Add(service.ClaimCoinCard());
        }

        Assert.Equal([100, 100, 100, 100, 100, 0, 0], paid);
        Assert.Equal(500, service.Wallet.Coins);
        Assert.Equal(0, service.CoinCard.RemainingToday);

        // One minute past midnight is enough: the calendar day decides, not 24 hours since the
        // last claim.
        _clock.LocalNow = Morning.Date.AddDays(1).AddMinutes(1);
        Assert.Equal(5, service.CoinCard.RemainingToday);
        Assert.Equal(100, service.ClaimCoinCard());
        Assert.Equal(4, service.CoinCard.RemainingToday);
    }

    /// <summary>
    /// Columns are the stored day as yyyyMMdd, the stored count, the cards left and the reason. The
    /// count is held to 0..5 and matters only if the day equals the clock's: 99 leaves 5 - 5 = 0,
    /// and -4 leaves 5 - 0 = 5.
    /// </summary>
    public static TheoryData<string?, int, int, string> StoredStates => new()
    {
        { "20270104", 3, 2, "three paid today" },
        { "20270103", 5, 5, "yesterday's cards do not count today" },
        { "20270105", 5, 5, "a clock set back to an earlier day starts that day afresh" },
        { "20270104", 99, 0, "a count above the limit is the limit" },
        { "20270104", -4, 5, "a negative count is none" },
        { null, 2, 5, "a count without its day is none" },
    };

    [Theory]
    [MemberData(nameof(StoredStates))]
    public void The_stored_day_and_count_decide_what_is_left(string? day, int count, int left, string why)
    {
        // A null day leaves the key unwritten, which gives a count with no day beside it.
        if (day is not null)
        {
            _store.SetInt(CoinCardAllowance.Keys.Day, int.Parse(day, System.Globalization.CultureInfo.InvariantCulture));
        }

        _store.SetInt(CoinCardAllowance.Keys.Count, count);
        Assert.True(left == NewService().CoinCard.RemainingToday, why);
    }

    [Fact]
    public void Used_cards_travel_with_the_save_snapshot()
    {
        var service = NewService();
        service.ClaimCoinCard();
        service.ClaimCoinCard();
        var text = CloudSnapshot.Export(_store, 10);

        // The import goes into an empty store, so the 5 - 2 = 3 cards left can only come from the
        // snapshot. The clock is shared, because on another day the count would not apply.
        var restored = new MemoryKeyValueStore();
        Assert.True(CloudSnapshot.Import(restored, text, 10));
        var again = new ProgressionService(new ProgressRepository(restored), _clock);

        Assert.Equal(3, again.CoinCard.RemainingToday);
    }
}
