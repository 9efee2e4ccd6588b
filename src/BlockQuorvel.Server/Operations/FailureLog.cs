using Microsoft.Extensions.Logging;

namespace BlockQuorvel.Server.Operations;

/// <summary>
/// Failures that come in floods while an engine is down (every write group, every request) are
/// logged at most once a minute per kind: the first at once, the rest as one line with their count
/// and the last one's message once the minute is over. Each is also counted in the metrics, so
/// nothing is lost by the quiet log.
/// </summary>
internal sealed class FailureLog(ILogger logger, TimeProvider time, ServerMetrics metrics)
{
    public static readonly TimeSpan Interval = TimeSpan.FromMinutes(1);

    private readonly Dictionary<string, Kind> _kinds = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    /// <summary>Reports one failure of <paramref name="kind"/> ("postgresql", "redis", "sqlite"...), described by <paramref name="message"/>.</summary>
    public void Report(string kind, string message, LogLevel level = LogLevel.Warning)
    {
        metrics.Failure(kind);
        var now = time.GetUtcNow();
        int unreported;
        lock (_lock)
        {
            if (!_kinds.TryGetValue(kind, out var entry))
            {
                entry = new Kind();
                _kinds[kind] = entry;
            }
            else if (now - entry.Last < Interval)
            {
                entry.Unreported++;
                entry.LastMessage = message;
                entry.Level = level > entry.Level ? level : entry.Level;
                entry.Flush ??= time.CreateTimer(_ => Flush(kind), null, entry.Last + Interval - now, Timeout.InfiniteTimeSpan);
                return;
            }

            entry.Last = now;
            unreported = entry.Unreported;
            entry.Unreported = 0;
            entry.Level = LogLevel.Trace;
            entry.Flush?.Dispose();
            entry.Flush = null;
        }

        if (unreported > 0)
        {
            logger.Log(level, "{Kind}: {Message} ({Count} more such failures since the last report)", kind, message, unreported);
        }
        else
        {
            logger.Log(level, "{Kind}: {Message}", kind, message);
        }
    }

    private void Flush(string kind)
    {
        int count;
        string message;
        LogLevel level;
        lock (_lock)
        {
            var entry = _kinds[kind];
            entry.Flush?.Dispose();
            entry.Flush = null;
            count = entry.Unreported;
            message = entry.LastMessage;
            level = entry.Level;
            entry.Unreported = 0;
            entry.Level = LogLevel.Trace;
            entry.Last = time.GetUtcNow();
            if (count == 0)
            {
                return;
            }
        }

        logger.Log(level, "{Kind}: {Count} more such failures in the last minute; the last: {Message}", kind, count, message);
    }

    private sealed class Kind
    {
        public DateTimeOffset Last;
        public int Unreported;
        public string LastMessage = string.Empty;
        public LogLevel Level = LogLevel.Trace;
        public ITimer? Flush;
    }
}
