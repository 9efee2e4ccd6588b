using BlockQuorvel.Core;

namespace BlockQuorvel.Gameplay;

/// <summary>
/// Lifetime points, the coin balance and the power-up stock. Holds no cached values: every read
/// goes to the store, so an imported snapshot is seen at once.
/// </summary>
public sealed class PlayerWallet
{
    public const string TotalKey = "qv.points.total";
    public const string CoinsKey = "qv.coins";
    public const int MaxPowerUps = 99;
    public const int PowerUpPrice = 150;
    public const int PointsPerCoin = 10;

    private readonly ProgressRepository _progress;
    private readonly CosmeticBook _cosmetics;
    private readonly IKeyValueStore _store;

    public PlayerWallet(ProgressRepository progress, CosmeticBook cosmetics)
    {
        ArgumentNullException.ThrowIfNull(progress);
        ArgumentNullException.ThrowIfNull(cosmetics);
        _progress = progress;
        _cosmetics = cosmetics;
        _store = progress.Store;

        // A player from before coins existed starts with a tenth of the points.
        if (!_store.HasKey(CoinsKey))
        {
            StoredNumbers.Write(_store, CoinsKey, TotalPoints / PointsPerCoin);
        }
    }

    /// <summary>Raised with the new point total.</summary>
    public event Action<long>? PointsChanged;

    /// <summary>Raised with the new coin balance.</summary>
    public event Action<long>? CoinsChanged;

    /// <summary>Lifetime points; damaged or negative text reads as 0.</summary>
    public long TotalPoints => StoredNumbers.ReadNonNegative(_store, TotalKey);

    /// <summary>The coin balance; damaged or negative text reads as 0.</summary>
    public long Coins => StoredNumbers.ReadNonNegative(_store, CoinsKey);

    /// <summary>Adds points and a tenth of them as coins (at least one); nothing for 0 or less.</summary>
    public void AddPoints(int points)
    {
        if (points <= 0)
        {
            return;
        }

        var total = StoredNumbers.SaturatingAdd(TotalPoints, points);
        StoredNumbers.Write(_store, TotalKey, total);
        PointsChanged?.Invoke(total);
        AddCoins(Math.Max(1, points / PointsPerCoin));
    }

    public void AddCoins(long coins)
    {
        if (coins <= 0)
        {
            return;
        }

        SetCoins(StoredNumbers.SaturatingAdd(Coins, coins));
    }

    public void SetCoins(long value)
    {
        StoredNumbers.Write(_store, CoinsKey, value);
        CoinsChanged?.Invoke(value);
    }

    /// <summary>Spends coins when the balance covers them; false (and no change) otherwise.</summary>
    public bool TrySpendCoins(long coins)
    {
        var balance = Coins;
        if (coins <= 0 || balance < coins)
        {
            return false;
        }

        SetCoins(balance - coins);
        return true;
    }

    /// <summary>Buys one power-up for <see cref="PowerUpPrice"/> coins, unless the stock is full.</summary>
    public bool TryBuyPowerUp(PowerUpKind kind)
    {
        var count = _progress.LoadPowerUpCount(kind);
        if (count >= MaxPowerUps || !TrySpendCoins(PowerUpPrice))
        {
            return false;
        }

        _progress.SavePowerUpCount(kind, count + 1);
        return true;
    }

    /// <summary>Buys a cosmetic that is for sale and not yet owned.</summary>
    public bool TryBuyCosmetic(string? id)
    {
        var item = CosmeticCatalog.Find(id);
        if (item is null || item.CoinPrice == 0 || _cosmetics.IsUnlocked(item.Id) || !TrySpendCoins(item.CoinPrice))
        {
            return false;
        }

        _cosmetics.Unlock(item.Id);
        return true;
    }

    public int PowerUpCount(PowerUpKind kind) => _progress.LoadPowerUpCount(kind);

    /// <summary>Uses one power-up when there is one.</summary>
    public bool TryConsume(PowerUpKind kind)
    {
        var count = _progress.LoadPowerUpCount(kind);
        if (count <= 0)
        {
            return false;
        }

        _progress.SavePowerUpCount(kind, count - 1);
        return true;
    }

    /// <summary>Hands out a reward: points (with their coins), power-ups up to the stock limit, the unlock.</summary>
    public void Grant(Reward? reward)
    {
        if (reward is null || reward.IsEmpty)
        {
            return;
        }

        AddPoints(reward.Points);
        foreach (var kind in (ReadOnlySpan<PowerUpKind>)[PowerUpKind.Hammer, PowerUpKind.Shuffle, PowerUpKind.Bomb])
        {
            var amount = reward.PowerUpCount(kind);
            if (amount > 0)
            {
                var count = _progress.LoadPowerUpCount(kind);
                _progress.SavePowerUpCount(kind, (int)Math.Min(MaxPowerUps, (long)count + amount));
            }
        }

        if (reward.UnlockId is not null)
        {
            _cosmetics.Unlock(reward.UnlockId);
        }
    }
}
