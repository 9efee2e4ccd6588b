/*
 * Tests how play results turn into points, coins, levels, medals, quests and cosmetics through
 * ProgressionService. xUnit builds a new instance of the class for each test, so the store, clock
 * and event log start fresh. A test first seeds _store or moves _clock if it needs to, then calls
 * NewService, which wires the service to both and writes its events to _events as text. The checks
 * read return values, the service's state and that log, whose order is the order in which the
 * events were raised.
 */
using BlockQuorvel.Core;

namespace BlockQuorvel.Gameplay.Tests.Progression;

public sealed class ProgressionServiceTests
{
    private static readonly Piece AnyPiece = new(ShapeLibrary.CreateDefault().Shapes[0], 1);

    private readonly MemoryKeyValueStore _store = new();
    private readonly ManualClock _clock = new(new DateTime(2026, 12, 18, 10, 0, 0));
    private readonly List<string> _events = [];

    private ProgressRepository Repo => new(_store);

    /// <summary>
    /// Seed the store and set the clock before calling this, since the tests expect the service to
    /// start from them. One event becomes one string, so medals joined by commas in an entry came
    /// in a single report.
    /// </summary>
    private ProgressionService NewService()
    {
        var service = new ProgressionService(new ProgressRepository(_store), _clock);
        service.AchievementsUnlocked += medals => _events.Add("unlocked " + string.Join(",", medals.Select(m => m.Id)));
        service.PointsAwarded += (points, reason) => _events.Add($"points {points} {reason}");
        service.LeveledUp += (level, coins) => _events.Add($"level {level} {coins}");
        return service;
    }

    /// <summary>
    /// Builds a successful move from the number of cleared lines and the combo that follows it. The
    /// piece and cell are only fillers, and the lines are simply numbered from 0, so a test can ask
    /// for 100 lines in one move to cross a medal's threshold.
    /// </summary>
    private static MoveResult Move(int lines, int comboAfter) => MoveResult.Succeeded(
        0,
        AnyPiece,
        new GridCoord(0, 0),
        [new GridCoord(0, 0)],
        lines == 0 ? LineClearResult.None : new LineClearResult(Enumerable.Range(0, lines), [], [], [], []),
        new ScoreBreakdown(1, 0, 0, 0, 1, lines, 0, ComboState.None, new ComboState(comboAfter, 0)),
        false,
        false,
        1);

    /// <summary>
    /// Points are a tenth of the score, 2500 giving 250, and stop at 5000 for the huge score. Coins
    /// are a tenth of the points, 25 and 500, plus the level bonuses. Only the second game raises
    /// the level, so its one level event carries the whole 625.
    /// </summary>
    [Fact]
    public void A_classic_game_counts_pays_and_advances_quests()
    {
        // Fixes which quest sits at index 0, 1 and 2 for the checks below.
        UseDayWith("games_easy", "levels_mid", "score_hard");
        var service = NewService();

        Assert.Equal(250, service.OnClassicGameOver(2500));
        service.OnClassicGameOver(long.MaxValue); // a huge score must not wrap the quest negative

        Assert.Equal(2, service.Stats.ClassicGamesPlayed);
        Assert.Equal(["points 250 Classic game", "points 5000 Classic game", "level 6 625", "unlocked points_5k"], _events);
        Assert.Equal(5250, service.Wallet.TotalPoints);
        Assert.Equal(25 + 500 + 625, service.Wallet.Coins); // levels 2 to 6: 50 + 75 + 100 + 250 + 150
        var quests = service.Quests.Quests;
        // The test does not rely on the size of the target: progress is the two games played, cut
        // off at whatever the target is.
        Assert.Equal(Math.Min(quests[0].Target, 2), quests[0].Progress);
        Assert.Equal(0, quests[1].Progress);
        Assert.Equal(quests[2].Target, quests[2].Progress);
    }

    /// <summary>
    /// The second report of a game pays the difference between two rounded-down awards: 8168 gives
    /// 816, and less the 585 already paid that leaves 231. The score quest ends at the better score
    /// or its target, not at the sum of both scores.
    /// </summary>
    [Fact]
    public void A_revived_game_is_paid_its_increase_and_counted_once()
    {
        UseDayWith("games_easy", "levels_mid", "score_hard");
        var service = NewService();
        var quests = service.Quests.Quests;

        Assert.Equal(585, service.OnClassicGameOver(5858));
        Assert.Equal(816 - 585, service.OnClassicGameOver(8168, afterRevive: true));

        Assert.Equal(816, service.Wallet.TotalPoints);
        Assert.Equal(1, service.Stats.ClassicGamesPlayed);
        Assert.Equal(Math.Min(quests[0].Target, 1), quests[0].Progress);
        Assert.Equal(Math.Min(quests[2].Target, 8168), quests[2].Progress);
        Assert.Equal(["points 585 Classic game", "level 2 50", "points 231 Classic game"], _events);

        // The next game counts again; a revived game that did not score more pays nothing more.
        Assert.Equal(100, service.OnClassicGameOver(1000));
        Assert.Equal(0, service.OnClassicGameOver(1000, afterRevive: true));
        Assert.Equal(2, service.Stats.ClassicGamesPlayed);
    }

