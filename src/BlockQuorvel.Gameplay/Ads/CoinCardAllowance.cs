namespace BlockQuorvel.Gameplay;

/// <summary>
/// The coins a watched rewarded card pays from the coin counter: <see cref="Coins"/> a card, at most
/// <see cref="DailyLimit"/> cards a calendar day. The count is kept in the store under the day it belongs to, so
/// it travels with the save snapshot and starts again on the next day; a count stored for another day, a
/// damaged count or a clock set back reads as a fresh day. The revive and power-up cards are not counted here:
/// they are bounded by the game or level they belong to.
/// </summary>
public sealed class CoinCardAllowance
{
    /// <summary>Coins paid for one card watched to the end.</summary>
    public const int Coins = 100;

    /// <summary>Coin cards paid in one calendar day.</summary>
    public const int DailyLimit = 5;

    private readonly IKeyValueStore _store;
    private readonly IClock _clock;

    public CoinCardAllowance(IKeyValueStore store, IClock clock)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(clock);
        _store = store;
        _clock = clock;
    }

    public static class Keys
    {
        /// <summary>The day (year × 10000 + month × 100 + day) the count belongs to.</summary>
        public const string Day = "qv.ads.coinDay";

        /// <summary>Coin cards paid on that day.</summary>
        public const string Count = "qv.ads.coinCount";
    }

    /// <summary>Coin cards paid today.</summary>
    public int UsedToday =>
        _store.GetInt(Keys.Day, 0) == DayKey.Today(_clock) ? Math.Clamp(_store.GetInt(Keys.Count, 0), 0, DailyLimit) : 0;

    /// <summary>Coin cards that still pay today (0 .. <see cref="DailyLimit"/>).</summary>
    public int RemainingToday => DailyLimit - UsedToday;

    /// <summary>Pays one watched card into <paramref name="wallet"/>; 0 and no change once today's cards are used up.</summary>
    public int Pay(PlayerWallet wallet)
    {
        ArgumentNullException.ThrowIfNull(wallet);
        var used = UsedToday;
        if (used >= DailyLimit)
        {
            return 0;
        }

        _store.SetInt(Keys.Day, DayKey.Today(_clock));
        _store.SetInt(Keys.Count, used + 1);
        wallet.AddCoins(Coins);
        return Coins;
    }
}
