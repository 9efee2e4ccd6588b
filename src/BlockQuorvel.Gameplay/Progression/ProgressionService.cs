using System.Globalization;
using BlockQuorvel.Core;

namespace BlockQuorvel.Gameplay;

/// <summary>
/// The one way from play to the meta-game. Each report updates statistics and quests, awards
/// points, pays level-ups, grants rewards and re-evaluates achievements, always in the same order,
/// and raises its callbacks after the store has been updated. It never saves the store: the
/// screens flush after their reports and claims.
/// </summary>
public sealed class ProgressionService
{
    public const string ClassicGameReason = "Classic game";
    public const string LevelCompleteReason = "Level complete";

    private const int EvaluationPasses = 4;

    private readonly ProgressRepository _progress;

    public ProgressionService(ProgressRepository progress, IClock clock, IEnumerable<MedalDefinition>? medals = null)
        : this(progress, clock, medals, null)
    {
    }

    /// <summary>
    /// A service over another achievement catalogue (a designer's what-if): its medals are unlocked and its
    /// rewards claimed instead of the game's.
    /// </summary>
    public ProgressionService(ProgressRepository progress, IClock clock, IReadOnlyList<AchievementInfo> achievements)
        : this(progress, clock, (achievements ?? throw new ArgumentNullException(nameof(achievements))).Select(a => a.Definition), achievements)
    {
    }

    private ProgressionService(ProgressRepository progress, IClock clock, IEnumerable<MedalDefinition>? medals, IReadOnlyList<AchievementInfo>? achievements)
    {
        ArgumentNullException.ThrowIfNull(progress);
        ArgumentNullException.ThrowIfNull(clock);
        _progress = progress;
        var store = progress.Store;
        Stats = new PlayerStats(store);
        Medals = new MedalBook(store, medals ?? AchievementCatalog.Definitions);
        Achievements = new AchievementService(store, Medals, achievements);
        Cosmetics = new CosmeticBook(store);
        Wallet = new PlayerWallet(progress, Cosmetics);
        Login = new DailyLoginBook(store, clock);
        Daily = new DailyChallenge(store, clock);
        Quests = new DailyQuestBoard(store, clock);
        Chapters = new ChapterBook(progress);
        CoinCard = new CoinCardAllowance(store, clock);
    }

    /// <summary>Raised with the medals newly unlocked by one report, when there are any.</summary>
    public event Action<IReadOnlyList<MedalDefinition>>? AchievementsUnlocked;

    /// <summary>Raised with the points earned by play and the reason ("Classic game", "Level complete").</summary>
    public event Action<int, string>? PointsAwarded;

    /// <summary>Raised once per report that raised the player level, with the new level and the coins paid.</summary>
    public event Action<int, long>? LeveledUp;

    public PlayerStats Stats { get; }

    public MedalBook Medals { get; }

    public AchievementService Achievements { get; }

    public CosmeticBook Cosmetics { get; }

    public PlayerWallet Wallet { get; }

    public DailyLoginBook Login { get; }

    public DailyChallenge Daily { get; }

    public DailyQuestBoard Quests { get; }

    public ChapterBook Chapters { get; }

    /// <summary>The coin counter's rewarded cards and how many still pay today.</summary>
    public CoinCardAllowance CoinCard { get; }

    /// <summary>Number of adventure levels; the application sets it to the loaded catalog's size.</summary>
    public int LevelCount { get; set; } = 150;

    /// <summary>The badge number of the missions button: claimable quests, chest and chapter rewards.</summary>
    public int PendingMissionCount => Quests.ClaimableCount + Chapters.ClaimableCount(LevelCount);

    /// <summary>Counts a successful move: lines, combo, and the piece, line and combo quests.</summary>
    public void OnMove(MoveResult? move)
    {
        if (move is null || !move.Success)
        {
            return;
        }

        var lines = move.LineClear.LineCount;
        var combo = move.Score?.ComboAfter.Level ?? 0;
        Stats.AddLines(lines);
        Stats.RecordCombo(combo);
        Quests.AddProgress(QuestMetric.PiecesPlaced, 1);
        Quests.AddProgress(QuestMetric.LinesCleared, lines);
        if (combo > 2)
        {
            Quests.AddProgress(QuestMetric.ComboMoves, 1);
        }

        Evaluate();
    }

    /// <summary>The score of the classic game last reported as over, so that its end after a revive pays only the rest.</summary>
    public const string ClassicReportedKey = "qv.stats.classicReported";

    /// <summary>
    /// Counts a finished classic game and returns the points paid for it now. A game that ends again after its
    /// revive (<paramref name="afterRevive"/>) is the same game: it is not counted again, and it is paid only
    /// what its higher score adds to the points paid at its first end, with only the added score going to the
    /// score quest. Without a recorded first end it counts as a game of its own.
    /// </summary>
    public int OnClassicGameOver(long score, bool afterRevive = false)
    {
        score = Math.Max(0, score);
        var reported = afterRevive ? ReadReportedClassicScore() : -1;
        _progress.Store.SetString(ClassicReportedKey, score.ToString(CultureInfo.InvariantCulture));
        int points;
        long addedScore;
        if (reported < 0)
        {
            Stats.RecordClassicGame();
            points = PointsRules.ForClassicGame(score);
            addedScore = score;
            Quests.AddProgress(QuestMetric.ClassicGames, 1);
        }
        else
        {
            points = Math.Max(0, PointsRules.ForClassicGame(score) - PointsRules.ForClassicGame(reported));
            addedScore = Math.Max(0, score - reported);
        }

        AwardPoints(points, ClassicGameReason);
        Quests.AddProgress(QuestMetric.ClassicScore, (int)Math.Min(addedScore, int.MaxValue));
        Evaluate();
        return points;
    }

