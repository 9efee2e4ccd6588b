namespace BlockQuorvel.Engine;

// Components on a node and the routines it owns.
public sealed partial class Node
{
    private readonly List<Component> _components = new();

    /// <summary>
    /// Adds a component of type <typeparamref name="T"/>: it is attached, <see cref="Component.Awake"/> runs, then
    /// <see cref="Component.OnEnable"/> when the node is active in the hierarchy.
    /// </summary>
    /// <exception cref="InvalidOperationException">The node was destroyed, or a second image or label is added.</exception>
    public T AddComponent<T>() where T : Component, new()
    {
        ThrowIfDestroyed();
        var component = new T();
        Host.AttachComponent(this, component);
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> (or derived), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>Whether a component of type <typeparamref name="T"/> exists; returns it.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this node or its nearest ancestor, or null.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Node? n = this; n is not null; n = n.Parent)
        {
            T? c = n.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this node or a descendant (depth first), or null.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return null;
        }

        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (Node child in _children)
        {
            T? found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this node and its descendants (depth first); allocates.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = true) where T : class
    {
        var result = new List<T>();
        Collect(this, result, includeInactive);
        return result;

        static void Collect(Node node, List<T> into, bool inactive)
        {
            if (!inactive && !node.ActiveInHierarchy)
            {
                return;
            }

            foreach (Component c in node._components)
            {
                if (c is T match)
                {
                    into.Add(match);
                }
            }

            foreach (Node child in node._children)
            {
                Collect(child, into, inactive);
            }
        }
    }


    // ----- routines -----


    /// <summary>
    /// Starts a resumable routine owned by this node: it runs at once up to its first yield and is then stepped
    /// once per frame. It stops when it ends, when stopped, when the node is deactivated or destroyed.
    /// See <see cref="Wait"/> for what a routine may yield.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="routine"/> is null.</exception>
    /// <exception cref="InvalidOperationException">The node is destroyed or inactive.</exception>
    public Routine StartRoutine(System.Collections.IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        ThrowIfDestroyed();
        if (!_activeInHierarchy)
        {
            throw new InvalidOperationException($"Etkin olmayan '{Name}' düğümünde rutin başlatılamaz.");
        }

        return Host.Routines.Start(this, routine);
    }

    /// <summary>Stops one routine of this node (nothing when it already ended or is null).</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this)
        {
            routine.Stop();
        }
    }

    /// <summary>Stops every routine this node owns.</summary>
    public void StopAllRoutines() => Host.Routines.StopOwnedBy(this);
}
