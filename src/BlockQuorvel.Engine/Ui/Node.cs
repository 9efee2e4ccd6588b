namespace BlockQuorvel.Engine;

/// <summary>
/// One rectangle of the retained interface tree, with its components. Positions are in reference-canvas
/// units with y growing upwards. The rectangle is placed inside its parent by two anchors (fractions of the
/// parent's rectangle), a pivot (fractions of its own rectangle), an anchored position (the pivot's offset
/// from the anchor reference point) and a size delta (its size minus the distance between the anchors);
/// scale and rotation (degrees, counter-clockwise) apply around the pivot. Children draw after (above) their
/// parent in child order. Nodes are made with <see cref="CreateChild"/> and removed with <see cref="Destroy"/>.
/// <para>
/// One job a file: this one the node's identity, state and what draws on it; Node.Layout.cs its rectangle,
/// placement and matrices; Node.Tree.cs children, parenting, finding, activation and destruction;
/// Node.Components.cs its components and the routines it owns; Node.Bounds.cs the cache of what its subtree drew.
/// </para>
/// </summary>
public sealed partial class Node
{
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    internal Node(GameHost host, string name, Node? parent)
    {
        Host = host;
        Name = name;
        Parent = parent;
        _activeInHierarchy = parent is null || parent._activeInHierarchy;
    }

    /// <summary>The host this node lives in.</summary>
    public GameHost Host { get; }

    /// <summary>The node's name (used by <see cref="Find"/> and by tests).</summary>
    public string Name { get; set; }

    /// <summary>The parent, or null for the host's root.</summary>
    public Node? Parent { get; private set; }

    /// <summary>The number of children.</summary>
    public int ChildCount => _children.Count;

    /// <summary>The child at an index in child (drawing) order.</summary>
    public Node GetChild(int index) => _children[index];

    /// <summary>The children in drawing order (do not keep the list across changes).</summary>
    public IReadOnlyList<Node> Children => _children;

    /// <summary>The components on this node, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Whether <see cref="Destroy"/> was called.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>The node's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Whether the node and all its ancestors are active (only then is it drawn, updated and hit).</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>The image or label drawn by this node, if any (a node draws at most one).</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        internal set
        {
            _graphic = value;
            InvalidateBounds();
        }
    }

    internal GroupOpacity? Group { get; set; }

    internal ClipMask? Mask
    {
        get => _mask;
        set
        {
            _mask = value;
            InvalidateBounds();
        }
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"'{Name}' düğümü yok edildi.");
        }
    }

    /// <inheritdoc />
    public override string ToString() => $"Node {Path}";
}
