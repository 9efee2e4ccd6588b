using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Server.Security;

/// <summary>Checks that a signed request comes from the game, is fresh and is not a replay.</summary>
internal sealed class RequestVerifier
{
    private readonly string _appKey;
    private readonly long _windowMs;
    private readonly TimeProvider _time;
    private readonly ReplayGuard _replays;

    public RequestVerifier(string appKey, TimeSpan window, TimeProvider time)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appKey);
        ArgumentNullException.ThrowIfNull(time);
        _appKey = appKey;
        _windowMs = (long)window.TotalMilliseconds;
        _time = time;
        _replays = new ReplayGuard(window);
    }

    /// <summary>The server's time in milliseconds since 1970.</summary>
    public long NowMs => _time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Verifies the timestamp, then the signature of <paramref name="payload"/>, then that the
    /// request was not seen before. The signature is recorded only once it proved genuine.
    /// </summary>
    public Verdict Verify(string payload, long timestampMs, string? signature)
    {
        var now = NowMs;
        if (timestampMs < now - _windowMs || timestampMs > now + _windowMs)
        {
            return Verdict.Stale;
        }

        if (!ServerSigner.Verify(payload, timestampMs, signature, _appKey))
        {
            return Verdict.BadSignature;
        }

        return _replays.TryRecord(signature, timestampMs, now) ? Verdict.Genuine : Verdict.Replayed;
    }

    internal enum Verdict
    {
        Genuine,
        Stale,
        BadSignature,
        Replayed,
    }
}
