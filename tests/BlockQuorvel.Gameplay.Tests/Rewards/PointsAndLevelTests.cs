/*
 * Pins the numbers of two static rule sets: PointsRules, which turns game results into points, and
 * PlayerLevel, which turns total points into levels, coins and progress. The tables share no
 * state, but the level tables depend on each other: LevelFor and Progress must use the same
 * thresholds as PointsForLevel, so a change to the curve touches all three.
 */
namespace BlockQuorvel.Gameplay.Tests.Rewards;

public sealed class PointsAndLevelTests
{
    /// <summary>
    /// Each star is worth 50, the base is 150 for a first clear and 100 otherwise, and score / 25
    /// is added up to 400. One star on a replay gives 50 + 100 = 150.
    /// </summary>
    [Theory]
    [InlineData(3, 20000, true, 700)] // 150 + 150 + 400 (score bonus capped)
    [InlineData(1, 0, false, 150)]
    [InlineData(9, -100, true, 300)] // stars clamp to 3, a negative score adds nothing
    public void A_level_is_worth_stars_base_and_score(int stars, long score, bool firstClear, int expected) =>
        Assert.Equal(expected, PointsRules.ForAdventureLevel(stars, score, firstClear));

    /// <summary>
    /// Without new stars the score part is small: a score of 500 adds 5 and 20000 adds 60, each on
    /// top of 20.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 1000, 290)] // never finished: a first clear, 100 + 150 + 40
    [InlineData(2, 2, 20000, 80)] // replay without improvement: capped score part + 20
    [InlineData(3, 1, 500, 25)]
    [InlineData(1, 3, 5000, 300)] // two stars gained + half the score bonus + 100
    [InlineData(7, 3, 0, 20)] // stored stars above 3 count as 3
    public void A_result_pays_by_what_it_improved(int previous, int stars, long score, int expected) =>
        Assert.Equal(expected, PointsRules.ForAdventureResult(previous, stars, score));

    [Theory]
    [InlineData(123456, 5000)]
    [InlineData(-50, 0)]
    [InlineData(2500, 250)]
    public void A_classic_game_is_worth_a_tenth_of_its_score(long score, int expected) =>
        Assert.Equal(expected, PointsRules.ForClassicGame(score));

    [Theory]
    [InlineData(-1, 1, true)]
    [InlineData(2, 2, false)]
    [InlineData(2, 3, true)]
    public void Only_new_stars_grant_a_power_up(int previous, int stars, bool expected) =>
        Assert.Equal(expected, PointsRules.AdventureGrantsPowerUp(previous, stars));

    /// <summary>
    /// The listed values fit 100 * (level - 1) * (level + 2): level 5 needs 100 * 4 * 7 = 2800.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 400)]
    [InlineData(3, 1000)]
    [InlineData(4, 1800)]
    [InlineData(5, 2800)]
    [InlineData(10, 10800)]
    [InlineData(999, 99899800)]
    [InlineData(5000, 99899800)] // capped at the top level
    public void The_curve_gives_the_points_of_each_level(int level, long points) =>
        Assert.Equal(points, PlayerLevel.PointsForLevel(level));

    /// <summary>
    /// A threshold belongs to the level it opens: 399 is still level 1, 400 is level 2.
    /// </summary>
    [Theory]
    [InlineData(-5, 1)]
    [InlineData(399, 1)]
    [InlineData(400, 2)]
    [InlineData(10799, 9)]
    [InlineData(10800, 10)]
    [InlineData(long.MaxValue, 999)]
    public void The_level_is_the_highest_one_reached(long total, int level) => Assert.Equal(level, PlayerLevel.LevelFor(total));

    /// <summary>
    /// Pays 25 coins per level up to 500, doubled at each multiple of 5: level 19 gives 475, level
    /// 20 gives 1000 and level 21 gives 500.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 50)]
    [InlineData(3, 75)]
    [InlineData(5, 250)]
    [InlineData(10, 500)]
    [InlineData(19, 475)]
    [InlineData(20, 1000)]
    [InlineData(21, 500)]
    [InlineData(995, 1000)]
    public void Level_ups_pay_coins(int level, long coins) => Assert.Equal(coins, PlayerLevel.LevelUpCoins(level));

    /// <summary>
    /// 700 points lie in level 2, which runs from 400 to 1000, so progress is 300 / 600 = 0.5. The
    /// top level has no next one and reads as full.
    /// </summary>
    [Theory]
    [InlineData(700, 0.5f)]
    [InlineData(0, 0f)]
    [InlineData(-10, 0f)]
    [InlineData(99899800, 1f)]
    public void Progress_is_the_fraction_to_the_next_level(long total, float expected) =>
        Assert.Equal(expected, PlayerLevel.Progress(total), 5);
}
