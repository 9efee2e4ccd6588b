/*
 * Plays whole simulated careers over the shipped levels and checks what they earn, spend and
 * unlock. Each test describes its careers in CareerOptions and passes them to Run, which builds a
 * new simulator for each one over a single shared level catalogue. The tests compare the resulting
 * days, with and without coin cards, with a changed reward, or between two equal runs. The shipped
 * level pack must be reachable from the test's output folder.
 */
using BlockQuorvel.Core;

namespace BlockQuorvel.Gameplay.Tests.Career;

/// <summary>
/// The economy's promises, measured on careers of the reference players over the shipped levels: short runs, so
/// they stay quick, but the same careers the command-line tool prints.
/// </summary>
public sealed class CareerSimulatorTests
{
    /// <summary>
    /// Read and parsed once for all the tests. Lazy locks by default, which matters because careers
    /// started by Parallel.For may ask for it at the same moment.
    /// </summary>
    private static readonly Lazy<LevelCatalog> Shipped = new(() => LevelCatalog.FromText(File.ReadAllText(ShippedPackPath())));

    /// <summary>
    /// Null achievements leave the simulator with its default list; a test passes its own list to
    /// change a reward.
    /// </summary>
    private static CareerResult Run(CareerOptions options, IReadOnlyList<AchievementInfo>? achievements = null) =>
        new CareerSimulator(Shipped.Value, achievements: achievements).Run(options);

    [Fact]
    public void A_casual_mixed_career_buys_its_first_cosmetic_at_once_and_the_shop_slowly_and_the_card_at_most_doubles_the_pace()
    {
        var results = new CareerResult[2];
        // Each run writes only its own slot, so the array needs no lock, and the order in which
        // the runs end doesn't matter.
        Parallel.For(0, 2, i => results[i] = Run(new CareerOptions(PlayerKind.Casual, 16, 20, CareerMode.Mixed, CoinCards: i == 1)));
        var (none, card) = (results[0], results[1]);

        // A career that never buys a cosmetic has no day; int.MaxValue makes that fail here, while
        // in the next check a shop never completed counts as late enough.
        Assert.InRange(none.CheapestOwnedDay ?? int.MaxValue, 1, 2);
        Assert.True((none.WholeShopDay ?? int.MaxValue) >= 10, $"the whole shop on day {none.WholeShopDay} without ads");
        // Must come before the next check: a comparison with a null day is false and would fail
        // with a misleading message.
        Assert.NotNull(card.WholeShopDay);
        // If the career without the card never completes the shop in its 16 days, it counts as day
        // 17. The card may then do so on day 9 at the earliest, since 2 × 8 = 16 is less than 17.
        Assert.True(2 * card.WholeShopDay >= (none.WholeShopDay ?? none.Days.Count + 1), $"the card buys the shop by day {card.WholeShopDay}, without it day {none.WholeShopDay}");

        // The card pays its five cards a day, never more, and a day's worth of them is not worth more than a day's play.
        Assert.All(card.Days, d => Assert.Equal(CoinCardAllowance.DailyLimit * CoinCardAllowance.Coins, d.Coins[CoinSource.Card]));
        Assert.All(none.Days, d => Assert.Equal(0, d.Coins[CoinSource.Card]));
        Assert.True(card.Days.Average(d => d.Coins[CoinSource.Card]) <= card.Days.Average(d => d.CoinsEarned - d.Coins[CoinSource.Card]));
    }

    [Fact]
    public void Every_achievement_is_unlocked_within_sixty_days_of_twenty_minutes_by_some_career()
    {
        // No single career has to unlock everything; an achievement passes if any of the three
        // reaches it, so they differ in player and mode.
        CareerOptions[] careers =
        [
            new(PlayerKind.Strong, 60, 20, CareerMode.Mixed, Noise: 1),
            new(PlayerKind.Strong, 60, 20, CareerMode.Adventure),
            new(PlayerKind.Casual, 60, 20, CareerMode.Classic),
        ];
        var results = new CareerResult[careers.Length];
        Parallel.For(0, careers.Length, i => results[i] = Run(careers[i]));

        // Collects the ids, so that a failure names the achievements no career reached.
        var never = AchievementCatalog.All.Where(a => !results.Any(r => r.UnlockDays.ContainsKey(a.Id))).Select(a => a.Id);
        Assert.Empty(never);
    }

