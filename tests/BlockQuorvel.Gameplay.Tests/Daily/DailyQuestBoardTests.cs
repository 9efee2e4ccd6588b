/*
 * Checks DailyQuestBoard, which offers three quests a day, one per difficulty, and a chest once
 * all three are claimed. Generate derives the set from the day key alone; the board adds progress
 * and claims, which it keeps in the store as "template,target,progress,claimed" records joined by
 * semicolons. Stored records are accepted only when they match the set generated for that day.
 * Tests that need known quests therefore go through BoardWith, which moves the clock to a day with
 * the right set before building the board.
 */
using BlockQuorvel.Core;

namespace BlockQuorvel.Gameplay.Tests.Daily;

public sealed class DailyQuestBoardTests
{
    private readonly MemoryKeyValueStore _store = new();
    private readonly ManualClock _clock = new(new DateTime(2026, 12, 18, 9, 0, 0));

    [Fact]
    public void A_day_has_one_quest_of_each_difficulty_and_the_same_everywhere()
    {
        for (var day = 0; day < 60; day++)
        {
            var quests = new DailyQuestBoard(_store, _clock).Quests;
            var elsewhere = new DailyQuestBoard(new MemoryKeyValueStore(), _clock).Quests;

            Assert.Equal([0, 1, 2], quests.Select(q => q.Index));
            Assert.Equal([0, 1, 2], quests.Select(q => q.Template.Difficulty));
            Assert.Equal(Describe(quests), Describe(elsewhere));
            // A target lies on the template's grid, the minimum plus a whole number of steps, and
            // within its maximum.
            Assert.All(quests, q =>
            {
                Assert.InRange(q.Target, q.Template.MinTarget, q.Template.MaxTarget);
                Assert.Equal(0, (q.Target - q.Template.MinTarget) % q.Template.Step);
                Assert.Equal(0, q.Progress);
            });
            Assert.Equal(Reward.OfPoints(60), quests[0].Reward);
            // Medium pays 100 points and one power-up of a drawn kind, hard two power-ups. Only
            // the kind varies by day, so the test adds up all three counts.
            Assert.Equal(100, quests[1].Reward.Points);
            Assert.Equal(1, quests[1].Reward.Hammers + quests[1].Reward.Shuffles + quests[1].Reward.Bombs);
            Assert.Equal(2, quests[2].Reward.Hammers + quests[2].Reward.Shuffles + quests[2].Reward.Bombs);
            _clock.AddDays(1);
        }
    }

    // Worked out by hand from the seeding and draw order (template, target, reward kind per
    // difficulty, one generator throughout), so every device agrees on a day's quests.
    [Theory]
    [InlineData(20261218, "games_easy 3|lines_mid 40|combo_hard 3", PowerUpKind.Hammer, PowerUpKind.Bomb)]
    [InlineData(20270101, "pieces_easy 25|lines_mid 40|combo_hard 2", PowerUpKind.Hammer, PowerUpKind.Shuffle)]
    [InlineData(20261223, "pieces_easy 40|lines_mid 45|combo_hard 4", PowerUpKind.Shuffle, PowerUpKind.Shuffle)]
    public void Generation_draws_in_a_fixed_order(int day, string expected, PowerUpKind medium, PowerUpKind hard)
    {
        // Generate takes just the day key, with no store or clock. An extra or reordered draw
        // would shift every later one, so a change there shows up in these rows.
        var quests = DailyQuestBoard.Generate(day);

        Assert.Equal(expected, Describe(quests));
        Assert.Equal(Reward.OfPoints(60), quests[0].Reward);
        Assert.Equal(Reward.OfPowerUp(medium, 1, 100), quests[1].Reward);
        Assert.Equal(Reward.OfPowerUp(hard, 2, 200), quests[2].Reward);
    }

    [Theory]
    [InlineData("games_easy", 1, "Play 1 Classic game")]
    [InlineData("games_easy", 3, "Play 3 Classic games")]
    [InlineData("powerups_mid", 1, "Use 1 power-up")]
    [InlineData("powerups_mid", 2, "Use 2 power-ups")]
    [InlineData("lines_easy", 8, "Clear 8 lines")]
    [InlineData("score_hard", 5000, "Score 5,000 points in Classic")]
    public void Titles_agree_with_their_target(string template, int target, string title)
    {
        // Single throws if the id is missing or repeated among the templates, so the rows also
        // rely on unique ids.
        var kind = DailyQuestBoard.Templates.Single(t => t.Id == template);
        Assert.Equal(title, new DailyQuest(0, kind, target, Reward.None).Title);
    }

    [Fact]
    public void Progress_caps_at_the_target_and_is_stored()
    {
        var board = BoardWith("lines_easy,12,0,0;lines_mid,40,0,0;stars_hard,6,0,0");

        // One metric feeds each quest that uses it: 100 lines fill both line quests, capped at 12
        // and 40. Amounts of zero or less are ignored.
        board.AddProgress(QuestMetric.LinesCleared, 100);
        board.AddProgress(QuestMetric.StarsEarned, 0);
        board.AddProgress(QuestMetric.StarsEarned, -4);

        Assert.Equal([12, 40, 0], board.Quests.Select(q => q.Progress));
        Assert.Equal("lines_easy,12,12,0;lines_mid,40,40,0;stars_hard,6,0,0", _store.GetString("qv.quest.data", null));
        Assert.Equal(1f, board.Quests[0].Fraction);
        Assert.Equal("Clear 40 lines", board.Quests[1].Title);
        // The two finished line quests can be claimed; the stars quest still stands at 0 of 6.
        Assert.Equal(2, board.ClaimableCount);
    }

