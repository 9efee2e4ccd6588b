using Microsoft.Extensions.Logging;

namespace BlockQuorvel.Server.Api;

/// <summary>
/// Reports request bodies that were cut short, arrived too slowly or were abandoned: one warning
/// line without a stack trace, at most once a minute, with the number seen since the last line.
/// Such bodies are the client's or the network's fault, and a flood of them must not flood the log.
/// </summary>
internal sealed class BodyFailureLog(ILogger<BodyFailureLog> logger, GameServerOptions options)
{
    private readonly MinuteGate _gate = new(options.Time);

    public void Report(string address, string reason)
    {
        if (!_gate.Pass(out var count))
        {
            return;
        }

        logger.LogWarning("{Count} request bodies were incomplete or too slow since the last report; the last from {Address}: {Reason}", count, address, reason);
    }
}
