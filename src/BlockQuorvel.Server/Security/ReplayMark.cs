namespace BlockQuorvel.Server.Security;

/// <summary>The part of a signed request that the store keeps to refuse it a second time, and until when.</summary>
/// <param name="Signature">The first 16 bytes of the request's signature.</param>
/// <param name="ExpiresMs">When the request's timestamp leaves the window, in milliseconds since 1970.</param>
internal sealed record ReplayMark(byte[] Signature, long ExpiresMs)
{
    /// <summary>
    /// Set when the request limits shared with the store already claimed the mark, in the same
    /// exchange as the request's permits; the store then neither claims it again nor asks.
    /// </summary>
    public MarkClaim Claim { get; set; }
}

/// <summary>What claiming a request's replay mark found.</summary>
internal enum MarkClaim
{
    /// <summary>Not claimed yet: the store claims it.</summary>
    None,

    /// <summary>Claimed for this request: the store takes it back if the request's write does not happen.</summary>
    Claimed,

    /// <summary>Already claimed by an earlier copy of the request: the request is a replay.</summary>
    Used,
}
