using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>
/// Subscriptions to service events that end with a node: <see cref="Listen{T}"/> adds the handler now and removes
/// it when the node is destroyed (a rebuilt interface or a restarted application state), so that no handler of a
/// discarded screen stays behind on an object that lives on. <see cref="LiveCount"/> counts the subscriptions that
/// are still attached, for tests that look for leaks.
/// </summary>
public static class NodeSubscriptions
{
    private static int _live;

    /// <summary>Subscriptions made through this helper whose node is not destroyed yet.</summary>
    public static int LiveCount => Volatile.Read(ref _live);

    /// <summary>
    /// Calls <paramref name="add"/> with <paramref name="handler"/> now and <paramref name="remove"/> with it when
    /// <paramref name="node"/> is destroyed. Use as <c>node.Listen(h => wallet.CoinsChanged += h, h => wallet.CoinsChanged -= h, OnCoins)</c>.
    /// </summary>
    /// <exception cref="ArgumentNullException">An argument is null.</exception>
    /// <exception cref="InvalidOperationException"><paramref name="node"/> is already destroyed.</exception>
    public static void Listen<T>(this Node node, Action<T> add, Action<T> remove, T handler)
        where T : Delegate
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(add);
        ArgumentNullException.ThrowIfNull(remove);
        ArgumentNullException.ThrowIfNull(handler);
        if (node.IsDestroyed)
        {
            throw new InvalidOperationException("Yok edilmiş bir düğüm olaylara abone olamaz.");
        }

        var scope = node.GetComponent<SubscriptionScope>() ?? node.AddComponent<SubscriptionScope>();
        add(handler);
        Interlocked.Increment(ref _live);
        scope.Add(() => remove(handler));
    }

    /// <summary>Runs the removals of one node when it is destroyed.</summary>
    private sealed class SubscriptionScope : Component
    {
        private readonly List<Action> _removals = [];

        public void Add(Action removal) => _removals.Add(removal);

        protected override void OnDestroy()
        {
            foreach (var removal in _removals)
            {
                Interlocked.Decrement(ref _live);
                try
                {
                    removal();
                }
                catch (Exception ex)
                {
                    PlatformLog.Error("BlockQuorvel: an event handler could not be removed: " + ex.Message);
                }
            }

            _removals.Clear();
        }
    }
}
