namespace BlockQuorvel.Server.Api;

/// <summary>
/// The limits the endpoints apply before a request reaches the store: per client address, per
/// player and in total, in fixed windows. An implementation shared by several servers counts every
/// server's requests together; one that cannot count throws <see cref="Storage.StoreUnavailableException"/>
/// and the request is answered with 503.
/// </summary>
internal interface IRequestLimits
{
    /// <summary>
    /// Takes a permit of the address's limit alone: before the body is even read where an address
    /// past its limit must cost the server nothing more, or for a request refused before its other
    /// permits. Only the address itself can use up its permits.
    /// </summary>
    ValueTask<bool> TryAcquireAddressAsync(PlayerLimitKind kind, string address, long nowMs);

    /// <summary>
    /// Takes a permit of the address's limit when <paramref name="address"/> is given, then of the
    /// player's, then of the total, for a genuine request, stopping at the first used up (false). An
    /// implementation that shares the store's replay memory may, once the permits are taken, also
    /// claim <paramref name="mark"/> in the same exchange and say so in <see cref="Security.ReplayMark.Claim"/>.
    /// </summary>
    ValueTask<bool> TryAcquireAsync(PlayerLimitKind kind, UInt128 player, long nowMs, Security.ReplayMark? mark = null, string? address = null);

    /// <summary>
    /// Takes a permit of the restore attempts of <paramref name="address"/>, then of all addresses
    /// together; false when either is used up (an address past its own limit takes nothing of the total).
    /// </summary>
    ValueTask<bool> TryAcquireRestoreAsync(string address, long nowMs);
}
