namespace BlockQuorvel.Core;

/// <summary>The progress of every goal of a level, in the level's goal order, updated move by move.</summary>
public sealed class GoalTracker
{
    private readonly GoalProgress[] _progress;

    public GoalTracker(IEnumerable<LevelGoal> goals)
    {
        ArgumentNullException.ThrowIfNull(goals);
        var list = new List<GoalProgress>();
        foreach (var goal in goals)
        {
            if (goal is null)
            {
                throw new ArgumentException("Hedef null olamaz.", nameof(goals));
            }

            list.Add(new GoalProgress(goal));
        }

        _progress = [.. list];
        Progress = Array.AsReadOnly(_progress);
    }

    public IReadOnlyList<GoalProgress> Progress { get; }

    public bool IsComplete => Array.TrueForAll(_progress, p => p.IsComplete);

    public void Reset()
    {
        foreach (var p in _progress)
        {
            p.Current = 0;
        }
    }

    /// <summary>Counts what a successful move achieved; failed moves change nothing.</summary>
    public void Apply(MoveResult move)
    {
        ArgumentNullException.ThrowIfNull(move);
        if (!move.Success)
        {
            return;
        }

        foreach (var p in _progress)
        {
            switch (p.Goal.Type)
            {
                case LevelGoalType.CollectDiamonds:
                    p.Current += move.LineClear.CountCollected(CellItem.Diamond);
                    break;
                case LevelGoalType.CollectStars:
                    p.Current += move.LineClear.CountCollected(CellItem.Star);
                    break;
                case LevelGoalType.ReachScore:
                    // The running total, not this move's points.
                    p.Current = move.TotalScore;
                    break;
                case LevelGoalType.ClearLines:
                    p.Current += move.LineClear.LineCount;
                    break;
            }
        }
    }

    /// <summary>The progress of the first goal of that type, or null when the level has none.</summary>
    public GoalProgress? Find(LevelGoalType type)
    {
        // A plain loop allocates nothing, so a goal display may ask on every frame.
        foreach (var p in _progress)
        {
            if (p.Goal.Type == type)
            {
                return p;
            }
        }

        return null;
    }
}
