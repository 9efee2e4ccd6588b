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
        if (reopenSettings && Alive(SettingsWindow))
        {
            // A theme picked from the settings is applied by rebuilding the interface; the settings stay open.
            SettingsWindow!.Open(inGame: false);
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
