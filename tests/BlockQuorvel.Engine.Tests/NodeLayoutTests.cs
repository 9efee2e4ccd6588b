/*
 * Checks how nodes turn anchors, offsets, scale and parentage into rectangles, and how tree order
 * and state decide what is drawn and hit. Each test builds a small tree under the host's root and
 * reads the geometry back; tests that look at recorded draws step a frame first. Sizes are in
 * canvas units, which can differ from screen pixels.
 */
using System.Numerics;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Engine.Tests;

public sealed class NodeLayoutTests
{
    [Fact]
    public void Stretched_rectangles_follow_their_parent_inset_by_their_offsets()
    {
        using GameHost host = GameHost.CreateHeadless(1080, 2400);
        Node panel = host.Root.CreateChild("Panel");
        // The insets come as left, bottom, right, top: the size is 1080 - 36 - 36 = 1008 by 2400 -
        // 24 - 8 = 2368. The far corner's offset is negative because it points inwards.
        panel.StretchInset(36, 24, 36, 8);

        Assert.Equal(new Vector2(1008, 2368), panel.Size);
        Assert.Equal(new Vector2(36, 24), panel.OffsetMin);
        Assert.Equal(new Vector2(-36, -8), panel.OffsetMax);
        Assert.Equal(new Rect(36, 24, 1008, 2368), panel.ScreenRect);
    }

    [Theory]
    [InlineData(0.73f, 1f, 518.4f)]   // the HUD band of a 1920-unit canvas
    [InlineData(0.27f, 0.73f, 883.2f)]
    [InlineData(0f, 0.157f, 301.44f)]
    public void A_band_between_two_height_fractions_takes_that_share(float min, float max, float height)
    {
        using GameHost host = GameHost.CreateHeadless(1440, 2560);
        Node band = host.Root.CreateChild("Band");
        band.AnchorMin = new Vector2(0, min);
        band.AnchorMax = new Vector2(1, max);
        // With no size added to the anchors, the band is exactly their share of the parent. The
        // 1440x2560 screen gives a 1080x1920 canvas, so 0.73 to 1 is 0.27 * 1920 = 518.4 high.
        band.SizeDelta = Vector2.Zero;

        Assert.Equal(height, band.Size.Y, 2);
        Assert.Equal(1080f, band.Size.X);
    }

    [Fact]
    public void Moving_a_node_to_another_parent_can_keep_it_where_it_is_on_screen()
    {
        using GameHost host = GameHost.CreateHeadless();
        Node slot = host.Root.CreateChild("Slot");
        slot.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-300, -500), new Vector2(300, 300));
        Node layer = host.Root.CreateChild("DragLayer");
        // Slot and layer differ in anchors, position and size, so the piece would jump if its own
        // offsets were carried over unchanged.
        layer.Place(Vector2.Zero, Vector2.Zero, new Vector2(50, 60), new Vector2(10, 10));
        Node piece = slot.CreateChild("Piece");
        piece.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(20, 10), new Vector2(100, 100));
        piece.Scale = new Vector2(0.5f, 0.5f);
        Vector2 before = piece.LocalToScreen(Vector2.Zero);

        piece.SetParent(layer, keepScreenPosition: true);

        Assert.Same(layer, piece.Parent);
        Assert.Equal(before.X, piece.LocalToScreen(Vector2.Zero).X, 3);
        Assert.Equal(before.Y, piece.LocalToScreen(Vector2.Zero).Y, 3);
        // The piece is now a child of the layer, so this move would close a loop in the tree.
        Assert.Throws<ArgumentException>(() => layer.SetParent(piece));
    }

    [Fact]
    public void Later_siblings_draw_on_top_and_sibling_order_can_change()
    {
        using GameHost host = GameHost.CreateHeadless();
        Node a = host.Root.CreateChild("A"), b = host.Root.CreateChild("B"), c = host.Root.CreateChild("C");
        foreach (Node n in new[] { a, b, c })
        {
            n.AddComponent<Image>();
        }

        // The order goes from A, B, C to B, C, A here and to C, B, A with the next line. The node
        // drawn last is also the one the raycast finds.
        a.SetAsLastSibling();
        c.SetSiblingIndex(0);
        host.Step();

        Assert.Equal(new[] { "C", "B", "A" }, host.Headless!.Draws.Select(d => d.Node.Name));
        Assert.Same(a, host.Pointers.Raycast(new Vector2(540, 960)));
    }

    [Fact]
    public void Inactive_and_destroyed_nodes_are_neither_drawn_nor_found()
    {
        using GameHost host = GameHost.CreateHeadless();
        Node menu = host.Root.CreateChild("Menu");
        menu.CreateChild("Play").AddComponent<Image>();
        Node settings = host.Root.CreateChild("Settings");
        settings.AddComponent<Image>();

        menu.SetActive(false);
        settings.Destroy();
        host.Step();

        Assert.Empty(host.Headless!.Draws);
        // An inactive node stays in the tree and can still be looked up by path, while a destroyed
        // one is gone.
        Assert.NotNull(host.Root.FindPath("Menu/Play"));
        Assert.Null(host.Root.Find("Settings"));
        Assert.Throws<InvalidOperationException>(() => settings.CreateChild("x"));
        Assert.Throws<InvalidOperationException>(() => host.Root.Destroy());
    }

    [Fact]
    public void A_node_carries_one_graphic_at_most()
    {
        using GameHost host = GameHost.CreateHeadless();
        Node node = host.Root.CreateChild("N");
        node.AddComponent<Image>();

        Assert.Throws<InvalidOperationException>(() => node.AddComponent<Label>());
        // The refused label must not stay behind as a second component.
        Assert.Single(node.Components);
    }
}
