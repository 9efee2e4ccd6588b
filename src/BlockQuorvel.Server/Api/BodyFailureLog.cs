using Microsoft.Extensions.Logging;

namespace BlockQuorvel.Server.Api;

/// <summary>
/// Reports request bodies that were cut short, arrived too slowly or were abandoned: one warning
/// line without a stack trace, at most once a minute, with the number seen since the last line.
/// Such bodies are the client's or the network's fault, and a flood of them must not flood the log.
/// </summary>
internal sealed class BodyFailureLog(ILogger<BodyFailureLog> logger, GameServerOptions options)
{
    private static readonly TimeSpan Interval = TimeSpan.FromMinutes(1);

    private readonly Lock _lock = new();
    private DateTimeOffset _lastLine = DateTimeOffset.MinValue;
    private int _unreported;

    public void Report(string address, string reason)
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

        logger.LogWarning("{Count} request bodies were incomplete or too slow since the last report; the last from {Address}: {Reason}", count, address, reason);
    }
}
