namespace BlockQuorvel.Server.Api;

/// <summary>
/// Lets a flood of one kind of event reach the log as one line a minute at most: each event is counted, and the
/// first one after a quiet minute may write a line carrying the count since the last line.
/// </summary>
internal sealed class MinuteGate(TimeProvider time)
{
    private static readonly TimeSpan Interval = TimeSpan.FromMinutes(1);

    private readonly Lock _lock = new();
    private DateTimeOffset _lastLine = DateTimeOffset.MinValue;
    private int _unreported;

    /// <summary>Counts one event; true when it may write a line, with the events counted since the last one.</summary>
    public bool Pass(out int count)
    {
        var now = time.GetUtcNow();
        lock (_lock)
        {
            _unreported++;
            if (now - _lastLine < Interval)
            {
                count = 0;
                return false;
            }

            _lastLine = now;
            count = _unreported;
            _unreported = 0;
            return true;
        }
    }
}
