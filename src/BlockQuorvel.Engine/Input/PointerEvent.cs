using System.Numerics;

namespace BlockQuorvel.Engine;

/// <summary>
/// One pointer's state as handed to the pointer handlers. Screen positions are window pixels with the origin at
/// the window's bottom-left and y growing upwards. The mouse is pointer 0; injected touches may use other ids.
/// One object per pointer is reused from event to event: copy what you need to keep.
/// </summary>
public sealed class PointerEvent
{
    internal PointerEvent(int pointerId) => PointerId = pointerId;

    /// <summary>The pointer's identifier (the mouse is 0).</summary>
    public int PointerId { get; }

    /// <summary>The current position in screen pixels (y up).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>The movement since the previous event of this pointer, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down, in screen pixels.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Whether the pointer is down.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Whether a drag has begun (the pointer moved at least the drag threshold while down).</summary>
    public bool IsDragging { get; internal set; }

    /// <summary>Whether releasing now still counts as a click.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>The node hit when the pointer went down, or null.</summary>
    public Node? PressTarget { get; internal set; }

    /// <summary>The node whose handler receives the drag, or null.</summary>
    public Node? DragTarget { get; internal set; }

    /// <summary>The node under the pointer at the current event, or null.</summary>
    public Node? CurrentTarget { get; internal set; }

    /// <summary>For wheel events: the wheel steps (positive = away from the user, scrolling up).</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>Set by a handler to stop a wheel event from reaching outer handlers.</summary>
    public bool Used { get; set; }

    internal Node? ClickTarget { get; set; }
}
