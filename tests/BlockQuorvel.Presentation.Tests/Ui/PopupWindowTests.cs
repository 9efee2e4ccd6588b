/*
 * Drives a PopupWindow through opening, closing, clicks, the back key and fitting on a headless
 * canvas. The Window helper builds a framed but still closed window on the overlay layer of a
 * UiFixture; a test then calls Open or Close and moves the host's clock with Step or StepSeconds,
 * since alpha and IsOpen change over frames. Half a second is enough to finish opening and 0.3
 * seconds to finish closing, so shorter steps look at the window in mid-animation. UiFixture sets
 * a process-wide language and art source, hence the shared collection.
 */
using System.Numerics;
using BlockQuorvel.Engine;
using BlockQuorvel.Presentation.Tests.App;

namespace BlockQuorvel.Presentation.Tests.Ui;

[Collection(ArtSourceCollection.Name)]
public sealed class PopupWindowTests
{
    private static PopupWindow Window(UiFixture ui, string name = "Window", bool closable = true, float height = 900)
    {
        var window = UiFactory.CreateRect(name, ui.Overlay).AddComponent<PopupWindow>();
        window.BuildFrame("SETTINGS", 900, height, ui.Palette, closable);
        return window;
    }

    [Fact]
    public void OpenThenClose_AnimatesAndRaisesClosedOnce()
    {
        using var ui = new UiFixture();
        var window = Window(ui);
        int closed = 0;
        window.Closed += () => closed++;
        Assert.False(window.IsOpen);

        window.Open();
        Assert.True(window.IsOpen);
        // Opening starts fully transparent, before a frame has run; the alpha only rises with the
        // host's clock.
        Assert.Equal(0f, window.Group.Alpha);
        ui.Host.StepSeconds(0.5);
        Assert.Equal((1f, Vector2.One), (window.Group.Alpha, window.PanelRect.Scale));

        window.Close();
        window.Close(); // a second close during the animation changes nothing
        // 0.08 seconds is inside the close, so IsOpen still holds at partial alpha; with the next
        // 0.2 the total is 0.28, past its end.
        ui.Host.StepSeconds(0.08);
        Assert.True(window.IsOpen);
        Assert.InRange(window.Group.Alpha, 0.1f, 0.9f);
        ui.Host.StepSeconds(0.2);
        Assert.False(window.IsOpen);
        Assert.Equal(1, closed);

        window.Close(); // closing a closed window does nothing
        ui.Host.StepSeconds(0.3);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void WhileItCloses_ItsButtonsStopAnsweringAndKeepTheirColour_AndOpenedAgainTheyAnswer()
    {
        using var ui = new UiFixture();
        var window = Window(ui);
        window.Open();
        ui.Host.StepSeconds(0.5);
        Button close = window.CloseButton!;
        // The state tint goes to TargetGraphic when one is set, otherwise to the button node's own
        // graphic, so the colour is read from whichever applies.
        Graphic tinted = close.TargetGraphic ?? close.Node.Graphic!;
        Color32 resting = tinted.TransitionTint;

        window.Close();
        // The samples fall 0.02, 0.06 and 0.10 seconds into the close; at these points the button
        // must refuse input without switching to another tint.
        foreach (double step in new[] { 0.02, 0.04, 0.04 })
        {
            ui.Host.StepSeconds(step);
            Assert.True(window.IsOpen);
            Assert.False(close.IsInteractable);
            Assert.Equal(resting, tinted.TransitionTint); // the fading window stays one picture
        }

        ui.Host.StepSeconds(0.3);
        window.Open();
        ui.Host.StepSeconds(0.5);
        Assert.True(close.IsInteractable);
        Assert.Equal(resting, tinted.TransitionTint);
    }

    /// <summary>
    /// CloseImmediate hides the window and also cancels the running close; the half second
    /// afterwards would let a leftover animation raise Closed late.
    /// </summary>
    [Fact]
    public void CloseImmediate_DuringTheCloseEndsItWithoutRaisingClosed()
    {
        using var ui = new UiFixture();
        var window = Window(ui);
        int closed = 0;
        window.Closed += () => closed++;
        window.Open();
        ui.Host.StepSeconds(0.5);

        window.Close();
        ui.Host.Step(2);
        window.CloseImmediate();
        ui.Host.StepSeconds(0.5);
        Assert.False(window.IsOpen);
        Assert.Equal(0, closed);
    }

    [Fact]
    public void OpeningDuringTheClose_KeepsTheWindowOpen()
    {
        using var ui = new UiFixture();
        var window = Window(ui);
        int closed = 0;
        window.Closed += () => closed++;
        window.Open();
        ui.Host.StepSeconds(0.5);
        window.Close();
        ui.Host.Step(2);
        window.Open();
        // 0.6 seconds outlasts both animations, so a close still running behind the reopened
        // window would have hidden it or raised Closed by now.
        ui.Host.StepSeconds(0.6);

        Assert.True(window.IsOpen);
        Assert.Equal(0, closed);
        Assert.Equal(1f, window.Group.Alpha);
    }

    [Fact]
    public void Clicks_TheDimmerClosesThePanelSwallowsAndNothingReachesTheScreenBelow()
    {
        using var ui = new UiFixture();
        var (_, clicks) = ui.CountingButton();
        var under = ui.Content.Find("Under")!;
        var window = Window(ui);
        window.Open();
        ui.Host.StepSeconds(0.5);

        // The panel covers the button: clicking there hits the panel and keeps the window open.
        ui.Click(under);
        ui.Host.StepSeconds(0.3);
        Assert.Equal(0, clicks());
        Assert.True(window.IsOpen);

        // The dimmer near the bottom edge closes the window; the screen below gets nothing.
        ui.Host.Headless!.Click(new Vector2(540, 40));
        ui.Host.Step();
        Assert.Equal(0, clicks());
        ui.Host.StepSeconds(0.3);
        Assert.False(window.IsOpen);

        // With the window gone the same click counts, which shows that the zeros above came from
        // the window and not from a dead button.
        ui.Click(under);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void NotClosable_HasNoCloseButtonAndItsDimmerOnlyBlocks()
    {
        using var ui = new UiFixture();
        var (_, clicks) = ui.CountingButton();
        var window = Window(ui, closable: false);
        Assert.Null(window.CloseButton);
        Assert.Null(window.PanelRect.FindDescendant("Close"));
        window.Open();
        ui.Host.StepSeconds(0.5);

        // A click at this same point closes a closable window, so here the closable flag alone
        // makes the difference.
        ui.Host.Headless!.Click(new Vector2(540, 40));
        ui.Host.StepSeconds(0.3);
        Assert.True(window.IsOpen);
        Assert.True(window.HandleBack()); // used, though it does not close
        ui.Host.StepSeconds(0.3);
        Assert.True(window.IsOpen);
        Assert.Equal(0, clicks());
    }

    [Fact]
    public void CloseButton_ClosesThroughTheHitTest()
    {
        using var ui = new UiFixture();
        var window = Window(ui);
        int closed = 0;
        window.Closed += () => closed++;
        window.Open();
        ui.Host.StepSeconds(0.5);

        // A point on the icon resolves to the button node above it in the tree, so the icon does
        // not swallow the click.
        Assert.Same(window.CloseButton!.Node, ui.HitAt(window.CloseButton.Node.Find("Icon")!));
        ui.Click(window.CloseButton.Node);
        ui.Host.StepSeconds(0.3);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void Back_ClosesAnOpenWindowAndTheLastOpenedIsOnTop()
    {
        using var ui = new UiFixture();
        var first = Window(ui, "First");
        var second = Window(ui, "Second");
        second.Open();
        first.Open(); // opened last: drawn and asked first
        ui.Host.StepSeconds(0.5);
        // The first window was built before the second, so it reaches the last sibling index only
        // because Open moves it there.
        Assert.Equal(ui.Overlay.ChildCount - 1, first.Node.SiblingIndex);

        Assert.True(first.HandleBack());
        ui.Host.StepSeconds(0.3);
        Assert.False(first.IsOpen);
        Assert.True(second.IsOpen);
        Assert.False(first.HandleBack()); // a closed window lets the key pass to the screen
    }

    /// <summary>
    /// The expected fractions show the margins: height compares the canvas minus 40 with the panel
    /// plus 100, width compares the canvas minus 24 with the panel. The smaller ratio wins, capped
    /// at 1. For a 1080 x 1440 canvas and a 1480 panel, height gives 1400 / 1580 = 0.886 and width
    /// 1056 / 900, so the result is 0.886. The first row gives 1880 / 1580 and stays at 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1480, 1f)]
    [InlineData(1080, 1440, 1480, 1400f / 1580f)]
    [InlineData(700, 2400, 900, 676f / 900f)] // a narrow canvas: the width decides
    public void FitScale_ShrinksAPanelThatWouldNotFitWithRoomToSpare(float width, float height, float panelHeight, float scale) =>
        Assert.Equal(scale, PopupWindow.FitScale(new Vector2(width, height), new Vector2(900, panelHeight)), 3);

    [Fact]
    public void FitToScreen_ScalesTheFitRectangleOnOpen()
    {
        using var ui = new UiFixture(540, 1600); // a tall window: canvas 1080 x 3200
        var wide = Window(ui, height: 3200);
        wide.Open();
        // 3200 - 40 over 3200 + 100 gives 0.958; the width still has room and does not decide.
        Assert.Equal(3160f / 3300f, wide.FitRect.Scale.X, 3);
        // This window is built but not opened, and its fit rectangle has scale 1.
        Assert.Equal(1f, Window(ui, "Small").FitRect.Scale.X);
    }

    [Fact]
    public void Frame_WithWindowArtGrowsThePanelAndMovesTheCloseButtonOntoIt()
    {
        using var ui = new UiFixture(art: name => name is "Art/window_panel" or "Art/title_ribbon" ? UiFixture.Art(name) : null);
        var window = Window(ui);
        Assert.True(window.HasWindowArt);
        // The panel grows from 900 x 900 by 40 in both directions, and the close button becomes a
        // child of the panel itself.
        Assert.Equal(new Vector2(940, 940), window.PanelRect.SizeDelta);
        Assert.Same(window.PanelRect, window.CloseButton!.Node.Parent);
        Assert.NotNull(window.PanelRect.Find("TitleRibbon"));
        Assert.Equal(new Vector2(-28, -28), window.CloseButton.Node.AnchoredPosition);
    }
}
