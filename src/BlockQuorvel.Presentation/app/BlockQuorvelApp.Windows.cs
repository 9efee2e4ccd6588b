using System.Collections;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>The windows of the root: created in <see cref="BuildUi"/>'s order, opened by the navigation, forgotten on a rebuild.</summary>
public sealed partial class BlockQuorvelApp
{
    /// <summary>Opens the settings window, with the ad-privacy entry when the ad layer requires it.</summary>
    public void OpenSettings(bool inGame)
    {
        bool adChoices = Services.Monetization.ShowsPrivacyEntry;
        bool opened = false;
        OpenSettingsWindow(inGame, adChoices, ref opened);
        SoonUnless(opened);
    }

    /// <summary>
    /// Opens the how-to-play window the first time a game, level or daily challenge starts, on the next frame: the
    /// screen that starts shows itself in this one (its first showing binds the board), the window builds its page
    /// in the next, so neither frame carries both; its fade begins at nothing, so the frame between does not show.
    /// Left before then (back at once), the screen gets it the next time.
    /// </summary>
    public void ShowTutorialOnce()
    {
        if (Services.Store.GetInt(TutorialSeenKey, 0) == 1 || !Alive(HowToPlayWindow))
        {
            return;
        }

        StopRoutine(_tutorialOpening);
        _tutorialOpening = StartRoutine(OpenTutorialNextFrame(CurrentScreen, Host.Time.FrameCount));
    }

    private Routine? _tutorialOpening;

