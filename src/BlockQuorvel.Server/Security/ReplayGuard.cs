namespace BlockQuorvel.Server.Security;

/// <summary>
/// Remembers the signatures accepted while their timestamps are still inside the window, so the
/// same signed request cannot be played twice. Signatures are kept in buckets by the time their
/// timestamp leaves the window, and a bucket is dropped as a whole once that time has passed.
/// </summary>
internal sealed class ReplayGuard
{
    private readonly long _windowMs;
    private readonly Lock _lock = new();
    private readonly SortedDictionary<long, HashSet<UInt128>> _buckets = [];

    public ReplayGuard(TimeSpan window)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(window, TimeSpan.Zero);
        _windowMs = (long)window.TotalMilliseconds;
    }

    /// <summary>
    /// Records the signature of a request stamped <paramref name="timestampMs"/>; false when it was
    /// already seen. <paramref name="nowMs"/> drops what has left the window.
    /// </summary>
    public bool TryRecord(ReadOnlySpan<char> signature, long timestampMs, long nowMs)
    {
        // The first 32 digits of an HMAC-SHA256 identify the request well enough.
        var key = UInt128.Parse(signature[..32], System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture);
        var bucket = (timestampMs + _windowMs) / _windowMs;
        lock (_lock)
        {
            DropExpired(nowMs);
            foreach (var set in _buckets.Values)
            {
                if (set.Contains(key))
                {
                    return false;
                }
            }

            if (!_buckets.TryGetValue(bucket, out var target))
            {
                target = [];
                _buckets.Add(bucket, target);
            }

            target.Add(key);
            return true;
        }
    }

    private void DropExpired(long nowMs)
    {
        // Bucket b holds timestamps whose window ends before (b + 1) * window.
        while (_buckets.Count > 0)
        {
            var first = _buckets.Keys.First();
            if ((first + 1) * _windowMs >= nowMs)
            {
                return;
            }

            _buckets.Remove(first);
        }
    }
}
