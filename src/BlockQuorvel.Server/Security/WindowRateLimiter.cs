namespace BlockQuorvel.Server.Security;

/// <summary>
/// Allows each key (a player, a client address, or one key for everyone) a number of requests per
/// fixed window of time. Counts live only for the current window and are dropped as a whole when
/// it ends, so memory follows the active keys.
/// </summary>
internal sealed class WindowRateLimiter<TKey>
    where TKey : notnull
{
    private readonly int _permitsPerWindow;
    private readonly long _windowMs;
    private readonly Lock _lock = new();
    private Dictionary<TKey, int> _counts = [];
    private long _windowStart = long.MinValue;

    public WindowRateLimiter(int permitsPerWindow, TimeSpan window)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(permitsPerWindow);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(window, TimeSpan.Zero);
        _permitsPerWindow = permitsPerWindow;
        _windowMs = (long)window.TotalMilliseconds;
    }

    /// <summary>Takes one permit for <paramref name="key"/>; false when the window's permits are used up.</summary>
    public bool TryAcquire(TKey key, long nowMs)
    {
        var windowStart = nowMs - (((nowMs % _windowMs) + _windowMs) % _windowMs);
        lock (_lock)
        {
            if (windowStart != _windowStart)
            {
                _windowStart = windowStart;
                _counts = [];
            }

            var used = _counts.GetValueOrDefault(key);
            if (used >= _permitsPerWindow)
            {
                return false;
            }

            _counts[key] = used + 1;
            return true;
        }
    }
}