    /// <summary>
    /// With no earlier award to subtract, the revived score is paid in full, 3000 giving 300.
    /// </summary>
    [Fact]
    public void A_revived_game_whose_first_end_was_never_reported_counts_as_a_game()
    {
        var service = NewService();
        Assert.Equal(300, service.OnClassicGameOver(3000, afterRevive: true));
        Assert.Equal(1, service.Stats.ClassicGamesPlayed);
    }

    [Fact]
    public void Several_levels_at_once_are_paid_together_and_announced_once()
    {
        _store.SetString("qv.points.total", "390");
        // The explicit 0 matters: with no coin balance stored, the wallet rebuilds one from the
        // points, and 390 points would add 39 coins to the sum checked below.
        _store.SetString("qv.coins", "0");
        var service = NewService();

        // A level result worth 1510 points lifts 390 to 1900: levels 2, 3 and 4.
        Assert.Equal(1510, service.CompleteAdventureLevel(3, 1510));

        // 225 is 50 + 75 + 100 for the three levels, and the 151 further down is a tenth of the
        // 1510 points.
        Assert.Contains("level 4 225", _events);
        Assert.Single(_events, e => e.StartsWith("level", StringComparison.Ordinal));
        Assert.Equal(151 + 225, service.Wallet.Coins);
    }

    [Fact]
    public void A_cleared_line_unlocks_the_first_medal_once()
    {
        var service = NewService();
        service.OnMove(Move(1, 1));
        Assert.Equal(["unlocked first_line"], _events);

        service.OnMove(Move(1, 1));
        Assert.Equal(["unlocked first_line"], _events);
        Assert.Equal(2, service.Stats.TotalLinesCleared);
    }

    [Fact]
    public void Failed_or_missing_moves_are_ignored()
    {
        var service = NewService();
        service.OnMove(null);
        service.OnMove(MoveResult.Failed(MoveStatus.Overlap, 0, AnyPiece, new GridCoord(0, 0), false, 0));

        Assert.Equal(0, service.Stats.TotalLinesCleared);
        Assert.All(service.Quests.Quests, q => Assert.Equal(0, q.Progress));
        Assert.Empty(_events);
    }

    /// <summary>
    /// ach_3 can only be earned once the other three medals are held, so one evaluation has to
    /// repeat until nothing new unlocks. A single pass would leave ach_3 out of this report.
    /// </summary>
    [Fact]
    public void Medals_unlocked_in_a_later_pass_come_in_the_same_report()
    {
        var service = NewService();
        service.OnMove(Move(100, 3)); // first_line, lines_100, combo_3, then ach_3 on the next pass

        Assert.Equal(["unlocked first_line,lines_100,combo_3,ach_3"], _events);
        Assert.Equal(3, service.Stats.BestCombo);
    }

    [Fact]
    public void Claiming_an_achievement_grants_its_reward_once()
    {
        var service = NewService();
        service.OnMove(Move(100, 1));
        // Drops the unlock entry caused by the move, so the empty check below sees only what
        // claiming raises.
        _events.Clear();

        Assert.Equal(new Reward(150, 1, 0, 0), service.ClaimAchievement("lines_100"));
        Assert.Equal(150, service.Wallet.TotalPoints);
        // The reward holds one hammer, so 4 means that a new wallet starts with 3.
        Assert.Equal(4, service.Wallet.PowerUpCount(PowerUpKind.Hammer));
        Assert.Empty(_events); // claimed rewards are not announced as points earned by play

        Assert.Null(service.ClaimAchievement("lines_100"));
        Assert.Equal(150, service.Wallet.TotalPoints);
    }

    [Fact]
    public void A_claimed_unlock_reaches_the_cosmetic_book()
    {
        var service = NewService();
        // Feeds the medals a made-up total directly, which makes the medal claimable without
        // earning 25000 points in the wallet.
        service.Medals.Evaluate(new MedalSnapshot().Set(MedalMetric.TotalPoints, 25000));

        service.ClaimAchievement("points_25k");
        Assert.True(service.Cosmetics.IsUnlocked("rainbow"));
    }

