namespace BlockQuorvel.Server.Security;

/// <summary>The part of a signed request that the store keeps to refuse it a second time, and until when.</summary>
/// <param name="Signature">The first 16 bytes of the request's signature.</param>
/// <param name="ExpiresMs">When the request's timestamp leaves the window, in milliseconds since 1970.</param>
internal sealed record ReplayMark(byte[] Signature, long ExpiresMs);
