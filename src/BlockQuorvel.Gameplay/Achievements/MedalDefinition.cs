namespace BlockQuorvel.Gameplay;

/// <summary>A threshold on one lifetime metric; the medal unlocks when a snapshot reaches it.</summary>
public sealed class MedalDefinition
{
    public MedalDefinition(string id, MedalMetric metric, long threshold, string? title = null, string? description = null)
    {
        // Ids are stored in comma-separated lists.
        if (string.IsNullOrWhiteSpace(id) || id.Contains(',', StringComparison.Ordinal))
        {
            throw new ArgumentException("Medal kimliği boş olamaz ve virgül içeremez.", nameof(id));
        }

        if (threshold <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(threshold), threshold, "Eşik pozitif olmalı.");
        }

        Id = id;
        Metric = metric;
        Threshold = threshold;
        Title = string.IsNullOrEmpty(title) ? id : title;
        Description = description ?? string.Empty;
    }

    public string Id { get; }

    /// <summary>The title; the id when none was given.</summary>
    public string Title { get; }

    /// <summary>The description; empty when none was given.</summary>
    public string Description { get; }

    public MedalMetric Metric { get; }

    public long Threshold { get; }

    public override string ToString() => Id;
}