    /// <summary>
    /// The second call on the same day returns null and changes nothing: the points stay at 325 and
    /// the level quest at 1.
    /// </summary>
    [Fact]
    public void The_daily_challenge_pays_once_a_day_and_counts_as_a_level_once()
    {
        UseDayWith("games_easy", "levels_mid", "score_hard");
        var service = NewService();

        Assert.NotNull(service.CompleteDailyChallenge(3));
        Assert.Null(service.CompleteDailyChallenge(3));
        Assert.Equal(150 + 150 + 25, service.Wallet.TotalPoints);
        Assert.Equal(1, service.Quests.Quests[1].Progress);
    }

    /// <summary>Moves the clock to a day whose quests have these templates.</summary>
    private void UseDayWith(params string[] templates)
    {
        // Steps a day at a time until the generated quests have these ids in this order, and
        // leaves the clock there. Call it before NewService, so that the service starts on that
        // day. The bound turns an impossible combination into an exception instead of an endless
        // loop.
        for (var i = 0; i < 5000; i++, _clock.AddDays(1))
        {
            if (DailyQuestBoard.Generate(DailyLoginBook.KeyOf(_clock.LocalNow)).Select(q => q.Template.Id).SequenceEqual(templates))
            {
                return;
            }
        }

        throw new InvalidOperationException("no such day");
    }

    /// <summary>
    /// Ten levels with 3 stars and one with 1 star give 11 levels, 31 stars and 10 three-star
    /// levels. The eleventh level does not complete a second chapter, so one chapter counts. The
    /// daily streak is not seeded and must read as 0.
    /// </summary>
    [Fact]
    public void Snapshots_read_every_metric_from_its_source()
    {
        _store.SetString("qv.adventure.stars", string.Join(',', Enumerable.Repeat("3", 10).Append("1")));
        _store.SetString("qv.classic.best", "4321");
        _store.SetInt("qv.login.best", 6);
        _store.SetInt("qv.quest.done", 12);
        var service = NewService();
        var snapshot = service.CreateSnapshot();

        Assert.Equal(11, snapshot.Get(MedalMetric.LevelsCompleted));
        Assert.Equal(31, snapshot.Get(MedalMetric.TotalStars));
        Assert.Equal(10, snapshot.Get(MedalMetric.ThreeStarLevels));
        Assert.Equal(1, snapshot.Get(MedalMetric.ChaptersCleared));
        Assert.Equal(4321, snapshot.Get(MedalMetric.ClassicBestScore));
        Assert.Equal(6, snapshot.Get(MedalMetric.BestLoginStreak));
        Assert.Equal(12, snapshot.Get(MedalMetric.QuestsCompleted));
        Assert.Equal(0, snapshot.Get(MedalMetric.BestDailyStreak));
    }

    [Fact]
    public void Pending_missions_count_quests_and_chapters()
    {
        _store.SetString("qv.adventure.stars", string.Join(',', Enumerable.Repeat("3", 10)));
        var service = NewService();
        Assert.Equal(2, service.PendingMissionCount); // chapter 1 clear and master

        // With only 9 levels available the first chapter cannot be complete, so neither of its
        // rewards is pending although the stars are still stored.
        service.LevelCount = 9;
        Assert.Equal(0, service.PendingMissionCount);
        service.LevelCount = 150;

        Assert.Equal(ChapterBook.ClearReward(1), service.ClaimChapterClear(1));
        Assert.Null(service.ClaimChapterClear(1));
        Assert.Equal(1, service.PendingMissionCount);
    }

    [Fact]
    public void The_login_reward_goes_into_the_wallet()
    {
        var service = NewService();
        Assert.Equal(Reward.OfPoints(50), service.ClaimDailyLogin());
        // The clock has not moved since the first claim, so this is still the same day.
        Assert.Null(service.ClaimDailyLogin());
        Assert.Equal(50, service.Wallet.TotalPoints);
        Assert.Null(service.ClaimQuest(0)); // nothing done yet
        Assert.Null(service.ClaimQuestChest());
        Assert.Null(service.ClaimChapterMaster(1));
    }

    /// <summary>
    /// ParamName comes from the constructor's own parameter names, so renaming one of them breaks
    /// this test.
    /// </summary>
    [Fact]
    public void Constructing_without_parts_names_them()
    {
        Assert.Equal("progress", Assert.Throws<ArgumentNullException>(() => new ProgressionService(null!, _clock)).ParamName);
        Assert.Equal("clock", Assert.Throws<ArgumentNullException>(() => new ProgressionService(Repo, null!)).ParamName);
    }
}
