/*
 * Covers both halves of the script feature: GameScript.Parse, which turns text into numbered
 * steps, and ScriptRunner, which plays them against a running app. The runner tests hand the
 * runner to Drive, which ticks it and steps the app until it is done, then read Failure, which
 * stays null on success and otherwise starts with the script line that failed.
 */
using System.Numerics;
using BlockQuorvel.Engine;
using BlockQuorvel.Presentation.Tests.Kit;

namespace BlockQuorvel.Presentation.Tests.App;

[Collection(ArtSourceCollection.Name)]
public sealed class ScriptRunnerTests
{
    [Theory]
    [InlineData("click DAILY REWARDS", GameScript.StepKind.ClickTarget, "DAILY REWARDS")]
    [InlineData("click 10,20.5", GameScript.StepKind.ClickAt, "")]
    [InlineData("until Reward earned! 7.5", GameScript.StepKind.Until, "Reward earned!")]
    [InlineData("until LEVEL 1", GameScript.StepKind.Until, "LEVEL")]
    [InlineData("key alt+enter", GameScript.StepKind.Key, "alt+enter")]
    [InlineData("pad rightshoulder", GameScript.StepKind.Pad, "rightshoulder")]
    [InlineData("expect-not Coming soon", GameScript.StepKind.ExpectNot, "Coming soon")]
    [InlineData("  QUIT  ", GameScript.StepKind.Quit, "")]
    public void Each_line_reads_as_its_step(string line, GameScript.StepKind kind, string text)
    {
        var step = Assert.Single(GameScript.Parse("# comment\r\n\r\n" + line + "\r\n").Steps);

        Assert.Equal((3, kind, text), (step.Line, step.Kind, step.Text));
    }

    /// <summary>
    /// Enum parsing in .NET accepts numeric text, so "5" needs refusing on its own, as do "None"
    /// and a missing name.
    /// </summary>
    [Theory]
    [InlineData("pad Z")]
    [InlineData("pad 5")]
    [InlineData("pad None")]
    [InlineData("pad")]
    public void A_pad_step_naming_no_button_is_refused_with_its_line(string line)
    {
        var error = Assert.Throws<FormatException>(() => GameScript.Parse("wait 1\n" + line));
        Assert.StartsWith("line 2: ", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Only the last word is tried as the seconds: "Reward in 5 s 3" keeps its inner 5 and waits 3
    /// s. It follows that a text ending in a number loses it, as "LEVEL 1" does, unless a time is
    /// added after it.
    /// </summary>
    [Fact]
    public void Until_takes_a_trailing_number_as_its_seconds_and_keys_carry_their_modifiers()
    {
        var steps = GameScript.Parse("until LEVEL 1\nuntil Reward in 5 s 3\nkey Ctrl+Shift+V\ndrag 1,2 30,40 0.5").Steps;

        Assert.Equal(("LEVEL", 1.0), (steps[0].Text, steps[0].Seconds));
        Assert.Equal(("Reward in 5 s", 3.0), (steps[1].Text, steps[1].Seconds));
        Assert.Equal((Key.V, KeyModifiers.Control | KeyModifiers.Shift), (steps[2].Key, steps[2].Modifiers));
        Assert.Equal((new Vector2(1, 2), new Vector2(30, 40), 0.5), (steps[3].Point, steps[3].To, steps[3].Seconds));
    }

    [Fact]
    public void A_script_clicks_through_the_real_input_and_a_text_that_never_comes_fails_on_its_line()
    {
        var ads = new SimulatedAdsService { GrantReward = true };
        using var app = new AppHarness(ads: () => ads);
        var script = GameScript.Parse("until ADVENTURE\nclick CoinPill\nuntil 100 2\nexpect-not Coming soon\nuntil NOTHING LIKE THIS 0.5\nquit\n");
        var runner = new ScriptRunner(app.Host, script, () => app.App.IsInteractive);

        Drive(app, runner);

        Assert.Equal(1, ads.RewardedShown);
        Assert.Equal("line 5: 'NOTHING LIKE THIS' was not visible within 0.5 s.", runner.Failure);
        Assert.False(runner.Quit);
    }

    [Fact]
    public void A_click_on_a_text_covered_by_a_window_fails_naming_what_the_hit_test_found()
    {
        using var app = new AppHarness();
        app.Click("top_settings");
        app.StepUntil(() => app.App.SettingsWindow is { IsOpen: true }, 2, "the settings window");
        var runner = new ScriptRunner(app.Host, GameScript.Parse("click CLASSIC\n"), () => true);

        Drive(app, runner);

        // The message gives both the path of the node that was meant and the path of the one on
        // top, and the click is not sent, so the menu is still the current screen.
        Assert.StartsWith("line 1: the click on 'CLASSIC' (QV_App/QV_Canvas/SafeArea/Content/MainMenu/Classic) would hit QV_App/QV_Canvas/OverlayLayer/Settings", runner.Failure);
        Assert.Same(app.App.MainMenu, app.App.CurrentScreen);
    }

    [Theory]
    [InlineData(true, null)]
    [InlineData(false, "line 1: No visible text, path or node name is 'CLASSIC'.")]
    public void A_button_scaled_to_nothing_is_not_visible_and_a_click_waits_for_it_to_grow(bool grows, string? failure)
    {
        using var app = new AppHarness();
        app.StepUntilShown("CLASSIC");
        var classic = UiInspector.FindShownText(app.Host, "CLASSIC")!.Node;
        var button = classic;
        // The label is only a descendant of the button, so the walk goes up to the node that holds
        // the Button. Scaling that node to zero hides the text through its parent.
        while (button.GetComponent<Button>() is null)
        {
            button = button.Parent!;
        }

        button.Scale = Vector2.Zero;
        app.Host.UpdateLayout();
        Assert.False(app.IsShown("CLASSIC"));

        var runner = new ScriptRunner(app.Host, GameScript.Parse("click CLASSIC\n"), () => true);
        for (int frame = 0; frame < 30; frame++)
        {
            runner.Tick();
            app.Step();
        }

        // Thirty frames on, the step must still be waiting, neither clicked nor failed. Then
        // either the button grows and the click changes the screen, or the step gives up with the
        // failure text.
        Assert.False(runner.IsDone, "the click went ahead while its button was scaled to nothing");
        if (grows)
        {
            button.Scale = Vector2.One;
        }

        Drive(app, runner);

        Assert.Equal(failure, runner.Failure);
        Assert.Equal(grows, app.App.CurrentScreen != app.App.MainMenu);
    }

    /// <summary>
    /// The frame limit turns a script that never finishes into a failed assertion instead of an
    /// endless loop.
    /// </summary>
    private static void Drive(AppHarness app, ScriptRunner runner)
    {
        for (int frame = 0; frame < 2000 && !runner.IsDone; frame++)
        {
            runner.Tick();
            app.Step();
        }

        Assert.True(runner.IsDone, "the script never ended");
    }
}
