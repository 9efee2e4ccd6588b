/*
 * Drives a scroll view through a headless host with a wheel and a pointer, and checks where the
 * content ends up and which rows are drawn. Each test builds the list with ScrollFixture and steps
 * once before it asks for screen positions. Input is queued on the headless backend and takes
 * effect in the next step. The content's AnchoredPosition.Y is the measure throughout: 0 at the
 * top, growing as the list scrolls down, negative when pulled past the top.
 */
using System.Numerics;
using BlockQuorvel.Engine;
using static BlockQuorvel.Engine.Tests.TreeFixture;

namespace BlockQuorvel.Engine.Tests;

public sealed class ScrollViewTests
{
    /// <summary>
    /// A draw counts only if something of it is left after clipping. Row4 starts exactly on the
    /// lower edge of the viewport, so nothing of it remains.
    /// </summary>
    private static bool Drawn(GameHost host, string name) =>
        host.Headless!.Draws.Any(d => d.Node.Name == name && d.VisibleBounds.Width > 0 && d.VisibleBounds.Height > 0);

    [Fact]
    public void Rows_outside_the_viewport_are_clipped_and_scrolling_brings_them_in()
    {
        using GameHost host = Host();
        (_, ScrollView scroll, _) = ScrollFixture.Build(host, itemCount: 10);
        host.Step();

        Assert.True(Drawn(host, "Row0"));
        Assert.True(Drawn(host, "Row3"));
        Assert.False(Drawn(host, "Row4")); // rows 0..3 fill the 400-unit viewport
        Assert.False(Drawn(host, "Row9"));
        // The normalized position runs from 1 at the top to 0 at the bottom.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        scroll.VerticalNormalizedPosition = 0f; // bottom of the list
        host.Step();

        Assert.False(Drawn(host, "Row0"));
        Assert.True(Drawn(host, "Row9"));
    }

    [Fact]
    public void The_wheel_scrolls_a_fixed_distance_per_step_and_stops_at_the_ends()
    {
        using GameHost host = Host();
        (Node viewport, ScrollView scroll, Node content) = ScrollFixture.Build(host, itemCount: 10);
        host.Step();
        Vector2 over = ScreenCenter(viewport);

        host.Headless!.Wheel(-2, over); // two steps down: the content moves up by 80 units
        host.Step();
        Assert.Equal(80f, content.AnchoredPosition.Y, 3);

        host.Headless.Wheel(5, over); // back up, past the top: stops at the top
        host.Step();
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);

        // A hundred steps of 40 would be 4000 units, far past the end, so the result is the limit
        // of 1000 - 400 = 600.
        host.Headless.Wheel(-100, over);
        host.Step();
        Assert.Equal(600f, content.AnchoredPosition.Y, 3); // 1000 of content in a 400 view
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_released_drag_coasts_on_and_slows_down()
    {
        using GameHost host = Host();
        (Node viewport, ScrollView scroll, Node content) = ScrollFixture.Build(host, itemCount: 40);
        host.Step();
        Vector2 p = ScreenCenter(viewport);
        host.Headless!.PressPointer(p);
        host.Step();
        // One move per step spreads the drag over five frames at an even 20 pixels each, so that
        // there is a speed to carry on after the release.
        for (int i = 1; i <= 5; i++)
        {
            host.Headless.MovePointer(p + new Vector2(0, 20 * i));
            host.Step();
        }

        host.Headless.ReleasePointer(p + new Vector2(0, 100));
        host.Step();
        float atRelease = content.AnchoredPosition.Y;
        float speedAtRelease = scroll.Velocity.Y;
        host.Step(10);

        Assert.True(speedAtRelease > 0);
        Assert.True(content.AnchoredPosition.Y > atRelease, "inertia should carry the content on");
        Assert.True(scroll.Velocity.Y < speedAtRelease, "and it should slow down");
    }

    [Fact]
    public void Content_pulled_past_the_top_springs_back()
    {
        using GameHost host = Host();
        (Node viewport, _, Node content) = ScrollFixture.Build(host, itemCount: 10);
        host.Step();
        Vector2 p = ScreenCenter(viewport);
        host.Headless!.PressPointer(p);
        host.Step();
        host.Headless.MovePointer(p - new Vector2(0, 150)); // pull down past the top
        host.Step();
        // Read while the pointer is still down, because the spring pulls the content back after
        // the release.
        float pulled = content.AnchoredPosition.Y;
        host.Headless.ReleasePointer(p - new Vector2(0, 150));
        // A second is time enough for the spring to settle; the check below allows for a small
        // remainder.
        host.StepSeconds(1.0);

        Assert.True(pulled < 0f && pulled > -150f, "the pull is damped");
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void A_row_scrolled_out_of_the_viewport_cannot_be_clicked_where_it_would_be()
    {
        using GameHost host = Host();
        (Node viewport, _, Node content) = ScrollFixture.Build(host, itemCount: 10);
        // Row6 covers 600 to 700 below the top, so its centre lies 450 below the middle of the
        // viewport.
        Node hidden = content.GetChild(6); // below the 400-unit viewport
        int clicks = 0;
        hidden.AddComponent<Button>().Clicked += () => clicks++;
        host.Step();

        host.Headless!.Click(ScreenCenter(hidden));
        host.Step();

        // The row keeps its place and its button although it is clipped, so the clip has to stop
        // the click as well as the drawing.
        Assert.Equal(0, clicks);
        Assert.False(viewport.ContainsScreenPoint(ScreenCenter(hidden)));
    }
}
