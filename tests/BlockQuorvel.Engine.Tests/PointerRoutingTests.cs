/*
 * Checks which component receives a pointer's presses, drags and clicks when nodes overlap, nest
 * or scroll. The tests place boxes and buttons on a headless host, step once, then queue pointer
 * input and step again, because input given between frames is handled by the next one. Buttons
 * from the fixture write their name to a log when clicked, and other handlers fill local lists, so
 * what arrived and in which order can be compared.
 */
using System.Numerics;
using BlockQuorvel.Engine;
using static BlockQuorvel.Engine.Tests.TreeFixture;

namespace BlockQuorvel.Engine.Tests;

public sealed class PointerRoutingTests
{
    [Fact]
    public void A_click_reaches_only_the_topmost_button_under_the_pointer()
    {
        using GameHost host = Host();
        var log = new List<string>();
        // Below spans -200 to 200 across and Above spans -50 to 150. The first click, at 50, lies
        // over both; the second, at 50 - 170 = -120, lies over Below alone.
        ButtonAt(host.Root, "Below", Vector2.Zero, new Vector2(400, 400), log);
        (Node above, _, _) = ButtonAt(host.Root, "Above", new Vector2(50, 0), new Vector2(200, 200), log);
        host.Step();

        host.Headless!.Click(ScreenCenter(above));
        host.Step();
        host.Headless.Click(ScreenCenter(above) + new Vector2(-170, 0)); // only the lower button is there
        host.Step();

        Assert.Equal(new[] { "Above", "Below" }, log);
    }

    [Fact]
    public void A_label_over_a_button_does_not_steal_its_click_but_an_image_does()
    {
        using GameHost host = Host();
        (Node button, _, List<string> log) = ButtonAt(host.Root, "Play", Vector2.Zero, new Vector2(300, 120));
        Node text = button.CreateChild("Label");
        // The label fills the whole button, so the click at the centre surely lands on it and
        // still has to reach the button beneath.
        text.Stretch();
        text.AddComponent<Label>().Text = "PLAY";
        host.Step();
        host.Headless!.Click(ScreenCenter(button));
        host.Step();
        Assert.Equal(new[] { "Play" }, log);

        // Added to the root after the button, so it lies on top. It has no click handler, yet it
        // keeps the click from the button: the log stays at one entry.
        Box(host.Root, "Cover", Vector2.Zero, new Vector2(600, 600));
        host.Headless.Click(ScreenCenter(button));
        host.Step();
        Assert.Single(log);
    }

    [Theory]
    [InlineData(3.9f, true, false)]  // below the threshold: still a click
    [InlineData(4f, false, true)]    // at the threshold a drag begins and the click is cancelled
    [InlineData(40f, false, true)]
    public void Moving_a_pressed_pointer_past_four_pixels_starts_a_drag_instead_of_a_click(float distance, bool clicked, bool dragged)
    {
        using GameHost host = Host();
        // Half the width is 250, so even the 40 pixel move ends over the node, and distance alone
        // decides between click and drag.
        Node node = Box(host.Root, "Slot", Vector2.Zero, new Vector2(500, 500));
        PointerEvents events = node.AddComponent<PointerEvents>();
        var seen = new List<string>();
        events.Pressed += _ => seen.Add("down");
        events.Clicked += _ => seen.Add("click");
        events.DragBegan += _ => seen.Add("begin");
        events.Dragged += _ => seen.Add("drag");
        events.DragEnded += _ => seen.Add("end");
        events.Released += _ => seen.Add("up");
        host.Step();

        Vector2 start = ScreenCenter(node);
        host.Headless!.PressPointer(start);
        // Press, move and release each get a frame of their own, so that the drag can begin before
        // the release is seen.
        host.Step();
        host.Headless.MovePointer(start + new Vector2(distance, 0));
        host.Step();
        host.Headless.ReleasePointer(start + new Vector2(distance, 0));
        host.Step();

        Assert.Equal(clicked, seen.Contains("click"));
        Assert.Equal(dragged, seen.Contains("begin") && seen.Contains("drag") && seen.Contains("end"));
        Assert.Equal("down", seen[0]);
        Assert.Contains("up", seen);
    }

