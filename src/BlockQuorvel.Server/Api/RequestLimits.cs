/*
 * Decides in memory whether a submission, backup or restore attempt may go on, with separate
 * limiters for addresses, players and the whole server. The kind of request picks the limiters,
 * which are asked from narrowest to widest until one refuses. The caller supplies the time, and
 * the answers come back as already completed tasks.
 */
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
    private readonly WindowRateLimiter<string> _addressSubmissions;
    private readonly WindowRateLimiter<string> _addressBackups;
    /// <summary>
    /// The limiters keyed by bool are only ever asked with the key true, so all callers share one
    /// count.
    /// </summary>
    private readonly WindowRateLimiter<bool> _totalSubmissions;
    private readonly WindowRateLimiter<bool> _totalBackups;
    private readonly WindowRateLimiter<bool> _restoresTotal;
    private readonly WindowRateLimiter<string> _restoresPerAddress;

    public RequestLimits(GameServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var minute = TimeSpan.FromMinutes(1);
        _submissions = new WindowRateLimiter<UInt128>(options.SubmissionsPerMinute, minute);
        _backups = new WindowRateLimiter<UInt128>(options.BackupsPerMinute, minute);
        _addressSubmissions = new WindowRateLimiter<string>(options.SubmissionsPerAddressPerMinute, minute);
        _addressBackups = new WindowRateLimiter<string>(options.BackupsPerAddressPerMinute, minute);
        _totalSubmissions = new WindowRateLimiter<bool>(options.SubmissionsPerMinuteTotal, minute);
        _totalBackups = new WindowRateLimiter<bool>(options.BackupsPerMinuteTotal, minute);
        _restoresTotal = new WindowRateLimiter<bool>(options.RestoreAttemptsPerMinuteTotal, minute);
        // The restore option without Total in its name is the limit per address.
        _restoresPerAddress = new WindowRateLimiter<string>(options.RestoreAttemptsPerMinute, minute);
    }

    public ValueTask<bool> TryAcquireRestoreAsync(string address, long nowMs) =>
        ValueTask.FromResult(_restoresPerAddress.TryAcquire(address, nowMs) && _restoresTotal.TryAcquire(true, nowMs));

    /// <summary>
    /// Takes the address permit alone; a caller that then uses TryAcquireAsync for the same request
    /// must pass a null address, or the address is counted twice.
    /// </summary>
    public ValueTask<bool> TryAcquireAddressAsync(PlayerLimitKind kind, string address, long nowMs) =>
        ValueTask.FromResult((kind == PlayerLimitKind.Submissions ? _addressSubmissions : _addressBackups).TryAcquire(address, nowMs));

    /// <summary>
    /// The mark is not read here and its Claim stays unset, unlike in RedisRequestLimits, which
    /// claims it along with the permits.
    /// </summary>
    public ValueTask<bool> TryAcquireAsync(PlayerLimitKind kind, UInt128 player, long nowMs, ReplayMark? mark = null, string? address = null)
    {
        var (perAddress, perPlayer, total) = kind == PlayerLimitKind.Submissions
            ? (_addressSubmissions, _submissions, _totalSubmissions)
            : (_addressBackups, _backups, _totalBackups);
        // Order matters: a player past their limit never reaches the total, so they cannot use up
        // everyone's permits. Nothing is handed back, so an address permit taken before that
        // refusal stays spent.
        return ValueTask.FromResult((address is null || perAddress.TryAcquire(address, nowMs)) && perPlayer.TryAcquire(player, nowMs) && total.TryAcquire(true, nowMs));
    }
}
