using System.Collections;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// Building the interface: the canvas, the six screens in order and the windows on the overlay, each wired to the
/// root as it is made, and building it again after a theme or block-skin change.
/// </summary>
public sealed partial class BlockQuorvelApp
{
    private bool _classicStartHandled;
    private bool _adventureStartHandled;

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
        StartRoutine(PrepareAhead());
        if (reopenSettings && Alive(SettingsWindow))
        {
            // A theme picked from the settings is applied by rebuilding the interface; the settings stay open.
            SettingsWindow!.Open(inGame: false);
        }
    }

    /// <summary>How long after the menu shows the classic board may be built ahead, in seconds.</summary>
    public const float BindAheadDelay = 1.2f;

    /// <summary>A menu frame of own code under this (ms) is quiet enough to build the classic board in.</summary>
    public const double QuietFrameMs = 4.0;

    private const double PrepareTextGiveUp = 10.0;
    private const double BindAheadGiveUp = 120.0;

    // On the menu's quiet frames after the interface is built: first the text styles of the windows a player
    // meets first (the daily rewards, the reward popup) are asked for until made, then the classic board and
    // tray are built while that screen is hidden. Their first showings then cost what later ones do.
    private IEnumerator PrepareAhead()
    {
        double start = Host.Time.RealElapsed;
        yield return null;
        while (Host.Time.RealElapsed - start < PrepareTextGiveUp)
        {
            bool ready = (!Alive(RewardPopup) || Host.PrepareText(RewardPopup!.Node))
                & (!Alive(DailyLoginWindow) || Host.PrepareText(DailyLoginWindow!.Node));
            if (ready)
            {
                break;
            }

            yield return null;
        }

        while (Host.Time.RealElapsed - start < BindAheadGiveUp)
        {
            if (Classic is not ClassicScreen classic || classic.Node.IsDestroyed || classic.IsShown)
            {
                yield break; // rebuilt (that build prepares its own) or already shown: bound at the showing
            }

            if (CurrentScreen == MainMenu && Host.Time.RealElapsed - start >= BindAheadDelay && Host.LastFrame.OwnCode * 1000.0 < QuietFrameMs)
            {
                classic.BindAhead();
                yield break;
            }

            yield return null;
        }
    }

    private void CreateClassicScreen(Node content)
    {
        var options = _run.Config.Classic;
        var node = content.CreateChild("Classic");
        var screen = node.AddComponent<ClassicScreen>();
        screen.Options = options;
        screen.Initialize(Services);
        screen.HomeRequested += GoHome;
        screen.SettingsRequested += () => OpenSettings(true);
        Classic = screen;
        if (options.Autoplay is not null)
        {
            var autoplay = node.AddComponent<ClassicAutoplay>();
            autoplay.Begin(screen, options);
        }

        if (options.StartAtOnce && !_classicStartHandled)
        {
            _classicStartHandled = true;
            BecameInteractive += OpenClassicAtOnce;
        }
    }

    private void CreateAdventureMapScreen(Node content)
    {
        var node = content.CreateChild("AdventureMap");
        var map = node.AddComponent<AdventureMapScreen>();
        map.Initialize(Services);
        map.BackRequested += GoHome;
        map.PlayRequested += PlayFromMap;
        AdventureMap = map;
    }

    private void CreateAdventureLevelScreen(Node content)
    {
        var options = _run.Config.Adventure;
        var node = content.CreateChild("AdventureLevel");
        var screen = node.AddComponent<AdventureLevelScreen>();
        screen.Options = options;
        screen.Initialize(Services);
        screen.MapRequested += ShowAdventureMap;
        screen.SettingsRequested += () => OpenSettings(true);
        AdventureLevel = screen;
        if (AdventureMap is AdventureMapScreen map)
        {
            map.LevelScreen = screen;
            if (options.Autoplay is not null)
            {
                var autoplay = Node.CreateChild("QV_AdventureAutoplay").AddComponent<AdventureAutoplay>();
                autoplay.Begin(map, screen, options);
            }
        }

        if (options.Start != AdventureStart.None && !_adventureStartHandled)
        {
            _adventureStartHandled = true;
            BecameInteractive += OpenAdventureAtOnce;
        }
    }

    private void CreateAchievementsScreen(Node content)
    {
        var screen = CreateScreen<AchievementsScreen>(content, "Achievements");
        screen.BackRequested += GoHome;
        screen.ThemeSelected += HandleThemeSelected;
        screen.SkinSelected += HandleSkinSelected;
        screen.FrameSelected += _ => Services.Leaderboard.SubmitSoon(true);
        screen.RewardClaimed += ShowReward;
        screen.Toast = Toast;
        Achievements = screen;
    }

    private void CreateLeaderboardScreen(Node content)
    {
        var screen = CreateScreen<LeaderboardScreen>(content, "Leaderboard");
        screen.BackRequested += GoHome;
        screen.EditNameRequested += OpenNameEdit;
        Leaderboard = screen;
    }
}
