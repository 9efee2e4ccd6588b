namespace BlockQuorvel.Gameplay;

/// <summary>How many points a finished classic game or adventure level is worth.</summary>
public static class PointsRules
{
    public const int AdventureBase = 100;
    public const int AdventurePerStar = 50;
    public const int AdventureFirstClearBonus = 50;
    public const int AdventureScoreCap = 400;
    public const int ClassicCap = 5000;
    public const int AdventureReplayPoints = 20;
    public const int AdventureReplayScoreCap = 60;

    private const int MaxStars = 3;

    /// <summary>Stars times 50, the base (more on a first clear) and the score bonus of score ÷ 25, capped at 400.</summary>
    public static int ForAdventureLevel(int stars, long score, bool firstClear) =>
        Math.Clamp(stars, 0, MaxStars) * AdventurePerStar
        + AdventureBase + (firstClear ? AdventureFirstClearBonus : 0)
        + ScoreBonus(score);

    /// <summary>
    /// Points of a finished level given the stars it had before: a first clear pays in full, a
    /// replay without improvement pays a little, an improvement pays for the stars gained.
    /// </summary>
    public static int ForAdventureResult(int previousStars, int stars, long score)
    {
        var s = Math.Clamp(stars, 0, MaxStars);
        if (previousStars <= 0)
        {
            return ForAdventureLevel(s, score, true);
        }

        var gain = s - Math.Min(previousStars, MaxStars);
        if (gain <= 0)
        {
            return (int)Math.Clamp(score / 100, 0, AdventureReplayScoreCap) + AdventureReplayPoints;
        }

        return gain * AdventurePerStar + ScoreBonus(score) / 2 + AdventureBase;
    }

    /// <summary>True when the result beats the stars stored before.</summary>
    public static bool AdventureGrantsPowerUp(int previousStars, int stars) => stars > Math.Max(0, previousStars);

    /// <summary>A tenth of the score, at most 5000.</summary>
    public static int ForClassicGame(long score) => (int)Math.Clamp(score / 10, 0, ClassicCap);

    private static int ScoreBonus(long score) => (int)Math.Clamp(score / 25, 0, AdventureScoreCap);
}
