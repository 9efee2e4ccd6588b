using System.Collections.Concurrent;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The thread on which the game's own ad layer raises its callbacks and events, in the order they were
/// raised, the way an ads SDK calls back on threads of its own. A callback that throws is logged.
/// </summary>
internal static class AdSdkThread
{
    private static readonly BlockingCollection<Action> Queue = new();
    private static readonly Lazy<Thread> Worker = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The worker thread's managed id, for tests that check where callbacks run.</summary>
    public static int ManagedThreadId => Worker.Value.ManagedThreadId;

    /// <summary>Raises <paramref name="callback"/> on the SDK thread.</summary>
    public static void Raise(Action callback)
    {
        _ = Worker.Value;
        Queue.Add(callback);
    }

    private static Thread Start()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "BlockQuorvel ad events" };
        thread.Start();
        return thread;
    }

    private static void Run()
    {
        foreach (var callback in Queue.GetConsumingEnumerable())
        {
            try
            {
                callback();
            }
            catch (Exception ex)
            {
                PlatformLog.Error("BlockQuorvel: an ad callback failed: " + ex);
            }
        }
    }
}
