using Microsoft.Extensions.Logging;

namespace BlockQuorvel.Server.Api;

/// <summary>
/// Reports submissions refused for a total beyond what play can earn: one warning line at most once a
/// minute, with the number refused since the last line and the last one's address and points (never
/// its id or secret). Each refusal is also counted in the metrics as the result "implausible".
/// </summary>
internal sealed class ImplausibleTotalsLog(ILogger<ImplausibleTotalsLog> logger, GameServerOptions options)
{
    private readonly MinuteGate _gate = new(options.Time);

    public void Report(string address, long points)
    {
        if (!_gate.Pass(out var count))
        {
            return;
        }

        logger.LogWarning("Submissions refused as beyond what play can earn since the last report: {Count}; the last from {Address} with {Points} points", count, address, points);
    }
}
