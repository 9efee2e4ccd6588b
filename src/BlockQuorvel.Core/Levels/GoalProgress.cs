namespace BlockQuorvel.Core;

/// <summary>How far one goal of the current attempt has come. Progress is not capped at the target.</summary>
public sealed class GoalProgress
{
    internal GoalProgress(LevelGoal goal)
    {
        Goal = goal;
    }

    public LevelGoal Goal { get; }

    public long Current { get; internal set; }

    public long Remaining => Math.Max(0, Goal.Target - Current);

    public bool IsComplete => Current >= Goal.Target;
}
