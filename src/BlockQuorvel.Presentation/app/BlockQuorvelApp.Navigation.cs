using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// Which screen shows: going home, playing and replaying a classic game, a level or the daily challenge, opening
/// a screen at once from the command line, and the back key and the gamepad's Start.
/// </summary>
public sealed partial class BlockQuorvelApp
{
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

    // Self-play skips the first-time tutorial, which would wait for a person.
    private void PlayFromMap(int level)
    {
        if (_run.Config.Adventure.Autoplay is null)
        {
            PlayLevel(level);
        }
        else if (AdventureLevel is not null)
        {
            ShowScreen(AdventureLevel);
            PlayLevelOnScreen(level);
        }
    }

    private void PlayLevelOnScreen(int level) => (AdventureLevel as AdventureLevelScreen)?.Play(level);

    private void PlayDailyOnScreen() => (AdventureLevel as AdventureLevelScreen)?.PlayDaily();

    private void ReplayAdventureLevel() => (AdventureLevel as AdventureLevelScreen)?.Replay();

    /// <summary>Shows the adventure level screen playing today's daily challenge, then the tutorial once.</summary>
    public void PlayDaily()
    {
        if (AdventureLevel is not AdventureLevelScreen screen)
        {
            ComingSoon();
            return;
        }

        ShowScreen(screen);
        screen.PlayDaily();
        if (_run.Config.Adventure.Autoplay is null)
        {
            ShowTutorialOnce();
        }
    }

    /// <summary>Shows the adventure map (home when there is none).</summary>
    public void ShowAdventureMap()
    {
        if (AdventureMap is not null)
        {
            ShowScreen(AdventureMap);
        }
        else
        {
            GoHome();
        }
    }

    private void OpenAdventureAtOnce()
    {
        BecameInteractive -= OpenAdventureAtOnce;
        if (_run.Config.Adventure.Start == AdventureStart.Daily)
        {
            PlayDaily();
        }
        else
        {
            ShowAdventureMap();
        }
    }

    private void ReplayClassic() => (Classic as ClassicScreen)?.StartNewGame();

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
