using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// How the game looks and sounds: the theme and block skin, the language, and the comfort settings (reduced motion,
/// block symbols, volumes; a minimised window is silent until it comes back, the music then going on where it was).
/// </summary>
public sealed partial class BlockQuorvelApp
{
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

    private void WireComfort()
    {
        var services = Services;
        ApplyComfort(services.Comfort);
        Node.Listen<Action<ComfortSettings>>(h => services.ComfortChanged += h, h => services.ComfortChanged -= h, ApplyComfort);
        Node.Listen<Action<bool>>(h => Host.ApplicationPaused += h, h => Host.ApplicationPaused -= h, SuspendAudio);
    }

    private void ApplyComfort(ComfortSettings comfort)
    {
        Motion.SetReduced(Host, comfort.ReduceMotion);
        if (BlockSymbols.IsShown(Host) != comfort.BlockShapes)
        {
            // The boards and trays of every play screen show the change at once.
            BlockSymbols.SetShown(Host, comfort.BlockShapes);
            foreach (var playfield in Node.GetComponentsInChildren<PlayfieldView>())
            {
                if (playfield.Board is not null)
                {
                    playfield.RefreshAll();
                }
            }

            foreach (var piece in Node.GetComponentsInChildren<PieceView>())
            {
                piece.RefreshSymbols();
            }
        }

        if (_audio?.Music is { } music)
        {
            music.VolumeScale = comfort.MusicVolume;
        }

        if (_audio?.Sounds is { } sounds)
        {
            sounds.VolumeScale = comfort.EffectsVolume;
        }
    }

    private void SuspendAudio(bool minimised)
    {
        _audio?.Music?.SetSuspended(minimised);
        if (_audio?.Sounds is { } sounds)
        {
            sounds.Muted = minimised;
        }
    }
}