    private IEnumerator OpenTutorialNextFrame(AppScreen? screen, long frame)
    {
        // A click's routine is stepped again in the frame of the click: wait for the frame count to move.
        while (Host.Time.FrameCount == frame)
        {
            yield return null;
        }

        _tutorialOpening = null;
        var store = Services.Store;
        if (!ReferenceEquals(CurrentScreen, screen) || store.GetInt(TutorialSeenKey, 0) == 1 || !Alive(HowToPlayWindow))
        {
            yield break;
        }

        HowToPlayWindow!.OpenOverGame();
        store.SetInt(TutorialSeenKey, 1);
        Services.Progress.Flush();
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

    private void ShowUpdatePrompt(UpdateManifest manifest) => ShowUpdatePromptWindow(manifest);

    private void NameChangedOnLeaderboard() => (Leaderboard as LeaderboardScreen)?.OnNameChanged();

    /// <summary>The settings window of the current interface.</summary>
    public SettingsWindow? SettingsWindow { get; private set; }

    /// <summary>The name window of the current interface.</summary>
    public NameEditWindow? NameEditWindow { get; private set; }

    /// <summary>The cloud-save window of the current interface.</summary>
    public CloudSaveWindow? CloudSaveWindow { get; private set; }

    /// <summary>The missions window of the current interface.</summary>
    public MissionsWindow? MissionsWindow { get; private set; }

    /// <summary>The daily-rewards window of the current interface.</summary>
    public DailyLoginWindow? DailyLoginWindow { get; private set; }

    /// <summary>The how-to-play window of the current interface.</summary>
    public HowToPlayWindow? HowToPlayWindow { get; private set; }

    /// <summary>The theme picker of the current interface.</summary>
    public ThemePickerWindow? ThemePickerWindow { get; private set; }

    /// <summary>The update prompt of the current interface.</summary>
    public UpdatePromptWindow? UpdatePromptWindow { get; private set; }

    private static T CreateWindow<T>(Node overlay, string name)
        where T : Component, new() => UiFactory.CreateRect(name, overlay).AddComponent<T>();

    private static bool Alive(Component? component) => component is not null && !component.Node.IsDestroyed;

    private void CreateSettingsWindow(Node overlay)
    {
        SettingsWindow = CreateWindow<SettingsWindow>(overlay, "Settings");
        SettingsWindow.Build(Services);
        SettingsWindow.HomeRequested += GoHome;
        SettingsWindow.ReplayRequested += ReplayCurrent;
        SettingsWindow.ThemesRequested += OpenThemePicker;
        SettingsWindow.EditNameRequested += OpenNameEdit;
        SettingsWindow.CloudSaveRequested += OpenCloudSave;
        SettingsWindow.HowToPlayRequested += () => OpenWindow(HowToPlayWindow);
        SettingsWindow.PrivacyPolicyRequested += OpenPrivacyPolicy;
        SettingsWindow.AdChoicesRequested += () => Services.Monetization.AdPrivacy?.ShowPrivacyOptions();
        SettingsWindow.LanguageRequested += SwitchLanguage;
    }

    private void OpenSettingsWindow(bool inGame, bool adChoices, ref bool opened)
    {
        if (Alive(SettingsWindow))
        {
            SettingsWindow!.Open(inGame, adChoices);
            opened = true;
        }
    }

    private void IsSettingsWindowOpen(ref bool open) => open = Alive(SettingsWindow) && SettingsWindow!.IsOpen;

    private void CreateCloudSaveWindow(Node overlay)
    {
        CloudSaveWindow = CreateWindow<CloudSaveWindow>(overlay, "CloudSave");
        CloudSaveWindow.Build(Services);
        CloudSaveWindow.Restored += RestartState;
    }

    private void CreateNameEditWindow(Node overlay)
    {
        NameEditWindow = CreateWindow<NameEditWindow>(overlay, "NameEdit");
        NameEditWindow.Build(Services.Profile, Palette);
        NameEditWindow.NameSaved += _ =>
        {
            SettingsWindow?.Refresh();
            Services.Leaderboard.SubmitSoon(true);
            NameChangedOnLeaderboard();
        };
    }

    /// <summary>Opens the name window.</summary>
    public void OpenNameEdit() => OpenWindow(NameEditWindow);

    /// <summary>Opens the cloud-save window.</summary>
    public void OpenCloudSave() => OpenWindow(CloudSaveWindow);

    private void OpenWindow(PopupWindow? window)
    {
        if (Alive(window))
        {
            window!.Open();
        }
        else
        {
            ComingSoon();
        }
    }

    private void CreateThemePickerWindow(Node overlay)
    {
        ThemePickerWindow = CreateWindow<ThemePickerWindow>(overlay, "Themes");
        var cosmetics = Services.Progression.Cosmetics;
        ThemePickerWindow.Build(Palette, cosmetics.IsUnlocked);
        ThemePickerWindow.ThemeSelected += HandleThemeSelected;
    }

    private void CreateMissionsWindow(Node overlay)
    {
        MissionsWindow = CreateWindow<MissionsWindow>(overlay, "Missions");
        MissionsWindow.Build(Services, Palette);
        MissionsWindow.RewardClaimed += ShowReward;
    }

    private void CreateDailyLoginWindow(Node overlay)
    {
        DailyLoginWindow = CreateWindow<DailyLoginWindow>(overlay, "DailyLogin");
        DailyLoginWindow.Build(Services, Palette);
        DailyLoginWindow.RewardClaimed += ShowReward;
        DailyLoginWindow.ChallengeRequested += StartDailyChallenge;
    }

    private void OpenMissionsWindow(ref bool opened)
    {
        if (Alive(MissionsWindow))
        {
            MissionsWindow!.Open();
            opened = true;
        }
    }

    private void OpenDailyLoginWindow(ref bool opened)
    {
        if (Alive(DailyLoginWindow))
        {
            DailyLoginWindow!.Open();
            opened = true;
        }
    }

    /// <summary>Closes the daily rewards and plays today's challenge on the level screen (then the tutorial, once).</summary>
    public void StartDailyChallenge()
    {
        if (AdventureLevel is null)
        {
            ComingSoon();
            return;
        }

        DailyLoginWindow?.Close();
        ShowScreen(AdventureLevel);
        PlayDailyOnScreen();
        ShowTutorialOnce();
    }

    private void CreateHowToPlayWindow(Node overlay)
    {
        HowToPlayWindow = CreateWindow<HowToPlayWindow>(overlay, "HowToPlay");
        HowToPlayWindow.Build(Palette);
    }

    private void CreateUpdatePromptWindow(Node overlay)
    {
        UpdatePromptWindow = CreateWindow<UpdatePromptWindow>(overlay, "UpdatePrompt");
        UpdatePromptWindow.Build(Palette);
    }

    private void ShowUpdatePromptWindow(UpdateManifest manifest)
    {
        if (Alive(UpdatePromptWindow))
        {
            UpdatePromptWindow!.Show(manifest);
        }
    }

    /// <summary>Opens the theme picker on the theme in force.</summary>
    public void OpenThemePicker()
    {
        if (Alive(ThemePickerWindow))
        {
            ThemePickerWindow!.Open(ResolveThemeId());
        }
        else
        {
            ComingSoon();
        }
    }

    /// <summary>Forgets the windows of an interface that is being destroyed.</summary>
    private void ForgetWindows()
    {
        SettingsWindow = null;
        NameEditWindow = null;
        CloudSaveWindow = null;
        MissionsWindow = null;
        DailyLoginWindow = null;
        HowToPlayWindow = null;
        ThemePickerWindow = null;
        UpdatePromptWindow = null;
        RewardPopup = null;
        Banner = null;
        ToastView = null;
    }
}
