/*
 * Builds the classic screen each time the interface is built, attaches self-play when the options
 * ask for it, and can open the screen right after start-up.
 */
using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>The classic screen's place in the root: created with the others, opened from the menu or at once.</summary>
public sealed partial class BlockQuorvelApp
{
    /// <summary>
    /// Outlives RebuildUi, which creates the screen again on this same root, so a theme change does
    /// not subscribe the opening a second time.
    /// </summary>
    private bool _classicStartHandled;

    partial void CreateClassicScreen(Node content)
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
            // StartUp raises this event after showing the main menu, so classic replaces the menu
            // instead of being replaced by it.
            BecameInteractive += OpenClassicAtOnce;
        }
    }

    partial void ReplayClassic() => (Classic as ClassicScreen)?.StartNewGame();

    private void OpenClassicAtOnce()
    {
        BecameInteractive -= OpenClassicAtOnce;
        if (Classic is not null && !ReferenceEquals(CurrentScreen, Classic))
        {
            ShowScreen(Classic);
            if (_run.Config.Classic.Autoplay is null)
            {
                ShowTutorialOnce();
            }
        }
    }
}
