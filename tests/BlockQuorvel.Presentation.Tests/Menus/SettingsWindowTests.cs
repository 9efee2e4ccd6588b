/*
 * Runs the settings window inside a complete app, mostly through clicks, and checks that what the
 * player does reaches the live settings, the stored copy and the controls on screen. Tests that
 * start at the menu go through OpenFromMenu; those about the window's own arguments call Open
 * directly. Animations advance with the harness's frames, so the time stepped before an assertion
 * decides whether it sees a movement under way or finished. One test replaces the static art
 * source of SpriteFactory and has to put it back.
 */
using System.Numerics;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;
using BlockQuorvel.Presentation.Tests.App;
using BlockQuorvel.Presentation.Tests.Kit;

namespace BlockQuorvel.Presentation.Tests.Menus;

[Collection(ArtSourceCollection.Name)]
public sealed class SettingsWindowTests
{
    private static SettingsWindow OpenFromMenu(AppHarness app)
    {
        app.ClickNode(app.App.MainMenu!.Node.FindDescendant("top_settings")!);
        app.StepSeconds(0.5);
        var window = app.App.SettingsWindow!;
        Assert.True(window.IsOpen);
        return window;
    }

    [Fact]
    public void TheMusicSwitch_StoresEachTapAndSlidesTheKnobAcrossAndBack()
    {
        using var app = new AppHarness();
        var window = OpenFromMenu(app);
        var changes = new List<bool>();
        // Records the value carried by each raise of the event, so the final comparison catches a
        // missing raise, a doubled one and a wrong order alike.
        app.App.Services.SettingsChanged += s => changes.Add(s.MusicEnabled);
        Assert.Equal(52f, window.Music.Knob.AnchoredPosition.X); // music is on by default

        app.ClickNode(window.Music.Track.Node);
        Assert.False(app.App.Services.Progress.LoadSettings().MusicEnabled);
        Assert.Equal(SettingsWindow.OffColor, window.Music.Track.Color);
        // The switch is stored and recoloured at once while the knob travels from 52 to -52. The
        // range below leaves out both ends by 0.1, so a knob that jumped or never started fails.
        float midway = window.Music.Knob.AnchoredPosition.X;
        Assert.InRange(midway, -51.9f, 51.9f); // still sliding
        app.StepSeconds(0.2);
        Assert.Equal(-52f, window.Music.Knob.AnchoredPosition.X);

        app.ClickNode(window.Music.Track.Node);
        app.StepSeconds(0.2);
        Assert.True(app.App.Services.Progress.LoadSettings().MusicEnabled);
        Assert.Equal(52f, window.Music.Knob.AnchoredPosition.X);
        Assert.Equal(new[] { false, true }, changes);
    }

    [Fact]
    public void InAGame_ItIsThePauseScreen_FromTheMenuTheResumeAndReplayHomeRowsAreHiddenAndThePanelShrinksByThem()
    {
        using var app = new AppHarness();
        var window = app.App.SettingsWindow!;
        window.Open(inGame: true);
        float inGame = window.PanelRect.SizeDelta.Y;
        Assert.True(window.GameRow.ActiveSelf);
        Assert.Equal("PAUSED", window.Title.Text);
        Assert.True(window.PauseRow.ActiveSelf);
        Assert.True(window.PauseRow.ScreenRect.YMin > window.GameRow.ScreenRect.YMax, "RESUME comes first");
        // No frame is stepped before the next Open, so this close has to take effect within the
        // call.
        window.CloseImmediate();

        window.Open(inGame: false);
        Assert.False(window.GameRow.ActiveSelf);
        Assert.False(window.PauseRow.ActiveSelf);
        Assert.Equal("SETTINGS", window.Title.Text);
        // Both hidden rows give back their height: 146 + 166 = 312 units between the two panels,
        // compared to three decimals because the sizes are floats.
        Assert.Equal(146f + 166f, inGame - window.PanelRect.SizeDelta.Y, 3);
        Assert.False(window.AdChoicesButton.Node.ActiveSelf);

        window.Open(inGame: false, showAdChoices: true);
        Assert.True(window.AdChoicesButton.Node.ActiveSelf);
        Assert.Equal(new Vector2(276, 76), window.PrivacyButton.Node.SizeDelta);
    }

