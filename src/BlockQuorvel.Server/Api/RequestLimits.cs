using BlockQuorvel.Server.Security;

namespace BlockQuorvel.Server.Api;

/// <summary>The limits of signed player requests, shared by every endpoint that counts against them.</summary>
internal sealed class RequestLimits
{
    private readonly WindowRateLimiter<UInt128> _submissions;
    private readonly WindowRateLimiter<UInt128> _backups;
    private readonly KeyedAndTotalLimiter<string> _addressSubmissions;
    private readonly KeyedAndTotalLimiter<string> _addressBackups;

    public RequestLimits(GameServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var minute = TimeSpan.FromMinutes(1);
        _submissions = new WindowRateLimiter<UInt128>(options.SubmissionsPerMinute, minute);
        _backups = new WindowRateLimiter<UInt128>(options.BackupsPerMinute, minute);
        _addressSubmissions = new KeyedAndTotalLimiter<string>(options.SubmissionsPerAddressPerMinute, options.SubmissionsPerMinuteTotal, minute);
        _addressBackups = new KeyedAndTotalLimiter<string>(options.BackupsPerAddressPerMinute, options.BackupsPerMinuteTotal, minute);
    }

    /// <summary>Takes a permit of the player's limit, then of the address's and the total; false when one is used up.</summary>
    public bool TryAcquire(PlayerLimitKind kind, UInt128 player, string address, long nowMs)
    {
        var (perPlayer, perAddress) = kind == PlayerLimitKind.Submissions ? (_submissions, _addressSubmissions) : (_backups, _addressBackups);
        return perPlayer.TryAcquire(player, nowMs) && perAddress.TryAcquire(address, nowMs);
    }
}
