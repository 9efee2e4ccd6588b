using BlockQuorvel.Core;

namespace BlockQuorvel.Gameplay;

/// <summary>What a finished drag did: whether the piece was placed, from which slot, and the move if one was tried.</summary>
public sealed class DragOutcome
{
    /// <summary>The outcome of a drag that never started.</summary>
    public static readonly DragOutcome None = new(false, -1, null);

    public DragOutcome(bool placed, int slotIndex, MoveResult? move)
    {
        Placed = placed;
        SlotIndex = slotIndex;
        Move = move;
    }

    public bool Placed { get; }

    public int SlotIndex { get; }

    public MoveResult? Move { get; }
}
