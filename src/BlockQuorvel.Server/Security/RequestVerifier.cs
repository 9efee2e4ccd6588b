using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Server.Security;

/// <summary>
/// Checks that a signed request comes from the game and is fresh. Whether it was seen before is
/// decided by the store, which records the request's <see cref="ReplayMark"/> in the same
/// transaction as its write, so the memory of used requests survives restarts.
/// </summary>
internal sealed class RequestVerifier
{
    private readonly string _appKey;
    private readonly long _windowMs;
    private readonly TimeProvider _time;

    public RequestVerifier(string appKey, TimeSpan window, TimeProvider time)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appKey);
        ArgumentNullException.ThrowIfNull(time);
        _appKey = appKey;
        _windowMs = (long)window.TotalMilliseconds;
        _time = time;
    }

    /// <summary>The server's time in milliseconds since 1970.</summary>
    public long NowMs => _time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Verifies the timestamp, then the signature of <paramref name="payload"/>.</summary>
    public Verdict Verify(string payload, long timestampMs, string? signature)
    {
        var now = NowMs;
        if (timestampMs < now - _windowMs || timestampMs > now + _windowMs)
        {
            return Verdict.Stale;
        }

        return ServerSigner.Verify(payload, timestampMs, signature, _appKey) ? Verdict.Genuine : Verdict.BadSignature;
    }

    /// <summary>
    /// What the store remembers of a genuine request: the first half of its signature (enough to
    /// tell requests apart), until its timestamp leaves the window and it would be refused as stale anyway.
    /// </summary>
    public ReplayMark Mark(string signature, long timestampMs) =>
        new(Convert.FromHexString(signature.AsSpan(0, 32)), timestampMs + _windowMs);

    internal enum Verdict
    {
        Genuine,
        Stale,
        BadSignature,
    }
}
