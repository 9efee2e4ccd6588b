using System.Collections;
using System.Globalization;
using BlockQuorvel.Core;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// Plays one adventure level, or the daily challenge: the HUD with the level's goals, the playfield, the power-up
/// bar, the chapter picture behind every screen, and the two results (the level-complete overlay and the
/// level-failed overlay with one revive for a rewarded video). A win is recorded (stars, best, points, a
/// power-up, the daily reward) and flushed the moment the level ends, before its overlay appears, so quitting
/// during the delay loses nothing. The running attempt is stored after every move, power-up and revive: quitting
/// or a crash loses nothing, and playing the same level (or the daily challenge) again continues it exactly
/// where it was. Leaving the screen and coming back without a new play continues the same attempt.
/// </summary>
public sealed class AdventureLevelScreen : AppScreen
{
    public const float ResultDelay = 0.7f;
    public const long ReviveSeedSalt = 4519;

    private PlayfieldView _playfield = null!;
    private AdventureHud _hud = null!;
    private PowerUpBar _powerUps = null!;
    private LevelCompleteScreen _complete = null!;
    private GameOverScreen _failed = null!;
    private PlayKeyboard _keyboard = null!;
    private AdventureGameSave _games = null!;
    private BackgroundCommit? _commit;
    private AdventureGame? _game;
    private AdventureGame? _stored;
    private FeedbackDispatcher? _dispatcher;
    private Image? _chapterPicture;
    private ChapterSceneryView? _scenery;
    private bool _daily;
    private PlayEnding _ending = null!;
    private bool _resultStarted;
    private bool _rescuing;

    public event Action? MapRequested;

    public event Action? SettingsRequested;

    /// <summary>Raised when a level's result overlay (complete or failed) has appeared.</summary>
    public event Action? ResultShown;

    public AdventureOptions Options { get; set; } = AdventureOptions.Default;

    /// <summary>The current level's number; 0 without an attempt.</summary>
    public int CurrentLevel => _game?.Level.Number ?? 0;

    public bool IsDaily => _daily;

    public AdventureGame? Game => _game;

    public AdventureSession? Adventure => _game?.Adventure;

    public PlayfieldView Playfield => _playfield;

    public PowerUpBar PowerUps => _powerUps;

    public AdventureHud Hud => _hud;

    public LevelCompleteScreen Complete => _complete;

    public GameOverScreen Failed => _failed;

    /// <summary>The picture of the level's chapter behind the screens, once one was shown.</summary>
    public Image? ChapterPicture => _chapterPicture;

    /// <summary>The chapter's drawn scenery behind the level, when no chapter picture ships.</summary>
    public ChapterSceneryView? Scenery => _scenery;

    /// <summary>The level of the unfinished attempt at a normal level (stored, or left for the map), or 0.</summary>
    public int StoredLevel => _stored is { IsDaily: false } s
        ? s.Level.Number
        : _game is { IsDaily: false } g && g.Adventure.State == AdventureState.Playing ? g.Level.Number : 0;

    protected override void Build()
    {
        var services = Services;
        var palette = services.Palette;
        var bands = AppCanvas.CreateGameBands(Root);
        _ending = new PlayEnding(Root, () => Options.Trace);

        _hud = bands.Hud.CreateChild("AdventureHud").AddComponent<AdventureHud>();
        _hud.Build();
        _hud.BackRequested += () => MapRequested?.Invoke();
        _hud.SettingsRequested += () => SettingsRequested?.Invoke();

        _playfield = Root.AddComponent<PlayfieldView>();
        _playfield.Initialize(bands.Board, bands.Tray, palette, services.Feedback);
        _playfield.MovePlaced += HandleMove;

        _powerUps = bands.PowerUps.CreateChild("PowerUps").AddComponent<PowerUpBar>();
        _powerUps.Build(PlayServices.From(services), _playfield, palette);
        _powerUps.PowerUpStruck += HandlePowerUpStruck;

        _complete = Root.CreateChild("LevelComplete").AddComponent<LevelCompleteScreen>();
        _complete.Build(palette);
        _complete.NextRequested += () => Play(CurrentLevel + 1);
        _complete.MapRequested += () => MapRequested?.Invoke();

        _failed = Root.CreateChild("LevelFailed").AddComponent<GameOverScreen>();
        _failed.Build(palette);
        _failed.SetButtonLabels("RETRY", UiText.Map);
        _failed.ReplayRequested += Replay;
        _failed.HomeRequested += () => MapRequested?.Invoke();
        _failed.ReviveRequested += HandleRevive;

        _keyboard = Root.AddComponent<PlayKeyboard>();
        _keyboard.Bind(_playfield, _powerUps);
        _keyboard.Blocked = new OverlayWindows(Root).AnyOpen;

        _commit = new BackgroundCommit(services.Store);
        _games = new AdventureGameSave(services.Store, _commit.Request);
        _stored = _games.Load(services.Levels, services.Shapes, out var warning);
        if (warning is not null)
        {
            PlatformLog.Warning(warning);
        }

        Root.Listen<Action<GameSettings>>(h => services.SettingsChanged += h, h => services.SettingsChanged -= h, _ => _playfield.SetDragSettings(services.CreateDragSettings()));
    }

