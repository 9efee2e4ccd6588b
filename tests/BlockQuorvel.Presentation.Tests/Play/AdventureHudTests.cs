/*
 * Checks the adventure HUD on a headless 1080 by 1920 host: where the goal counters sit, what they
 * read, their colours, the score and the two buttons. Build fixes the language and the art source,
 * then gives the HUD level 7 with the goals passed in; the caller must dispose the host. Scored
 * makes a move result that carries a total score for the GoalTracker, whose state Refresh shows.
 */
using BlockQuorvel.Core;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation.Tests.Play;

/// <summary>
/// SpriteFactory's art source is static. xUnit does not run classes of one collection in parallel,
/// so they cannot swap it under each other.
/// </summary>
[Collection(App.ArtSourceCollection.Name)]
public sealed class AdventureHudTests
{
    private static (GameHost Host, AdventureHud Hud) Build(params LevelGoal[] goals)
    {
        Loc.Initialize(null, "en", "en");
        SpriteFactory.UseArtSource(_ => null);
        var host = GameHost.CreateHeadless(1080, 1920);
        var hud = host.Root.CreateChild("Hud").AddComponent<AdventureHud>();
        hud.Build();
        hud.SetLevel(new LevelDefinition(7, 8, 8, 1, [], goals, 1000, 2000));
        return (host, hud);
    }

    private static MoveResult Scored(long total) => MoveResult.Succeeded(
        0, new Piece(ShapeLibrary.CreateDefault().Get("O1"), 1), new GridCoord(0, 0), [new GridCoord(0, 0)], LineClearResult.None,
        new ScoreBreakdown(1, 0, 0, 0, 1, 0, 0, ComboState.None, ComboState.None), false, false, total);

    [Fact]
    public void Counters_AreCentredInARow_AndAReachedScoreGoalShowsItsTargetTwiceInGreen()
    {
        var (host, hud) = Build(new LevelGoal(LevelGoalType.CollectDiamonds, 5), new LevelGoal(LevelGoalType.ReachScore, 1500), new LevelGoal(LevelGoalType.ClearLines, 4));
        using (host)
        {
            // Three counters stand 210 apart around the middle, at -210, 0 and 210.
            Assert.Equal([-210f, 0f, 210f], hud.Counters.Select(c => c.Node.AnchoredPosition.X));
            Assert.Equal("Level\n7", hud.LevelLabel.Text);

            var goals = new GoalTracker([new LevelGoal(LevelGoalType.CollectDiamonds, 5), new LevelGoal(LevelGoalType.ReachScore, 1500), new LevelGoal(LevelGoalType.ClearLines, 4)]);
            goals.Apply(Scored(1720));
            hud.Refresh(goals);

            // The score of 1720 is shown capped at its target of 1500, while the other two goals
            // still show their full amounts because the move cleared nothing.
            Assert.Equal(["5", "1,500/1,500", "4 lines"], hud.Counters.Select(c => c.Label.Text));
            Assert.Equal(AdventureHud.DoneColor, hud.Counters[1].Label.Color);
            Assert.Equal(Color32.White, hud.Counters[0].Label.Color);

            hud.SetScore(1234567);
            Assert.Equal("1,234,567", hud.ScoreLabel.Text);

            hud.SetLevel(new LevelDefinition(8, 8, 8, 1, [], [new LevelGoal(LevelGoalType.ClearLines, 3)], 1000, 2000));
            // Setting a level replaces the counters of the one before; a single counter is centred
            // at 0.
            Assert.Equal(0f, Assert.Single(hud.Counters).Node.AnchoredPosition.X);

            // The pause button and the back arrow sit side by side, and no best-score crown stands by the score.
            host.UpdateLayout();
            var pause = hud.Node.Find("Pause")!.ScreenRect;
            var back = hud.Node.Find("Back")!.ScreenRect;
            Assert.True(back.XMin >= pause.XMax && back.Center.Y > pause.YMin && back.Center.Y < pause.YMax, $"pause {pause}, back {back}");
            Assert.Null(hud.Node.Find("Crown"));
        }
    }
}
