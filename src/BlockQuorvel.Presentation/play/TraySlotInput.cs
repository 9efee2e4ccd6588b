/*
 * Re-raises a slot's pointer callbacks as events carrying SlotIndex, so one subscriber can serve
 * several slots.
 */
using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>Forwards the pointer events of one tray slot: press, drag start and movement, release.</summary>
public sealed class TraySlotInput : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>
    /// TrayView.Build sets this before configureInput runs; left unset it is 0, the first slot.
    /// </summary>
    public int SlotIndex { get; set; }

    public event Action<int, PointerEvent>? PointerDown;

    public event Action<int, PointerEvent>? Dragged;

    public event Action<int, PointerEvent>? PointerUp;

    public void OnPointerDown(PointerEvent e) => PointerDown?.Invoke(SlotIndex, e);

    /// <summary>
    /// Raises the same event as OnDrag, so subscribers get no separate signal that a drag began.
    /// </summary>
    public void OnBeginDrag(PointerEvent e) => Dragged?.Invoke(SlotIndex, e);

    public void OnDrag(PointerEvent e) => Dragged?.Invoke(SlotIndex, e);

    public void OnPointerUp(PointerEvent e) => PointerUp?.Invoke(SlotIndex, e);
}
