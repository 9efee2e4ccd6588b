/*
 * Checks how keyboard and gamepad input moves the focus between controls, when the ring shows, and
 * what a window or a direction-owning board does to both. Tests queue input on host.Synthetic or
 * set the focus directly, call Step so the frames consume it, then read host.Focus and the click
 * log. NextFrame splits a script over frames, so the count given to Step has to match the number
 * of frames queued. Menu builds the usual tree, and Window lays a second set of buttons over it.
 */
using System.Numerics;
using BlockQuorvel.Engine;
using static BlockQuorvel.Engine.Tests.TreeFixture;

namespace BlockQuorvel.Engine.Tests;

public sealed class FocusNavigationTests
{
    // Two rows of two (TL TR / BL BR) above a wide button at the bottom, on a 1080 x 1920 canvas.
    private static (GameHost Host, Dictionary<string, Button> Buttons, List<string> Log) Menu()
    {
        // The host is handed over undisposed: callers take it apart from the tuple and bind it to
        // a using variable of their own. Creating it with using here would dispose it before the
        // test runs.
        GameHost host = Host();
        var log = new List<string>();
        var buttons = new Dictionary<string, Button>();
        // Positions are centres and y grows upwards, so the rows lie at 400, 0 and -400. TL is 300
        // wide around x = -250 and spans -400 to -100, which leaves a gap of 200 before TR begins
        // at 100.
        foreach ((string name, float x, float y, float w) in new[]
        {
            ("TL", -250f, 400f, 300f), ("TR", 250f, 400f, 300f),
            ("BL", -250f, 0f, 300f), ("BR", 250f, 0f, 300f),
            ("Wide", 0f, -400f, 800f),
        })
        {
            buttons[name] = ButtonAt(host.Root, name, new Vector2(x, y), new Vector2(w, 200), log).Button;
        }

        // One frame runs before any input, so tests begin with a tree that has already been
        // through an update.
        host.Step();
        return (host, buttons, log);
    }

    /// <summary>
    /// Null when nothing is focused, which is why the lists and theory data compared with it hold
    /// nullable strings.
    /// </summary>
    private static string? FocusedName(GameHost host) => host.Focus.Focused?.Node.Name;

    // A window: a full-screen dimmer that closes on click, its panel swallowing clicks, two buttons on the panel.
    private static Node Window(GameHost host, List<string> log)
    {
        (Node dimmer, _, _) = ButtonAt(host.Root, "Dimmer", Vector2.Zero, new Vector2(1080, 1920), log);
        (Node panel, _, _) = ButtonAt(dimmer, "Panel", Vector2.Zero, new Vector2(800, 600), log);
        // Both buttons are children of the panel, and the panel of the dimmer, so deactivating the
        // returned dimmer takes the whole window away at once.
        ButtonAt(panel, "Ok", new Vector2(-180, 0), new Vector2(300, 150), log);
        ButtonAt(panel, "Cancel", new Vector2(180, 0), new Vector2(300, 150), log);
        return dimmer;
    }

    [Fact]
    public void Tab_goes_through_the_controls_in_reading_order_and_wraps_both_ways()
    {
        (GameHost host, _, _) = Menu();
        using GameHost run = host;
        // Six presses over five controls: the first has no focus to start from and lands on TL,
        // and the sixth wraps from Wide back to TL.
        var order = new List<string?>();
        for (int i = 0; i < 6; i++)
        {
            // Each press gets a frame of its own so that every stop on the way can be recorded.
            host.Synthetic.KeyPress(Key.Tab);
            host.Step();
            order.Add(FocusedName(host));
        }

        Assert.Equal(new[] { "TL", "TR", "BL", "BR", "Wide", "TL" }, order);
        // Shift goes down before Tab and up after it within one frame's script. The focus stands
        // on TL here, so going back has to wrap to Wide.
        host.Synthetic.KeyDown(Key.Shift).KeyPress(Key.Tab).KeyUp(Key.Shift);
        host.Step();
        Assert.Equal("Wide", FocusedName(host));
        Assert.True(host.Focus.RingVisible);
    }

