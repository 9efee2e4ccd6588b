using System.Numerics;

namespace BlockQuorvel.Engine;

/// <summary>
/// Routes pointer input to the interface tree. Each press goes to the topmost click target under the pointer
/// (the last drawn active graphic with <see cref="Graphic.RaycastTarget"/>, inside every clip mask, under no
/// group that lets clicks through); from that node the events bubble up to the nearest node with a handler for
/// each kind. A press becomes a drag once the pointer has moved <see cref="DragThreshold"/> screen pixels; a drag
/// cancels the click. The mouse is pointer 0.
/// </summary>
public sealed class PointerDispatcher
{
    private readonly GameHost _host;
    private readonly Dictionary<int, PointerEvent> _pointers = new();
    private float _dragThreshold = 4f;
    private Vector2 _lastHoverPosition = new(float.NaN, float.NaN);
    private int _framesSinceHover;

    internal PointerDispatcher(GameHost host) => _host = host;

    /// <summary>Screen pixels a pressed pointer must move before a drag begins (default 4).</summary>
    public float DragThreshold
    {
        get => _dragThreshold;
        set => _dragThreshold = float.IsNaN(value) || value < 0f ? 0f : value;
    }

    /// <summary>The node under the mouse during the last frame, or null.</summary>
    public Node? HoveredNode { get; private set; }

    /// <summary>Whether any pointer is down on <paramref name="node"/> or one of its descendants.</summary>
    public bool IsPressedOn(Node node)
    {
        foreach (PointerEvent e in _pointers.Values)
        {
            if (e.IsPressed && e.PressTarget is not null && e.PressTarget.IsSelfOrDescendantOf(node))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The topmost click target at a screen point (y up), or null. Inactive nodes, graphics that are not click
    /// targets, parts outside clip masks and groups that do not block clicks are skipped.
    /// </summary>
    public Node? Raycast(Vector2 screenPoint)
    {
        Node root = _host.Root;
        Matrix3x2 m = root.LocalMatrix * _host.Screen.CanvasToScreen;
        return RaycastNode(root, m, root.Size, screenPoint);
    }

    private static Node? RaycastNode(Node node, Matrix3x2 toScreen, Vector2 size, Vector2 point)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return null;
        }

        if (node.Group is { Enabled: true, BlocksClicks: false })
        {
            return null;
        }

        // A subtree whose drawn bounds (still valid: nothing in it changed) miss the point holds no target there.
        if (node.TryGetDrawnBounds(size, out Rect drawn, out bool hasContent) && (!hasContent || !drawn.TransformedBounds(toScreen).Contains(point)))
        {
            return null;
        }

        bool insideSelf = false;
        bool haveLocal = Matrix3x2.Invert(toScreen, out Matrix3x2 inverse);
        Vector2 local = haveLocal ? Vector2.Transform(point, inverse) : default;
        if (haveLocal)
        {
            insideSelf = node.RectFor(size).Contains(local);
        }

        bool childrenClipped = node.Mask is { Enabled: true } && !insideSelf;
        if (!childrenClipped)
        {
            List<Node> children = node.ChildList;
            for (int i = children.Count - 1; i >= 0; i--)
            {
                Node child = children[i];
                Node? hit = RaycastNode(child, child.LocalMatrixIn(size, node.Pivot) * toScreen, child.SizeIn(size), point);
                if (hit is not null)
                {
                    return hit;
                }
            }
        }

        Graphic? g = node.Graphic;
        if (insideSelf && g is not null && g.Enabled && g.RaycastTarget)
        {
            return node;
        }

        return null;
    }

    internal void Process(InputFrame input)
    {
        Node? hoveredBefore = HoveredNode;
        // The hovered node only drives highlight tints: look it up when the mouse moved or clicked, and twice a
        // second otherwise (the tree under a still mouse can move too).
        if (!input.MouseInside)
        {
            HoveredNode = null;
        }
        else if (input.MousePosition != _lastHoverPosition || input.Pointers.Count > 0 || ++_framesSinceHover >= 30)
        {
            HoveredNode = Raycast(input.MousePosition);
            _lastHoverPosition = input.MousePosition;
            _framesSinceHover = 0;
        }

        IReadOnlyList<PointerSample> samples = input.Pointers;
        if (samples.Count > 0 || HoveredNode != hoveredBefore)
        {
            _host.InteractionVersion++; // what buttons show may have changed
        }
        for (int i = 0; i < samples.Count; i++)
        {
            PointerSample s = samples[i];
            PointerEvent e = GetOrCreate(s.PointerId);
            switch (s.Action)
            {
                case PointerAction.Down:
                    Down(e, s.Position);
                    break;
                case PointerAction.Move:
                    Move(e, s.Position);
                    break;
                case PointerAction.Up:
                    Up(e, s.Position);
                    break;
            }
        }

        if (input.Wheel != 0f && input.MouseInside)
        {
            PointerEvent e = GetOrCreate(0);
            e.ScrollDelta = input.Wheel;
            e.Used = false;
            e.Position = input.MousePosition;
            for (Node? n = Raycast(input.MousePosition); n is not null && !e.Used; n = n.Parent)
            {
                List<Component> components = n.ComponentList;
                for (int c = 0; c < components.Count; c++)
                {
                    if (components[c] is IScrollHandler h && components[c].IsActiveAndEnabled)
                    {
                        try
                        {
                            h.OnScroll(e);
                        }
                        catch (Exception ex)
                        {
                            Report(components[c], ex);
                        }

                        e.Used = true;
                    }
                }
            }

            e.ScrollDelta = 0f;
        }
    }

