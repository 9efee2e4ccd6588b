using BlockQuorvel.Gameplay;
using BlockQuorvel.Engine;
using BlockQuorvel.Presentation.Tests.Kit;

namespace BlockQuorvel.Presentation.Tests.Play;

/// <summary>Where the play screens' parts stand in the window, from the shortest window to a tall one.</summary>
[Collection(App.ArtSourceCollection.Name)]
public sealed class PlayLayoutTests
{
    public static TheoryData<string, int, int> Screens => new()
    {
        { "classic", 540, 960 },
        { "classic", 270, 480 },
        { "classic", 540, 1200 },
        { "adventure", 540, 960 },
        { "adventure", 540, 1200 },
    };

    // The HUD's last row (the score, or the goal counters) stands right above the board: the band's spare height
    // goes between the HUD's rows, never between the HUD and the board; and the HUD's rows never overlap.
    [Theory]
    [MemberData(nameof(Screens))]
    public void TheHudEndsRightAboveTheBoard(string mode, int width, int height)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(BlockQuorvelApp.TutorialSeenKey, 1);
        using var h = new AppHarness(width, height, store);
        Node hud;
        Rect last;
        PlayfieldView playfield;
        if (mode == "classic")
        {
            h.Click("CLASSIC");
            h.StepSeconds(1);
            var screen = (ClassicScreen)h.App.Classic!;
            hud = screen.Hud.Node;
            last = hud.Find("Score")!.ScreenRect;
            Assert.True(hud.Find("Pause")!.ScreenRect.YMin >= hud.Find("ScoreLabel")!.ScreenRect.YMax, "the pause button on the score");
            playfield = screen.Playfield;
        }
        else
        {
            h.App.PlayLevel(1);
            h.StepSeconds(1);
            var screen = (AdventureLevelScreen)h.App.AdventureLevel!;
            hud = screen.Hud.Node;
            last = screen.Hud.Counters[0].Node.ScreenRect;
            Assert.True(hud.Find("Level")!.ScreenRect.YMin >= last.YMax, "the level's name on the goals");
            playfield = screen.Playfield;
        }

        var board = playfield.Board!.Node.ScreenRect;
        var gap = last.YMin - board.YMax; // y up
        Assert.True(gap >= 0 && gap <= 0.04f * height, $"{width}x{height}: {gap:0.#} px between the HUD ({last}) and the board ({board})");
    }
}
