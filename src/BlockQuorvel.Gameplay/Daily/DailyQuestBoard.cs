using System.Globalization;
using BlockQuorvel.Core;

namespace BlockQuorvel.Gameplay;

/// <summary>
/// Three daily quests (easy, medium, hard) generated from the date, the same everywhere on the same
/// day, with progress fed by play; each is claimable once complete, and a bonus chest follows when
/// all three are claimed. The set rolls over at local midnight on the next access.
/// </summary>
public sealed class DailyQuestBoard
{
    public const int QuestCount = 3;

    private readonly IKeyValueStore _store;
    private readonly IClock _clock;
    private readonly List<DailyQuest> _quests = [];
    private int _loadedDay;

    public DailyQuestBoard(IKeyValueStore store, IClock clock)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(clock);
        _store = store;
        _clock = clock;
    }

    public static class Keys
    {
        public const string Day = "qv.quest.day";
        public const string Data = "qv.quest.data";
        public const string Chest = "qv.quest.chest";
        public const string Done = "qv.quest.done";
    }

    /// <summary>Paid when all three of the day's quests are claimed.</summary>
    public static Reward ChestReward { get; } = new(300, 1, 1, 1);

    /// <summary>The quest kinds, in table order.</summary>
    public static IReadOnlyList<QuestTemplate> Templates { get; } = Array.AsReadOnly(
    [
        new QuestTemplate("lines_easy", QuestMetric.LinesCleared, "Clear {0} lines", 8, 16, 2, 0),
        new QuestTemplate("pieces_easy", QuestMetric.PiecesPlaced, "Place {0} pieces", 20, 40, 5, 0),
        new QuestTemplate("games_easy", QuestMetric.ClassicGames, "Play {0} Classic games", 1, 3, 1, 0) { SingularFormat = "Play {0} Classic game" },
        new QuestTemplate("levels_mid", QuestMetric.LevelsCompleted, "Complete {0} Adventure levels", 2, 4, 1, 1),
        new QuestTemplate("powerups_mid", QuestMetric.PowerUpsUsed, "Use {0} power-ups", 1, 3, 1, 1) { SingularFormat = "Use {0} power-up" },
        new QuestTemplate("lines_mid", QuestMetric.LinesCleared, "Clear {0} lines", 30, 50, 5, 1),
        new QuestTemplate("score_hard", QuestMetric.ClassicScore, "Score {0} points in Classic", 3000, 8000, 1000, 2),
        new QuestTemplate("stars_hard", QuestMetric.StarsEarned, "Earn {0} stars", 4, 8, 1, 2),
        new QuestTemplate("combo_hard", QuestMetric.ComboMoves, "Make {0} moves with combo x3 or higher", 2, 5, 1, 2),
    ]);

    public IReadOnlyList<QuestTemplate> AllTemplates => Templates;

    /// <summary>Today's three quests.</summary>
    public IReadOnlyList<DailyQuest> Quests
    {
        get
        {
            EnsureToday();
            return _quests.AsReadOnly();
        }
    }

    public bool ChestClaimed
    {
        get
        {
            EnsureToday();
            return _store.GetInt(Keys.Chest, 0) == 1;
        }
    }

    public bool AllClaimed
    {
        get
        {
            EnsureToday();
            return _quests.All(q => q.Claimed);
        }
    }

    public bool ChestReady => AllClaimed && !ChestClaimed;

    /// <summary>Completed unclaimed quests, plus one when the chest is ready.</summary>
    public int ClaimableCount
    {
        get
        {
            EnsureToday();
            return _quests.Count(q => q.IsComplete && !q.Claimed) + (ChestReady ? 1 : 0);
        }
    }

    /// <summary>Quests claimed, ever.</summary>
    public int TotalClaimed => Math.Max(0, _store.GetInt(Keys.Done, 0));

    /// <summary>The three quests of a day: the same day key gives the same quests, targets and rewards everywhere.</summary>
    public static IReadOnlyList<DailyQuest> Generate(int dayKey)
    {
        var random = new SeededRandom(unchecked(((long)dayKey * 2654435761L) + 12345));
        var quests = new DailyQuest[QuestCount];
        for (var difficulty = 0; difficulty < QuestCount; difficulty++)
        {
            var candidates = Templates.Where(t => t.Difficulty == difficulty).ToArray();
            var template = candidates[random.NextInt(candidates.Length)];
            var target = PickTarget(template, random);
            var reward = RewardFor(difficulty, random);
            quests[difficulty] = new DailyQuest(difficulty, template, target, reward);
        }

        return quests;
    }

    /// <summary>Adds to every unfinished quest of the metric; nothing for an amount of 0 or less.</summary>
    public void AddProgress(QuestMetric metric, int amount)
    {
        if (amount <= 0)
        {
            return;
        }

        EnsureToday();
        var changed = false;
        foreach (var quest in _quests)
        {
            if (quest.Template.Metric == metric && !quest.IsComplete)
            {
                quest.Progress = (int)Math.Min(quest.Target, (long)quest.Progress + amount);
                changed = true;
            }
        }

        if (changed)
        {
            Save();
        }
    }

    /// <summary>Claims a completed quest and returns its reward, or null when it cannot be claimed.</summary>
    public Reward? Claim(int index)
    {
        EnsureToday();
        if (index < 0 || index >= _quests.Count)
        {
            return null;
        }

        var quest = _quests[index];
        if (!quest.IsComplete || quest.Claimed)
        {
            return null;
        }

        quest.Claimed = true;
        _store.SetInt(Keys.Done, StoredNumbers.SaturatingAdd(TotalClaimed, 1));
        Save();
        return quest.Reward;
    }

    /// <summary>Claims the chest once all three quests are claimed; null otherwise or when already claimed.</summary>
    public Reward? ClaimChest()
    {
        if (!ChestReady)
        {
            return null;
        }

        _store.SetInt(Keys.Chest, 1);
        return ChestReward;
    }

    private void EnsureToday()
    {
        var today = DayKey.Today(_clock);
        if (today == _loadedDay && _quests.Count > 0)
        {
            return;
        }

        _quests.Clear();
        _loadedDay = today;
        if (_store.GetInt(Keys.Day, 0) == today && TryLoad())
        {
            return;
        }

        // A new day, or damaged progress for today: start the day's quests afresh.
        _quests.AddRange(Generate(today));
        _store.SetInt(Keys.Day, today);
        _store.SetInt(Keys.Chest, 0);
        Save();
    }

    private bool TryLoad()
    {
        var records = _store.GetString(Keys.Data, string.Empty).Split(';');
        if (records.Length != QuestCount)
        {
            return false;
        }

        var generated = Generate(_loadedDay);
        for (var i = 0; i < QuestCount; i++)
        {
            var fields = records[i].Split(',');
            var quest = generated[i];
            if (fields.Length != 4
                || !string.Equals(fields[0], quest.Template.Id, StringComparison.Ordinal)
                || !TryParse(fields[1], out var target) || target != quest.Target
                || !TryParse(fields[2], out var progress)
                || !TryParse(fields[3], out var flag))
            {
                _quests.Clear();
                return false;
            }

            quest.Progress = Math.Clamp(progress, 0, quest.Target);
            quest.Claimed = flag == 1;
            _quests.Add(quest);
        }

        return true;
    }

    private void Save() => _store.SetString(
        Keys.Data,
        string.Join(';', _quests.Select(q => string.Join(
            ',',
            q.Template.Id,
            q.Target.ToString(CultureInfo.InvariantCulture),
            q.Progress.ToString(CultureInfo.InvariantCulture),
            q.Claimed ? "1" : "0"))));

    private static bool TryParse(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    private static int PickTarget(QuestTemplate template, SeededRandom random)
    {
        var k = Math.Max(0, (template.MaxTarget - template.MinTarget) / template.Step);
        return template.MinTarget + (template.Step * random.NextInt(k + 1));
    }

    private static Reward RewardFor(int difficulty, SeededRandom random)
    {
        var kind = (PowerUpKind)random.NextInt(3);
        return difficulty switch
        {
            0 => Reward.OfPoints(60),
            1 => Reward.OfPowerUp(kind, 1, 100),
            _ => Reward.OfPowerUp(kind, 2, 200),
        };
    }
}