    /// <summary>
    /// Each row holds the starting control, the arrow pressed and the control expected afterwards.
    /// For Wide and Up, the centres of BL and BR lie 250 to either side of x = 0 and equally high,
    /// so the reading order decides.
    /// </summary>
    public static TheoryData<string, Key, string?> ArrowCases => new()
    {
        { "TL", Key.Right, "TR" },
        { "TL", Key.Down, "BL" },
        { "BR", Key.Left, "BL" },
        { "BR", Key.Up, "TR" },
        { "BR", Key.Down, "Wide" },
        { "Wide", Key.Up, "BL" }, // both lie as near straight above: the first in reading order
        { "TL", Key.Up, "TL" }, // nothing that way: the focus stays
        { "TR", Key.Right, "TR" },
    };

    [Theory]
    [MemberData(nameof(ArrowCases))]
    public void Arrows_move_to_the_nearest_control_that_way(string from, Key key, string? to)
    {
        (GameHost host, Dictionary<string, Button> buttons, _) = Menu();
        using GameHost run = host;
        // The focus is set directly, so a failing row points at the arrow step and not at the way
        // to the starting control.
        host.Focus.SetFocus(buttons[from]);
        host.Synthetic.KeyPress(key);
        host.Step();
        Assert.Equal(to, FocusedName(host));
    }

    /// <summary>
    /// The actions only queue input, so the test can use the same one twice, before and after
    /// something is focused. Space goes in as typed text, unlike Enter, which is a key press.
    /// </summary>
    public static TheoryData<string, Action<SyntheticInput>> ActivationCases => new()
    {
        { "Enter", s => s.KeyPress(Key.Enter) },
        { "Space", s => s.Type(" ") },
        { "the gamepad's A", s => s.PadPress(PadButton.A) },
    };

    [Theory]
    [MemberData(nameof(ActivationCases))]
    public void The_focused_button_is_clicked_by_the_activation_keys_only_while_the_ring_shows(string how, Action<SyntheticInput> activate)
    {
        (GameHost host, _, List<string> log) = Menu();
        using GameHost run = host;
        activate(host.Synthetic);
        host.Step();
        Assert.Empty(log); // nothing focused yet: the key is not a click

        // With nothing focused, Down only brings the focus to TL; Right in the next frame then
        // moves it to TR. Had Down also moved on to BL, the click below would be logged by BR. Two
        // queued frames need Step(2).
        host.Synthetic.PadPress(PadButton.Down).NextFrame().PadPress(PadButton.Right);
        host.Step(2);
        activate(host.Synthetic);
        host.Step();
        // Comparing the whole log also shows that one activation gives exactly one click.
        // Assert.True is used because it can carry the name of the failing activation.
        Assert.True(new[] { "TR" }.SequenceEqual(log), how);
        // Read right after the activating step, because the flag describes that frame alone.
        Assert.True(host.Focus.TookInputThisFrame);
    }

    [Fact]
    public void A_pointer_press_hides_the_ring_and_the_next_key_brings_it_back()
    {
        (GameHost host, Dictionary<string, Button> buttons, _) = Menu();
        using GameHost run = host;
        host.Synthetic.KeyPress(Key.Tab);
        host.Step();
        // Both the node's state and the recorded draws are checked, since an active ring could
        // still fail to reach the screen.
        Assert.True(host.Focus.Ring!.ActiveSelf);
        Assert.Contains(host.Headless!.Draws, d => ReferenceEquals(d.Node, host.Focus.Ring));

        // ScreenCenter turns the node into the screen point that a pointer click needs.
        host.Synthetic.Click(ScreenCenter(buttons["BR"].Node));
        host.Step();
        Assert.False(host.Focus.RingVisible);
        Assert.False(host.Focus.Ring.ActiveSelf);

        // Tab starts again at TL although BR was clicked last; going on from BR would have given
        // Wide.
        host.Synthetic.KeyPress(Key.Tab);
        host.Step();
        Assert.Equal("TL", FocusedName(host));
    }

