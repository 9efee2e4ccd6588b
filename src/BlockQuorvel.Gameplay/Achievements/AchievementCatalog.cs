/*
 * Holds the achievement table as code and serves it in two read-only views: the full achievements,
 * and the medal inside each one. The first read of either view runs Build, which turns the rows
 * into AchievementInfo objects, and later reads get the same objects back. Find searches that list
 * by id. AchievementService and AchievementList fall back to it when they are given no catalog,
 * and MedalBook stores unlocked medals by the ids set here.
 */
using BlockQuorvel.Core;

namespace BlockQuorvel.Gameplay;

/// <summary>
/// The game's fixed list of 42 achievements. Every threshold is reached within 60 days of 20 minutes' play by
/// at least one career of the reference players (<see cref="CareerSimulator"/>); where a first number was out of
/// reach it was lowered to what careers reach, and the id, which saved progress stores, kept its first number.
/// </summary>
public static class AchievementCatalog
{
    /// <summary>
    /// Lazy runs Build at most once, even when threads race for the first read, and then hands out
    /// one list instance. AchievementService.Find relies on that: it compares its catalog with All
    /// by reference to choose its lookup. An exception thrown by Build is kept and thrown again at
    /// each later read.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<AchievementInfo>> LazyAll = new(Build);
    /// <summary>
    /// Projects the built list instead of building its own, so entry i here is the very
    /// MedalDefinition object held by entry i of All. Reading this first also triggers Build.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<MedalDefinition>> LazyDefinitions =
        new(() => Array.AsReadOnly(LazyAll.Value.Select(a => a.Definition).ToArray()));

    /// <summary>Every achievement, in display order.</summary>
    public static IReadOnlyList<AchievementInfo> All => LazyAll.Value;

    /// <summary>The medal of each achievement, in the same order.</summary>
    public static IReadOnlyList<MedalDefinition> Definitions => LazyDefinitions.Value;

    /// <summary>The achievement with exactly this id, or null.</summary>
    public static AchievementInfo? Find(string? id)
    {
        // No row can have a null id, because MedalDefinition rejects blank ones, so the answer is
        // known without building or scanning the list.
        if (id is null)
        {
            return null;
        }

        // A linear scan in display order, in which the first match wins. Ids must still be unique:
        // MedalBook's constructor throws on a repeated one.
        foreach (var achievement in All)
        {
            // Case counts: "Combo_3" does not find "combo_3". MedalBook compares ids the same way.
            if (string.Equals(achievement.Id, id, StringComparison.Ordinal))
            {
                return achievement;
            }
        }

        // For an unknown id, AchievementService.CanClaim turns this null into false, so a medal
        // outside the catalog pays no reward even when it is unlocked.
        return null;
    }

