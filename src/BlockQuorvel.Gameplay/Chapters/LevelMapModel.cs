namespace BlockQuorvel.Gameplay;

/// <summary>
/// A snapshot of the adventure map: one node per level, completed up to the first level without
/// stars, that level active and everything after it locked. It does not follow later changes.
/// </summary>
public sealed class LevelMapModel
{
    public LevelMapModel(ProgressRepository progress, int levelCount)
    {
        ArgumentNullException.ThrowIfNull(progress);
        if (levelCount < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(levelCount), levelCount, "En az 1 seviye olmalı.");
        }

        var unlocked = progress.GetHighestUnlockedLevel(levelCount);
        var stars = progress.LoadStars();
        var nodes = new LevelNode[levelCount];
        var total = 0;
        for (var level = 1; level <= levelCount; level++)
        {
            var s = level <= stars.Count ? stars[level - 1] : 0;
            if (s > 0 && level <= unlocked)
            {
                nodes[level - 1] = new LevelNode(level, LevelNodeState.Completed, s);
                total += s;
            }
            else
            {
                nodes[level - 1] = new LevelNode(level, level == unlocked ? LevelNodeState.Active : LevelNodeState.Locked, 0);
            }
        }

        Nodes = Array.AsReadOnly(nodes);
        HighestUnlockedLevel = unlocked;
        TotalStars = total;
        SelectedLevel = unlocked;
    }

    /// <summary>One node per level, in level order.</summary>
    public IReadOnlyList<LevelNode> Nodes { get; }

    public int HighestUnlockedLevel { get; }

    /// <summary>Stars of the completed nodes.</summary>
    public int TotalStars { get; }

    public int SelectedLevel { get; set; }

    public LevelNode Get(int level)
    {
        if (level < 1 || level > Nodes.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(level), level, "Geçersiz seviye.");
        }

        return Nodes[level - 1];
    }

    /// <summary>True for a level in range that is not locked.</summary>
    public bool CanPlay(int level) => level >= 1 && level <= Nodes.Count && Nodes[level - 1].State != LevelNodeState.Locked;

    /// <summary>Selects a playable level and tells whether it did.</summary>
    public bool Select(int level)
    {
        if (!CanPlay(level))
        {
            return false;
        }

        SelectedLevel = level;
        return true;
    }
}