    [Fact]
    public void PickingAThemeFromTheSettings_AppliesItAndLeavesTheSettingsOpen()
    {
        using var app = new AppHarness();
        OpenFromMenu(app);
        app.Click("THEMES");
        app.StepSeconds(0.3);
        app.Click("High Contrast");
        app.StepSeconds(0.8);

        // The argument is a different id from the expected one, so a default merely handed back
        // would fail.
        Assert.Equal("contrast", app.App.Services.Progress.LoadThemeId("classic"));
        Assert.True(app.App.SettingsWindow!.IsOpen, "the settings behind the picker stay open");
        Assert.False(app.App.ThemePickerWindow!.IsOpen);
        Assert.True(app.IsShown("SETTINGS"));
    }

    [Fact]
    public void TheSliderAtItsRightEnd_StoresAFingerOffsetOf4()
    {
        using var app = new AppHarness();
        var window = OpenFromMenu(app);
        var slider = window.OffsetSlider.Node.Parent!; // the whole track, ends included
        app.Host.UpdateLayout();
        var rect = slider.ScreenRect;
        app.Host.Headless!.Click(new Vector2(rect.XMax - 6, rect.Center.Y)); // near the end, not on its last pixel
        app.Step(2);

        // One click has to show up in the live settings, the stored copy, the label and the
        // settings made for dragging. It lands 6 units short of the end and must still give
        // exactly 4.
        Assert.Equal(4f, app.App.Services.Settings.FingerOffsetCells);
        Assert.Equal(4f, app.App.Services.Progress.LoadSettings().FingerOffsetCells);
        Assert.Equal("4.00 cells", window.OffsetValue.Text);
        Assert.Equal(4f, app.App.Services.CreateDragSettings().FingerOffsetCells);
    }

    [Fact]
    public void ReopeningShowsSettingsChangedElsewhere()
    {
        using var app = new AppHarness();
        var window = OpenFromMenu(app);
        window.Close();
        app.StepSeconds(0.3);
        // Changed while the window is closed, so the window has to read the settings again when it
        // opens.
        app.App.Services.UpdateSettings(app.App.Services.Settings.WithSound(false).WithFingerOffset(1.25f));

        window.Open(false);
        Assert.False(window.Sound.On);
        app.StepSeconds(0.3);
        Assert.Equal(-52f, window.Sound.Knob.AnchoredPosition.X);
        Assert.Equal("1.25 cells", window.OffsetValue.Text);
    }

    [Fact]
    public void ReplayAndHome_CloseTheWindowFirst()
    {
        using var app = new AppHarness();
        var window = app.App.SettingsWindow!;
        var order = new List<string>();
        window.Closed += () => order.Add("closed");
        window.HomeRequested += () => order.Add(window.IsClosing ? "home while closing" : "home");
        window.Open(inGame: true);
        app.StepSeconds(0.5);
        app.ClickNode(window.GameRow.Find("Home")!);
        app.StepSeconds(0.3);
        // The request comes after closing has begun but before Closed is raised, so a
        // HomeRequested handler sees IsClosing as true.
        Assert.Equal(new[] { "home while closing", "closed" }, order);
    }

    [Theory]
    [InlineData("en", "LANGUAGE: ENGLISH")]
    [InlineData("tr", "DİL: TÜRKÇE")]
    public void TheLanguageButtonNamesTheLanguageInForce(string language, string label)
    {
        using var app = new AppHarness(language: language);
        var button = app.App.SettingsWindow!.Body.FindPath("HelpRow/Language/Label")!.GetComponent<Label>()!;
        Assert.Equal(label, button.Text);
    }

    [Fact]
    public void WithToggleArt_TheKnobsStayHiddenAndTheTrackPunches()
    {
        using var app = new AppHarness();
        SpriteFactory.UseArtSource(name => name is "Art/toggle_on" or "Art/toggle_off" ? new Texture(name, 64, 32) : null);
        try
        {
            var window = app.App.SettingsWindow!;
            window.Open(false);
            app.StepSeconds(0.5);
            Assert.False(window.Sound.Knob.ActiveSelf);
            Assert.Equal("QV_Art_toggle_on", window.Sound.Track.Sprite!.Name);

            app.ClickNode(window.Sound.Track.Node);
            // Three frames are enough to swap the sprite yet leave the punch under way; a longer
            // wait could let the scale return to one before it is checked.
            app.Step(3);
            Assert.Equal("QV_Art_toggle_off", window.Sound.Track.Sprite!.Name);
            Assert.NotEqual(Vector2.One, window.Sound.Track.Node.Scale);
            Assert.False(window.Sound.Knob.ActiveSelf);
        }
        finally
        {
            // Static state outlives the test, so it is reset even when an assertion throws;
            // otherwise the toggle art would leak into the tests that follow.
            SpriteFactory.UseArtSource(static _ => null);
        }
    }
}