    /// <summary>Forgets every pressed pointer without sending events (after a restart).</summary>
    internal void Reset()
    {
        _pointers.Clear();
        HoveredNode = null;
        _host.InteractionVersion++;
    }

    private PointerEvent GetOrCreate(int id)
    {
        if (!_pointers.TryGetValue(id, out PointerEvent? e))
        {
            e = new PointerEvent(id);
            _pointers[id] = e;
        }

        return e;
    }

    private void Down(PointerEvent e, Vector2 position)
    {
        if (e.IsPressed)
        {
            Up(e, e.Position);
        }

        e.Position = position;
        e.PressPosition = position;
        e.Delta = Vector2.Zero;
        e.IsPressed = true;
        e.IsDragging = false;
        e.EligibleForClick = true;
        Node? hit = Raycast(position);
        e.CurrentTarget = hit;
        Node? pressTarget = FindHandler<IPointerDownHandler>(hit) ?? FindHandler<IPointerClickHandler>(hit);
        e.PressTarget = pressTarget;
        e.ClickTarget = FindHandler<IPointerClickHandler>(hit);
        e.DragTarget = FindHandler<IDragHandler>(hit);
        _host.OnPointerPressed(hit);
        if (pressTarget is not null)
        {
            Send<IPointerDownHandler>(pressTarget, e);
        }
    }

    private void Move(PointerEvent e, Vector2 position)
    {
        e.Delta = position - e.Position;
        e.Position = position;
        if (!e.IsPressed)
        {
            return;
        }

        Node? drag = e.DragTarget;
        if (!e.IsDragging && drag is not null && Vector2.Distance(position, e.PressPosition) >= _dragThreshold)
        {
            e.IsDragging = true;
            e.EligibleForClick = false;
            if (e.PressTarget is not null && e.PressTarget != drag)
            {
                Send<IPointerUpHandler>(e.PressTarget, e);
                e.PressTarget = null;
            }

            Send<IBeginDragHandler>(drag, e);
        }

        if (e.IsDragging && drag is not null && e.Delta != Vector2.Zero)
        {
            e.CurrentTarget = Raycast(position);
            Send<IDragHandler>(drag, e);
        }
    }

    private void Up(PointerEvent e, Vector2 position)
    {
        if (!e.IsPressed)
        {
            e.Position = position;
            return;
        }

        e.Delta = position - e.Position;
        e.Position = position;
        if (e.Delta != Vector2.Zero)
        {
            // Movement that arrived with the release still counts towards the drag.
            Vector2 release = position;
            e.Position = position - e.Delta;
            Move(e, release);
        }

        e.IsPressed = false;
        Node? hit = Raycast(position);
        e.CurrentTarget = hit;
        if (e.PressTarget is not null)
        {
            Send<IPointerUpHandler>(e.PressTarget, e);
        }

        Node? clickHere = FindHandler<IPointerClickHandler>(hit);
        if (e.EligibleForClick && clickHere is not null && clickHere == e.ClickTarget)
        {
            Send<IPointerClickHandler>(clickHere, e);
        }

        if (e.IsDragging && e.DragTarget is not null)
        {
            Send<IEndDragHandler>(e.DragTarget, e);
        }

        e.IsDragging = false;
        e.EligibleForClick = false;
        e.PressTarget = null;
        e.ClickTarget = null;
        e.DragTarget = null;
    }

    private static Node? FindHandler<T>(Node? from) where T : class
    {
        for (Node? n = from; n is not null; n = n.Parent)
        {
            List<Component> components = n.ComponentList;
            for (int c = 0; c < components.Count; c++)
            {
                if (components[c] is T && components[c].IsActiveAndEnabled)
                {
                    return n;
                }
            }
        }

        return null;
    }

    private static void Send<T>(Node node, PointerEvent e) where T : class
    {
        if (node.IsDestroyed)
        {
            return;
        }

        List<Component> components = node.ComponentList;
        for (int c = 0; c < components.Count; c++)
        {
            Component component = components[c];
            if (component is T handler && component.IsActiveAndEnabled)
            {
                try
                {
                    Dispatch<T>(handler, e);
                }
                catch (Exception ex)
                {
                    Report(component, ex);
                }
            }
        }
    }

    /// <summary>A failing handler is logged; the frame loop and the other handlers go on.</summary>
    private static void Report(Component component, Exception ex) =>
        PlatformLog.Error($"BlockQuorvel: {component.GetType().Name} on '{component.Node.Path}' failed handling a pointer event: {ex}");

    private static void Dispatch<T>(T handler, PointerEvent e) where T : class
    {
        switch (handler)
        {
            case IPointerDownHandler down when typeof(T) == typeof(IPointerDownHandler):
                down.OnPointerDown(e);
                break;
            case IPointerUpHandler up when typeof(T) == typeof(IPointerUpHandler):
                up.OnPointerUp(e);
                break;
            case IPointerClickHandler click when typeof(T) == typeof(IPointerClickHandler):
                click.OnPointerClick(e);
                break;
            case IBeginDragHandler begin when typeof(T) == typeof(IBeginDragHandler):
                begin.OnBeginDrag(e);
                break;
            case IDragHandler drag when typeof(T) == typeof(IDragHandler):
                drag.OnDrag(e);
                break;
            case IEndDragHandler end when typeof(T) == typeof(IEndDragHandler):
                end.OnEndDrag(e);
                break;
        }
    }
}
