using Microsoft.Extensions.Logging;

namespace BlockQuorvel.Server.Api;

/// <summary>
/// Reports submissions refused for a total beyond what play can earn: one warning line at most once a
/// minute, with the number refused since the last line and the last one's address and points (never
/// its id or secret). Each refusal is also counted in the metrics as the result "implausible".
/// </summary>
internal sealed class ImplausibleTotalsLog(ILogger<ImplausibleTotalsLog> logger, GameServerOptions options)
{
    private static readonly TimeSpan Interval = TimeSpan.FromMinutes(1);

    private readonly Lock _lock = new();
    private DateTimeOffset _lastLine = DateTimeOffset.MinValue;
    private int _unreported;

    public void Report(string address, long points)
    {
        var now = options.Time.GetUtcNow();
        int count;
        lock (_lock)
        {
            _unreported++;
            if (now - _lastLine < Interval)
            {
                return;
            }

            _lastLine = now;
            count = _unreported;
            _unreported = 0;
        }

        logger.LogWarning("Submissions refused as beyond what play can earn since the last report: {Count}; the last from {Address} with {Points} points", count, address, points);
    }
}
