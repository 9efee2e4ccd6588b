using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Server.Security;

/// <summary>
/// The most points a player can have earned by playing, as the game pays them: a total above it is
/// refused (nothing is stored). The ceiling counts from the moment the server first saw the player
/// (their binding) and grows with time as fast as the fastest play earns:
/// <code>ceiling(age) = Once + PerDay × (whole days of age + 1 + BurstDays) + PerHour × (age + BurstDays days)</code>
/// <list type="bullet">
/// <item><c>PerHour</c>: the repeatable sources at full speed, the larger of a classic game paying its
/// cap and an adventure replay paying its most, each in the shortest time it takes.</item>
/// <item><c>PerDay</c>: what the calendar pays once a day at most (login, daily challenge, quests and
/// their chest); a day boundary can fall inside any stretch, hence the one extra day.</item>
/// <item><c>Once</c>: what can be paid only once per player however fast they play (first clears and
/// star gains of every level the game can keep, chapter clears and masteries, achievements), all of
/// it allowed at any time.</item>
/// <item>The burst: <see cref="BurstDays"/> of full-speed play on top, for a week played offline before
/// the player was first seen here (a new player, a restored backup played on meanwhile).</item>
/// </list>
/// Everything is derived from the game's own reward rules; only the pace of a person
/// (<see cref="MoveSeconds"/>, <see cref="LevelOverheadSeconds"/>) and the fewest moves of a capped
/// classic game and of a level are taken from the reference players, with a margin.
/// </summary>
internal static class PlausibleTotals
{
    /// <summary>The fastest sustained move: pick a piece, drag it onto the board, let go.</summary>
    public const double MoveSeconds = 0.5;

    /// <summary>Between two levels at least the result and the next level's start are shown.</summary>
    public const double LevelOverheadSeconds = 1.0;

    /// <summary>
    /// Fewest moves of a classic game that reaches the score paying the cap (ten points of score per
    /// point): the strong reference player needs about 940; a quarter of that is allowed for.
    /// </summary>
    public const int ClassicMovesToCap = 235;

    /// <summary>Fewest moves of any level: the shortest shipped levels take the strong player three.</summary>
    public const int FewestLevelMoves = 2;

    /// <summary>Days of full-speed play allowed on top of the player's age here.</summary>
    public const int BurstDays = 7;

    /// <summary>The hardest daily quest's points (the quest board's own table).</summary>
    public const int HardestQuestPoints = 200;

    private const long HourMs = 3_600_000;
    private const long DayMs = 24 * HourMs;

    /// <summary>Points a classic game paying the cap brings per hour of play at full speed.</summary>
    public static long ClassicPerHour { get; } = (long)Math.Ceiling(PointsRules.ClassicCap * 3600 / (ClassicMovesToCap * MoveSeconds));

    /// <summary>Points adventure replays of the shortest level bring per hour at full speed, each paying its most.</summary>
    public static long ReplayPerHour { get; } = (long)Math.Ceiling(
        (PointsRules.AdventureReplayPoints + PointsRules.AdventureReplayScoreCap) * 3600 / ((FewestLevelMoves * MoveSeconds) + LevelOverheadSeconds));

    public static long PerHour { get; } = Math.Max(ClassicPerHour, ReplayPerHour);

    public static long PerDay { get; } =
        DailyLoginBook.Rewards.Max(r => (long)r.Points)
        + 150 + (50 * 3) + (25 * DailyChallenge.MaxStreakBonusDays)
        + (DailyQuestBoard.QuestCount * HardestQuestPoints) + DailyQuestBoard.ChestReward.Points;

    /// <summary>The most one level pays over all its results: a first clear and every star gained later.</summary>
    public static long LevelMost { get; } = Enumerable.Range(1, 3).Max(first =>
        PointsRules.ForAdventureResult(0, first, long.MaxValue)
        + Enumerable.Range(first + 1, 3 - first).Sum(stars => PointsRules.ForAdventureResult(stars - 1, stars, long.MaxValue)));

    public static long Once { get; } =
        (ProgressRepository.MaxStoredLevels * LevelMost)
        + Enumerable.Range(1, ChapterBook.ChapterCount(ProgressRepository.MaxStoredLevels))
            .Sum(chapter => (long)ChapterBook.ClearReward(chapter).Points + ChapterBook.MasterReward(chapter).Points)
        + AchievementCatalog.All.Sum(a => (long)a.Reward.Points);

    /// <summary>The ceiling of a player first seen <paramref name="ageMs"/> ago (0 or less: seen now).</summary>
    public static long Ceiling(long ageMs)
    {
        var age = Math.Max(0, ageMs);
        var days = age / DayMs;
        var hours = (decimal)age / HourMs;
        return (long)Math.Min(long.MaxValue, Once + (PerDay * (days + 1 + BurstDays)) + (PerHour * (hours + (BurstDays * 24m))));
    }

    /// <summary>Whether <paramref name="points"/> can have been earned by a player first seen at <paramref name="firstSeenMs"/> (null: never).</summary>
    public static bool Allows(long points, long? firstSeenMs, long nowMs) =>
        points <= Ceiling(firstSeenMs is { } seen ? nowMs - seen : 0);
}
