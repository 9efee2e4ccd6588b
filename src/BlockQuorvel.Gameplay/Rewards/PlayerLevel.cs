namespace BlockQuorvel.Gameplay;

/// <summary>The player level curve: lifetime points needed per level and the coins each level pays.</summary>
public static class PlayerLevel
{
    public const int MaxLevel = 999;

    /// <summary>Lifetime points needed to reach <paramref name="level"/>: (100n + 300) × n with n = level − 1.</summary>
    public static long PointsForLevel(int level)
    {
        if (level < 2)
        {
            return 0;
        }

        long n = Math.Min(level, MaxLevel) - 1;
        return ((100 * n) + 300) * n;
    }

    /// <summary>The highest level whose points the total reaches; 1 below 400 points.</summary>
    public static int LevelFor(long totalPoints)
    {
        int low = 1, high = MaxLevel;
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            if (PointsForLevel(mid) <= totalPoints)
            {
                low = mid;
            }
            else
            {
                high = mid - 1;
            }
        }

        return low;
    }

    /// <summary>Coins paid on reaching <paramref name="level"/>: 25 more per level up to 500, doubled on every fifth.</summary>
    public static long LevelUpCoins(int level)
    {
        if (level < 2)
        {
            return 0;
        }

        long coins = Math.Min(500, (25L * (level - 2)) + 50);
        return level % 5 == 0 ? coins * 2 : coins;
    }

    /// <summary>How far the total is from the current level to the next, 0 to 1; exactly 1 at the top level.</summary>
    public static float Progress(long totalPoints)
    {
        var total = Math.Max(0, totalPoints);
        var level = LevelFor(total);
        if (level >= MaxLevel)
        {
            return 1f;
        }

        var floor = PointsForLevel(level);
        var next = PointsForLevel(level + 1);
        return (float)((double)(total - floor) / (next - floor));
    }
}