    /// <summary>
    /// Row order is display order. An id is a storage key: rename one and MedalBook no longer
    /// recognises the saved unlock. The goal stands twice in a row, as the threshold and inside the
    /// description, and nothing compares them, so change both together; "combo_10" has threshold 7
    /// and says x7. Raising a threshold does not take back a medal already unlocked.
    /// </summary>
    private static IReadOnlyList<AchievementInfo> Build()
    {
        const AchievementTier B = AchievementTier.Bronze, S = AchievementTier.Silver, G = AchievementTier.Gold, P = AchievementTier.Platinum;
        static Reward Pts(int points) => Reward.OfPoints(points);
        // Points come first here but last in OfPowerUp: Hammers(150, 1) becomes
        // OfPowerUp(PowerUpKind.Hammer, 1, 150). Both are ints, so swapped arguments would still
        // compile.
        static Reward Hammers(int points, int n) => Reward.OfPowerUp(PowerUpKind.Hammer, n, points);
        static Reward Shuffles(int points, int n) => Reward.OfPowerUp(PowerUpKind.Shuffle, n, points);
        // Only "points_25k" passes the third argument, as Bombs(300, 1, "rainbow").
        static Reward Bombs(int points, int n, string unlock = "") => Reward.OfPowerUp(PowerUpKind.Bomb, n, points, unlock);
        // Calls the Reward constructor directly: Unlock(100, "bronze") gives new Reward(100, 0, 0,
        // 0, "bronze").
        static Reward Unlock(int points, string id) => new(points, 0, 0, 0, id);

        (string Id, string Title, string Description, MedalMetric Metric, long Threshold, AchievementTier Tier, string Category, Reward Reward)[] rows =
        [
            ("first_line", "First Blast", "Clear your first line", MedalMetric.LinesCleared, 1, B, "Lines", Pts(50)),
            ("lines_100", "Line Breaker", "Clear 100 lines", MedalMetric.LinesCleared, 100, S, "Lines", Hammers(150, 1)),
            ("lines_1000", "Demolisher", "Clear 1,000 lines", MedalMetric.LinesCleared, 1000, G, "Lines", Bombs(500, 2)),
            ("lines_5000", "Wrecking Crew", "Clear 5,000 lines", MedalMetric.LinesCleared, 5000, P, "Lines", Shuffles(1000, 3)),
            ("combo_3", "On Fire", "Reach combo x3", MedalMetric.BestCombo, 3, B, "Combo", Pts(75)),
            ("combo_6", "Unstoppable", "Reach combo x6", MedalMetric.BestCombo, 6, S, "Combo", Bombs(200, 1)),
            ("combo_10", "Chain Master", "Reach combo x7", MedalMetric.BestCombo, 7, G, "Combo", Pts(600)),
            ("score_2k", "Rising Star", "Score 2,000 in Classic", MedalMetric.ClassicBestScore, 2000, B, "Classic", Pts(100)),
            ("score_10k", "High Roller", "Score 10,000 in Classic", MedalMetric.ClassicBestScore, 10000, S, "Classic", Shuffles(250, 1)),
            ("score_50k", "Legend", "Score 50,000 in Classic", MedalMetric.ClassicBestScore, 50000, G, "Classic", Bombs(800, 2)),
            ("score_100k", "Mythic", "Score 100,000 in Classic", MedalMetric.ClassicBestScore, 100000, P, "Classic", Pts(2000)),
            ("games_25", "Veteran", "Play 25 Classic games", MedalMetric.ClassicGamesPlayed, 25, B, "Classic", Pts(100)),
            ("games_100", "Regular", "Play 100 Classic games", MedalMetric.ClassicGamesPlayed, 100, S, "Classic", Hammers(300, 2)),
            ("games_500", "Addict", "Play 125 Classic games", MedalMetric.ClassicGamesPlayed, 125, G, "Classic", Pts(1000)),
            ("levels_10", "Explorer", "Complete 10 Adventure levels", MedalMetric.LevelsCompleted, 10, B, "Adventure", Pts(100)),
            ("levels_50", "Adventurer", "Complete 50 Adventure levels", MedalMetric.LevelsCompleted, 50, S, "Adventure", Hammers(300, 2)),
            ("levels_100", "Conqueror", "Complete 100 Adventure levels", MedalMetric.LevelsCompleted, 100, G, "Adventure", Bombs(800, 2)),
            ("levels_150", "Champion", "Complete all 150 Adventure levels", MedalMetric.LevelsCompleted, 150, P, "Adventure", Pts(2500)),
            ("stars_100", "Stargazer", "Collect 100 stars", MedalMetric.TotalStars, 100, S, "Adventure", Pts(300)),
            ("stars_250", "Constellation", "Collect 250 stars", MedalMetric.TotalStars, 250, G, "Adventure", Shuffles(700, 2)),
            ("stars_400", "Galaxy", "Collect 390 stars", MedalMetric.TotalStars, 390, P, "Adventure", Pts(1800)),
            ("perfect_10", "Perfectionist", "Get 3 stars on 10 levels", MedalMetric.ThreeStarLevels, 10, S, "Adventure", Pts(250)),
            ("perfect_50", "Flawless", "Get 3 stars on 50 levels", MedalMetric.ThreeStarLevels, 50, G, "Adventure", Bombs(900, 2)),
            ("chapters_1", "Chapter One", "Clear your first chapter", MedalMetric.ChaptersCleared, 1, B, "Adventure", Pts(150)),
            ("chapters_5", "Halfway There", "Clear 5 chapters", MedalMetric.ChaptersCleared, 5, S, "Adventure", Hammers(500, 2)),
            ("chapters_10", "Trailblazer", "Clear 10 chapters", MedalMetric.ChaptersCleared, 10, G, "Adventure", Pts(1500)),
            ("chapters_15", "World Saver", "Clear all 15 chapters", MedalMetric.ChaptersCleared, 15, P, "Adventure", Pts(3000)),
            ("login_3", "Back Again", "Log in 3 days in a row", MedalMetric.BestLoginStreak, 3, B, "Daily", Pts(100)),
            ("login_7", "Dedicated", "Log in 7 days in a row", MedalMetric.BestLoginStreak, 7, S, "Daily", Shuffles(300, 2)),
            ("login_30", "Devoted", "Log in 30 days in a row", MedalMetric.BestLoginStreak, 30, G, "Daily", Pts(2000)),
            ("quests_10", "Task Taker", "Finish 10 daily missions", MedalMetric.QuestsCompleted, 10, B, "Daily", Pts(150)),
            ("quests_50", "Mission Pro", "Finish 50 daily missions", MedalMetric.QuestsCompleted, 50, S, "Daily", Bombs(400, 1)),
            ("quests_200", "Mission Legend", "Finish 140 daily missions", MedalMetric.QuestsCompleted, 140, G, "Daily", Pts(1500)),
            ("powerups_10", "Tool Time", "Use 10 power-ups", MedalMetric.PowerUpsUsed, 10, B, "Power-ups", Pts(100)),
            ("powerups_50", "Gadgeteer", "Use 25 power-ups", MedalMetric.PowerUpsUsed, 25, S, "Power-ups", Hammers(300, 2)),
            ("points_5k", "Point Collector", "Earn 5,000 total points", MedalMetric.TotalPoints, 5000, B, "Points", Pts(100)),
            ("points_25k", "Point Hoarder", "Earn 25,000 total points", MedalMetric.TotalPoints, 25000, S, "Points", Bombs(300, 1, "rainbow")),
            ("points_100k", "Point Baron", "Earn 100,000 total points", MedalMetric.TotalPoints, 100000, G, "Points", Pts(1500)),
            ("points_500k", "Point Tycoon", "Earn 150,000 total points", MedalMetric.TotalPoints, 150000, P, "Points", Pts(5000)),
            ("ach_3", "Trophy Case", "Unlock 3 achievements", MedalMetric.AchievementsUnlocked, 3, B, "Collection", Unlock(100, "bronze")),
            ("ach_10", "Collector", "Unlock 10 achievements", MedalMetric.AchievementsUnlocked, 10, S, "Collection", Unlock(300, "silver")),
            ("ach_20", "Hall of Fame", "Unlock 20 achievements", MedalMetric.AchievementsUnlocked, 20, G, "Collection", Unlock(800, "gold")),
        ];

        // The constructor takes metric and threshold before title and description, unlike the row
        // tuple, so the fields are passed by name. It throws on a blank id, a comma in an id or a
        // threshold below 1, so a bad row fails the first read of the catalog, not compilation.
        // ToArray creates the objects once; the wrapper keeps callers from replacing entries.
        return Array.AsReadOnly(rows
            .Select(r => new AchievementInfo(new MedalDefinition(r.Id, r.Metric, r.Threshold, r.Title, r.Description), r.Tier, r.Category, r.Reward))
            .ToArray());
    }
}