    private long ReadReportedClassicScore() =>
        long.TryParse(_progress.Store.GetString(ClassicReportedKey, null), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value >= 0
            ? value
            : -1;

    /// <summary>
    /// Counts a finished level given the stars it had before; call after recording the new stars in
    /// the repository, with <paramref name="previousStars"/> read before recording.
    /// </summary>
    public int OnAdventureLevelResult(int previousStars, int stars, long score) =>
        CompleteAdventureLevel(stars, PointsRules.ForAdventureResult(previousStars, stars, score));

    /// <summary>Awards the points of a finished level and advances the level and star quests.</summary>
    public int CompleteAdventureLevel(int stars, int points)
    {
        AwardPoints(points, LevelCompleteReason);
        Quests.AddProgress(QuestMetric.LevelsCompleted, 1);
        Quests.AddProgress(QuestMetric.StarsEarned, Math.Max(0, stars));
        Evaluate();
        return points;
    }

    public void OnPowerUpUsed()
    {
        Stats.RecordPowerUpUsed();
        Quests.AddProgress(QuestMetric.PowerUpsUsed, 1);
        Evaluate();
    }

    /// <summary>Pays a coin card watched to the end; 0 once today's cards are used up.</summary>
    public int ClaimCoinCard() => CoinCard.Pay(Wallet);

    public Reward? ClaimDailyLogin() => Finish(Login.Claim());

    public Reward? CompleteDailyChallenge(int stars)
    {
        var reward = Daily.Complete(stars);
        if (reward is not null)
        {
            Quests.AddProgress(QuestMetric.LevelsCompleted, 1);
        }

        return Finish(reward);
    }

    public Reward? ClaimQuest(int index) => Finish(Quests.Claim(index));

    public Reward? ClaimQuestChest() => Finish(Quests.ClaimChest());

    public Reward? ClaimChapterClear(int chapter) => Finish(Chapters.ClaimClear(chapter));

    public Reward? ClaimChapterMaster(int chapter) => Finish(Chapters.ClaimMaster(chapter));

    public Reward? ClaimAchievement(string? id) => Finish(Achievements.Claim(id));

    /// <summary>The current value of every medal metric.</summary>
    public MedalSnapshot CreateSnapshot() => new MedalSnapshot()
        .Set(MedalMetric.LinesCleared, Stats.TotalLinesCleared)
        .Set(MedalMetric.BestCombo, Stats.BestCombo)
        .Set(MedalMetric.ClassicBestScore, _progress.LoadBestScore())
        .Set(MedalMetric.LevelsCompleted, _progress.GetCompletedLevelCount())
        .Set(MedalMetric.TotalStars, _progress.GetTotalStars())
        .Set(MedalMetric.ClassicGamesPlayed, Stats.ClassicGamesPlayed)
        .Set(MedalMetric.PowerUpsUsed, Stats.PowerUpsUsed)
        .Set(MedalMetric.QuestsCompleted, Quests.TotalClaimed)
        .Set(MedalMetric.BestLoginStreak, Login.BestStreak)
        .Set(MedalMetric.TotalPoints, Wallet.TotalPoints)
        .Set(MedalMetric.ThreeStarLevels, _progress.CountLevelsWithStars(3))
        .Set(MedalMetric.ChaptersCleared, Chapters.ClearedCount(LevelCount))
        .Set(MedalMetric.AchievementsUnlocked, Medals.UnlockedCount);

    /// <summary>
    /// Unlocks every medal now reached, repeating so that medals counting unlocks see the ones of
    /// the pass before; raises <see cref="AchievementsUnlocked"/> when anything unlocked.
    /// </summary>
    public IReadOnlyList<MedalDefinition> Evaluate()
    {
        List<MedalDefinition>? unlocked = null;
        for (var pass = 0; pass < EvaluationPasses; pass++)
        {
            var found = Medals.Evaluate(CreateSnapshot());
            if (found.Count == 0)
            {
                break;
            }

            (unlocked ??= []).AddRange(found);
        }

        if (unlocked is null)
        {
            return [];
        }

        var result = unlocked.AsReadOnly();
        AchievementsUnlocked?.Invoke(result);
        return result;
    }

    private void AwardPoints(int points, string reason)
    {
        if (points <= 0)
        {
            return;
        }

        var before = Wallet.TotalPoints;
        Wallet.AddPoints(points);
        PointsAwarded?.Invoke(points, reason);
        RewardLevelUps(before);
    }

    private Reward? Finish(Reward? reward)
    {
        if (reward is null)
        {
            return null;
        }

        var before = Wallet.TotalPoints;
        Wallet.Grant(reward);
        RewardLevelUps(before);
        Evaluate();
        return reward;
    }

    private void RewardLevelUps(long pointsBefore)
    {
        var from = PlayerLevel.LevelFor(pointsBefore);
        var to = PlayerLevel.LevelFor(Wallet.TotalPoints);
        if (to <= from)
        {
            return;
        }

        long coins = 0;
        for (var level = from + 1; level <= to; level++)
        {
            coins += PlayerLevel.LevelUpCoins(level);
        }

        Wallet.AddCoins(coins);
        LeveledUp?.Invoke(to, coins);
    }
}
