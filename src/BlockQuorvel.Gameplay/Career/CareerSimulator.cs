using BlockQuorvel.Core;

namespace BlockQuorvel.Gameplay;

/// <summary>
/// Plays a player's career day by day through the game's own services on a manual clock, as a game designer
/// measures the economy: a fresh store, the real <see cref="ProgressionService"/> with its wallet, login
/// calendar, daily challenge, missions, chest, chapters and achievements, and the reference players of the
/// level designer placing pieces at <see cref="CareerOptions.SecondsPerMove"/> seconds a move. Nothing here
/// copies a number of the game: rewards, prices, points and caps all come from the services, so changing the
/// game changes the career. A career is a pure function of its options, its levels and its catalogue.
/// </summary>
/// <remarks>
/// Each day the player claims the login gift, watches the day's paying coin cards (with cards), plays the daily
/// challenge once (not in classic careers), then plays its mode until the day's minutes are used: adventure goes
/// to the next new level, and once every level is cleared round the levels short of three stars; classic
/// plays on the same game across days, as the game keeps an unfinished one. A lost game or level takes its
/// revive through a card when cards are on. A power-up from the stock is used before a move while a mission
/// asks for one. After every game, level and claim, everything claimable is claimed (missions, chest, chapter
/// rewards, achievements) and the cheapest cosmetic the coins afford is bought. An adventure attempt still
/// running when the day ends is given up.
/// </remarks>
public sealed class CareerSimulator
{
    /// <summary>The first day's morning; later days start at the same hour.</summary>
    public static readonly DateTime FirstMorning = new(2027, 1, 4, 9, 0, 0);

    private readonly LevelCatalog _levels;
    private readonly ShapeLibrary _library;
    private readonly IReadOnlyList<AchievementInfo>? _achievements;

    /// <param name="achievements">Another achievement catalogue to play against; the game's when null.</param>
    public CareerSimulator(LevelCatalog levels, ShapeLibrary? library = null, IReadOnlyList<AchievementInfo>? achievements = null)
    {
        ArgumentNullException.ThrowIfNull(levels);
        _levels = levels;
        _library = library ?? ShapeLibrary.CreateDefault();
        _achievements = achievements;
    }

