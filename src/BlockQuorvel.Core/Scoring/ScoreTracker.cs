namespace BlockQuorvel.Core;

/// <summary>The running score of a game, its combo, and the best score across games.</summary>
public sealed class ScoreTracker
{
    public ScoreTracker(long initialBestScore = 0)
    {
        if (initialBestScore < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(initialBestScore), initialBestScore, "Negatif olamaz.");
        }

        BestScore = initialBestScore;
    }

    /// <summary>Raised with the new best each time a scoring move raises the best score.</summary>
    public event Action<long>? BestScoreChanged;

    public long Score { get; private set; }

    public long BestScore { get; private set; }

    public ComboState Combo { get; private set; }

    /// <summary>Whether the best score was raised during the current game.</summary>
    public bool IsNewBest { get; private set; }

    public void Apply(ScoreBreakdown breakdown)
    {
        ArgumentNullException.ThrowIfNull(breakdown);
        Score = SafeMath.Add(Score, breakdown.Total);
        Combo = breakdown.ComboAfter;
        if (Score > BestScore)
        {
            BestScore = Score;
            IsNewBest = true;
            BestScoreChanged?.Invoke(BestScore);
        }
    }

    /// <summary>Puts back a running game's score and combo read earlier; the best score is left as it is.</summary>
    public void Restore(long score, ComboState combo, bool isNewBest)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(score);
        Score = score;
        Combo = combo;
        IsNewBest = isNewBest;
    }

    public void ResetForNewGame()
    {
        Score = 0;
        IsNewBest = false;
        Combo = ComboState.None;
    }
}
