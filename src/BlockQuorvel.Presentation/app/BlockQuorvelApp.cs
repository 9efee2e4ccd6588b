using System.Collections;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The application root. Guarantees: exactly one screen is current once start-up has shown the main menu;
/// every screen and window is built once per interface and nothing is created per visit; every button leads
/// somewhere (a screen or window that does not exist yet answers with the "Coming soon" toast, never an error);
/// the progress is flushed whenever the application is paused or loses focus, and by <see cref="AppRun"/> when
/// the run ends. A restart of the application's state (language change, restored backup) discards everything this
/// root made and runs the start-up again; the store, the sprite caches and the language stay.
/// <para>
/// One job a file: this one the root's state, start-up and life; BlockQuorvelApp.Screens.cs builds the interface
/// and wires every screen; .Navigation.cs decides which screen shows (and the back key); .Windows.cs the windows;
/// .Rewards.cs the popup, banners, toasts and the coin button; .Looks.cs theme, skin, language and comfort.
/// </para>
/// </summary>
public sealed partial class BlockQuorvelApp : Component
{
    /// <summary>Coins granted for a completed rewarded video watched from the main menu's coin button.</summary>
    public const int AdCoinReward = CoinCardAllowance.Coins;

    /// <summary>The toast of a button whose screen or window does not exist yet.</summary>
    public const string ComingSoonText = "Coming soon";

    /// <summary>Seconds of real time before a waiting daily reward opens its window at start.</summary>
    public const float DailyRewardDelay = 0.9f;

    /// <summary>The storage key set once the how-to-play window was shown automatically.</summary>
    public const string TutorialSeenKey = "qv.tutorial.seen";

    private AppRun _run = null!;

    private AppCanvas.Refs? _canvas;

    private AppAudio? _audio;

    private bool _rebuildPending;

    /// <summary>The one palette shared by every view; a theme is applied by copying its colours into it.</summary>
    public ThemePalette Palette { get; } = new();

    /// <summary>The run this root belongs to.</summary>
    public AppRun Run => _run;

    /// <summary>The shared services of this start-up; null until start-up step 5.</summary>
    public AppServices Services { get; private set; } = null!;

    /// <summary>The canvas of the current interface, or null before <see cref="BuildUi"/>.</summary>
    public AppCanvas.Refs? Canvas => _canvas;

    /// <summary>The screen shown, or null before the main menu is first shown.</summary>
    public AppScreen? CurrentScreen { get; private set; }

    /// <summary>True once start-up has shown the main menu.</summary>
    public bool IsInteractive { get; private set; }

    /// <summary>Whether a theme or block-skin change waits for the next return home.</summary>
    public bool RebuildPending => _rebuildPending;

    /// <summary>The music player, or null without audio.</summary>
    public MusicPlayer? Music => _audio?.Music;

    /// <summary>The home screen.</summary>
    public MainMenuScreen? MainMenu { get; private set; }

    /// <summary>The classic play screen, or null until it exists.</summary>
    public AppScreen? Classic { get; internal set; }

    /// <summary>The adventure map, or null until it exists.</summary>
    public AppScreen? AdventureMap { get; internal set; }

    /// <summary>The adventure level screen, or null until it exists.</summary>
    public AppScreen? AdventureLevel { get; internal set; }

    /// <summary>The achievements and collection screen, or null until it exists.</summary>
    public AppScreen? Achievements { get; internal set; }

    /// <summary>The leaderboard screen, or null until it exists.</summary>
    public AppScreen? Leaderboard { get; internal set; }

    /// <summary>Raised once start-up has shown the main menu (also after every restart).</summary>
    public event Action? BecameInteractive;

    /// <summary>Raised whenever a toast is shown, with the translated message.</summary>
    public event Action<string>? Toasted;

