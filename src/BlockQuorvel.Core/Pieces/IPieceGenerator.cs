namespace BlockQuorvel.Core;

/// <summary>Deals pieces one by one or in sets.</summary>
public interface IPieceGenerator
{
    Piece NextPiece();

    IReadOnlyList<Piece> NextSet(int count);
}
