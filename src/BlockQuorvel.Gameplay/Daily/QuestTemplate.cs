namespace BlockQuorvel.Gameplay;

/// <summary>A kind of daily quest: its metric, title and the range its target is drawn from.</summary>
public sealed class QuestTemplate
{
    public QuestTemplate(string id, QuestMetric metric, string titleFormat, int minTarget, int maxTarget, int step, int difficulty)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(titleFormat);
        Id = id;
        Metric = metric;
        TitleFormat = titleFormat;
        MinTarget = minTarget;
        MaxTarget = maxTarget;
        Step = Math.Max(1, step);
        Difficulty = difficulty;
    }

    public string Id { get; }

    public QuestMetric Metric { get; }

    /// <summary>The title with "{0}" where the target goes.</summary>
    public string TitleFormat { get; }

    /// <summary>The title for a target of one ("Play {0} Classic game"); null when <see cref="TitleFormat"/> reads right for one too.</summary>
    public string? SingularFormat { get; init; }

    public int MinTarget { get; }

    public int MaxTarget { get; }

    /// <summary>At least 1.</summary>
    public int Step { get; }

    /// <summary>0 easy, 1 medium, 2 hard.</summary>
    public int Difficulty { get; }

    public override string ToString() => Id;
}