    [Fact]
    public void The_ring_is_drawn_last_around_the_focused_control()
    {
        (GameHost host, Dictionary<string, Button> buttons, _) = Menu();
        using GameHost run = host;
        host.Focus.SetFocus(buttons["Wide"]);
        host.Step();
        Rect ring = host.Focus.Ring!.ScreenRect;
        Rect wide = buttons["Wide"].Node.ScreenRect;
        // The padding is in canvas units while ScreenRect is in screen pixels, so it has to be
        // scaled before the two are compared.
        float pad = FocusNavigator.RingPadding * host.Screen.Scale;
        // The ring starts one padding to the left of the control and is two paddings wider, one
        // for each side. The last argument allows a difference of one pixel.
        Assert.Equal(wide.X - pad, ring.X, 1f);
        Assert.Equal(wide.Width + (2 * pad), ring.Width, 1f);
        // Draws are recorded in painting order, so the last record is the one on top.
        Assert.Same(host.Focus.Ring, host.Headless!.Draws[^1].Node);
    }

    [Fact]
    public void An_open_window_scopes_the_focus_and_closing_it_gives_the_focus_back()
    {
        (GameHost host, Dictionary<string, Button> buttons, List<string> log) = Menu();
        using GameHost run = host;
        // BR is not the first control, so getting it back at the end shows that the focus was
        // remembered and not just reset to TL.
        host.Focus.SetFocus(buttons["BR"]);
        host.Step();

        Node window = Window(host, log);
        host.Step();
        Assert.Equal("Ok", FocusedName(host)); // the menu is under the dimmer; the window's first control takes over
        Assert.Equal(new[] { "Ok", "Cancel" }, host.Focus.Controls().Select(c => c.Node.Name)); // not the dimmer or the panel

        // Tab goes from Ok to Cancel and wraps to Ok again without passing through the menu
        // beneath.
        host.Synthetic.KeyPress(Key.Tab).NextFrame().KeyPress(Key.Tab);
        host.Step(2);
        Assert.Equal("Ok", FocusedName(host));

        window.SetActive(false);
        host.Step();
        Assert.Equal("BR", FocusedName(host));
    }

    [Fact]
    public void Directions_go_to_an_uncovered_board_but_move_the_focus_once_a_window_covers_it()
    {
        (GameHost host, Dictionary<string, Button> buttons, List<string> log) = Menu();
        using GameHost run = host;
        // The board spans y 700 to 900, above the top row, which ends at 500, so it overlaps none
        // of the buttons.
        Node board = Box(host.Root, "Board", new Vector2(0, 800), new Vector2(600, 200));
        board.AddComponent<OwnsDirections>();
        // Without the board, Right would move the focus from BL to BR. OwnsDirections makes the
        // navigator leave the arrow alone, so TookInputThisFrame has to stay false as well.
        host.Focus.SetFocus(buttons["BL"]);
        host.Synthetic.KeyPress(Key.Right);
        host.Step();
        Assert.False(host.Focus.RingVisible); // the board aims with the arrow; the ring steps aside
        Assert.False(host.Focus.TookInputThisFrame);

        // Tab is not a direction, so it brings the ring back even while the board is uncovered.
        host.Synthetic.KeyPress(Key.Tab);
        host.Step();
        Assert.True(host.Focus.RingVisible);

        Window(host, log);
        // This frame lets the window take over the focus, which puts it on Ok. The pad's Right in
        // the next frame then has Cancel to go to.
        host.Step();
        host.Synthetic.PadPress(PadButton.Right);
        host.Step();
        Assert.Equal("Cancel", FocusedName(host));
    }

