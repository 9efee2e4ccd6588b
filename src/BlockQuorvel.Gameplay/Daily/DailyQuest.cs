using System.Globalization;

namespace BlockQuorvel.Gameplay;

/// <summary>One of today's three quests; its progress and claim are changed only by the quest board.</summary>
public sealed class DailyQuest
{
    internal DailyQuest(int index, QuestTemplate template, int target, Reward reward)
    {
        Index = index;
        Template = template;
        Target = target;
        Reward = reward;
    }

    /// <summary>0, 1 or 2: the difficulty.</summary>
    public int Index { get; }

    public QuestTemplate Template { get; }

    public int Target { get; }

    /// <summary>0 to <see cref="Target"/>.</summary>
    public int Progress { get; internal set; }

    public bool Claimed { get; internal set; }

    public Reward Reward { get; }

    public bool IsComplete => Progress >= Target;

    /// <summary>The title with the target, thousands separated as the progress under it is ("Score 5,000 points in Classic").</summary>
    public string Title => string.Format(
        CultureInfo.InvariantCulture,
        Target == 1 ? Template.SingularFormat ?? Template.TitleFormat : Template.TitleFormat,
        Target.ToString("N0", CultureInfo.InvariantCulture));

    /// <summary>Progress as a fraction of the target, 0 to 1.</summary>
    public float Fraction => Target <= 0 ? 1f : Math.Min(1f, (float)Progress / Target);

    public override string ToString() => $"{Template.Id} {Progress}/{Target}{(Claimed ? " claimed" : string.Empty)}";
}