    /// <summary>
    /// Starts the game in <paramref name="host"/>: makes the run and starts the host with a start-up that creates
    /// the root "QV_App" under the host's root and runs its start-up routine (again after every restart).
    /// </summary>
    /// <exception cref="ArgumentNullException">An argument is null.</exception>
    public static AppRun Launch(GameHost host, AppConfig config)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(config);
        var run = new AppRun(config);
        host.Start(h => Create(h, run));
        return run;
    }

    private static void Create(GameHost host, AppRun run)
    {
        var node = host.Root.CreateChild("QV_App");
        node.Stretch();
        var app = node.AddComponent<BlockQuorvelApp>();
        app._run = run;
        run.Current = app;
        run.StartCount++;
        app.StartRoutine(app.StartUp());
    }

    private IEnumerator StartUp()
    {
        var config = _run.Config;
        Host.SetTargetFrameRate(config.TargetFrameRate);
        Palette.Validate();
        var drag = config.ClampedDragSettings();
        var store = _run.Store;
        var ads = config.CreateAds?.Invoke() ?? AdsSetup.Create(Host, config.Ads);
        Services = new AppServices(Palette, store, drag, ads, new AppEnvironment
        {
            Clock = config.Clock,
            DataFolder = config.DataFolder,
            Resources = config.Resources ?? Host.Resources,
            Online = config.ResolveOnline(),
            Transport = config.Transport,
        });
        Services.Monetization.Initialize();
        SpriteFactory.CurrentSkin = Services.Progression.Cosmetics.SelectedSkin;
        ApplyTheme(config.ThemeOverride ?? ResolveThemeId());
        SetUpAudio(config.WithAudio);
        WireComfort();

        var progression = Services.Progression;

        // Progress may already be past some thresholds (a restored backup, an imported snapshot, a medal added
        // since the last run): unlock those quietly before anything listens, so no banner greets the start.
        progression.Evaluate();
        Node.Listen<Action<IReadOnlyList<MedalDefinition>>>(h => progression.AchievementsUnlocked += h, h => progression.AchievementsUnlocked -= h, HandleAchievementsUnlocked);
        Node.Listen<Action<int, long>>(h => progression.LeveledUp += h, h => progression.LeveledUp -= h, HandleLeveledUp);
        Node.Listen<Action<long>>(h => progression.Wallet.PointsChanged += h, h => progression.Wallet.PointsChanged -= h, OnPointsChanged);
        Services.Leaderboard.Host = Node;
        Host.BackPressed += HandleBack;
        Host.Updating += HandleGamepadStart;

        BuildUi();
        yield return null;

        ShowScreen(MainMenu!);
        Services.Leaderboard.SubmitSoon(true);
        IsInteractive = true;
        if (_run.TakeNotice() is { } notice)
        {
            Toast(notice);
        }

        BecameInteractive?.Invoke();
        StartRoutine(PrepareAhead());

        if (progression.Login.CanClaim)
        {
            yield return Wait.RealSeconds(DailyRewardDelay);
            if (CurrentScreen == MainMenu && !IsSettingsOpen())
            {
                // Unasked, a window that does not exist yet is simply not opened.
                bool opened = false;
                OpenDailyLoginWindow(ref opened);
            }
        }

        // An embedded server may still be starting: the check waits for its address without holding anything up.
        var online = Services.Online;
        if (online.State == OnlineEndpoint.EndpointState.Starting)
        {
            double giveUp = Host.Time.RealElapsed + OnlineEndpoint.StartWait.TotalSeconds;
            yield return Wait.Until(() => online.State != OnlineEndpoint.EndpointState.Starting || Host.Time.RealElapsed > giveUp);
        }

        string manifest = config.ResolvedManifestUrl(online);
        if (manifest.Length > 0 && online.IsEnabled && config.DataFolder is { } folder)
        {
            var updater = new OtaUpdater(Services.Progress, Services.Shapes, manifest, folder, config.Transport);
            updater.AppUpdateAvailable += ShowUpdatePrompt;
            StartRoutine(updater.Run());
        }
    }

    private void SetUpAudio(bool withAudio)
    {
        if (!withAudio)
        {
            return;
        }

        _audio = Node.CreateChild("QV_Audio").AddComponent<AppAudio>();
        _audio.Open(Host);
        var feedback = new AudioHapticFeedback(_audio.Sounds!, new DeviceHaptics(), () => Services.Settings);
        Services.Feedback.Target = feedback;
        _audio.Music!.SetEnabled(Services.Settings.MusicEnabled);
        var services = Services;
        Node.Listen<Action<GameSettings>>(h => services.SettingsChanged += h, h => services.SettingsChanged -= h, s => _audio?.Music?.SetEnabled(s.MusicEnabled));
    }

    private void OnPointsChanged(long points) => Services.Leaderboard.SubmitSoon(false);

    /// <summary>
    /// Restarts the application's state at the end of this frame: every object this root made is discarded and the
    /// start-up runs again over the same store, so a restored save or a new language takes effect everywhere.
    /// </summary>
    public void RestartState()
    {
        _run.Flush();
        Host.RequestRestart();
    }

    /// <inheritdoc/>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            _run.Flush();
        }
    }

    /// <inheritdoc/>
    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused)
        {
            _run.Flush();
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (_run is not null && ReferenceEquals(_run.Current, this))
        {
            _run.Current = null;
        }
    }
}
