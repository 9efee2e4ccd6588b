using BlockQuorvel.Core;

namespace BlockQuorvel.Gameplay;

/// <summary>
/// Turns one game session's moves and its end into feedback notifications, from construction
/// until <see cref="Dispose"/>. Picks and rejected drops come from the drag controller instead.
/// </summary>
public sealed class FeedbackDispatcher : IDisposable
{
    private readonly GameSession _session;
    private readonly IGameFeedback _feedback;
    private bool _disposed;

    public FeedbackDispatcher(GameSession session, IGameFeedback feedback)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(feedback);
        _session = session;
        _feedback = feedback;
        _session.MoveCompleted += HandleMove;
        _session.GameEnded += HandleGameEnded;
    }

    /// <summary>A placed piece, then its line clears; a failed move says nothing.</summary>
    public void HandleMove(MoveResult move)
    {
        if (move is null || !move.Success)
        {
            return;
        }

        _feedback.OnPiecePlaced(move);
        if (move.LineClear.HasClears)
        {
            _feedback.OnLinesCleared(move.LineClear, move.Score?.ComboAfter ?? _session.Score.Combo);
        }
    }

    public void HandleGameEnded() => _feedback.OnGameOver(_session.Score.Score, _session.Score.IsNewBest);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _session.MoveCompleted -= HandleMove;
        _session.GameEnded -= HandleGameEnded;
    }
}
