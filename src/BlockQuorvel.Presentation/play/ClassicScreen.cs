using System.Collections;
using System.Globalization;
using System.Numerics;
using BlockQuorvel.Core;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The endless mode: one classic game for the life of the screen, with the HUD, the playfield, the power-up bar
/// and the game-over overlay (one revive per game for a rewarded video, a new game, home). The running game is
/// stored and committed after every move, power-up and revive, so quitting or a crash loses nothing: the screen
/// continues a stored game exactly where it was. The best score is stored the moment it is beaten. Leaving the
/// screen and coming back continues the same game, a finished one with its overlay.
/// </summary>
public sealed class ClassicScreen : AppScreen
{
    /// <summary>
    /// Seconds between the end of play, when input is already off, and the overlay appearing.
    /// </summary>
    public const float GameOverDelay = 0.6f;

    /// <summary>Mixed into a new game's seed to seed its revive strategy.</summary>
    public const long ReviveSeedSalt = ClassicGame.ReviveSeedSalt;

    private PlayfieldView _playfield = null!;
    private HudView _hud = null!;
    private PowerUpBar _powerUps = null!;
    private GameOverScreen _overlay = null!;
    private PlayKeyboard _keyboard = null!;
    private ClassicGameSave _games = null!;
    private ClassicGame _game = null!;
    private FeedbackDispatcher? _dispatcher;
    private BackgroundCommit? _commit;
    private bool _bound;
    private bool _viewsBound;
    private bool _resumed;
    private PlayEnding _ending = null!;
    private bool _gameOverStarted;
    private bool _rescuing;
    private int _lastPoints;
    private Routine? _gameOverRoutine;

    public event Action? HomeRequested;

    public event Action? SettingsRequested;

    /// <summary>Seed, trace and self-play options of this run.</summary>
    public ClassicOptions Options { get; set; } = ClassicOptions.Default;

    public GameSession Session => _game.Session;

    public ClassicGame Game => _game;

    public PlayfieldView Playfield => _playfield;

    public PowerUpBar PowerUps => _powerUps;

    public HudView Hud => _hud;

    public GameOverScreen Overlay => _overlay;

    protected override void Build()
    {
        var services = Services;
        var palette = services.Palette;
        var bands = AppCanvas.CreateGameBands(Root);
        _ending = new PlayEnding(Root, () => Options.Trace);

        var hudNode = bands.Hud.CreateChild("Hud");
        _hud = hudNode.AddComponent<HudView>();
        _hud.Build(palette);
        _hud.SettingsRequested += () => SettingsRequested?.Invoke();

        _playfield = Root.AddComponent<PlayfieldView>();
        _playfield.Initialize(bands.Board, bands.Tray, palette, services.Feedback);
        _playfield.MovePlaced += HandleMove;

        var barNode = bands.PowerUps.CreateChild("PowerUps");
        _powerUps = barNode.AddComponent<PowerUpBar>();
        _powerUps.Build(services, _playfield);
        _powerUps.PowerUpStruck += HandlePowerUpStruck;

        var overlayNode = Root.CreateChild("GameOver");
        _overlay = overlayNode.AddComponent<GameOverScreen>();
        _overlay.Build(palette);
        _overlay.ReplayRequested += StartNewGame;
        _overlay.ReviveRequested += HandleRevive;
        _overlay.HomeRequested += () => HomeRequested?.Invoke();

        _keyboard = Root.AddComponent<PlayKeyboard>();
        _keyboard.Bind(_playfield, _powerUps);
        _keyboard.Blocked = new OverlayWindows(Root).AnyOpen;

        _commit = new BackgroundCommit(services.Store);
        _games = new ClassicGameSave(services.Store, _commit.Request);
        var best = services.Progress.LoadBestScore();
        var stored = _games.Load(best, out var warning);
        if (warning is not null)
        {
            PlatformLog.Warning(warning);
        }

        _resumed = stored is not null;
        _game = stored ?? ClassicGame.Create(Options.Seed ?? DateTime.UtcNow.Ticks, best);
        var session = _game.Session;
        session.Score.BestScoreChanged += HandleBestScore;
        session.PowerUpUsed += HandlePowerUpUsed;
        _dispatcher = new FeedbackDispatcher(session, services.Feedback);
        Root.Listen<Action<GameSettings>>(h => services.SettingsChanged += h, h => services.SettingsChanged -= h, _ => _playfield.SetDragSettings(services.CreateDragSettings()));
    }

