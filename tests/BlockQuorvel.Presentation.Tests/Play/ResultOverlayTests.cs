/*
 * Builds each result overlay on a UI fixture, shows it with chosen results and reads back its
 * texts, colours, button positions and stars. An overlay is made with Overlay, then built once
 * with the palette, then shown, and the host is stepped before anything is read. Show may be
 * called again on the same overlay, which must then lay itself out anew.
 */
using BlockQuorvel.Engine;
using BlockQuorvel.Presentation.Tests.Ui;

namespace BlockQuorvel.Presentation.Tests.Play;

/// <summary>What the game-over and level-complete overlays say and where their buttons and stars are.</summary>
[Collection(App.ArtSourceCollection.Name)]
public sealed class ResultOverlayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees another's
    /// overlays.
    /// </summary>
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    private T Overlay<T>()
        where T : Component, new()
    {
        var overlay = _ui.Overlay.CreateChild(typeof(T).Name).AddComponent<T>();
        return overlay;
    }

    /// <summary>
    /// The title depends only on the new best, and the points line only on the points: empty for 0,
    /// singular for 1, thousands grouped from 1,234.
    /// </summary>
    public static TheoryData<bool, bool, int, string, string> GameOvers => new()
    {
        // new best, revive offered, points earned → title, points line
        { false, true, 0, "NO MORE SPACE", string.Empty },
        { true, true, 1234, "NEW BEST!", "+1,234 points" },
        { false, false, 1, "NO MORE SPACE", "+1 point" },
        { true, false, 0, "NEW BEST!", string.Empty },
    };

    [Theory]
    [MemberData(nameof(GameOvers))]
    public void The_game_over_title_colour_points_and_revive_follow_the_game(bool newBest, bool canRevive, int points, string title, string pointsLine)
    {
        var over = Overlay<GameOverScreen>();
        over.Build(_ui.Palette);

        over.Show(500, 900, newBest, canRevive, points);
        _ui.Host.Step();

        Assert.Equal(title, over.Title.Text);
        Assert.Equal(newBest ? GameOverScreen.AccentColor : Color32.White, over.Title.Color);
        Assert.Equal(pointsLine, over.Points.Text);
        Assert.Equal(canRevive, over.IsReviveShown);
    }

    /// <summary>
    /// One overlay is shown twice, first with and then without the revive button, and the
    /// rectangles are compared. The first set has to be read before the second Show moves the
    /// buttons.
    /// </summary>
    [Fact]
    public void Without_a_revive_the_buttons_move_up_into_its_place_without_covering_the_points_line()
    {
        var over = Overlay<GameOverScreen>();
        over.Build(_ui.Palette);
        Rect Of(string path) => over.Node.FindPath("Panel/" + path)!.ScreenRect;

        over.Show(500, 900, false, canRevive: true, 40);
        _ui.Host.Step();
        var (revive, replayWith, homeWith) = (Of("Revive"), Of("Replay"), Of("Home"));
        over.Show(500, 900, false, canRevive: false, 40);
        _ui.Host.Step();
        var (points, replay, home) = (Of("Points"), Of("Replay"), Of("Home"));

        // Screen rectangles here have y growing upwards.
        Assert.True(replay.YMin > replayWith.YMin && home.YMin > homeWith.YMin, "the buttons stay where they were");
        // The top of REPLAY must lie above the old bottom edge of the revive button; a small shift
        // upwards would not be enough.
        Assert.True(replay.YMax > revive.YMin, "REPLAY does not move into the revive button's place");
        Assert.True(points.YMin >= replay.YMax, $"REPLAY {replay} covers the points line {points}");
        Assert.True(replay.YMin >= home.YMax, $"HOME {home} overlaps REPLAY {replay}");
    }

    /// <summary>
    /// Without a next level the title changes and the next button is hidden, but the map button
    /// stays, so the player still has a way out.
    /// </summary>
    [Theory]
    [InlineData(true, "Level completed")]
    [InlineData(false, "All levels complete!")]
    public void The_last_level_says_all_levels_are_complete_and_offers_no_next_level(bool hasNext, string title)
    {
        var complete = Overlay<LevelCompleteScreen>();
        complete.Build(_ui.Palette);

        complete.Show(12, 2, 800, 900, hasNext, null, null, false);
        _ui.Host.Step();

        Assert.Equal(title, complete.Title.Text);
        Assert.Equal(hasNext, complete.NextButton.Node.ActiveInHierarchy);
        Assert.True(complete.MapButton.Node.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_stars_light_one_at_a_time_left_middle_right(int stars)
    {
        var complete = Overlay<LevelCompleteScreen>();
        complete.Build(_ui.Palette);
        // Sorted by screen position, so the check holds for what the player sees, whatever the
        // order of Stars.
        var byPosition = complete.Stars.OrderBy(s => s.Node.ScreenRect.Center.X).ToList();

        complete.Show(3, stars, 800, 900, true, null, null, false);
        _ui.Host.Step();
        var seen = new List<int> { complete.LitStars };
        // Each round lasts one interval plus one pop, in which one more star lights. The fourth
        // round goes past the maximum of three to show that no extra star follows: for 2 stars the
        // counts are 0, 1, 2, 2, 2.
        for (var i = 0; i < 4; i++)
        {
            _ui.Host.StepSeconds(LevelCompleteScreen.StarInterval + LevelCompleteScreen.StarPopDuration);
            seen.Add(complete.LitStars);
            Assert.All(byPosition.Take(complete.LitStars), s => Assert.Equal(LevelCompleteScreen.StarOn, s.Color));
            Assert.All(byPosition.Skip(complete.LitStars), s => Assert.NotEqual(LevelCompleteScreen.StarOn, s.Color));
        }

        Assert.Equal(Enumerable.Range(0, 5).Select(i => Math.Min(i, stars)), seen);
    }
}