    [Fact]
    public void A_reward_changed_in_the_catalogue_changes_the_career()
    {
        var options = new CareerOptions(PlayerKind.Casual, 2, 10);
        var richer = AchievementCatalog.All
            .Select(a => a.Id == "first_line" ? new AchievementInfo(a.Definition, a.Tier, a.Category, Reward.OfPoints(a.Reward.Points + 5000)) : a)
            .ToList();

        var game = Run(options);
        var changed = Run(options, richer);

        // The raised reward can only show on the first day if the achievement is unlocked on it.
        Assert.Contains("first_line", game.Days[0].Unlocked);
        Assert.True(changed.Days[0].TotalPoints >= game.Days[0].TotalPoints + 5000);
        // Points also bring coins, here at least 500 for the 5000 added. The checks are lower
        // bounds, so further rewards set off by the extra points don't break them.
        Assert.True(changed.Days[0].Coins[CoinSource.Achievements] >= game.Days[0].Coins[CoinSource.Achievements] + 500);
        // Equal moves show that the reward changed the income and not the play.
        Assert.Equal(game.Days[0].Moves, changed.Days[0].Moves);
    }

    [Fact]
    public void A_career_is_a_pure_function_of_its_options_and_its_days_add_up()
    {
        var options = new CareerOptions(PlayerKind.Casual, 3, 15, CareerMode.Mixed, CoinCards: true, Noise: 7);
        var first = Run(options);
        var again = Run(options);

        // Compares the figures of each day as tuples, which are equal by value.
        Assert.Equal(first.Days.Select(d => (d.CoinsEarned, d.Balance, d.TotalPoints, d.Moves)), again.Days.Select(d => (d.CoinsEarned, d.Balance, d.TotalPoints, d.Moves)));
        var balance = 0L;
        // The balance is carried over from day to day, starting at 0. The upper limit on moves is
        // 900 / 4 - 5 = 220, one move's time for each card; revives can only lower the count.
        foreach (var day in first.Days)
        {
            // Fifteen minutes at four seconds a move, less the five cards and the revives.
            Assert.InRange(day.Moves, 1, (15 * 60 / CareerOptions.SecondsPerMove) - CoinCardAllowance.DailyLimit);
            balance += day.CoinsEarned - day.CoinsSpent;
            Assert.Equal(balance, day.Balance);
        }
    }

    /// <summary>
    /// Days and minutes each get one value just below and one just above their range, with the
    /// other option valid.
    /// </summary>
    public static TheoryData<CareerOptions> BadOptions => new()
    {
        new CareerOptions(PlayerKind.Casual, 0, 20),
        new CareerOptions(PlayerKind.Casual, CareerOptions.MaxDays + 1, 20),
        new CareerOptions(PlayerKind.Casual, 1, 0),
        new CareerOptions(PlayerKind.Casual, 1, CareerOptions.MaxMinutes + 1),
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void Days_and_minutes_out_of_range_are_refused(CareerOptions options)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Run(options));
    }

    private static string ShippedPackPath()
    {
        // Climbs from the output folder to the one holding the solution file, so the depth of the
        // build folders doesn't matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "BlockQuorvel.sln")))
            {
                return Path.Combine(dir.FullName, "resources", "Levels", "adventure.txt");
            }
        }

        // Lazy keeps an exception thrown by its factory, so after one failed search all later uses
        // of the catalogue fail with this same message.
        throw new InvalidOperationException("BlockQuorvel.sln not found above " + AppContext.BaseDirectory);
    }
}