    /// <summary>Plays the career; <paramref name="onDay"/> hears each day as it ends.</summary>
    public CareerResult Run(CareerOptions options, Action<CareerDay>? onDay = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.Days, 1, nameof(options));
        ArgumentOutOfRangeException.ThrowIfGreaterThan(options.Days, CareerOptions.MaxDays, nameof(options));
        ArgumentOutOfRangeException.ThrowIfLessThan(options.Minutes, 1, nameof(options));
        ArgumentOutOfRangeException.ThrowIfGreaterThan(options.Minutes, CareerOptions.MaxMinutes, nameof(options));
        return new Career(this, options).Play(onDay);
    }

    private sealed class Career
    {
        private const long NoiseSalt = 0x6361_7265_6572;

        private readonly CareerSimulator _owner;
        private readonly CareerOptions _options;
        private readonly ManualClock _clock = new(FirstMorning);
        private readonly ProgressRepository _progress;
        private readonly ProgressionService _game;
        private readonly SeededRandom _people;
        private readonly SeededRandom _luck;
        private readonly Dictionary<CoinSource, long> _coins = [];
        private readonly List<string> _unlockedToday = [];
        private readonly List<string> _boughtToday = [];
        private readonly Dictionary<string, int> _owned = new(StringComparer.Ordinal);
        private readonly Dictionary<string, int> _unlockDays = new(StringComparer.Ordinal);
        private ClassicGame? _classic;
        private CoinSource _source = CoinSource.Play;
        private long _balance;
        private long _spent;
        private int _day;
        private int _used;
        private int _budget;
        private int _moves;
        private int _classicGames;
        private int _levelsWon;
        private int _questsClaimed;
        private int _replayed;

        public Career(CareerSimulator owner, CareerOptions options)
        {
            _owner = owner;
            _options = options;
            _progress = new ProgressRepository(new MemoryKeyValueStore());
            _progress.Migrate();
            _game = owner._achievements is null
                ? new ProgressionService(_progress, _clock)
                : new ProgressionService(_progress, _clock, owner._achievements);
            _game.LevelCount = owner._levels.Count;
            _people = new SeededRandom(options.Noise ^ NoiseSalt);
            _luck = new SeededRandom(options.Noise);
            _balance = _game.Wallet.Coins;
            _game.Wallet.CoinsChanged += OnCoins;
            _game.LeveledUp += (_, coins) =>
            {
                // Level-up coins arrive inside another report: move them from that report's source.
                Add(_source, -coins);
                Add(CoinSource.LevelUps, coins);
            };
            _game.AchievementsUnlocked += medals =>
            {
                foreach (var medal in medals)
                {
                    _unlockedToday.Add(medal.Id);
                    _unlockDays.TryAdd(medal.Id, _day);
                }
            };
        }

        private bool Cards => _options.CoinCards;

        private bool HasTime => _used + CareerOptions.SecondsPerMove <= _budget;

        public CareerResult Play(Action<CareerDay>? onDay)
        {
            var days = new List<CareerDay>(_options.Days);
            for (_day = 1; _day <= _options.Days; _day++)
            {
                _clock.LocalNow = FirstMorning.AddDays(_day - 1);
                foreach (CoinSource source in Enum.GetValues<CoinSource>())
                {
                    _coins[source] = 0;
                }

                _unlockedToday.Clear();
                _boughtToday.Clear();
                (_spent, _used, _moves, _classicGames, _levelsWon, _questsClaimed) = (0, 0, 0, 0, 0, 0);
                _budget = _options.Minutes * 60;
                PlayDay();
                var row = Row();
                days.Add(row);
                onDay?.Invoke(row);
            }

            return new CareerResult(_options, days.AsReadOnly(), _owned.AsReadOnly(), _unlockDays.AsReadOnly(), _game.CreateSnapshot());
        }

        private void PlayDay()
        {
            Claim(CoinSource.Login, () => _game.ClaimDailyLogin());
            ClaimEverything();
            if (Cards)
            {
                while (_game.CoinCard.RemainingToday > 0 && _used + CareerOptions.CardSeconds <= _budget)
                {
                    _used += CareerOptions.CardSeconds;
                    _source = CoinSource.Card;
                    _game.ClaimCoinCard();
                }

                ClaimEverything();
            }

            if (_options.Mode != CareerMode.Classic)
            {
                PlayLevel(_game.Daily.LevelNumberFor(_owner._levels.Count), daily: true);
            }

            if (_options.Mode != CareerMode.Classic)
            {
                var adventureEnd = _options.Mode == CareerMode.Mixed ? _budget / 2 : _budget;
                while (_used < adventureEnd && HasTime && NextLevel() is int level)
                {
                    PlayLevel(level, daily: false);
                }
            }

            while (HasTime)
            {
                PlayClassic();
            }
        }

        // The next new level, else the next level short of three stars after the one replayed last, else none.
        private int? NextLevel()
        {
            var count = _owner._levels.Count;
            var next = _progress.GetHighestUnlockedLevel(count);
            if (_progress.GetLevelStars(next) == 0)
            {
                return next;
            }

            for (var i = 1; i <= count; i++)
            {
                var level = ((_replayed + i - 1) % count) + 1;
                if (_progress.GetLevelStars(level) < LevelDefinition.MaxStars)
                {
                    _replayed = level;
                    return level;
                }
            }

            return null;
        }

        private void PlayLevel(int number, bool daily)
        {
            var attempt = new AdventureSession(_owner._levels.Get(number), _owner._library);
            attempt.Start();
            var player = NextPlayer();
            while (true)
            {
                while (attempt.State == AdventureState.Playing && HasTime)
                {
                    UsePowerUpForMission(attempt.Session);
                    if (attempt.State != AdventureState.Playing || !HasTime)
                    {
                        break;
                    }

                    if (player.Choose(attempt.Session, attempt.Goals) is not PlayerMove move)
                    {
                        break;
                    }

                    Place(attempt.Session, move);
                }

                if (attempt.State == AdventureState.Failed && Cards && attempt.CanRevive && _used + CareerOptions.CardSeconds <= _budget)
                {
                    _used += CareerOptions.CardSeconds;
                    attempt.Revive(new FittingPiecesReviveStrategy(_owner._library, new SeededRandom((long)_luck.NextULong())));
                    continue;
                }

                break;
            }

            if (attempt.State != AdventureState.Completed)
            {
                return;
            }

            _levelsWon++;
            var stars = attempt.EarnedStars;
            if (daily)
            {
                _source = CoinSource.DailyChallenge;
                AdventureResults.RecordDaily(_game, stars);
            }
            else
            {
                _source = CoinSource.Play;
                AdventureResults.RecordLevel(_progress, _game, number, stars, attempt.Session.Score.Score, _owner._levels.Count, () => _luck.NextInt(3));
            }

            ClaimEverything();
        }

        private void PlayClassic()
        {
            if (_classic is null)
            {
                _classic = ClassicGame.Create((long)_luck.NextULong(), _progress.LoadBestScore());
                _classic.Session.Score.BestScoreChanged += best => _progress.SaveBestScore(best);
            }

            var session = _classic.Session;
            if (!session.IsStarted || session.IsGameOver)
            {
                _classic.StartNew();
            }

            var player = NextPlayer();
            while (HasTime)
            {
                UsePowerUpForMission(session);
                if (!session.IsGameOver && HasTime && player.Choose(session) is PlayerMove move)
                {
                    Place(session, move);
                }

                if (!session.IsGameOver)
                {
                    continue;
                }

                _source = CoinSource.Play;
                _game.OnClassicGameOver(session.Score.Score, afterRevive: session.RevivesUsed > 0);
                ClaimEverything();
                if (Cards && session.CanRevive && _used + CareerOptions.CardSeconds <= _budget)
                {
                    _used += CareerOptions.CardSeconds;
                    session.Revive(_classic.ReviveStrategy);
                    continue;
                }

                _classicGames++;
                return;
            }
        }

        private void Place(GameSession session, PlayerMove move)
        {
            var result = session.TryPlace(move.Slot, move.Origin);
            _used += CareerOptions.SecondsPerMove;
            if (!result.Success)
            {
                return;
            }

            _moves++;
            _source = CoinSource.Play;
            _game.OnMove(result);
            ClaimEverything();
        }

        // While a mission asks for power-ups: the hammer on a plain block, else the bomb on one, else a shuffle.
        private void UsePowerUpForMission(GameSession session)
        {
            if (session.IsGameOver || !_game.Quests.Quests.Any(q => q.Template.Metric == QuestMetric.PowerUpsUsed && !q.IsComplete))
            {
                return;
            }

            var wallet = _game.Wallet;
            var target = PowerUpSchedule.HammerTarget(session);
            var used = false;
            PowerUpKind kind;
            if (target is GridCoord cell && wallet.PowerUpCount(PowerUpKind.Hammer) > 0)
            {
                kind = PowerUpKind.Hammer;
                used = session.UseHammer(cell).Count > 0;
            }
            else if (target is GridCoord centre && wallet.PowerUpCount(PowerUpKind.Bomb) > 0)
            {
                kind = PowerUpKind.Bomb;
                used = session.UseBomb(centre).Count > 0;
            }
            else if (wallet.PowerUpCount(PowerUpKind.Shuffle) > 0)
            {
                kind = PowerUpKind.Shuffle;
                used = session.UseShuffle();
            }
            else
            {
                return;
            }

            if (!used)
            {
                return;
            }

            _used += CareerOptions.SecondsPerMove;
            wallet.TryConsume(kind);
            _source = CoinSource.Play;
            _game.OnPowerUpUsed();
            ClaimEverything();
        }

        private void ClaimEverything()
        {
            var quests = _game.Quests.Quests;
            for (var i = 0; i < quests.Count; i++)
            {
                if (quests[i].IsComplete && !quests[i].Claimed && Claim(CoinSource.Quests, () => _game.ClaimQuest(i)))
                {
                    _questsClaimed++;
                }
            }

            Claim(CoinSource.Quests, () => _game.ClaimQuestChest());
            for (var chapter = 1; chapter <= ChapterBook.ChapterCount(_game.LevelCount); chapter++)
            {
                if (_game.Chapters.CanClaimClear(chapter))
                {
                    Claim(CoinSource.Chapters, () => _game.ClaimChapterClear(chapter));
                }

                if (_game.Chapters.CanClaimMaster(chapter))
                {
                    Claim(CoinSource.Chapters, () => _game.ClaimChapterMaster(chapter));
                }
            }

            var claimed = true;
            while (claimed)
            {
                claimed = false;
                foreach (var achievement in _game.Medals.Definitions)
                {
                    if (_game.Achievements.CanClaim(achievement.Id))
                    {
                        claimed |= Claim(CoinSource.Achievements, () => _game.ClaimAchievement(achievement.Id));
                    }
                }
            }

            Shop();
        }

        // The cheapest cosmetic not yet owned, as long as the coins afford one.
        private void Shop()
        {
            foreach (var item in CareerResult.Shop)
            {
                if (_game.Cosmetics.IsUnlocked(item.Id))
                {
                    _owned.TryAdd(item.Id, _day);
                }
            }

            while (CareerResult.Shop.FirstOrDefault(c => !_game.Cosmetics.IsUnlocked(c.Id)) is { } cheapest && _game.Wallet.Coins >= cheapest.CoinPrice)
            {
                if (!_game.Wallet.TryBuyCosmetic(cheapest.Id))
                {
                    return;
                }

                _boughtToday.Add(cheapest.Id);
                _owned.TryAdd(cheapest.Id, _day);
            }
        }

        private bool Claim(CoinSource source, Func<Reward?> claim)
        {
            _source = source;
            var reward = claim();
            _source = CoinSource.Play;
            return reward is not null;
        }

        private ReferencePlayer NextPlayer()
        {
            var noise = (long)(_people.NextULong() >> 1);
            return ReferencePlayer.Create(_options.Player, _owner._library, noise == 0 ? 1 : noise);
        }

        private void OnCoins(long balance)
        {
            var delta = balance - _balance;
            _balance = balance;
            if (delta > 0)
            {
                Add(_source, delta);
            }
            else
            {
                _spent -= delta;
            }
        }

        private void Add(CoinSource source, long coins) => _coins[source] += coins;

        private CareerDay Row()
        {
            var wallet = _game.Wallet;
            return new CareerDay(
                _day,
                new Dictionary<CoinSource, long>(_coins).AsReadOnly(),
                _spent,
                wallet.Coins,
                wallet.TotalPoints,
                PlayerLevel.LevelFor(wallet.TotalPoints),
                _progress.GetCompletedLevelCount(),
                _progress.GetTotalStars(),
                _questsClaimed,
                [.. _unlockedToday],
                _game.Medals.UnlockedCount,
                wallet.PowerUpCount(PowerUpKind.Hammer),
                wallet.PowerUpCount(PowerUpKind.Shuffle),
                wallet.PowerUpCount(PowerUpKind.Bomb),
                [.. _boughtToday],
                _moves,
                _classicGames,
                _levelsWon);
        }
    }
}