    [Fact]
    public void When_the_focused_control_goes_and_a_board_comes_up_the_ring_waits_for_Tab()
    {
        (GameHost host, Dictionary<string, Button> buttons, _) = Menu();
        using GameHost run = host;
        host.Focus.SetFocus(buttons["TL"]);
        host.Step();
        // The focused control disappears and the board arrives before the same step, so the
        // navigator meets both changes at once.
        buttons["TL"].Node.SetActive(false);
        Box(host.Root, "Board", new Vector2(0, 800), new Vector2(600, 200)).AddComponent<OwnsDirections>();
        // Two frames, so that a ring coming back one frame late would be caught too.
        host.Step(2);
        Assert.False(host.Focus.RingVisible);
        host.Synthetic.KeyPress(Key.Tab);
        host.Step();
        Assert.True(host.Focus.RingVisible);
    }

    [Fact]
    public void Left_and_right_change_a_focused_slider_and_up_leaves_it()
    {
        (GameHost host, Dictionary<string, Button> buttons, _) = Menu();
        using GameHost run = host;
        // The slider lies above the top row at x = 0, so Down leads from it to the menu.
        Node node = Box(host.Root, "Volume", new Vector2(0, 700), new Vector2(600, 80));
        Slider slider = node.AddComponent<Slider>();
        slider.MinValue = 0;
        slider.MaxValue = 1;
        slider.Value = 0.5f;
        host.Step();
        host.Focus.SetFocus(slider);
        // Three frames: two Rights in the first, one Left from the pad in the second, Down in the
        // third. Both Rights count although they share a frame: 0.5 + 0.1 + 0.1 - 0.1 = 0.6, a
        // step of a tenth of the range.
        host.Synthetic.KeyPress(Key.Right).KeyPress(Key.Right).NextFrame().PadPress(PadButton.Left).NextFrame().KeyPress(Key.Down);
        host.Step(3);
        Assert.Equal(0.6f, slider.Value, 3);
        // TL and TR lie equally far to the left and right of the slider, so either one is
        // accepted.
        Assert.Contains(FocusedName(host), new[] { "TL", "TR" });
        Assert.False(buttons["TL"].Node.IsDestroyed);
    }

    [Fact]
    public void Buttons_that_cannot_be_clicked_are_skipped()
    {
        (GameHost host, Dictionary<string, Button> buttons, _) = Menu();
        using GameHost run = host;
        // Three different reasons to be skipped: TR is not interactable, BL is inactive and BR is
        // covered. The cover spans x 50 to 450 and y -150 to 150, which hides all of BR but
        // touches neither TR nor Wide.
        buttons["TR"].Interactable = false;
        buttons["BL"].Node.SetActive(false);
        Box(host.Root, "Cover", new Vector2(250, 0), new Vector2(400, 300)); // an image lying over BR
        host.Step();
        Assert.Equal(new[] { "TL", "Wide" }, host.Focus.Controls().Select(c => c.Node.Name));
    }

    [Fact]
    public void The_arrows_walk_down_a_list_past_its_view_and_scroll_each_row_into_view()
    {
        using GameHost host = Host();
        (Node viewport, _, Node content) = ScrollFixture.Build(host, 10);
        for (int i = 0; i < content.ChildCount; i++)
        {
            // The fixture's rows become focusable only through the button added here.
            content.GetChild(i).AddComponent<Button>();
        }

        host.Step();
        host.Synthetic.KeyPress(Key.Tab);
        host.Step();
        // Tab has put the focus on Row0, so nine Downs end on Row9, the last of ten.
        for (int i = 0; i < 9; i++)
        {
            host.Synthetic.KeyPress(Key.Down);
            host.Step();
        }

        Assert.Equal("Row9", FocusedName(host));
        Rect view = viewport.ScreenRect, row = host.Focus.Focused!.Node.ScreenRect;
        // The row has to lie wholly within the viewport; half a pixel is allowed for rounding.
        Assert.True(row.YMin >= view.YMin - 0.5f && row.YMax <= view.YMax + 0.5f, $"{row} outside {view}");
        // Rows scrolled out of the view still count as controls, otherwise the arrows could not
        // reach them. Rows under a window do not, as the last assertion shows.
        Assert.Equal(10, host.Focus.Controls().Count);

        Window(host, new List<string>());
        host.Step();
        Assert.Equal(new[] { "Ok", "Cancel" }, host.Focus.Controls().Select(c => c.Node.Name));
    }
}
