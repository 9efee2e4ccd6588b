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
    /// Takes a permit of the address's limit, before the body is even read: an address past its
    /// limit costs the server nothing more. Only the address itself can use up its permits.
    /// </summary>
    ValueTask<bool> TryAcquireAddressAsync(PlayerLimitKind kind, string address, long nowMs);

    /// <summary>
    /// Takes a permit of the player's limit, then of the total, for a genuine request; false when one
    /// is used up. An implementation that shares the store's replay memory may, once the permits are
    /// taken, also claim <paramref name="mark"/> in the same exchange and say so in <see cref="Security.ReplayMark.Claim"/>.
    /// </summary>
    ValueTask<bool> TryAcquireAsync(PlayerLimitKind kind, UInt128 player, long nowMs, Security.ReplayMark? mark = null);

    /// <summary>Takes a permit of the restore attempts of all addresses together; false when they are used up.</summary>
    ValueTask<bool> TryAcquireRestoreAsync(long nowMs);
}
