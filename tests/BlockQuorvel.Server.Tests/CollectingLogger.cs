/*
 * Acts as both log provider and logger: each logger it creates carries its category and passes
 * entries to the provider's one queue, where tests can read them.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace BlockQuorvel.Server.Tests;

/// <summary>Keeps every log entry of a server in memory.</summary>
internal sealed class CollectingLogger : ILoggerProvider, ILogger
{
    public ConcurrentQueue<(LogLevel Level, string Category, string Message, Exception? Error)> Entries { get; } = new();

    private string _category = string.Empty;

    public ILogger CreateLogger(string categoryName) => new CollectingLogger { _category = categoryName, Sink = this };

    /// <summary>
    /// Null on the provider itself, which then writes to its own queue; on created loggers it
    /// points to their creator, so their own Entries stay empty.
    /// </summary>
    private CollectingLogger? Sink { get; init; }

    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        (Sink ?? this).Entries.Enqueue((logLevel, _category, formatter(state, exception), exception));

    public void Dispose()
    {
    }
}
