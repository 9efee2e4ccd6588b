using BlockQuorvel.Core;

namespace BlockQuorvel.Gameplay;

/// <summary>The notifications of play, answered with sounds and vibrations.</summary>
public interface IGameFeedback
{
    void OnPiecePicked(Piece piece);

    void OnPieceDropRejected(Piece piece);

    /// <summary>A piece was placed; <paramref name="move"/> tells whether lines were cleared.</summary>
    void OnPiecePlaced(MoveResult? move);

    /// <summary>A move cleared lines; <paramref name="combo"/> is the combo after the move.</summary>
    void OnLinesCleared(LineClearResult? clear, ComboState combo);

    void OnGameOver(long finalScore, bool isNewBest);

    /// <summary>A power-up struck: a hammer or bomb hit <paramref name="cells"/> cells (0: it missed), or the tray was shuffled.</summary>
    void OnPowerUpStruck(PowerUpKind kind, int cells)
    {
    }
}