    /// <summary>
    /// Builds the board and the tray ahead of the first showing, while the screen is hidden (the
    /// root calls it on a quiet menu frame), so that the showing itself only starts or continues the game. Nothing
    /// of the game changes; calling it again, or after the first showing, does nothing.
    /// </summary>
    public void BindAhead()
    {
        if (_bound || _viewsBound || Node.IsDestroyed)
        {
            return;
        }

        BindPlayfield();
    }

    private void BindPlayfield()
    {
        _viewsBound = true;
        _playfield.Bind(Session, Services.CreateDragSettings());
    }

    protected override void OnShown()
    {
        if (!_bound)
        {
            _bound = true;
            if (!_viewsBound)
            {
                BindPlayfield();
            }

            _powerUps.Bind(Session); // the counts as they are now (a gift may have come since the board was built)

            if (_resumed)
            {
                CrashReports.Trace.BeginGame(FormattableString.Invariant($"classic (continued at move {_game.MoveCount})"), _game.Seed);
                _playfield.RefreshAll();
                _hud.SetScore(Session.Score.Score, instant: true);
                if (Session.IsGameOver)
                {
                    BeginGameOver(Session.Score.Score);
                }
            }
            else
            {
                StartNewGame();
            }
        }

        _hud.SetBest(Session.Score.BestScore);
    }

