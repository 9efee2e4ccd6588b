namespace BlockQuorvel.Engine;

/// <summary>
/// The platform log: warnings and errors go to the standard error stream, one line each, or to the sink that
/// <see cref="Capture"/> installed on the calling thread (tests install one to fail on any logged error).
/// </summary>
public static class PlatformLog
{
    [ThreadStatic]
    private static Action<LogLevel, string>? _sink;

    /// <summary>Writes a warning.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Writes an error.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes an informational line.</summary>
    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>
    /// Sends this thread's log lines to <paramref name="sink"/> until the returned scope is disposed (the previous
    /// sink, or standard error, then applies again). A game host logs on the thread that runs its frames.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="sink"/> is null.</exception>
    public static IDisposable Capture(Action<LogLevel, string> sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        var previous = _sink;
        _sink = sink;
        return new Scope(previous);
    }

    private static void Write(LogLevel level, string message)
    {
        if (_sink is { } sink)
        {
            sink(level, message);
            return;
        }

        Console.Error.WriteLine(level switch
        {
            LogLevel.Warning => "WARNING: ",
            LogLevel.Error => "ERROR: ",
            _ => "INFO: ",
        } + message);
    }

    private sealed class Scope(Action<LogLevel, string>? previous) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (!_done)
            {
                _done = true;
                _sink = previous;
            }
        }
    }
}

/// <summary>The level of a platform log line.</summary>
public enum LogLevel
{
    /// <summary>Information.</summary>
    Info,

    /// <summary>Something odd that the program survives.</summary>
    Warning,

    /// <summary>A failure.</summary>
    Error,
}
