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
/// Screens and windows of other files plug in through the partial methods below (<c>Create…</c> to build and
/// wire one, <c>Open…</c> to open a window, setting <c>opened</c>): see the map in this project's README.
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

    private static readonly Color32 LevelUpStarColor = new(255, 184, 0, 255);

    private AppRun _run = null!;
    private AppCanvas.Refs? _canvas;
    private AppAudio? _audio;
    private bool _rebuildPending;
    private bool _coinVideoShowing;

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

    // ----- start-up -----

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

    // ----- the interface -----

    /// <summary>
    /// Builds the canvas, then the six screens in order on the canvas content ("MainMenu", "Classic",
    /// "AdventureMap", "AdventureLevel", "Achievements", "Leaderboard"; each that exists), then the windows on the
    /// overlay layer in order, wiring each as it is created. The current screen is cleared.
    /// </summary>
    private void BuildUi()
    {
        _canvas = AppCanvas.Build(Node, Palette);
        CurrentScreen = null;
        var content = _canvas.Content;

        MainMenu = CreateScreen<MainMenuScreen>(content, "MainMenu");
        WireMainMenu(MainMenu);
        CreateClassicScreen(content);
        CreateAdventureMapScreen(content);
        CreateAdventureLevelScreen(content);
        CreateAchievementsScreen(content);
        CreateLeaderboardScreen(content);

        var overlay = _canvas.OverlayLayer;
        CreateSettingsWindow(overlay);
        CreateThemePickerWindow(overlay);
        CreateMissionsWindow(overlay);
        CreateDailyLoginWindow(overlay);
        CreateHowToPlayWindow(overlay);
        CreateCloudSaveWindow(overlay);
        CreateNameEditWindow(overlay);
        CreateOverlayViews(overlay);
        CreateUpdatePromptWindow(overlay);
    }

    /// <summary>Creates a screen of type <typeparamref name="T"/> on a new child <paramref name="name"/> of <paramref name="parent"/> and initialises it.</summary>
    public T CreateScreen<T>(Node parent, string name)
        where T : AppScreen, new()
    {
        ArgumentNullException.ThrowIfNull(parent);
        var screen = parent.CreateChild(name).AddComponent<T>();
        screen.Initialize(Services);
        return screen;
    }

    private void WireMainMenu(MainMenuScreen menu)
    {
        menu.ClassicRequested += () =>
        {
            if (ShowOrSoon(Classic))
            {
                ShowTutorialOnce();
            }
        };
        menu.AdventureRequested += () => ShowOrSoon(AdventureMap);
        menu.SettingsRequested += () => OpenSettings(false);
        menu.MissionsRequested += OpenMissions;
        menu.LeaderboardRequested += () => ShowOrSoon(Leaderboard);
        menu.AchievementsRequested += () => ShowOrSoon(Achievements);
        menu.DailyGiftRequested += OpenDailyRewards;
        menu.CoinsRequested += HandleCoinsRequested;
        menu.OffersCoinCards = _run.Config.Ads != AdsMode.None;
    }

    // ----- navigation -----

    /// <summary>
    /// Shows <paramref name="screen"/>: nothing when it is current; otherwise hides the current one, makes it
    /// current and shows it, and plays the gameplay music on the play screens and the menu music elsewhere.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="screen"/> is null.</exception>
    public void ShowScreen(AppScreen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        if (ReferenceEquals(screen, CurrentScreen))
        {
            return;
        }

        CurrentScreen?.Hide();
        CurrentScreen = screen;
        screen.Show();
        _audio?.Music?.SetGameplay(ReferenceEquals(screen, Classic) || ReferenceEquals(screen, AdventureLevel));
    }

    /// <summary>Goes home: rebuilds the interface first when a theme or block-skin change is waiting.</summary>
    public void GoHome()
    {
        if (_rebuildPending)
        {
            StartRoutine(RebuildUi());
        }
        else if (MainMenu is not null)
        {
            ShowScreen(MainMenu);
        }
    }

    /// <summary>Shows the adventure level screen playing <paramref name="level"/>, then the tutorial once.</summary>
    public void PlayLevel(int level)
    {
        if (!ShowOrSoon(AdventureLevel))
        {
            return;
        }

        PlayLevelOnScreen(level);
        ShowTutorialOnce();
    }

    /// <summary>Starts again what the current play screen plays (a new classic game, the level or the daily challenge).</summary>
    public void ReplayCurrent()
    {
        if (CurrentScreen is null)
        {
            return;
        }

        if (ReferenceEquals(CurrentScreen, Classic))
        {
            ReplayClassic();
        }
        else if (ReferenceEquals(CurrentScreen, AdventureLevel))
        {
            ReplayAdventureLevel();
        }
    }

    /// <summary>Opens the settings window, with the ad-privacy entry when the ad layer requires it.</summary>
    public void OpenSettings(bool inGame)
    {
        bool adChoices = Services.Monetization.ShowsPrivacyEntry;
        bool opened = false;
        OpenSettingsWindow(inGame, adChoices, ref opened);
        SoonUnless(opened);
    }

    /// <summary>Opens the how-to-play window the first time a game, level or daily challenge starts.</summary>
    public void ShowTutorialOnce()
    {
        var store = Services.Store;
        if (store.GetInt(TutorialSeenKey, 0) == 1)
        {
            return;
        }

        bool opened = false;
        OpenHowToPlayWindow(ref opened);
        if (opened)
        {
            store.SetInt(TutorialSeenKey, 1);
            Services.Progress.Flush();
        }
    }

    /// <summary>Opens the privacy page in the browser.</summary>
    public void OpenPrivacyPolicy()
    {
        string url = _run.Config.ResolvedPrivacyPolicyUrl(Services.Online);
        if (url.Length == 0 || !Host.OpenUrl(url))
        {
            Toast("Not available");
        }
    }

    /// <summary>The stored theme when it is unlocked, else "classic".</summary>
    public string ResolveThemeId()
    {
        string id = Services.Progress.LoadThemeId(ThemeCatalog.DefaultId);
        return Services.Progression.Cosmetics.IsUnlocked(id) ? id : ThemeCatalog.DefaultId;
    }

    /// <summary>Copies the theme's colours into the shared palette.</summary>
    public void ApplyTheme(string? themeId)
    {
        Palette.CopyFrom(ThemeCatalog.Find(themeId).Palette);

        // A window wider than the game's column shows the theme's gradient beside it, not dark bars.
        Host.WindowBackdrop = (Palette.BackgroundTop, Palette.BackgroundBottom);
    }

    /// <summary>Switches the language, flushes and restarts the application's state.</summary>
    public void SwitchLanguage()
    {
        Loc.SetTurkish(!Loc.IsTurkish);
        Services.Progress.Flush();
        RestartState();
    }

    /// <summary>
    /// Restarts the application's state at the end of this frame: every object this root made is discarded and the
    /// start-up runs again over the same store, so a restored save or a new language takes effect everywhere.
    /// </summary>
    public void RestartState()
    {
        _run.Flush();
        Host.RequestRestart();
    }

    private IEnumerator RebuildUi(bool reopenSettings = false)
    {
        _rebuildPending = false;
        ApplyTheme(_run.Config.ThemeOverride ?? ResolveThemeId());
        CurrentScreen = null;
        _canvas?.Canvas.Destroy();
        _canvas = null;
        ForgetOverlayViews();
        MainMenu = null;
        Classic = AdventureMap = AdventureLevel = Achievements = Leaderboard = null;
        ForgetWindows();
        yield return null;
        BuildUi();
        yield return null;
        ShowScreen(MainMenu!);
        if (reopenSettings && Alive(SettingsWindow))
        {
            // A theme picked from the settings is applied by rebuilding the interface; the settings stay open.
            SettingsWindow!.Open(inGame: false);
        }
    }

    /// <summary>Applies an unlocked theme (at once on the main menu, else on the next return home) or says how to unlock it.</summary>
    public void HandleThemeSelected(string themeId)
    {
        var cosmetics = Services.Progression.Cosmetics;
        if (cosmetics.IsUnlocked(themeId))
        {
            Services.Progress.SaveThemeId(themeId);
            Services.Progress.Flush();
            if (CurrentScreen is not null && ReferenceEquals(CurrentScreen, MainMenu))
            {
                bool settingsOpen = false;
                IsSettingsWindowOpen(ref settingsOpen);
                StartRoutine(RebuildUi(settingsOpen));
            }
            else
            {
                _rebuildPending = true;
                Toast("Theme will apply on the main menu.");
            }
        }
        else
        {
            string hint = CosmeticCatalog.Find(themeId)?.Hint is { Length: > 0 } h ? h : "keep playing";
            Toast("Locked: " + hint);
        }
    }

    /// <summary>Sets the block skin for new sprites; on the menu or the achievements screen the interface is rebuilt on the next return home.</summary>
    public void HandleSkinSelected(string skinId)
    {
        SpriteFactory.CurrentSkin = skinId;
        if (CurrentScreen is not null && (ReferenceEquals(CurrentScreen, MainMenu) || ReferenceEquals(CurrentScreen, Achievements)))
        {
            _rebuildPending = true;
            Toast("Block style applied!");
        }
    }

    /// <summary>The level-up banner, then the menu's points with animation.</summary>
    public void HandleLeveledUp(int level, long coins)
    {
        ShowBanner(
            string.Format(System.Globalization.CultureInfo.InvariantCulture, "LEVEL UP! LV. {0}", level),
            string.Format(System.Globalization.CultureInfo.InvariantCulture, "+{0} coins", coins),
            SpriteFactory.Star,
            LevelUpStarColor);
        MainMenu?.RefreshPoints(true);
    }

    /// <summary>One achievement banner per medal, in order; then the menu's badges.</summary>
    public void HandleAchievementsUnlocked(IReadOnlyList<MedalDefinition> medals)
    {
        ArgumentNullException.ThrowIfNull(medals);
        foreach (var medal in medals)
        {
            ShowAchievementBanner(medal);
        }

        MainMenu?.RefreshBadges();
    }

    /// <summary>
    /// The coin button: without a ready rewarded video, or once today's paying cards are used up, the daily
    /// rewards; otherwise the video, and when it was watched to the end <see cref="AdCoinReward"/> coins, a flush
    /// and the menu's points counted up.
    /// </summary>
    public void HandleCoinsRequested()
    {
        // A second press while the video is up must neither start another nor open the daily rewards under it.
        if (_coinVideoShowing)
        {
            return;
        }

        var ads = Services.RewardedAds;
        if (!ads.IsReady || Services.Progression.CoinCard.RemainingToday == 0)
        {
            OpenDailyRewards();
            return;
        }

        var services = Services;
        _coinVideoShowing = true;
        ads.Show(rewarded =>
        {
            _coinVideoShowing = false;
            if (!rewarded || !ReferenceEquals(services, Services) || Node.IsDestroyed)
            {
                return;
            }

            services.Progression.ClaimCoinCard();
            services.Progress.Flush();
            MainMenu?.RefreshPoints(true);
        });
    }

    /// <summary>
    /// Shows a claimed reward in the reward popup; when it is collected the menu refreshes, the progress is
    /// flushed and a leaderboard submission is due. The achievements screen refreshes its rows at once.
    /// </summary>
    public void ShowReward(string title, string subtitle, Reward reward)
    {
        var services = Services;
        void Collected()
        {
            if (!ReferenceEquals(services, Services))
            {
                return;
            }

            MainMenu?.RefreshBadges();
            MainMenu?.RefreshPoints(false);
            services.Progress.Flush();
            services.Leaderboard.SubmitSoon(false);
        }

        ShowRewardPopup(title, subtitle, reward, Collected);
        RefreshAchievementRows();
    }

    /// <summary>Shows a one-line message in the toast, translated (pass the English text).</summary>
    public void Toast(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        Toasted?.Invoke(Loc.T(message));
        ShowToastView(message);
    }

    /// <summary>The "Coming soon" toast.</summary>
    public void ComingSoon() => Toast(ComingSoonText);

    private bool ShowOrSoon(AppScreen? screen)
    {
        if (screen is null)
        {
            ComingSoon();
            return false;
        }

        ShowScreen(screen);
        return true;
    }

    private void SoonUnless(bool opened)
    {
        if (!opened)
        {
            ComingSoon();
        }
    }

    private void OpenMissions()
    {
        bool opened = false;
        OpenMissionsWindow(ref opened);
        SoonUnless(opened);
    }

    /// <summary>Opens the daily-rewards window.</summary>
    public void OpenDailyRewards()
    {
        bool opened = false;
        OpenDailyLoginWindow(ref opened);
        SoonUnless(opened);
    }

    private bool IsSettingsOpen()
    {
        bool open = false;
        IsSettingsWindowOpen(ref open);
        return open;
    }

    // ----- back key and pausing -----

    /// <summary>
    /// The back key: the topmost open window on the overlay handles it (closing itself, as a rule); with none,
    /// the current screen's <see cref="AppScreen.OnBack"/>.
    /// </summary>
    public void HandleBack()
    {
        // A rewarded card lies over the whole interface and takes the key first.
        if (HouseAdCard.Find(Host) is { } card && card.HandleBack())
        {
            return;
        }

        if (_canvas is not null)
        {
            var overlay = _canvas.OverlayLayer;
            for (int i = overlay.ChildCount - 1; i >= 0; i--)
            {
                var child = overlay.GetChild(i);
                if (!child.ActiveSelf)
                {
                    continue;
                }

                foreach (var component in child.Components)
                {
                    if (component is IBackHandler handler && handler.HandleBack())
                    {
                        return;
                    }
                }
            }
        }

        CurrentScreen?.OnBack();
    }

    /// <summary>
    /// The gamepad's Start: opens the settings (the in-game ones on a play screen) when no window is open, and
    /// closes the settings again when they are the open window.
    /// </summary>
    private void HandleGamepadStart()
    {
        if (!IsInteractive || !Host.Input.WasPadPressed(PadButton.Start) || _canvas is null)
        {
            return;
        }

        if (SettingsWindow is { IsOpen: true })
        {
            HandleBack();
            return;
        }

        var overlay = _canvas.OverlayLayer;
        for (int i = 0; i < overlay.ChildCount; i++)
        {
            if (overlay.GetChild(i).GetComponent<PopupWindow>() is { IsOpen: true })
            {
                return;
            }
        }

        OpenSettings(ReferenceEquals(CurrentScreen, Classic) || ReferenceEquals(CurrentScreen, AdventureLevel));
        Host.Focus.ShowRing();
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

    // ----- plug-in points (implemented in other files of this class; see the README map) -----

    partial void CreateClassicScreen(Node content);

    partial void CreateAdventureMapScreen(Node content);

    partial void CreateAdventureLevelScreen(Node content);

    partial void CreateAchievementsScreen(Node content);

    partial void CreateLeaderboardScreen(Node content);

    partial void PlayLevelOnScreen(int level);

    partial void ReplayClassic();

    partial void ReplayAdventureLevel();

    partial void RefreshAchievementRows();

    partial void CreateSettingsWindow(Node overlay);

    partial void CreateThemePickerWindow(Node overlay);

    partial void CreateMissionsWindow(Node overlay);

    partial void CreateDailyLoginWindow(Node overlay);

    partial void CreateHowToPlayWindow(Node overlay);

    partial void CreateCloudSaveWindow(Node overlay);

    partial void CreateNameEditWindow(Node overlay);

    partial void CreateUpdatePromptWindow(Node overlay);

    partial void OpenSettingsWindow(bool inGame, bool adChoices, ref bool opened);

    partial void IsSettingsWindowOpen(ref bool open);

    partial void OpenMissionsWindow(ref bool opened);

    partial void OpenDailyLoginWindow(ref bool opened);

    partial void OpenHowToPlayWindow(ref bool opened);

    partial void ShowUpdatePromptWindow(UpdateManifest manifest);

    /// <summary>Forgets the windows of an interface that is being destroyed.</summary>
    partial void ForgetWindows();

    private void ShowUpdatePrompt(UpdateManifest manifest) => ShowUpdatePromptWindow(manifest);
}