    [Fact]
    public void Drag_events_carry_the_pointer_id_and_screen_positions_and_other_pointers_stay_separate()
    {
        using GameHost host = Host();
        Node node = Box(host.Root, "Slot", Vector2.Zero, new Vector2(800, 800));
        PointerEvents events = node.AddComponent<PointerEvents>();
        var drags = new List<(int Id, Vector2 Position)>();
        events.Dragged += e => drags.Add((e.PointerId, e.Position));
        host.Step();

        Vector2 c = ScreenCenter(node);
        host.Headless!.PressPointer(c, pointerId: 3);
        // The second pointer is held still, so it must add no entry. The first moves 30 pixels,
        // past the threshold, and its one drag event already carries the new position.
        host.Headless.PressPointer(c + new Vector2(0, 100), pointerId: 0);
        host.Step();
        host.Headless.MovePointer(c + new Vector2(30, 0), pointerId: 3);
        host.Step();

        Assert.Equal(new[] { (3, c + new Vector2(30, 0)) }, drags);
    }

    [Fact]
    public void A_drag_inside_a_scroll_view_goes_to_the_scroll_view_and_cancels_the_button_click()
    {
        using GameHost host = Host();
        (Node viewport, ScrollView scroll, Node content) = ScrollFixture.Build(host, itemCount: 10);
        Node item = content.GetChild(0);
        var clicks = 0;
        item.AddComponent<Button>().Clicked += () => clicks++;
        host.Step();

        Vector2 p = ScreenCenter(item);
        host.Headless!.PressPointer(p);
        host.Step();
        // The 60 pixels exceed the drag threshold. The item's button takes clicks but the drag
        // passes up to the scroll view around it, and the release no longer counts as a click.
        host.Headless.MovePointer(p + new Vector2(0, 60));
        host.Step();
        host.Headless.ReleasePointer(p + new Vector2(0, 60));
        host.Step();

        Assert.Equal(0, clicks);
        Assert.True(content.AnchoredPosition.Y > 0, "the content should have moved up with the drag");
        Assert.Same(viewport, scroll.Node);
    }

    [Fact]
    public void Screen_points_convert_to_local_coordinates_through_scale_and_rotation()
    {
        using GameHost host = Host(540, 960); // half scale: one unit is half a pixel
        Node node = Box(host.Root, "Turned", new Vector2(100, 0), new Vector2(200, 100));
        node.Rotation = 90f;
        node.Scale = new Vector2(2f, 2f);
        host.Step();

        // The 540x960 screen has its centre at (270, 480), and the node's offset of 100 units is
        // 50 pixels at half scale.
        Vector2 pivotOnScreen = new(270 + 50, 480);
        Assert.True(node.ScreenToLocal(pivotOnScreen + new Vector2(0, 20), out Vector2 local));
        // 20 px up on screen = 40 units up on the canvas = 20 local units along the rotated x axis.
        Assert.Equal(20f, local.X, 3);
        Assert.Equal(0f, local.Y, 3);
    }

    [Fact]
    public void A_failing_click_handler_is_logged_and_the_loop_goes_on()
    {
        using GameHost host = Host();
        (Node node, Button button, List<string> log) = ButtonAt(host.Root, "Bad", Vector2.Zero, new Vector2(200, 200));
        // Added after the fixture's own handler, which therefore logs "Bad" before this one
        // throws. Two entries show that the second click was still delivered.
        button.Clicked += () => throw new InvalidOperationException("handler fault");
        var error = new StringWriter();
        TextWriter original = Console.Error;
        Console.SetError(error);
        try
        {
            host.Headless!.Click(node);
            host.Step();
            host.Headless.Click(node);
            host.Step();
        }
        finally
        {
            // Console.Error is shared by the whole process, so it is put back even if a step
            // throws.
            Console.SetError(original);
        }

        Assert.Equal(new[] { "Bad", "Bad" }, log);
        Assert.Contains("handler fault", error.ToString());
    }
}