    protected override void OnHidden()
    {
        _powerUps.Cancel();
        _playfield.CancelDrag();
        Services.Progress.Flush();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            // Unlike hiding the screen, a pause drops the held piece but leaves an armed power-up
            // armed.
            _playfield.CancelDrag();
            Services.Progress.Flush();
        }
    }

    protected override void OnDestroy()
    {
        _dispatcher?.Dispose();
        _commit?.Dispose();
    }

    /// <summary>Esc: a held piece or an armed power-up is put down first; otherwise home.</summary>
    public override void OnBack()
    {
        if (IsOfferingRescue)
        {
            DeclineRescue();
            return;
        }

        if (!_keyboard.HandleBack())
        {
            HomeRequested?.Invoke();
        }
    }

    /// <summary>Whether the offer of a power-up, made when nothing fits, is showing.</summary>
    public bool IsOfferingRescue => _ending.IsOfferingRescue;

    /// <summary>A fresh game on the same piece supply; the stored unfinished game is discarded.</summary>
    public void StartNewGame()
    {
        _ending.Reset();
        _rescuing = false;
        _gameOverRoutine?.Stop();
        _gameOverRoutine = null;
        _gameOverStarted = false;
        _overlay.Hide(true);
        _powerUps.Cancel();
        _playfield.InputEnabled = true;
        _resumed = false;
        _game.StartNew();
        CrashReports.Trace.BeginGame("classic", _game.Seed);
        _games.Save(_game);
        _playfield.RefreshAll();
        _hud.SetScore(0, instant: true);
        _hud.SetBest(Session.Score.BestScore);
    }

    private void HandleMove(MoveResult move)
    {
        _game.MoveCount++;
        Trace(MoveLine.Format(_game.MoveCount, move, Session.Tray));
        _hud.SetScore(move.TotalScore, instant: false);
        Services.Progression.OnMove(move);
        if (move.IsGameOver)
        {
            if (!OfferRescue())
            {
                BeginGameOver(move.TotalScore);
            }
        }
        else
        {
            _games.Save(_game);
        }
    }

    // Nothing fits: once a game, a power-up in stock that can help is offered before the game-over screen.
    // Self-play never is, so that it plays exactly what the tool plays.
    private bool OfferRescue()
    {
        if (_gameOverStarted || !_ending.OfferRescue(Session, Services.Progress.LoadPowerUpCount, Options.Autoplay is not null, AcceptRescue, DeclineRescue))
        {
            return false;
        }

        _games.Save(_game); // over, as it is: quitting now shows the game-over screen next time
        _playfield.InputEnabled = false;
        return true;
    }

    /// <summary>The offer's USE: the game is taken back and the power-up armed (a shuffle deals at once).</summary>
    public void AcceptRescue(PowerUpKind kind)
    {
        if (!IsOfferingRescue || !Session.Reopen())
        {
            return;
        }

        _ending.CloseRescue();
        _rescuing = true;
        _playfield.InputEnabled = true;
        _powerUps.HandleClick(kind);
    }

    /// <summary>The offer's NO THANKS (and the back key): the game-over screen follows.</summary>
    public void DeclineRescue()
    {
        if (!IsOfferingRescue)
        {
            return;
        }

        _ending.CloseRescue();
        BeginGameOver(Session.Score.Score);
    }

    protected override void Update()
    {
        // A power-up taken at the end and put away unused leaves a game in which nothing fits: it ends.
        if (_rescuing && !_powerUps.IsArmed && !_gameOverStarted)
        {
            _rescuing = false;
            if (Session.EndIfStuck())
            {
                BeginGameOver(Session.Score.Score);
            }
            else
            {
                _games.Save(_game);
            }
        }
    }

    private void HandlePowerUpStruck(PowerUpKind kind, int cells)
    {
        _ending.TracePowerUp(kind, cells, Session.IsGameOver);
        if (Session.IsGameOver)
        {
            BeginGameOver(Session.Score.Score);
        }
        else
        {
            _games.Save(_game);
        }
    }

    // The bar reports the strike right after this; the trace line comes first, so the end waits a frame.
    private void HandlePowerUpUsed(PowerUpKind kind)
    {
        if (Session.IsGameOver && !_gameOverStarted)
        {
            StartRoutine(GameOverNextFrame());
        }
    }

    private IEnumerator GameOverNextFrame()
    {
        yield return null;
        // Checked again because the game may have been restarted or revived during the frame. If
        // the strike has already begun the ending, BeginGameOver returns at once.
        if (Session.IsGameOver)
        {
            BeginGameOver(Session.Score.Score);
        }
    }

    private void BeginGameOver(long score)
    {
        if (_gameOverStarted)
        {
            return;
        }

        _gameOverStarted = true;
        _playfield.InputEnabled = false;
        _powerUps.Cancel();
        _lastPoints = Services.Progression.OnClassicGameOver(score, afterRevive: Session.RevivesUsed > 0);
        Trace(string.Create(CultureInfo.InvariantCulture, $"end moves={_game.MoveCount} score={Session.Score.Score} sets={Session.Tray.SetNumber}"));
        _games.Discard();
        _gameOverRoutine = StartRoutine(GameOver());
    }

    private IEnumerator GameOver()
    {
        Services.Progress.Flush();
        yield return Wait.Seconds(GameOverDelay);
        var canRevive = PlayEnding.CanOfferRevive(Session.CanRevive, Services.RewardedAds);
        _overlay.Show(Session.Score.Score, Session.Score.BestScore, Session.Score.IsNewBest, canRevive, _lastPoints);
        _gameOverRoutine = null;
    }

    private void HandleRevive()
    {
        if (!Session.CanRevive)
        {
            return;
        }

        _ending.Revive(Services.RewardedAds, _overlay.SetReviveInteractable, () =>
        {
            if (Session.Revive(_game.ReviveStrategy))
            {
                _gameOverStarted = false;
                _overlay.Hide(false);
                _playfield.InputEnabled = true;
                _playfield.RefreshAll();
                Trace("revive");
                _games.Save(_game);
            }
        });
    }

    private void HandleBestScore(long best)
    {
        Services.Progress.SaveBestScore(best);
        _hud.SetBest(best);
    }

    private void Trace(string line) => _ending.Trace(line);
}
