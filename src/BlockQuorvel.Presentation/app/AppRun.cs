using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// One run of the game in a host: what outlives the application's state restarts. It opens the store once (on
/// the first start-up), makes a new <see cref="BlockQuorvelApp"/> at every start-up of the host, and at the end
/// of the run saves the store and closes it. Made by <see cref="BlockQuorvelApp.Launch"/>.
/// </summary>
public sealed class AppRun : IDisposable
{
    private IKeyValueStore? _store;
    private bool _noticeShown;
    private bool _disposed;

    internal AppRun(AppConfig config)
    {
        Config = config;
    }

    /// <summary>The configuration of every start-up in this run.</summary>
    public AppConfig Config { get; }

    /// <summary>The application root of the current start-up, or null before the first.</summary>
    public BlockQuorvelApp? Current { get; internal set; }

    /// <summary>Start-ups so far (1 after launch; one more per restart of the application's state).</summary>
    public int StartCount { get; internal set; }

    /// <summary>The store, opened on first use and kept for the whole run.</summary>
    /// <exception cref="ObjectDisposedException">The run has ended.</exception>
    public IKeyValueStore Store
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _store ??= Config.OpenStore?.Invoke() ?? new MemoryKeyValueStore();
        }
    }

    /// <summary>The start-up notice, once per run (null afterwards).</summary>
    internal string? TakeNotice()
    {
        if (_noticeShown)
        {
            return null;
        }

        _noticeShown = true;
        return Config.StartupNotice;
    }

    /// <summary>Makes everything written so far durable.</summary>
    public void Flush()
    {
        if (_store is not null && !_disposed)
        {
            try
            {
                _store.Save();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                PlatformLog.Error("BlockQuorvel: the progress could not be saved: " + ex.Message);
            }
        }
    }

    /// <summary>Saves and closes the store.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        Flush();
        _disposed = true;
        (_store as IDisposable)?.Dispose();
    }
}
