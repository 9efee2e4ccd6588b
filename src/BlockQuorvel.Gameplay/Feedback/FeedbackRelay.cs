using BlockQuorvel.Core;

namespace BlockQuorvel.Gameplay;

/// <summary>
/// Forwards every notification to a replaceable target, so play screens can be handed feedback
/// before audio exists and hear it once the real implementation is swapped in.
/// </summary>
public sealed class FeedbackRelay : IGameFeedback
{
    private IGameFeedback _target = NullGameFeedback.Instance;

    /// <summary>Where notifications go; setting null silences the relay.</summary>
    public IGameFeedback Target
    {
        get => _target;
        set => _target = value ?? NullGameFeedback.Instance;
    }

    public void OnPiecePicked(Piece piece) => _target.OnPiecePicked(piece);

    public void OnPieceDropRejected(Piece piece) => _target.OnPieceDropRejected(piece);

    public void OnPiecePlaced(MoveResult? move) => _target.OnPiecePlaced(move);

    public void OnLinesCleared(LineClearResult? clear, ComboState combo) => _target.OnLinesCleared(clear, combo);

    public void OnGameOver(long finalScore, bool isNewBest) => _target.OnGameOver(finalScore, isNewBest);

    public void OnPowerUpStruck(PowerUpKind kind, int cells) => _target.OnPowerUpStruck(kind, cells);
}
