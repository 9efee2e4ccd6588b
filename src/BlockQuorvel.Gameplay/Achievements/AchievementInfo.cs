namespace BlockQuorvel.Gameplay;

/// <summary>An achievement: a medal with its tier, category and the reward paid when claimed.</summary>
public sealed class AchievementInfo
{
    public AchievementInfo(MedalDefinition definition, AchievementTier tier, string? category = null, Reward? reward = null)
    {
        ArgumentNullException.ThrowIfNull(definition);
        Definition = definition;
        Tier = tier;
        Category = category ?? string.Empty;
        Reward = reward ?? Reward.None;
    }

    public MedalDefinition Definition { get; }

    public string Id => Definition.Id;

    public AchievementTier Tier { get; }

    public string Category { get; }

    public Reward Reward { get; }

    public override string ToString() => Id;
}
