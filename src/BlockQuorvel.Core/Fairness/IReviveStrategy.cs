namespace BlockQuorvel.Core;

/// <summary>Deals the pieces of a revive.</summary>
public interface IReviveStrategy
{
    IReadOnlyList<Piece> CreateRevivePieces(Board board, int count);
}