    /// <summary>Plays a normal level (continuing its stored unfinished attempt when there is one).</summary>
    public void Play(int levelNumber) => PlayInternal(levelNumber, false, resume: true);

    /// <summary>Plays today's daily challenge (continuing its stored unfinished attempt when there is one).</summary>
    public void PlayDaily() => PlayInternal(Services.Progression.Daily.LevelNumberFor(Services.Levels.Count), true, resume: true);

    /// <summary>Starts the current level again from its beginning, keeping the daily flag.</summary>
    public void Replay()
    {
        if (_game is null)
        {
            return;
        }

        PlayInternal(CurrentLevel, _daily, resume: false);
    }

    private void PlayInternal(int level, bool daily, bool resume)
    {
        _daily = daily;
        if (level < 1 || level > Services.Levels.Count)
        {
            MapRequested?.Invoke();
            return;
        }

        if (!IsShown)
        {
            Show();
        }

        // The attempt left for the map (or a window) goes on where it was.
        if (resume && _game is { } current && current.Level.Number == level && current.IsDaily == daily && current.Adventure.State == AdventureState.Playing)
        {
            ShowChapterPicture(ChapterBook.ChapterOfLevel(level));
            return;
        }

        StopAllRoutines();
        _ending.Reset();
        _rescuing = false;
        _resultStarted = false;
        _complete.Hide();
        _failed.Hide(true);
        _powerUps.Cancel();
        _playfield.CancelDrag();
        Detach();

        ShowChapterPicture(ChapterBook.ChapterOfLevel(level));

        var resumed = resume && _stored is { } s && s.Level.Number == level && s.IsDaily == daily;
        var game = resumed
            ? _stored!
            : AdventureGame.Create(Services.Levels.Get(level), Services.Shapes, daily, DateTime.UtcNow.Ticks ^ ReviveSeedSalt);
        _stored = null;
        _game = game;
        var adventure = game.Adventure;
        adventure.GoalsChanged += HandleGoalsChanged;
        adventure.LevelCompleted += HandleLevelCompleted;
        adventure.LevelFailed += HandleLevelFailed;
        _dispatcher = new FeedbackDispatcher(game.Session, Services.Feedback);

        CrashReports.Trace.BeginGame(
            (daily ? "daily level " : "level ") + game.Level.Number.ToString(CultureInfo.InvariantCulture) + (resumed ? " (continued)" : string.Empty),
            game.Level.Seed);
        _playfield.Bind(game.Session, Services.CreateDragSettings());
        _hud.SetLevel(game.Level, game.IsDaily);
        _hud.SetScore(0);
        if (!resumed)
        {
            Trace(daily
                ? "daily " + DateTime.ParseExact(Services.Progression.Login.TodayKey.ToString(CultureInfo.InvariantCulture), "yyyyMMdd", CultureInfo.InvariantCulture).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)
                : "level " + level.ToString(CultureInfo.InvariantCulture));
            game.Start();
            _games.Save(game);
        }

