using BlockQuorvel.Server.Security;

namespace BlockQuorvel.Server.Api;

/// <summary>
/// The request limits of one server process, shared by every endpoint that counts against them.
/// Counts live in memory: servers that share a store each count their own requests.
/// </summary>
internal sealed class RequestLimits : IRequestLimits
{
    private readonly WindowRateLimiter<UInt128> _submissions;
    private readonly WindowRateLimiter<UInt128> _backups;
    private readonly KeyedAndTotalLimiter<string> _addressSubmissions;
    private readonly KeyedAndTotalLimiter<string> _addressBackups;
    private readonly WindowRateLimiter<bool> _restoresTotal;

    public RequestLimits(GameServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var minute = TimeSpan.FromMinutes(1);
        _submissions = new WindowRateLimiter<UInt128>(options.SubmissionsPerMinute, minute);
        _backups = new WindowRateLimiter<UInt128>(options.BackupsPerMinute, minute);
        _addressSubmissions = new KeyedAndTotalLimiter<string>(options.SubmissionsPerAddressPerMinute, options.SubmissionsPerMinuteTotal, minute);
        _addressBackups = new KeyedAndTotalLimiter<string>(options.BackupsPerAddressPerMinute, options.BackupsPerMinuteTotal, minute);
        _restoresTotal = new WindowRateLimiter<bool>(options.RestoreAttemptsPerMinuteTotal, minute);
    }

    public bool TryAcquireRestore(long nowMs) => _restoresTotal.TryAcquire(true, nowMs);

    public bool TryAcquire(PlayerLimitKind kind, UInt128 player, string address, long nowMs)
    {
        var (perPlayer, perAddress) = kind == PlayerLimitKind.Submissions ? (_submissions, _addressSubmissions) : (_backups, _addressBackups);
        return perPlayer.TryAcquire(player, nowMs) && perAddress.TryAcquire(address, nowMs);
    }
}
