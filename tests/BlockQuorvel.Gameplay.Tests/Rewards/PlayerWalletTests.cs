/*
 * Checks PlayerWallet, which turns points into coins, sells power-ups and cosmetics, and pays out
 * rewards. Tests usually build a wallet through NewWallet, drive it, then compare its balances,
 * the raw strings in the store and the recorded events. Wallet, repository and cosmetic book all
 * work on one in-memory store, so a test can plant a value under the wallet or open a second
 * wallet on the same data. Balances have to be planted before the wallet is built, because
 * construction fills in a missing coin balance.
 */
using BlockQuorvel.Core;

namespace BlockQuorvel.Gameplay.Tests.Rewards;

public sealed class PlayerWalletTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the store and the event list start empty
    /// every time.
    /// </summary>
    private readonly MemoryKeyValueStore _store = new();
    private readonly List<string> _events = [];

    /// <summary>
    /// The handlers are attached after construction, so _events holds only what later calls raise,
    /// in the order they were raised.
    /// </summary>
    private PlayerWallet NewWallet(out CosmeticBook cosmetics)
    {
        var repo = new ProgressRepository(_store);
        cosmetics = new CosmeticBook(_store);
        var wallet = new PlayerWallet(repo, cosmetics);
        wallet.PointsChanged += total => _events.Add("points " + total);
        wallet.CoinsChanged += coins => _events.Add("coins " + coins);
        return wallet;
    }

    private PlayerWallet NewWallet() => NewWallet(out _);

    /// <summary>
    /// Coins are points / 10 rounded down but at least 1 for a positive grant: 25 gives 2, and 5
    /// gives 1 instead of 0. Zero and negative grants change nothing.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 1)] // every positive grant brings at least one coin
    [InlineData(25, 25, 2)]
    [InlineData(0, 0, 0)]
    [InlineData(-3, 0, 0)]
    public void Points_bring_a_tenth_as_coins(int points, long total, long coins)
    {
        var wallet = NewWallet();
        wallet.AddPoints(points);

        Assert.Equal(total, wallet.TotalPoints);
        Assert.Equal(coins, wallet.Coins);
        // Also fixes the order of events: points first, then coins, both carrying the new total
        // and not the amount added. A refused grant raises neither.
        Assert.Equal(points > 0 ? ["points " + total, "coins " + coins] : [], _events);
    }

    [Fact]
    public void An_old_player_without_coins_starts_with_a_tenth_of_the_points_silently()
    {
        _store.SetString("qv.points.total", "1234");
        var wallet = NewWallet();

        Assert.Equal(123, wallet.Coins);
        Assert.Equal("123", _store.GetString("qv.coins", null));
        Assert.Empty(_events);

        // The points still stand at 1234, so a wallet that recalculated would show 123 instead of
        // 7.
        _store.SetString("qv.coins", "7");
        Assert.Equal(7, NewWallet().Coins); // an existing balance is left alone
    }

    /// <summary>
    /// Blanks and a leading plus sign are accepted, while a negative balance counts as damaged. In
    /// the 42 case both keys exist, so the coins are read as 42 and not derived from the points as
    /// 4.
    /// </summary>
    [Theory]
    [InlineData("abc", 0)]
    [InlineData("-50", 0)]
    [InlineData(" +42 ", 42)]
    public void Damaged_balances_read_as_zero(string stored, long expected)
    {
        _store.SetString("qv.points.total", stored);
        _store.SetString("qv.coins", stored);
        var wallet = NewWallet();

        Assert.Equal(expected, wallet.TotalPoints);
        Assert.Equal(expected, wallet.Coins);
    }

    /// <summary>
    /// A hammer costs 150 coins and the stock stops at 99, so 150 coins with 98 in stock ends at 0
    /// and 99.
    /// </summary>
    [Theory]
    [InlineData(149, 3, false, 149, 3)] // not enough coins
    [InlineData(150, 98, true, 0, 99)]
    [InlineData(1000, 99, false, 1000, 99)] // a full stock costs nothing
    public void Buying_a_power_up(long coins, int stock, bool bought, long coinsAfter, int stockAfter)
    {
        var wallet = NewWallet();
        wallet.SetCoins(coins);
        // Written after the wallet exists, so the purchase must read the stock from the store when
        // it is called.
        _store.SetInt("qv.powerup.hammer", stock);

        Assert.Equal(bought, wallet.TryBuyPowerUp(PowerUpKind.Hammer));
        Assert.Equal(coinsAfter, wallet.Coins);
        Assert.Equal(stockAfter, wallet.PowerUpCount(PowerUpKind.Hammer));
    }

    [Fact]
    public void Spending_never_overdraws()
    {
        var wallet = NewWallet();
        wallet.SetCoins(100);

        Assert.False(wallet.TrySpendCoins(101));
        Assert.False(wallet.TrySpendCoins(0));
        // If a negative amount were let through, subtracting it would add coins.
        Assert.False(wallet.TrySpendCoins(-5));
        Assert.True(wallet.TrySpendCoins(100));
        Assert.Equal(0, wallet.Coins);
    }

    [Fact]
    public void A_fresh_stock_of_three_lasts_three_uses()
    {
        var wallet = NewWallet();
        // No bomb stock is stored, so the default of 3 applies. ToArray forces the four lazy calls
        // to run here, in order, and the fourth finds nothing left.
        var uses = Enumerable.Range(0, 4).Select(_ => wallet.TryConsume(PowerUpKind.Bomb)).ToArray();
        Assert.Equal([true, true, true, false], uses);
    }

    [Theory]
    [InlineData("neon", 1200, true)]
    [InlineData("neon", 1199, false)] // too expensive
    [InlineData("rainbow", 99999, false)] // not for sale
    [InlineData("glossy", 99999, false)] // a default item is owned already
    [InlineData("nope", 99999, false)] // unknown
    public void Buying_a_cosmetic(string id, long coins, bool bought)
    {
        var wallet = NewWallet(out var cosmetics);
        wallet.SetCoins(coins);

        Assert.Equal(bought, wallet.TryBuyCosmetic(id));
        // Neon costs 1200, and a refused purchase must leave the balance as it was.
        Assert.Equal(bought ? coins - 1200 : coins, wallet.Coins);
        Assert.Equal(bought || id == "glossy", cosmetics.IsUnlocked(id));
        if (bought)
        {
            Assert.False(wallet.TryBuyCosmetic(id)); // owned now
        }
    }

    /// <summary>
    /// Hammers go from 97 + 5 to the cap of 99, shuffles from the default 3 to 4, and 100 points
    /// bring 10 coins as AddPoints would.
    /// </summary>
    [Fact]
    public void Granting_adds_points_caps_power_ups_and_unlocks()
    {
        var wallet = NewWallet(out var cosmetics);
        _store.SetInt("qv.powerup.hammer", 97);
        wallet.Grant(new Reward(100, 5, 1, 0, "gem"));

        Assert.Equal(100, wallet.TotalPoints);
        Assert.Equal(10, wallet.Coins);
        Assert.Equal(99, wallet.PowerUpCount(PowerUpKind.Hammer));
        Assert.Equal(4, wallet.PowerUpCount(PowerUpKind.Shuffle));
        Assert.Equal(3, wallet.PowerUpCount(PowerUpKind.Bomb));
        Assert.True(cosmetics.IsUnlocked("gem"));

        // The first grant raised events, so they are cleared to show that a null or empty reward
        // raises none.
        _events.Clear();
        wallet.Grant(null);
        wallet.Grant(Reward.None);
        Assert.Empty(_events);
    }

    /// <summary>
    /// Both balances start at the largest long, where a plain addition would wrap round to a
    /// negative number.
    /// </summary>
    [Fact]
    public void Totals_saturate_instead_of_overflowing()
    {
        _store.SetString("qv.points.total", long.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _store.SetString("qv.coins", long.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var wallet = NewWallet();
        wallet.AddPoints(1000);

        Assert.Equal(long.MaxValue, wallet.TotalPoints);
        Assert.Equal(long.MaxValue, wallet.Coins);
    }

    [Fact]
    public void Constructing_without_parts_names_them()
    {
        var repo = new ProgressRepository(_store);
        Assert.Equal("progress", Assert.Throws<ArgumentNullException>(() => new PlayerWallet(null!, new CosmeticBook(_store))).ParamName);
        Assert.Equal("cosmetics", Assert.Throws<ArgumentNullException>(() => new PlayerWallet(repo, null!)).ParamName);
    }
}