        HandleGoalsChanged();
        _playfield.RefreshAll();
        _playfield.InputEnabled = adventure.State == AdventureState.Playing;
        _powerUps.Bind(game.Session);
        if (adventure.State == AdventureState.Failed)
        {
            BeginFailure();
        }
    }

    protected override void OnShown()
    {
        if (_game is { } game)
        {
            _hud.SetScore(game.Session.Score.Score);
        }
    }

    protected override void OnHidden()
    {
        if (_chapterPicture is not null)
        {
            _chapterPicture.Node.SetActive(false);
        }

        _powerUps.Cancel();
        _playfield.CancelDrag();
        Services.Progress.Flush();
    }

    protected override void OnEnable()
    {
        // Shown again without a new play: the picture of the level's chapter comes back.
        if (_game is { } game)
        {
            ShowChapterPicture(ChapterBook.ChapterOfLevel(game.Level.Number));
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            _playfield.CancelDrag();
            Services.Progress.Flush();
        }
    }

    protected override void OnDestroy()
    {
        Detach();
        _commit?.Dispose();
        if (_chapterPicture is not null && !_chapterPicture.Node.IsDestroyed)
        {
            _chapterPicture.Node.Destroy();
        }
    }

    /// <summary>Esc: a held piece or an armed power-up is put down first; otherwise back to the map.</summary>
    public override void OnBack()
    {
        if (IsOfferingRescue)
        {
            DeclineRescue();
            return;
        }

        if (!_keyboard.HandleBack())
        {
            MapRequested?.Invoke();
        }
    }

    private void Detach()
    {
        _dispatcher?.Dispose();
        _dispatcher = null;
        if (_game is { } previous)
        {
            previous.Adventure.GoalsChanged -= HandleGoalsChanged;
            previous.Adventure.LevelCompleted -= HandleLevelCompleted;
            previous.Adventure.LevelFailed -= HandleLevelFailed;
        }
    }

    private void ShowChapterPicture(int chapter)
    {
        var art = SpriteFactory.Art("bg_chapter_" + chapter.ToString(CultureInfo.InvariantCulture));
        if (art is null)
        {
            // No picture ships: the chapter's scenery is drawn behind the level instead.
            _chapterPicture?.Node.SetActive(false);
            _scenery ??= ChapterSceneryView.Create(Root);
            _scenery.Node.SetActive(true);
            _scenery.Show(chapter);
            return;
        }

        _scenery?.Node.SetActive(false);

        if (_chapterPicture is null || _chapterPicture.Node.IsDestroyed)
        {
            var safeArea = FindSafeArea();
            if (safeArea?.Parent is not { } surface)
            {
                return;
            }

            var node = surface.CreateChild("ChapterBackground");
            node.SetSiblingIndex(safeArea.SiblingIndex);
            _chapterPicture = node.AddComponent<Image>();
            _chapterPicture.RaycastTarget = false;
        }

        _chapterPicture.Set(art, ImageType.Simple, Color32.White);
        AppCanvas.CoverParent(_chapterPicture.Node, art.Rect.Width / art.Rect.Height);
        _chapterPicture.Node.SetActive(true);
    }

    private Node? FindSafeArea()
    {
        for (var node = Root.Parent; node is not null; node = node.Parent)
        {
            if (node.Name == "SafeArea")
            {
                return node;
            }
        }

        return null;
    }

    private void HandleGoalsChanged()
    {
        if (_game is not { } game)
        {
            return;
        }

        _hud.Refresh(game.Adventure.Goals);
        _hud.SetScore(game.Session.Score.Score);
    }

    private void HandleMove(MoveResult move)
    {
        if (_game is not { } game)
        {
            return;
        }

        game.MoveCount++;
        Trace(MoveLine.Format(game.MoveCount, move, game.Session.Tray) + " goals=" + GoalsText(game.Adventure.Goals));
        Services.Progression.OnMove(move);
        _hud.SetScore(move.TotalScore);
        AfterAction(game);
    }

    private void HandlePowerUpStruck(PowerUpKind kind, int cells)
    {
        if (_game is not { } game)
        {
            return;
        }

        _ending.TracePowerUp(kind, cells, game.Session.IsGameOver);
        AfterAction(game);
    }

    // After every move or power-up: the end of the attempt is traced as the tool prints it; an attempt still
    // being played is stored.
    private void AfterAction(AdventureGame game)
    {
        var adventure = game.Adventure;
        switch (adventure.State)
        {
            case AdventureState.Completed:
                Trace(string.Create(CultureInfo.InvariantCulture, $"completed stars={adventure.EarnedStars}"));
                TraceEnd(game);
                break;
            case AdventureState.Failed:
                // While a power-up is offered the attempt may still go on; its end is traced when it ends.
                if (!IsOfferingRescue)
                {
                    TraceFailed(game);
                }

                break;
            default:
                _games.Save(game);
                break;
        }
    }

    private void TraceFailed(AdventureGame game)
    {
        Trace("failed");
        TraceEnd(game);
    }

    private void TraceEnd(AdventureGame game) =>
        Trace(string.Create(CultureInfo.InvariantCulture, $"end state={game.Adventure.State} moves={game.MoveCount} score={game.Session.Score.Score}"));

    private void HandleLevelCompleted(int stars)
    {
        if (_game is not { } game || _resultStarted)
        {
            return;
        }

        _resultStarted = true;
        _playfield.InputEnabled = false;
        _powerUps.Cancel();
        _games.Discard();
        var score = game.Session.Score.Score;
        var services = Services;
        if (_daily)
        {
            var daily = AdventureResults.RecordDaily(services.Progression, stars);
            services.Progress.Flush();
            StartRoutine(AfterDelay(() => _complete.Show(game.Level.Number, stars, score, score, false, daily.Earned, daily.Note, true)));
        }
        else
        {
            var levelCount = services.Levels.Count;
            var outcome = AdventureResults.RecordLevel(services.Progress, services.Progression, game.Level.Number, stars, score, levelCount, static () => Random.Shared.Next(3));
            services.Progress.Flush();
            StartRoutine(AfterDelay(() => _complete.Show(game.Level.Number, stars, score, outcome.Best, outcome.HasNextLevel, outcome.Shown, outcome.ChapterText, false)));
        }
    }

    private void HandleLevelFailed()
    {
        if (_game is null || _resultStarted)
        {
            return;
        }

        _playfield.InputEnabled = false;
        _powerUps.Cancel();
        if (!OfferRescue())
        {
            BeginFailure();
        }
    }

    /// <summary>Whether the offer of a power-up, made when nothing fits, is showing.</summary>
    public bool IsOfferingRescue => _ending.IsOfferingRescue;

    // Nothing fits: once an attempt, a power-up in stock that can help is offered before the level-failed
    // screen. Self-play never is, so that it plays exactly what the tool plays.
    private bool OfferRescue()
    {
        if (_game is not { } game
            || !_ending.OfferRescue(game.Session, Services.Progress.LoadPowerUpCount, Options.Autoplay is not null, kind => AcceptRescue(game, kind), DeclineRescue))
        {
            return false;
        }

        _games.Save(game); // failed, as it is: quitting now shows the level-failed screen next time
        return true;
    }

    /// <summary>The offer's USE: the attempt is taken back and the power-up armed (a shuffle deals at once).</summary>
    private void AcceptRescue(AdventureGame game, PowerUpKind kind)
    {
        if (!ReferenceEquals(_game, game) || !game.Adventure.Reopen())
        {
            return;
        }

        _ending.CloseRescue();
        _rescuing = true;
        _playfield.InputEnabled = true;
        _powerUps.HandleClick(kind);
    }

    /// <summary>The offer's NO THANKS (and the back key): the level-failed screen follows.</summary>
    private void DeclineRescue()
    {
        if (!IsOfferingRescue)
        {
            return;
        }

        _ending.CloseRescue();
        if (_game is { } game)
        {
            TraceFailed(game);
        }

        BeginFailure();
    }

    protected override void Update()
    {
        // A power-up taken at the end and put away unused (or that made no room) leaves an attempt in which
        // nothing fits: it fails.
        if (!_rescuing || _powerUps.IsArmed || _game is not { } game)
        {
            return;
        }

        _rescuing = false;
        if (_resultStarted || game.Adventure.State != AdventureState.Playing)
        {
            return;
        }

        var session = game.Session;
        if (session.IsGameOver || session.EndIfStuck())
        {
            game.Adventure.HandleGameEnded();
            if (game.Adventure.State == AdventureState.Failed)
            {
                TraceFailed(game);
            }
        }
        else
        {
            _games.Save(game);
        }
    }

    private void BeginFailure()
    {
        _resultStarted = true;
        _playfield.InputEnabled = false;
        // The failed attempt stays stored only while its revive is still possible.
        if (_game is { } game && !game.Adventure.CanRevive)
        {
            _games.Discard();
        }
        else if (_game is { } open)
        {
            _games.Save(open);
        }

        Services.Progress.Flush();
        var session = _game!.Adventure;
        StartRoutine(AfterDelay(() =>
        {
            if (_game is null || !ReferenceEquals(_game.Adventure, session) || session.State != AdventureState.Failed)
            {
                return;
            }

            var canRevive = PlayEnding.CanOfferRevive(session.CanRevive, Services.RewardedAds);
            _failed.ShowCustom("OUT OF MOVES", false, session.Session.Score.Score, -1, canRevive);
        }));
    }

    private IEnumerator AfterDelay(Action show)
    {
        yield return Wait.Seconds(ResultDelay);
        show();
        ResultShown?.Invoke();
    }

    private void HandleRevive()
    {
        if (_game is not { } game || !game.Adventure.CanRevive)
        {
            return;
        }

        _ending.Revive(Services.RewardedAds, _failed.SetReviveInteractable, () =>
        {
            if (ReferenceEquals(_game, game) && game.Adventure.Revive(game.ReviveStrategy))
            {
                _resultStarted = false;
                _failed.Hide(false);
                _playfield.InputEnabled = true;
                _playfield.RefreshAll();
                Trace("revive");
                _games.Save(game);
            }
        });
    }

    private void Trace(string line) => _ending.Trace(line);

    /// <summary>The goal progress as the tool prints it: current/target for each goal, comma-separated.</summary>
    public static string GoalsText(GoalTracker goals)
    {
        ArgumentNullException.ThrowIfNull(goals);
        var text = new System.Text.StringBuilder();
        for (var i = 0; i < goals.Progress.Count; i++)
        {
            var p = goals.Progress[i];
            text.Append(i == 0 ? string.Empty : ",").Append(p.Current.ToString(CultureInfo.InvariantCulture)).Append('/').Append(p.Goal.Target.ToString(CultureInfo.InvariantCulture));
        }

        return text.ToString();
    }
}
