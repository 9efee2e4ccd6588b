using System.Numerics;

namespace BlockQuorvel.Engine;

// The tree: children and their order, parenting, finding by name or path, activation and destruction.
public sealed partial class Node
{
    private readonly List<Node> _children = new();

    /// <summary>Creates a new child rectangle as the last child (drawn on top of its siblings).</summary>
    /// <exception cref="ArgumentNullException"><paramref name="name"/> is null.</exception>
    /// <exception cref="InvalidOperationException">This node was destroyed.</exception>
    public Node CreateChild(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        ThrowIfDestroyed();
        var child = new Node(Host, name, this);
        _children.Add(child);
        InvalidateBounds();
        return child;
    }

    /// <summary>This node's index among its siblings (0 = drawn first).</summary>
    public int SiblingIndex => Parent is null ? 0 : Parent._children.IndexOf(this);

    /// <summary>Moves this node to an index among its siblings (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            return;
        }

        List<Node> siblings = Parent._children;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    /// <summary>Moves this node above all its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Moves this node below all its siblings.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Moves this node under another parent as its last child. With <paramref name="keepScreenPosition"/> its
    /// anchored position is adjusted so that its pivot stays at the same place on the canvas.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="parent"/> is null.</exception>
    /// <exception cref="ArgumentException">The new parent is this node or one of its descendants, or lives in another host.</exception>
    public void SetParent(Node parent, bool keepScreenPosition = false)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ThrowIfDestroyed();
        if (Parent is null)
        {
            throw new InvalidOperationException("Kök düğüm taşınamaz.");
        }

        if (parent.Host != Host)
        {
            throw new ArgumentException("Yeni ebeveyn başka bir ana makineye ait.", nameof(parent));
        }

        Host.InteractionVersion++; // what lies under a hovered or disabled group changes

        for (Node? n = parent; n is not null; n = n.Parent)
        {
            if (n == this)
            {
                throw new ArgumentException("Bir düğüm kendi altına taşınamaz.", nameof(parent));
            }
        }

        Vector2 canvasPivot = Vector2.Transform(Vector2.Zero, CanvasMatrix);
        Parent.InvalidateBounds();
        Parent._children.Remove(this);
        Parent = parent;
        InvalidateBounds();
        parent._children.Add(this);
        if (keepScreenPosition)
        {
            Vector2 now = Vector2.Transform(Vector2.Zero, CanvasMatrix);
            if (Matrix3x2.Invert(parent.CanvasMatrix, out Matrix3x2 inv))
            {
                Vector2 delta = Vector2.Transform(canvasPivot, inv) - Vector2.Transform(now, inv);
                _anchoredPosition += delta;
                InvalidateBounds();
            }
        }

        Host.RefreshActive(this, parent._activeInHierarchy && _activeSelf);
    }

    /// <summary>The first direct child with this name, or null.</summary>
    public Node? Find(string name)
    {
        foreach (Node child in _children)
        {
            if (string.Equals(child.Name, name, StringComparison.Ordinal))
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>A node by a path of child names separated by '/', such as "Panel/Body/Play", or null.</summary>
    public Node? FindPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Node? node = this;
        foreach (string part in path.Split('/'))
        {
            node = node.Find(part);
            if (node is null)
            {
                return null;
            }
        }

        return node;
    }

    /// <summary>The first descendant (depth first, in child order) with this name, or null.</summary>
    public Node? FindDescendant(string name)
    {
        foreach (Node child in _children)
        {
            if (string.Equals(child.Name, name, StringComparison.Ordinal))
            {
                return child;
            }

            Node? found = child.FindDescendant(name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Whether this node is <paramref name="ancestor"/> or lies below it.</summary>
    public bool IsSelfOrDescendantOf(Node ancestor)
    {
        for (Node? n = this; n is not null; n = n.Parent)
        {
            if (n == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The path of names from the root, for messages and tests.</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    /// <summary>
    /// Activates or deactivates the node. Deactivating calls OnDisable on the components of every node that stops
    /// being active in the hierarchy and stops the routines those nodes own; activating calls OnEnable.
    /// </summary>
    public void SetActive(bool active)
    {
        if (IsDestroyed || _activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
        InvalidateBounds();
        Host.RefreshActive(this, (Parent is null || Parent._activeInHierarchy) && active);
    }

    internal void SetActiveInHierarchy(bool value) => _activeInHierarchy = value;

    internal List<Node> ChildList => _children;

    internal List<Component> ComponentList => _components;

    /// <summary>
    /// Destroys the node with all its descendants: their components get OnDisable (when active) and OnDestroy,
    /// their routines stop, and the node leaves its parent at once. Destroying twice does nothing.
    /// </summary>
    /// <exception cref="InvalidOperationException">This is the host's root.</exception>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (Parent is null)
        {
            throw new InvalidOperationException("Kök düğüm yok edilemez.");
        }

        Host.InteractionVersion++;
        Host.DestroyNode(this);
    }

    internal void MarkDestroyed() => IsDestroyed = true;

    internal void DetachFromParent()
    {
        Parent?.InvalidateBounds();
        Parent?._children.Remove(this);
    }

    /// <summary>Destroys every child (not this node).</summary>
    public void DestroyChildren()
    {
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            if (i < _children.Count)
            {
                _children[i].Destroy();
            }
        }
    }
}
