using BlockQuorvel.Core;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;
using BlockQuorvel.Presentation.Tests.Kit;
using Xunit.Abstractions;

namespace BlockQuorvel.Presentation.Tests.App;

[Collection(ArtSourceCollection.Name)]
public sealed class FocusNavigationTests(ITestOutputHelper output)
{
    // The buttons a player can press under a node: active, interactable, and not a backdrop holding other controls.
    private static HashSet<Button> PressableButtons(Node under) =>
        under.GetComponentsInChildren<Button>(includeInactive: false)
            .Where(b => b.Node.ActiveInHierarchy && b.IsInteractable && b.Node.GetComponentsInChildren<Button>(false).Count == 1)
            .ToHashSet();

    // Tab until the focus comes round to where it started.
    private static HashSet<Component> ReachedByTab(AppHarness h)
    {
        var reached = new HashSet<Component>();
        for (int i = 0; i < 200; i++)
        {
            h.Host.Synthetic.KeyPress(Key.Tab);
            h.Step();
            if (!reached.Add(h.Host.Focus.Focused!) && i > 0)
            {
                break;
            }
        }

        return reached;
    }

    // Every control the d-pad can walk to from the first one, trying each direction from each control found.
    private static HashSet<Component> ReachedByPad(AppHarness h)
    {
        h.Host.Synthetic.PadPress(PadButton.Down);
        h.Step();
        var reached = new HashSet<Component> { h.Host.Focus.Focused! };
        var queue = new Queue<Component>(reached);
        while (queue.Count > 0)
        {
            Component from = queue.Dequeue();
            foreach (PadButton way in new[] { PadButton.Up, PadButton.Down, PadButton.Left, PadButton.Right })
            {
                h.Host.Focus.SetFocus(from);
                h.Host.Synthetic.PadPress(way);
                h.Step();
                if (h.Host.Focus.Focused is { } to && reached.Add(to))
                {
                    queue.Enqueue(to);
                }
            }
        }

        return reached;
    }

    private static void AssertReachesEvery(HashSet<Button> expected, HashSet<Component> reached, string what)
    {
        Assert.NotEmpty(expected);
        var missed = expected.Where(b => !reached.Contains(b)).Select(b => b.Node.Path).ToList();
        Assert.True(missed.Count == 0, $"{what} never reached: {string.Join(", ", missed)}");
    }

    [Theory]
    [InlineData("keyboard")]
    [InlineData("gamepad")]
    public void Every_button_of_the_main_menu_and_of_the_settings_window_can_be_reached(string device)
    {
        using var h = new AppHarness();
        HashSet<Button> menu = PressableButtons(h.App.MainMenu!.Node);
        HashSet<Component> reached = device == "keyboard" ? ReachedByTab(h) : ReachedByPad(h);
        AssertReachesEvery(menu, reached, "main menu");

        // Start opens the settings; the focus moves into the window, and only there.
        h.Host.Synthetic.PadPress(PadButton.Start);
        h.StepSeconds(0.6);
        var window = h.App.SettingsWindow!;
        Assert.True(window.IsOpen);
        Assert.True(h.Host.Focus.RingVisible);
        Assert.StartsWith(window.Node.Path, h.Host.Focus.Focused!.Node.Path, StringComparison.Ordinal);
        HashSet<Button> settings = PressableButtons(window.Node);
        reached = device == "keyboard" ? ReachedByTab(h) : ReachedByPad(h);
        AssertReachesEvery(settings, reached, "settings window");
        Assert.All(reached, c => Assert.StartsWith(window.Node.Path, c.Node.Path, StringComparison.Ordinal));

        // B (or Esc) closes it, and the menu's controls take the focus again.
        h.Host.Synthetic.PadPress(PadButton.B);
        h.StepSeconds(0.6);
        Assert.False(window.IsOpen);
        Assert.Contains(h.Host.Focus.Focused!, PressableButtons(h.App.MainMenu!.Node));
    }

