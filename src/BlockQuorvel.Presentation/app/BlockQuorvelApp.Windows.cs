using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>The windows of the root: created in <see cref="BuildUi"/>'s order, opened by the navigation, forgotten on a rebuild.</summary>
public sealed partial class BlockQuorvelApp
{
    /// <summary>The how-to-play window of the current interface.</summary>
    public HowToPlayWindow? HowToPlay { get; private set; }

    /// <summary>The theme picker of the current interface.</summary>
    public ThemePickerWindow? ThemePicker { get; private set; }

    /// <summary>The update prompt of the current interface.</summary>
    public UpdatePromptWindow? UpdatePrompt { get; private set; }

    private static T CreateWindow<T>(Node overlay, string name)
        where T : Component, new() => UiFactory.CreateRect(name, overlay).AddComponent<T>();

    private static bool Alive(Component? component) => component is not null && !component.Node.IsDestroyed;

    partial void CreateThemePickerWindow(Node overlay)
    {
        ThemePicker = CreateWindow<ThemePickerWindow>(overlay, "Themes");
        var cosmetics = Services.Progression.Cosmetics;
        ThemePicker.Build(Palette, cosmetics.IsUnlocked);
        ThemePicker.ThemeSelected += HandleThemeSelected;
    }

    partial void CreateHowToPlayWindow(Node overlay)
    {
        HowToPlay = CreateWindow<HowToPlayWindow>(overlay, "HowToPlay");
        HowToPlay.Build(Palette);
    }

    partial void CreateUpdatePromptWindow(Node overlay)
    {
        UpdatePrompt = CreateWindow<UpdatePromptWindow>(overlay, "UpdatePrompt");
        UpdatePrompt.Build(Palette);
    }

    partial void OpenHowToPlayWindow(ref bool opened)
    {
        if (Alive(HowToPlay))
        {
            HowToPlay!.Open();
            opened = true;
        }
    }

    partial void ShowUpdatePromptWindow(UpdateManifest manifest)
    {
        if (Alive(UpdatePrompt))
        {
            UpdatePrompt!.Show(manifest);
        }
    }

    /// <summary>Opens the theme picker on the theme in force.</summary>
    public void OpenThemePicker()
    {
        if (Alive(ThemePicker))
        {
            ThemePicker!.Open(ResolveThemeId());
        }
        else
        {
            ComingSoon();
        }
    }

    partial void ForgetWindows()
    {
        HowToPlay = null;
        ThemePicker = null;
        UpdatePrompt = null;
        RewardPopup = null;
        Banner = null;
        ToastView = null;
    }
}
