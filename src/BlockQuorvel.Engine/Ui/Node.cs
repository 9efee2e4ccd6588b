using System.Numerics;

namespace BlockQuorvel.Engine;

/// <summary>
/// One rectangle of the retained interface tree, with its components. Positions are in reference-canvas
/// units with y growing upwards. The rectangle is placed inside its parent by two anchors (fractions of the
/// parent's rectangle), a pivot (fractions of its own rectangle), an anchored position (the pivot's offset
/// from the anchor reference point) and a size delta (its size minus the distance between the anchors);
/// scale and rotation (degrees, counter-clockwise) apply around the pivot. Children draw after (above) their
/// parent in child order. Nodes are made with <see cref="CreateChild"/> and removed with <see cref="Destroy"/>.
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _scale = Vector2.One;
    private float _rotation;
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

    // ----- drawn bounds (culling) -----

    private Graphic? _graphic;
    private ClipMask? _mask;
    private bool _boundsKnown;
    private bool _lookKnown;
    private bool _hasContent;
    private Vector2 _boundsSize;
    private Rect _bounds;

    /// <summary>
    /// Each child's drawn bounds in this node's coordinates (empty width = draws nothing), kept with this node's
    /// bounds: while those are valid a frame can skip children outside the clip without visiting them.
    /// </summary>
    internal Rect[]? ChildBounds { get; set; }

    /// <summary>
    /// Forgets the drawn bounds of this node and of every ancestor: called by everything that can move, resize,
    /// add, remove, show or hide something drawn in this subtree.
    /// </summary>
    internal void InvalidateBounds()
    {
        Host.TreeVersion++; // cached sizes and matrices of every node are recomputed on their next use
        for (Node? n = this; n is not null; n = n.Parent)
        {
            n._boundsKnown = false;
            n._lookKnown = false;
        }
    }

    /// <summary>
    /// For a change of look only (a colour): bounds, sizes and matrices stay valid; what keeps this node's or an
    /// ancestor's drawn picture (a fading group's layer) draws it again.
    /// </summary>
    internal void InvalidateLook()
    {
        Host.LookVersion++;
        for (Node? n = this; n is not null; n = n.Parent)
        {
            n._lookKnown = false;
        }
    }

    /// <summary>Whether nothing drawn in this subtree changed its look since the subtree was last drawn.</summary>
    internal bool LookKnown => _lookKnown;

    /// <summary>Records that the subtree was drawn with its current look.</summary>
    internal void MarkLookDrawn() => _lookKnown = true;

    /// <summary>
    /// The bounds, in this node's coordinates, of everything its subtree drew when it last had
    /// <paramref name="size"/>, when nothing changed since; false when unknown. <paramref name="hasContent"/> is
    /// false for a subtree that draws nothing.
    /// </summary>
    internal bool TryGetDrawnBounds(Vector2 size, out Rect bounds, out bool hasContent)
    {
        bounds = _bounds;
        hasContent = _hasContent;
        return _boundsKnown && _boundsSize == size;
    }

    internal void SetDrawnBounds(Vector2 size, Rect bounds, bool hasContent)
    {
        _boundsKnown = true;
        _lookKnown = true;
        _boundsSize = size;
        _bounds = bounds;
        _hasContent = hasContent;
    }

    /// <summary>
    /// For a change of where the node sits in its parent (position, scale, rotation): what the node's own subtree
    /// drew, in its own coordinates, stays the same; only its ancestors' bounds change.
    /// </summary>
    internal void InvalidatePlacement()
    {
        if (Parent is null)
        {
            InvalidateBounds();
        }
        else
        {
            Parent.InvalidateBounds();
        }
    }

    private void SetPlacement(ref Vector2 field, Vector2 value)
    {
        if (field != value)
        {
            field = value;
            InvalidatePlacement();
        }
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field != value)
        {
            field = value;
            InvalidateBounds();
        }
    }

    internal AspectKeeper? AspectKeeper { get; set; }

    // ----- rectangle -----

    /// <summary>The lower-left anchor, as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }

    /// <summary>The upper-right anchor, as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }

    /// <summary>The pivot, as fractions of this rectangle; scale and rotation apply around it.</summary>
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }

    /// <summary>The pivot's offset from the anchor reference point, in units.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => SetPlacement(ref _anchoredPosition, value); }

    /// <summary>The rectangle's size minus the distance between its anchors, in units.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    /// <summary>The scale around the pivot (1, 1 by default).</summary>
    public Vector2 Scale { get => _scale; set => SetPlacement(ref _scale, value); }

    /// <summary>The rotation around the pivot in degrees, counter-clockwise.</summary>
    public float Rotation
    {
        get => _rotation;
        set
        {
            if (_rotation != value)
            {
                _rotation = value;
                InvalidatePlacement();
            }
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            Vector2 offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            InvalidateBounds();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            Vector2 offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            InvalidateBounds();
        }
    }

    /// <summary>The size of this rectangle in units (computed from the parent's size).</summary>
    public Vector2 Size
    {
        get
        {
            // Kept until anything in the tree changes (or the canvas does): repeated questions do not walk up.
            Vector2 canvas = Host.CanvasSize;
            if (_sizeVersion == Host.TreeVersion && _sizeCanvas == canvas)
            {
                return _size;
            }

            _size = SizeIn(Parent is null ? canvas : Parent.Size);
            _sizeVersion = Host.TreeVersion;
            _sizeCanvas = canvas;
            return _size;
        }
    }

    private Vector2 _size;
    private Vector2 _sizeCanvas;
    private long _sizeVersion = -1;
    private Matrix3x2 _canvasMatrix;
    private Vector2 _matrixCanvas;
    private long _matrixVersion = -1;

    /// <summary>The size inside a parent of the given size (tree walks pass sizes down instead of asking up).</summary>
    internal Vector2 SizeIn(Vector2 parentSize) => parentSize * (_anchorMax - _anchorMin) + _sizeDelta;

    /// <summary>The rectangle (pivot at 0, 0) for a known size.</summary>
    internal Rect RectFor(Vector2 size) => new(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);

    /// <summary>The rectangle in its own coordinates: the pivot is at (0, 0).</summary>
    public Rect Rect
    {
        get
        {
            Vector2 size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Sets the size (width and height in units) with respect to the anchors.</summary>
    public void SetSize(float width, float height)
    {
        Vector2 parentSize = Parent is null ? Host.CanvasSize : Parent.Size;
        Set(ref _sizeDelta, new Vector2(width, height) - parentSize * (_anchorMax - _anchorMin));
    }

    /// <summary>Stretches the rectangle over its parent: anchors (0, 0)–(1, 1), pivot centre, zero offsets.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = Vector2.Zero;
        InvalidateBounds();
    }

    /// <summary>Stretches the rectangle over its parent inset by the given amounts (units) on each side.</summary>
    public void StretchInset(float left, float bottom, float right, float top)
    {
        Stretch();
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
    }

    /// <summary>Places the rectangle with both anchors at one point, a pivot, a position and a size.</summary>
    public void Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        _anchorMin = anchor;
        _anchorMax = anchor;
        _pivot = pivot;
        _anchoredPosition = position;
        _sizeDelta = size;
        InvalidateBounds();
    }

    /// <summary>The transform from this node's coordinates to its parent's.</summary>
    public Matrix3x2 LocalMatrix =>
        LocalMatrixIn(Parent is null ? Host.CanvasSize : Parent.Size, Parent is null ? Vector2.Zero : Parent._pivot);

    /// <summary>The local transform inside a parent of known size and pivot.</summary>
    internal Matrix3x2 LocalMatrixIn(Vector2 parentSize, Vector2 parentPivot)
    {
        Vector2 reference = parentSize * (-parentPivot + Vector2.Lerp(_anchorMin, _anchorMax, _pivot));
        Vector2 position = reference + _anchoredPosition;
        Matrix3x2 m = Matrix3x2.CreateScale(_scale);
        if (_rotation != 0f)
        {
            m *= Matrix3x2.CreateRotation(_rotation * (MathF.PI / 180f));
        }

        m.M31 = position.X;
        m.M32 = position.Y;
        return m;
    }

    /// <summary>The transform from this node's coordinates to canvas coordinates (origin at the canvas's bottom-left).</summary>
    public Matrix3x2 CanvasMatrix
    {
        get
        {
            Vector2 canvas = Host.CanvasSize;
            if (_matrixVersion == Host.TreeVersion && _matrixCanvas == canvas)
            {
                return _canvasMatrix;
            }

            Matrix3x2 m = LocalMatrix;
            _canvasMatrix = Parent is null ? m : m * Parent.CanvasMatrix;
            _matrixVersion = Host.TreeVersion;
            _matrixCanvas = canvas;
            return _canvasMatrix;
        }
    }

    /// <summary>The transform from this node's coordinates to screen pixels (origin at the window's bottom-left, y up).</summary>
    public Matrix3x2 ScreenMatrix => CanvasMatrix * Host.Screen.CanvasToScreen;

    /// <summary>
    /// Converts a screen point (pixels, origin bottom-left of the window, y up) to this rectangle's coordinates
    /// (pivot at (0, 0)). False when the transform cannot be inverted (a scale of 0).
    /// </summary>
    public bool ScreenToLocal(Vector2 screenPoint, out Vector2 localPoint)
    {
        if (!Matrix3x2.Invert(ScreenMatrix, out Matrix3x2 inverse))
        {
            localPoint = Vector2.Zero;
            return false;
        }

        localPoint = Vector2.Transform(screenPoint, inverse);
        return true;
    }

    /// <summary>Converts a point of this rectangle's coordinates to screen pixels (y up).</summary>
    public Vector2 LocalToScreen(Vector2 localPoint) => Vector2.Transform(localPoint, ScreenMatrix);

    /// <summary>The screen-pixel bounding box of this rectangle (y up).</summary>
    public Rect ScreenRect => Rect.TransformedBounds(ScreenMatrix);

    /// <summary>Whether a screen point (y up) falls inside this rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        ScreenToLocal(screenPoint, out Vector2 local) && Rect.Contains(local);

    // ----- tree -----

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

    // ----- components -----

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
