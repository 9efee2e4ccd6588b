/*
 * Checks how a progress bar turns a fraction into a fill width, animates between values and picks
 * its fill image. The bars are 600 x 40 and live in a UiFixture, whose host must be stepped before
 * sizes or animated values are read.
 */
using BlockQuorvel.Engine;
using BlockQuorvel.Presentation.Tests.App;

namespace BlockQuorvel.Presentation.Tests.Ui;

[Collection(ArtSourceCollection.Name)]
public sealed class ProgressBarTests
{
    /// <summary>
    /// The inner area is 596 x 36, 2 units in from each side. A fraction of 0.5 gives 298, while
    /// 0.01 would give 5.96 and is raised to 36, the fill's height. Zero, negative and NaN values
    /// give no fill, and values above 1 count as 1.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 36f)] // a small value still shows a whole rounded cap
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.5f, 298f)]
    [InlineData(1f, 596f)]
    [InlineData(2f, 596f)]
    public void Set_FillsTheInnerWidthWithAMinimumCap(float fraction, float width)
    {
        using var ui = new UiFixture();
        var bar = ProgressBar.Create(ui.Content, "Bar", 600, 40, UiKit.Green);
        bar.Set(fraction);
        ui.Host.Step();
        Assert.Equal(width, bar.Fill.Size.X, 3);
        Assert.Equal(36f, bar.Fill.Size.Y, 3);
        // A zero width must also switch the image off.
        Assert.Equal(width > 0, bar.FillImage.Enabled);
    }

    [Fact]
    public void Animate_EasesOutOnRealTimeAndEndsExactlyOnTheTarget()
    {
        using var ui = new UiFixture();
        var bar = ProgressBar.Create(ui.Content, "Bar", 600, 40, UiKit.Gold, labelSize: 30);
        Assert.Equal(string.Empty, bar.Label!.Text);

        var routine = bar.Root.StartRoutine(bar.Animate(0f, 1f, 0.5f));
        ui.Host.StepSeconds(0.25);
        // The range leaves room for the host's frame steps not landing exactly on half time.
        Assert.InRange(bar.Value, 0.8f, 0.95f); // 1 − 0.5³ = 0.875 at half time
        ui.Host.StepSeconds(0.3);
        Assert.False(routine.IsRunning);
        Assert.Equal(1f, bar.Value);
    }

    [Fact]
    public void Fill_UsesTheArtOfItsHueWhenPresent()
    {
        using var ui = new UiFixture(art: name => name == "Art/bar_gold" ? UiFixture.Art(name) : null);
        var bar = ProgressBar.Create(ui.Content, "Bar", 600, 40, UiKit.Gold);
        Assert.True(UiFixture.IsArt(bar.FillImage.Sprite));
        // White leaves the art's own colours untinted.
        Assert.Equal(Color32.White, bar.FillImage.Color);

        bar.SetColor(UiKit.Blue); // no blue art: the drawn pill, tinted
        Assert.Equal(("QV_Pill", UiKit.Blue), (bar.FillImage.Sprite!.Name, bar.FillImage.Color));
    }
}
