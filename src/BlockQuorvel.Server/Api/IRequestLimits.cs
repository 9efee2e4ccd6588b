namespace BlockQuorvel.Server.Api;

/// <summary>
/// The limits the endpoints apply before a request reaches the store: per player, per client
/// address and in total, in fixed windows. An implementation shared by several servers counts
/// every server's requests together.
/// </summary>
internal interface IRequestLimits
{
    /// <summary>Takes a permit of the player's limit, then of the address's and the total; false when one is used up.</summary>
    bool TryAcquire(PlayerLimitKind kind, UInt128 player, string address, long nowMs);

    /// <summary>Takes a permit of the restore attempts of all addresses together; false when they are used up.</summary>
    bool TryAcquireRestore(long nowMs);
}
