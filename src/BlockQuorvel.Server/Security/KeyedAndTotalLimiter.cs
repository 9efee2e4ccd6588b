namespace BlockQuorvel.Server.Security;

/// <summary>A limit per key and one across all keys: a request needs a permit of both.</summary>
internal sealed class KeyedAndTotalLimiter<TKey>(int perKey, int total, TimeSpan window)
    where TKey : notnull
{
    private readonly WindowRateLimiter<TKey> _perKey = new(perKey, window);
    private readonly WindowRateLimiter<bool> _total = new(total, window);

    /// <summary>Takes a permit of the key's limit, then of the total; false when either is used up.</summary>
    public bool TryAcquire(TKey key, long nowMs) => _perKey.TryAcquire(key, nowMs) && _total.TryAcquire(true, nowMs);
}
