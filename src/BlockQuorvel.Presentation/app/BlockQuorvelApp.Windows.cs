using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>The windows of the root: created in <see cref="BuildUi"/>'s order, opened by the navigation, forgotten on a rebuild.</summary>
public sealed partial class BlockQuorvelApp
{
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

    partial void CreateSettingsWindow(Node overlay)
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

    partial void OpenSettingsWindow(bool inGame, bool adChoices, ref bool opened)
    {
        if (Alive(SettingsWindow))
        {
            SettingsWindow!.Open(inGame, adChoices);
            opened = true;
        }
    }

    partial void IsSettingsWindowOpen(ref bool open) => open = Alive(SettingsWindow) && SettingsWindow!.IsOpen;

    partial void CreateCloudSaveWindow(Node overlay)
    {
        CloudSaveWindow = CreateWindow<CloudSaveWindow>(overlay, "CloudSave");
        CloudSaveWindow.Build(Services);
        CloudSaveWindow.Restored += RestartState;
    }

    partial void CreateNameEditWindow(Node overlay)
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

    /// <summary>The leaderboard screen reloads with the new name (already on its way to the server).</summary>
    partial void NameChangedOnLeaderboard();

    partial void CreateThemePickerWindow(Node overlay)
    {
        ThemePickerWindow = CreateWindow<ThemePickerWindow>(overlay, "Themes");
        var cosmetics = Services.Progression.Cosmetics;
        ThemePickerWindow.Build(Palette, cosmetics.IsUnlocked);
        ThemePickerWindow.ThemeSelected += HandleThemeSelected;
    }

    partial void CreateMissionsWindow(Node overlay)
    {
        MissionsWindow = CreateWindow<MissionsWindow>(overlay, "Missions");
        MissionsWindow.Build(Services, Palette);
        MissionsWindow.RewardClaimed += ShowReward;
    }

    partial void CreateDailyLoginWindow(Node overlay)
    {
        DailyLoginWindow = CreateWindow<DailyLoginWindow>(overlay, "DailyLogin");
        DailyLoginWindow.Build(Services, Palette);
        DailyLoginWindow.RewardClaimed += ShowReward;
        DailyLoginWindow.ChallengeRequested += StartDailyChallenge;
    }

    partial void OpenMissionsWindow(ref bool opened)
    {
        if (Alive(MissionsWindow))
        {
            MissionsWindow!.Open();
            opened = true;
        }
    }

    partial void OpenDailyLoginWindow(ref bool opened)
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

    /// <summary>Starts the daily challenge on the adventure level screen (the root has already shown it).</summary>
    partial void PlayDailyOnScreen();

    partial void CreateHowToPlayWindow(Node overlay)
    {
        HowToPlayWindow = CreateWindow<HowToPlayWindow>(overlay, "HowToPlay");
        HowToPlayWindow.Build(Palette);
    }

    partial void CreateUpdatePromptWindow(Node overlay)
    {
        UpdatePromptWindow = CreateWindow<UpdatePromptWindow>(overlay, "UpdatePrompt");
        UpdatePromptWindow.Build(Palette);
    }

    partial void OpenHowToPlayWindow(ref bool opened)
    {
        if (Alive(HowToPlayWindow))
        {
            HowToPlayWindow!.Open();
            opened = true;
        }
    }

    partial void ShowUpdatePromptWindow(UpdateManifest manifest)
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

    partial void ForgetWindows()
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
