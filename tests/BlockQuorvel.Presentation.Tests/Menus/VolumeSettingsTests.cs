/*
 * Checks the volume sliders and switches of the settings window together with what the player
 * would hear. Start builds an app with audio on over a store the test owns, so a second app on the
 * same store stands for a restart. ClickSlider sets a volume by position, and Sounds reaches the
 * effect player, so that a test can play a cue and read its volume from SilentAudio's Played list.
 * The focus test at the end works the same window from the keyboard.
 */
using System.Numerics;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;
using BlockQuorvel.Presentation.Tests.App;
using BlockQuorvel.Presentation.Tests.Kit;

namespace BlockQuorvel.Presentation.Tests.Menus;

[Collection(ArtSourceCollection.Name)]
public sealed class VolumeSettingsTests
{
    private static AppHarness Start(MemoryKeyValueStore store) => new(store: store, configure: c => c with { WithAudio = true });

    private static SettingsWindow OpenSettings(AppHarness app)
    {
        app.ClickNode(app.App.MainMenu!.Node.FindDescendant("top_settings")!);
        app.StepSeconds(0.5);
        return app.App.SettingsWindow!;
    }

    private static ClipSoundPlayer Sounds(AppHarness app) => app.Host.Root.FindDescendant("QV_Audio")!.GetComponent<AppAudio>()!.Sounds!;

    // Clicks a slider's track at a share of its handle's travel.
    private static void ClickSlider(AppHarness app, Slider slider, float share)
    {
        // Layout runs first so that ScreenRect is up to date. With XMin 100 and a width of 200, a
        // share of 0.5 clicks at x = 200. The resulting volume is only near the share, so callers
        // compare to one decimal.
        app.Host.UpdateLayout();
        var rect = slider.Node.ScreenRect;
        app.Host.Headless!.Click(new Vector2(rect.XMin + (rect.Width * share), rect.Center.Y));
        app.Step(2);
    }

    [Fact]
    public void EachVolumeSliderTravelsAQuarterOfTheCardAtLeast_BetweenItsLabelAndItsSwitch()
    {
        using var app = Start(new MemoryKeyValueStore());
        var window = OpenSettings(app);
        app.Host.UpdateLayout();
        float card = window.Node.FindDescendant("Audio")!.ScreenRect.Width;
        foreach (var (slider, label, toggle) in new[] { (window.MusicVolumeSlider, "Music", "MusicSwitch"), (window.EffectsVolumeSlider, "Sound Effects", "Sound EffectsSwitch") })
        {
            var travel = slider.Node.ScreenRect;
            Assert.True(travel.Width >= card / 4f, $"{label}: {travel.Width} of a {card} card");
            Assert.True(travel.XMax < window.Node.FindDescendant(toggle)!.ScreenRect.XMin, label + ": clear of its switch");
            Assert.True(travel.XMin > window.Node.FindDescendant(label)!.ScreenRect.XMin, label + ": after its label");
        }
    }

