using System.Collections;
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// Carries the ads SDK's callbacks onto the main thread. <see cref="Post"/> may be called from any thread;
/// once per frame the main thread runs every queued action in order, and an action that throws is logged
/// without stopping the ones after it. One pump belongs to each host and outlives the application's state
/// restarts: its queue keeps what was posted, and <see cref="Ensure"/> puts its frame driver (the node
/// "QV_AdEventPump") back when a restart took it away. The pump also follows the window's focus, which the
/// watchdog of a showing needs.
/// </summary>
public sealed class AdEventPump
{
    /// <summary>Name of the node that drives the pump.</summary>
    public const string NodeName = "QV_AdEventPump";

    private static readonly ConditionalWeakTable<GameHost, AdEventPump> Pumps = new();

    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly GameHost _host;
    private Node? _node;

    private AdEventPump(GameHost host)
    {
        _host = host;
    }

    /// <summary>Whether the application has the focus (true at start; being paused counts as losing it).</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Real time at which the focus last changed.</summary>
    public double FocusChangedAt { get; private set; } = double.NegativeInfinity;

    /// <summary>Actions waiting for the next frame.</summary>
    public int Pending => _queue.Count;

    /// <summary>
    /// The host's pump, with its frame driver in place. Call on the main thread; it is cheap, so call it
    /// whenever the pump is about to be needed.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="host"/> is null.</exception>
    public static AdEventPump Ensure(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var pump = Pumps.GetValue(host, static h => new AdEventPump(h));
        if (pump._node is null || pump._node.IsDestroyed)
        {
            pump._node = host.Root.Find(NodeName) ?? host.Root.CreateChild(NodeName);
            if (pump._node.GetComponent<Driver>() is not { } driver)
            {
                driver = pump._node.AddComponent<Driver>();
            }

            driver.Pump = pump;
        }

        return pump;
    }

    /// <summary>Queues <paramref name="action"/> for the main thread; safe from any thread.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="action"/> is null.</exception>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    /// <summary>
    /// Watches one showing: ends quietly once <paramref name="finished"/> reports true, and runs
    /// <paramref name="finish"/> when the showing's closed event seems lost (<see cref="AdWatchdog"/>).
    /// </summary>
    /// <exception cref="ArgumentNullException">An argument is null.</exception>
    public Routine Watch(Func<bool> finished, Func<bool> opened, Action finish)
    {
        ArgumentNullException.ThrowIfNull(finished);
        ArgumentNullException.ThrowIfNull(opened);
        ArgumentNullException.ThrowIfNull(finish);
        var pump = Ensure(_host);
        return pump._node!.StartRoutine(WatchRoutine(finished, opened, finish));
    }

    /// <summary>Runs every action queued so far; the frame driver calls it once per frame.</summary>
    public void RunPending()
    {
        // Only what was queued before this call: an action that posts again runs next frame.
        for (int n = _queue.Count; n > 0 && _queue.TryDequeue(out var action); n--)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                PlatformLog.Error("BlockQuorvel: an ad event failed: " + ex);
            }
        }
    }

    private void SetFocus(bool focused)
    {
        HasFocus = focused;
        FocusChangedAt = _host.Time.RealElapsed;
    }

    private IEnumerator WatchRoutine(Func<bool> finished, Func<bool> opened, Action finish)
    {
        double shownAt = _host.Time.RealElapsed;
        while (!finished())
        {
            if (AdWatchdog.ShouldFinish(_host.Time.RealElapsed, shownAt, opened(), HasFocus, FocusChangedAt))
            {
                finish();
                yield break;
            }

            yield return null;
        }
    }

    /// <summary>Drives the pump from the frame loop and passes it the focus changes.</summary>
    private sealed class Driver : Component
    {
        public AdEventPump? Pump { get; set; }

        protected override void Update() => Pump?.RunPending();

        protected override void OnApplicationFocus(bool focused) => Pump?.SetFocus(focused);

        protected override void OnApplicationPause(bool paused) => Pump?.SetFocus(!paused);
    }
}
