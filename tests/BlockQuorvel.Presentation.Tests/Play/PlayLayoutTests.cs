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

    public static TheoryData<int, int> Windows => new() { { 270, 480 }, { 360, 640 }, { 540, 960 }, { 720, 1280 }, { 1080, 1920 }, { 480, 480 }, { 270, 720 } };

    // The largest pieces (the long lines, the 3 × 3 and the 2 × 3 blocks) rest inside the tray's panel in every
    // slot, whatever the window's size.
    [Theory]
    [MemberData(nameof(Windows))]
    public void TheTrayKeepsTheLargestPiecesInsideItsPanel(int width, int height)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(BlockQuorvelApp.TutorialSeenKey, 1);
        using var h = new AppHarness(width, height, store);
        h.Click("CLASSIC");
        h.StepSeconds(1);
        var screen = (ClassicScreen)h.App.Classic!;
        var library = Core.ShapeLibrary.CreateDefault();
        var panel = FindPanel(screen.Root).ScreenRect;
        foreach (var sizes in new[] { new[] { "I5H", "O3", "I5V" }, new[] { "O3", "I5H", "R6H" }, new[] { "R6V", "I4H", "I5H" } })
        {
            screen.Session.Tray.DealSet(sizes.Select((id, i) => new Core.Piece(library.Get(id), i + 1)).ToArray());
            screen.Playfield.RefreshAll();
            h.Step(2);
            for (var slot = 0; slot < 3; slot++)
            {
                var piece = screen.Playfield.Tray!.GetView(slot)!.Node.ScreenRect;
                Assert.True(
                    piece.XMin >= panel.XMin - 0.5f && piece.XMax <= panel.XMax + 0.5f && piece.YMin >= panel.YMin - 0.5f && piece.YMax <= panel.YMax + 0.5f,
                    $"{width}x{height}: {sizes[slot]} in slot {slot} at {piece} sticks out of the panel {panel}");
            }
        }
    }

    // A new player's first game opens How to Play over it: the tray it speaks of, with its pieces, shows below the
    // window, the board's sides beside it; opened again from the settings it is centred as every window.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(270, 480)]
    [InlineData(540, 1200)]
    public void HowToPlayOverTheFirstGame_LeavesTheTrayAndTheBoardsSidesInSight(int width, int height)
    {
        using var h = new AppHarness(width, height);
        h.Click("CLASSIC");
        h.StepSeconds(1);
        var screen = (ClassicScreen)h.App.Classic!;
        var window = h.App.HowToPlayWindow!;
        Assert.True(window.IsOpen);
        var panel = window.PanelRect.ScreenRect;
        var tray = FindPanel(screen.Root).ScreenRect;
        var board = screen.Playfield.Board!.Node.ScreenRect;
        Assert.True(panel.YMin >= tray.YMax, $"{width}x{height}: the window {panel} covers the tray {tray}");
        Assert.True(board.XMin < panel.XMin && board.XMax > panel.XMax, $"{width}x{height}: the window {panel} hides the board {board}");
        Assert.All(Enumerable.Range(0, 3), slot => Assert.NotNull(screen.Playfield.Tray!.GetView(slot)));

        window.CloseImmediate();
        window.Open();
        h.StepSeconds(1);
        var centred = window.PanelRect.ScreenRect;
        Assert.Equal(height / 2f, centred.Center.Y, 1f);
    }

    private static Node FindPanel(Node node)
    {
        if (node.Name == "TrayPanel")
        {
            return node;
        }

        foreach (var child in node.Children)
        {
            if (FindPanel(child) is { } found)
            {
                return found;
            }
        }

        return null!;
    }
}
