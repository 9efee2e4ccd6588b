using System.Numerics;
using BlockQuorvel.Engine;
using static BlockQuorvel.Engine.Tests.TreeFixture;

namespace BlockQuorvel.Engine.Tests;

public sealed class CullingTests
{
    // Each case starts from a button that cannot be seen (the tree has been drawn a few times, so every bounds
    // the drawer keeps are settled) and brings it, or a part of it, into view in one particular way.
    public static TheoryData<string, Func<GameHost, Node>> Arrivals => new()
    {
        { "the list scrolls", host => { List(host, out Node content, out Node row).AnchoredPosition = Vector2.Zero; content.AnchoredPosition = new Vector2(0, 1000); return row; } },
        { "the row moves up", host => { List(host, out _, out Node row); row.AnchoredPosition = new Vector2(0, -100); return row; } },
        { "the row is moved to another parent", host => { List(host, out _, out Node row); row.SetParent(host.Root.Find("Viewport")!.Find("Content")!.GetChild(0)); row.AnchoredPosition = Vector2.Zero; return row; } },
        { "a part is added that reaches into view", host => { List(host, out _, out Node row); return Part(row, active: true); } },
        { "a hidden part is shown", host => { List(host, out _, out Node row); Node part = Part(row, active: false); host.Step(2); part.SetActive(true); return part; } },
        { "a button off the window is moved onto it", host => { Node b = Lone(host, new Vector2(2000, 0)); host.Step(2); b.AnchoredPosition = Vector2.Zero; return b; } },
        { "a button off the window grows onto it", host => { Node b = Lone(host, new Vector2(700, 0)); host.Step(2); b.SizeDelta = new Vector2(800, 200); return b; } },
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void What_lies_outside_the_clip_is_neither_drawn_nor_clickable_until_it_comes_into_view(string how, Func<GameHost, Node> arrive)
    {
        using GameHost host = Host();
        Node target = arrive(host);
        host.Step();

        Assert.True(host.Headless!.Draws.Any(d => d.Node == target), how + ": drawn once in view");
        int clicks = 0;
        target.GetComponent<Button>()!.Clicked += () => clicks++;
        Rect clip = host.Headless.Draws.First(d => d.Node == target).Clip;
        Rect onScreen = target.ScreenRect.Intersect(clip);
        host.Synthetic.Click(onScreen.Center);
        host.Step();
        Assert.True(clicks == 1, how + ": clickable once in view");
    }

    [Fact]
    public void A_row_below_the_viewport_is_not_drawn_and_a_click_where_it_would_be_reaches_nothing()
    {
        using GameHost host = Host();
        Node row = List(host, out _, out Node hidden);
        int clicks = 0;
        hidden.GetComponent<Button>()!.Clicked += () => clicks++;

        Assert.DoesNotContain(host.Headless!.Draws, d => d.Node == hidden || d.Node.IsSelfOrDescendantOf(hidden));
        host.Synthetic.Click(hidden.ScreenRect.Center); // below the viewport, still inside the window
        host.Step();
        Assert.Equal(0, clicks);
        Assert.Contains(host.Headless.Draws, d => d.Node == row); // rows in view are still drawn
    }

    // A 600 × 400 viewport of 100-unit rows; "Hidden" (a button) is the tenth, far below the viewport.
    private static Node List(GameHost host, out Node content, out Node hidden)
    {
        (_, _, content) = ScrollFixture.Build(host, 40); // enough rows for the list to keep its rows' bounds
        hidden = content.GetChild(10);
        hidden.Name = "Hidden";
        hidden.AddComponent<Button>();
        host.Step(3);
        return content.GetChild(0);
    }

    // A button placed above its (hidden) row, 900 units up: inside the viewport.
    private static Node Part(Node row, bool active)
    {
        Node part = row.CreateChild("Part");
        part.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0, 850), new Vector2(200, 60));
        part.AddComponent<Image>();
        part.AddComponent<Button>();
        part.SetActive(active);
        return part;
    }

    private static Node Lone(GameHost host, Vector2 position)
    {
        (Node node, _, _) = ButtonAt(host.Root, "Lone", position, new Vector2(200, 200));
        return node;
    }
}
