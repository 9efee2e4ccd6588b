using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// Commits the store on a worker thread of its own, so that the durable write after every move (a disk sync that
/// takes milliseconds) never holds up a frame. Requests made while a commit runs are served by one more commit;
/// the writes themselves stay on the main thread, and the store serialises them with the commit. Disposing
/// commits once more on the caller's thread, so nothing asked for is left behind.
/// </summary>
public sealed class BackgroundCommit : IDisposable
{
    private readonly IKeyValueStore _store;
    private readonly AutoResetEvent _signal = new(false);
    private readonly Thread _worker;
    private volatile bool _stopping;

    public BackgroundCommit(IKeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        _store = store;
        _worker = new Thread(Run) { IsBackground = true, Name = "BlockQuorvel store commit" };
        _worker.Start();
    }

    /// <summary>Asks for a commit soon (returns at once, allocates nothing).</summary>
    public void Request()
    {
        if (!_stopping)
        {
            _signal.Set();
        }
    }

    public void Dispose()
    {
        if (_stopping)
        {
            return;
        }

        _stopping = true;
        _signal.Set();
        _worker.Join(TimeSpan.FromSeconds(5));
        Commit();
        _signal.Dispose();
    }

    private void Run()
    {
        while (true)
        {
            _signal.WaitOne();
            if (_stopping)
            {
                return;
            }

            Commit();
        }
    }

    private void Commit()
    {
        try
        {
            _store.Save();
        }
        catch (ObjectDisposedException)
        {
            // The store closed with the application; its own close saved or reported what was pending.
        }
        catch (Exception exception) when (exception is InvalidOperationException or IOException)
        {
            PlatformLog.Warning("BlockQuorvel: the classic game's store was not committed: " + exception.Message);
        }
    }
}