    [Fact]
    public void AllocationPerFrame_WithTheRingShownAndAPadConnected_IsPrinted()
    {
        using var h = new AppHarness();
        h.Host.Synthetic.KeyPress(Key.Tab);
        h.Step(10);
        Assert.True(h.Host.Focus.RingVisible);
        long Measure()
        {
            h.Step(10);
            var before = GC.GetAllocatedBytesForCurrentThread();
            h.Step(120);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        var ringIdle = Measure();
        h.Host.Headless!.Gamepad = new GamepadState { Connected = true };
        var padIdle = Measure();
        output.WriteLine($"main menu, ring shown: {ringIdle / 120.0:0.#} bytes/frame; with a pad connected: {padIdle / 120.0:0.#}");
    }

    [Fact]
    public void The_focused_settings_button_opens_the_window_with_A()
    {
        using var h = new AppHarness();
        var gear = h.App.MainMenu!.Node.FindDescendant("top_settings")!.GetComponent<Button>()!;
        h.Host.Focus.SetFocus(gear);
        h.Host.Synthetic.PadPress(PadButton.A);
        h.StepSeconds(0.6);
        Assert.True(h.App.SettingsWindow!.IsOpen);
    }

    // Queues the d-pad presses that walk a ghost or an aim cell by cell (rows counted downwards).
    private static void WalkTo(AppHarness h, GridCoord from, GridCoord to)
    {
        for (int dx = to.Column - from.Column; dx != 0; dx -= Math.Sign(dx))
        {
            h.Host.Synthetic.PadPress(dx > 0 ? PadButton.Right : PadButton.Left).NextFrame();
        }

        for (int dy = to.Row - from.Row; dy != 0; dy -= Math.Sign(dy))
        {
            h.Host.Synthetic.PadPress(dy > 0 ? PadButton.Down : PadButton.Up).NextFrame();
        }
    }

    [Fact]
    public void A_gamepad_plays_a_piece_and_arms_cancels_and_strikes_the_power_ups()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(BlockQuorvelApp.TutorialSeenKey, 1);
        using var h = new AppHarness(store: store, configure: c => c with { Classic = new ClassicOptions { Seed = 11 } with { StartAtOnce = true } });
        h.StepUntil(() => h.App.CurrentScreen is ClassicScreen { Playfield.Layout: not null }, 5, "the classic screen");
        var screen = (ClassicScreen)h.App.Classic!;
        h.StepSeconds(0.5);
        Assert.False(h.App.SettingsWindow is { IsOpen: true } || h.App.HowToPlayWindow is { IsOpen: true });

        // The right shoulder picks the first piece; the d-pad walks its ghost to a free spot; A places it.
        h.Host.Synthetic.PadPress(PadButton.RightShoulder);
        h.Step();
        Assert.Equal(0, screen.Playfield.DraggedSlot);
        h.Host.Synthetic.PadPress(PadButton.RightShoulder).NextFrame().PadPress(PadButton.LeftShoulder);
        h.Step(2);
        Assert.Equal(0, screen.Playfield.DraggedSlot);

        var shape = screen.Session.Tray.Slots[0].Piece!.Shape;
        var layout = screen.Playfield.Layout!;
        var at = KeyboardAim.Start(layout, shape);
        WalkTo(h, at, PlacementAnalyzer.FindValidOrigins(screen.Session.Board, shape)[^1]);
        h.Host.Synthetic.PadPress(PadButton.A);
        h.Step(h.Host.Synthetic.PendingFrames + 1);
        Assert.Equal(1, screen.Game.MoveCount);
        Assert.False(h.Host.Focus.RingVisible);

        // X arms the hammer, B lays it down again without leaving the game; Y arms the bomb and A strikes.
        h.Host.Synthetic.PadPress(PadButton.X);
        h.Step();
        Assert.Equal(PowerUpKind.Hammer, screen.PowerUps.ArmedKind);
        Assert.True(screen.PowerUps.IsArmed);
        h.Host.Synthetic.PadPress(PadButton.B);
        h.Step();
        Assert.False(screen.PowerUps.IsArmed);
        Assert.Same(screen, h.App.CurrentScreen);

        long used = h.App.Services.Progression.Stats.PowerUpsUsed;
        h.Host.Synthetic.PadPress(PadButton.Y);
        h.Step();
        Assert.Equal(PowerUpKind.Bomb, screen.PowerUps.ArmedKind);
        var block = Enumerable.Range(0, 64).Select(i => new GridCoord(i % 8, i / 8)).First(c => !screen.Session.Board.IsCellEmpty(c));
        WalkTo(h, screen.PowerUps.AimCell, block);
        h.Host.Synthetic.PadPress(PadButton.A);
        h.StepSeconds(1);
        Assert.False(screen.PowerUps.IsArmed);
        Assert.Equal(used + 1, h.App.Services.Progression.Stats.PowerUpsUsed);

        // Start opens the in-game settings with the ring on them; the d-pad then moves the ring and leaves the board alone.
        h.Host.Synthetic.PadPress(PadButton.Start);
        h.StepSeconds(0.6);
        Assert.True(h.App.SettingsWindow!.IsOpen);
        Assert.True(h.Host.Focus.RingVisible); // opened from the pad, the window shows where the focus is
        h.Host.Synthetic.PadPress(PadButton.Down);
        h.Step();
        Assert.Equal(-1, screen.Playfield.DraggedSlot);
        Assert.True(h.Host.Focus.RingVisible);
    }
}
