namespace BlockQuorvel.Engine;

/// <summary>Receives a press on the node or, when none of its descendants handle it, on one of them.</summary>
public interface IPointerDownHandler
{
    /// <summary>The pointer went down.</summary>
    void OnPointerDown(PointerEvent e);
}

/// <summary>Receives the release of a pointer that went down on this handler (wherever it is released).</summary>
public interface IPointerUpHandler
{
    /// <summary>The pointer went up.</summary>
    void OnPointerUp(PointerEvent e);
}

/// <summary>Receives a click: press and release over the same handler, without a drag in between.</summary>
public interface IPointerClickHandler
{
    /// <summary>The node was clicked.</summary>
    void OnPointerClick(PointerEvent e);
}

/// <summary>Receives the start of a drag (after the pointer moved the drag threshold while down).</summary>
public interface IBeginDragHandler
{
    /// <summary>A drag began.</summary>
    void OnBeginDrag(PointerEvent e);
}

/// <summary>Receives every movement of a drag. A node needs this to be a drag target at all.</summary>
public interface IDragHandler
{
    /// <summary>The pointer moved during a drag.</summary>
    void OnDrag(PointerEvent e);
}

/// <summary>Receives the end of a drag (release).</summary>
public interface IEndDragHandler
{
    /// <summary>The drag ended.</summary>
    void OnEndDrag(PointerEvent e);
}

/// <summary>Receives mouse-wheel steps over the node.</summary>
public interface IScrollHandler
{
    /// <summary>The wheel turned over the node.</summary>
    void OnScroll(PointerEvent e);
}