    [Fact]
    public void Claims_pay_once_and_the_chest_follows_all_three()
    {
        var board = BoardWith("lines_easy,12,12,0;lines_mid,40,40,0;stars_hard,6,5,0");

        Assert.Null(board.Claim(2)); // incomplete
        // An index outside 0 to 2 gives null, the same answer as an unfinished or already claimed
        // quest.
        Assert.Null(board.Claim(3));
        Assert.Null(board.Claim(-1));
        Assert.NotNull(board.Claim(0));
        Assert.Null(board.Claim(0));
        Assert.NotNull(board.Claim(1));
        // The chest needs all three quests claimed; two claims are not enough.
        Assert.False(board.ChestReady);
        Assert.Null(board.ClaimChest());

        board.AddProgress(QuestMetric.StarsEarned, 1);
        Assert.NotNull(board.Claim(2));
        Assert.Equal(3, board.TotalClaimed);
        Assert.True(board.ChestReady);
        // The ready chest counts as claimable itself, so the count is 1 with no quest left, and 0
        // once it is taken.
        Assert.Equal(1, board.ClaimableCount);
        Assert.Equal(new Reward(300, 1, 1, 1), board.ClaimChest());
        Assert.Null(board.ClaimChest());
        Assert.Equal(0, board.ClaimableCount);

        // A new board on the same store shows that the claims and the chest were saved, not just
        // held in memory.
        var reloaded = new DailyQuestBoard(_store, _clock);
        Assert.True(reloaded.AllClaimed);
        Assert.True(reloaded.ChestClaimed);
    }

    [Theory]
    [InlineData("lines_easy,13,5,0;lines_mid,40,0,0;stars_hard,6,0,0")] // an edited target
    [InlineData("lines_easy,12,5,0;lines_mid,40,0,0")] // two records
    [InlineData("lines_easy,12,5;lines_mid,40,0,0;stars_hard,6,0,0")] // three fields
    [InlineData("pieces_easy,12,5,0;lines_mid,40,0,0;stars_hard,6,0,0")] // another template
    [InlineData("lines_easy,12,x,0;lines_mid,40,0,0;stars_hard,6,0,0")]
    [InlineData("")]
    public void Damaged_progress_restarts_the_day(string data)
    {
        // Called for the day it finds and stores; the valid data it writes is replaced below. One
        // bad record is enough to discard the whole saved set, and the chest flag goes with it.
        BoardWith("lines_easy,12,0,0;lines_mid,40,0,0;stars_hard,6,0,0");
        var day = _store.GetInt("qv.quest.day", 0);
        _store.SetString("qv.quest.data", data);
        _store.SetInt("qv.quest.chest", 1);

        var board = new DailyQuestBoard(_store, _clock);
        var fresh = DailyQuestBoard.Generate(day);
        Assert.Equal(Describe(fresh), Describe(board.Quests));
        Assert.False(board.ChestClaimed);
    }

    [Fact]
    public void Stored_progress_is_clamped_and_the_set_rolls_over_at_midnight()
    {
        // Progress is clamped to 0 and the target, so 99 becomes 12 and -3 becomes 0. A claimed
        // field of 1 reads as true, while 7 reads as false.
        var board = BoardWith("lines_easy,12,99,1;lines_mid,40,-3,0;stars_hard,6,2,7");
        Assert.Equal([12, 0, 2], board.Quests.Select(q => q.Progress));
        Assert.Equal([true, false, false], board.Quests.Select(q => q.Claimed));

        _store.SetInt("qv.quest.chest", 1);
        // Midnight exactly already belongs to the new day. The same board must notice this without
        // being rebuilt: progress starts at 0, the new day key is stored and the chest can be
        // earned again.
        _clock.LocalNow = _clock.LocalNow.Date.AddDays(1);
        Assert.All(board.Quests, q => Assert.Equal(0, q.Progress));
        Assert.Equal(DailyLoginBook.KeyOf(_clock.LocalNow), _store.GetInt("qv.quest.day", 0));
        Assert.False(board.ChestClaimed);
    }

    /// <summary>A board whose stored day holds the given progress, on a day whose set matches it.</summary>
    private DailyQuestBoard BoardWith(string data)
    {
        // Find a day whose generated set is lines_easy 12, lines_mid 40, stars_hard 6.
        var probe = new ManualClock(new DateTime(2026, 1, 1));
        // The search runs day by day from the start of 2026 for up to 20000 days. It is needed
        // because a board discards stored records whose template or target differs from the
        // generated set. If generation changes, the day found may move, or the search may fail
        // with the exception below.
        for (var i = 0; i < 20000; i++, probe.AddDays(1))
        {
            var quests = DailyQuestBoard.Generate(DailyLoginBook.KeyOf(probe.LocalNow));
            if (Describe(quests) == "lines_easy 12|lines_mid 40|stars_hard 6")
            {
                // The board's clock and the stored day must name the same date, or the board would
                // roll over and drop the data.
                _clock.LocalNow = probe.LocalNow.AddHours(9);
                _store.SetInt("qv.quest.day", DailyLoginBook.KeyOf(probe.LocalNow));
                _store.SetString("qv.quest.data", data);
                return new DailyQuestBoard(_store, _clock);
            }
        }

        throw new InvalidOperationException("no such day");
    }

    /// <summary>
    /// Compares quests by template id and target only, leaving out progress, claims and rewards.
    /// </summary>
    private static string Describe(IEnumerable<DailyQuest> quests) => string.Join('|', quests.Select(q => q.Template.Id + " " + q.Target));
}