    /// <summary>
    /// Each row sets one volume and leaves the other at 1, so the checks also show that neither
    /// slider moves the other's level. Share 0 is the edge case of silence, 0.5 the ordinary one.
    /// </summary>
    [Theory]
    [InlineData(true, 0f)]
    [InlineData(true, 0.5f)]
    [InlineData(false, 0f)]
    [InlineData(false, 0.5f)]
    public void AVolumeSlider_IsStoredAppliedAtOnceFlushedOnCloseAndKeptAfterARestart(bool music, float share)
    {
        var store = new MemoryKeyValueStore();
        using (var app = Start(store))
        {
            var window = OpenSettings(app);
            var slider = music ? window.MusicVolumeSlider : window.EffectsVolumeSlider;
            Assert.Equal(1f, slider.Value);
            app.StepSeconds(1); // the music has faded in to the game's own level
            Assert.Equal(MusicPlayer.Volume, app.App.Music!.OutputVolume, 3);

            ClickSlider(app, slider, share);
            float chosen = music ? app.App.Services.Comfort.MusicVolume : app.App.Services.Comfort.EffectsVolume;
            Assert.Equal(share, chosen, 1);
            // The fallback of -1 matches no volume expected here, so a key never written cannot
            // pass for a stored 0.
            Assert.Equal(chosen, store.GetFloat(music ? ComfortSettings.MusicVolumeKey : ComfortSettings.EffectsVolumeKey, -1f));

            // Applied at once: the music's level follows in the same frame, the next effect plays at the new level.
            Assert.Equal(MusicPlayer.Volume * (music ? chosen : 1f), app.App.Music!.OutputVolume, 3);
            var audio = (SilentAudio)app.Host.Audio;
            int before = audio.Played.Count;
            Sounds(app).Play(SoundCue.Place, 1f);
            // An effect at volume 0 is not handed to the audio at all, so the count must stay put;
            // the last entry would then belong to an older sound.
            if (!music && chosen == 0f)
            {
                Assert.Equal(before, audio.Played.Count);
            }
            else
            {
                Assert.Equal(ClipSoundPlayer.Volume * (music ? 1f : chosen), audio.Played[^1].Volume, 3);
            }

            // Counted after the slider has moved, so a save made by the click cannot satisfy the
            // check; the rise has to come while the window closes.
            int saves = store.SaveCount;
            window.Close();
            app.StepSeconds(0.4);
            Assert.True(store.SaveCount > saves, "closing the window makes the volume durable");
        }

        // The first app is disposed by now and the store is what the two share, so the volumes
        // seen here have come through it.
        using (var again = Start(store))
        {
            var window = OpenSettings(again);
            var slider = music ? window.MusicVolumeSlider : window.EffectsVolumeSlider;
            Assert.Equal(share, slider.Value, 1);
            again.StepSeconds(1);
            Assert.Equal(MusicPlayer.Volume * (music ? share : 1f), again.App.Music!.OutputVolume, 1);
            Assert.Equal(music ? 1f : share, Sounds(again).VolumeScale, 1);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AVolumeWhoseSoundIsSwitchedOff_IsDimmedAndIgnoresClicksUntilSwitchedOnAgain(bool music)
    {
        using var app = Start(new MemoryKeyValueStore());
        var window = OpenSettings(app);
        var slider = music ? window.MusicVolumeSlider : window.EffectsVolumeSlider;
        var row = music ? window.Music : window.Sound;
        float Chosen() => music ? app.App.Services.Comfort.MusicVolume : app.App.Services.Comfort.EffectsVolume;

        app.ClickNode(row.Track.Node);
        Assert.False(row.On);
        Assert.True(slider.Node.Parent!.GetComponent<GroupOpacity>()!.Alpha < 1f, "the muted volume is dimmed");
        // The same click is repeated below once the switch is on, and there it sets 0.2. That
        // shows the position was good and that the volume stayed at 1 here because the slider was
        // ignoring input.
        ClickSlider(app, slider, 0.2f);
        Assert.Equal(1f, Chosen());

        app.ClickNode(row.Track.Node);
        Assert.Equal(1f, slider.Node.Parent!.GetComponent<GroupOpacity>()!.Alpha);
        ClickSlider(app, slider, 0.2f);
        Assert.Equal(0.2f, Chosen(), 1);
    }

    [Fact]
    public void AMinimisedWindowIsSilent_AndTheMusicGoesOnWhereItWas()
    {
        using var app = Start(new MemoryKeyValueStore());
        app.StepSeconds(1);
        var audio = (SilentAudio)app.Host.Audio;
        var music = app.App.Music!;
        Assert.True(music.IsPlaying);
        // Played grows with each sound started, music included, so one count covers both a stray
        // effect and a restarted track.
        int plays = audio.Played.Count;

        // The app reacts on the next frame, hence one step after each change of IsMinimized.
        app.Host.Headless!.IsMinimized = true;
        app.Step();
        Assert.False(music.IsPlaying);
        Sounds(app).Play(SoundCue.Place, 1f);
        app.StepSeconds(2);
        Assert.Equal(plays, audio.Played.Count); // no effect, and the music was not started again

        app.Host.Headless!.IsMinimized = false;
        app.Step();
        Assert.True(music.IsPlaying);
        Assert.Equal(plays, audio.Played.Count); // resumed, not restarted
        Sounds(app).Play(SoundCue.Place, 1f);
        Assert.Equal(plays + 1, audio.Played.Count);
    }
}

[Collection(ArtSourceCollection.Name)]
public sealed class ComfortFocusTests
{
    [Fact]
    public void TabReachesTheVolumeSlidersAndTheComfortSwitches_AndTheArrowsMoveAFocusedVolume()
    {
        var store = new MemoryKeyValueStore();
        using var app = new AppHarness(store: store);
        app.ClickNode(app.App.MainMenu!.Node.FindDescendant("top_settings")!);
        app.StepSeconds(0.5);
        var window = app.App.SettingsWindow!;
        var reached = new HashSet<Component>();
        // Forty presses are a bound, not the number of stops. The set takes repeats without harm,
        // and a frame with nothing focused is passed over.
        for (int i = 0; i < 40; i++)
        {
            app.Host.Headless!.PressKey(Key.Tab);
            app.Step();
            if (app.Host.Focus.Focused is { } focused)
            {
                reached.Add(focused);
            }
        }

        Assert.Contains(window.EffectsVolumeSlider, reached);
        Assert.Contains(window.MusicVolumeSlider, reached);
        Assert.Contains(window.ReduceMotion.Track.Node.GetComponent<Button>()!, reached);
        Assert.Contains(window.BlockShapes.Track.Node.GetComponent<Button>()!, reached);

        // The first loop may have ended on a different control, so this one tabs on until the
        // music slider has the focus. The bound keeps an unreachable slider from hanging the test;
        // the assertions after the arrow key would then report it.
        for (int i = 0; i < 40 && app.Host.Focus.Focused != window.MusicVolumeSlider; i++)
        {
            app.Host.Headless!.PressKey(Key.Tab);
            app.Step();
        }

        app.Host.Headless!.PressKey(Key.Left);
        app.Step();
        Assert.True(app.App.Services.Comfort.MusicVolume < 1f, "a focused volume slider follows the arrow keys");
        Assert.Equal(app.App.Services.Comfort.MusicVolume, store.GetFloat(ComfortSettings.MusicVolumeKey, -1f));
    }
}
