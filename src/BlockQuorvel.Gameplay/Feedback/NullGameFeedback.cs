using BlockQuorvel.Core;

namespace BlockQuorvel.Gameplay;

/// <summary>Feedback that does nothing: used until audio is set up, and wherever play must stay silent.</summary>
public sealed class NullGameFeedback : IGameFeedback
{
    public static readonly NullGameFeedback Instance = new();

    private NullGameFeedback()
    {
    }

    public void OnPiecePicked(Piece piece)
    {
    }

    public void OnPieceDropRejected(Piece piece)
    {
    }

    public void OnPiecePlaced(MoveResult? move)
    {
    }

    public void OnLinesCleared(LineClearResult? clear, ComboState combo)
    {
    }

    public void OnGameOver(long finalScore, bool isNewBest)
    {
    }
}
