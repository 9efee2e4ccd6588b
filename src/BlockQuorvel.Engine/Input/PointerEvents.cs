namespace BlockQuorvel.Engine;

/// <summary>
/// A component that turns the pointer events of its node into C# events, for code that prefers subscribing to
/// implementing the handler interfaces. Attaching it makes the node a press, click and drag target.
/// </summary>
public sealed class PointerEvents : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Raised on a press.</summary>
    public event Action<PointerEvent>? Pressed;

    /// <summary>Raised on the release of a press that began here.</summary>
    public event Action<PointerEvent>? Released;

    /// <summary>Raised on a click.</summary>
    public event Action<PointerEvent>? Clicked;

    /// <summary>Raised when a drag begins.</summary>
    public event Action<PointerEvent>? DragBegan;

    /// <summary>Raised on every drag movement.</summary>
    public event Action<PointerEvent>? Dragged;

    /// <summary>Raised when the drag ends.</summary>
    public event Action<PointerEvent>? DragEnded;

    void IPointerDownHandler.OnPointerDown(PointerEvent e) => Pressed?.Invoke(e);

    void IPointerUpHandler.OnPointerUp(PointerEvent e) => Released?.Invoke(e);

    void IPointerClickHandler.OnPointerClick(PointerEvent e) => Clicked?.Invoke(e);

    void IBeginDragHandler.OnBeginDrag(PointerEvent e) => DragBegan?.Invoke(e);

    void IDragHandler.OnDrag(PointerEvent e) => Dragged?.Invoke(e);

    void IEndDragHandler.OnEndDrag(PointerEvent e) => DragEnded?.Invoke(e);
}
