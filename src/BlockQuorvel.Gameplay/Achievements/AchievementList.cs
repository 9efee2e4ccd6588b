using System.Globalization;

namespace BlockQuorvel.Gameplay;

/// <summary>One achievement as the trophies list shows it, read from the services at one moment.</summary>
/// <param name="Info">The achievement.</param>
/// <param name="Value">The current value of its metric.</param>
/// <param name="Unlocked">Whether its medal was earned.</param>
/// <param name="Claimed">Whether its reward was taken.</param>
public sealed record AchievementRow(AchievementInfo Info, long Value, bool Unlocked, bool Claimed)
{
    /// <summary>Value ÷ threshold, clamped to 0..1.</summary>
    public float Fraction => (float)Math.Clamp((double)Value / Info.Definition.Threshold, 0d, 1d);

    /// <summary>Unlocked and not yet claimed.</summary>
    public bool IsClaimable => Unlocked && !Claimed;

    /// <summary>The list's group: 0 claimable, 1 locked, 2 claimed.</summary>
    public int Group => IsClaimable ? 0 : Unlocked ? 2 : 1;

    /// <summary>"min(value, threshold) / threshold" with thousands separators: progress never reads past the goal.</summary>
    public string ProgressText
    {
        get
        {
            long threshold = Info.Definition.Threshold;
            long shown = Math.Clamp(Value, 0, threshold);
            return shown.ToString("N0", CultureInfo.InvariantCulture) + " / " + threshold.ToString("N0", CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>
/// The trophies list: every catalog achievement once, claimable ones first (by id), then locked ones closest to
/// completion first (ties by id, so the order never depends on the sort), then claimed ones (by id).
/// </summary>
public static class AchievementList
{
    /// <summary>The rows of <paramref name="catalog"/> (the whole catalog when null) in list order.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="service"/> or <paramref name="snapshot"/> is null.</exception>
    public static IReadOnlyList<AchievementRow> Rows(AchievementService service, MedalSnapshot snapshot, IReadOnlyList<AchievementInfo>? catalog = null)
    {
        ArgumentNullException.ThrowIfNull(service);
        ArgumentNullException.ThrowIfNull(snapshot);
        catalog ??= AchievementCatalog.All;
        var rows = new List<AchievementRow>(catalog.Count);
        foreach (var info in catalog)
        {
            rows.Add(new AchievementRow(info, snapshot.Get(info.Definition.Metric), service.IsUnlocked(info.Id), service.IsClaimed(info.Id)));
        }

        rows.Sort(Compare);
        return rows.AsReadOnly();
    }

    /// <summary>The list order of two rows.</summary>
    public static int Compare(AchievementRow? a, AchievementRow? b)
    {
        if (ReferenceEquals(a, b))
        {
            return 0;
        }

        if (a is null || b is null)
        {
            return a is null ? -1 : 1;
        }

        int byGroup = a.Group.CompareTo(b.Group);
        if (byGroup != 0)
        {
            return byGroup;
        }

        if (a.Group == 1)
        {
            int byFraction = b.Fraction.CompareTo(a.Fraction);
            if (byFraction != 0)
            {
                return byFraction;
            }
        }

        return string.CompareOrdinal(a.Info.Id, b.Info.Id);
    }

    /// <summary>How many of the rows are unlocked (claimed ones included).</summary>
    public static int UnlockedCount(IReadOnlyList<AchievementRow> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        int count = 0;
        foreach (var row in rows)
        {
            if (row.Unlocked)
            {
                count++;
            }
        }

        return count;
    }
}
