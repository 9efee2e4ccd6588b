using System.Numerics;

namespace BlockQuorvel.Engine;

/// <summary>What happened to one pointer, as a backend reports it for one frame.</summary>
public enum PointerAction
{
    /// <summary>The pointer moved (pressed or not).</summary>
    Move,

    /// <summary>The pointer went down.</summary>
    Down,

    /// <summary>The pointer went up.</summary>
    Up,
}

/// <summary>One pointer change in screen pixels (origin bottom-left, y up).</summary>
public readonly record struct PointerSample(int PointerId, PointerAction Action, Vector2 Position);
