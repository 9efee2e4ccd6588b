namespace BlockQuorvel.Core;

/// <summary>One place of the tray: empty before the first deal, then holding a piece that is available or used.</summary>
public sealed class PieceSlot
{
    public PieceSlot(int index)
    {
        Index = index;
    }

    public int Index { get; }

    public Piece? Piece { get; private set; }

    public bool IsUsed { get; private set; }

    public bool IsAvailable => Piece is not null && !IsUsed;

    /// <summary>Puts the piece in the slot, available.</summary>
    public void Assign(Piece piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        Piece = piece;
        IsUsed = false;
    }

    public void MarkUsed() => IsUsed = true;
}
