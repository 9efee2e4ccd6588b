using BlockQuorvel.Presentation.Tests.Kit;

namespace BlockQuorvel.Presentation.Tests.App;

[Collection(ArtSourceCollection.Name)]
public sealed class ShellNavigationTests
{
    [Fact]
    public void The_game_starts_on_the_main_menu_as_the_only_shown_screen()
    {
        using var app = new AppHarness();

        Assert.Same(app.App.MainMenu, app.App.CurrentScreen);
        Assert.True(app.App.MainMenu!.IsShown);
        Assert.All(app.App.Canvas!.Content.Children.Where(c => c.Name != "MainMenu"), c => Assert.False(c.ActiveSelf));
    }

    [Fact]
    public void Showing_the_current_screen_again_does_not_show_it_twice()
    {
        using var app = new AppHarness();
        var probe = app.App.CreateScreen<ProbeScreen>(app.App.Canvas!.Content, "Probe");

        app.App.ShowScreen(probe);
        app.App.ShowScreen(probe);
        app.App.GoHome();

        Assert.Equal(1, probe.Shown);
        Assert.Equal(1, probe.Hidden);
        Assert.False(probe.IsShown);
        Assert.Same(app.App.MainMenu, app.App.CurrentScreen);
    }

    private sealed class ProbeScreen : AppScreen
    {
        public int Shown { get; private set; }

        public int Hidden { get; private set; }

        protected override void OnShown() => Shown++;

        protected override void OnHidden() => Hidden++;
    }
}
