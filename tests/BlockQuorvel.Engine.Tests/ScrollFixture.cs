/*
 * Builds the node tree that the scroll tests share: a centred, clipped viewport, a content node as
 * tall as all its rows, and a scroll view on the viewport that moves that content. Callers step
 * the host before they read positions or draws.
 */
using System.Numerics;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Engine.Tests;

/// <summary>A 600 × 400 viewport with a vertical list of 100-unit rows, as a scroll list is built.</summary>
internal static class ScrollFixture
{
    public static (Node Viewport, ScrollView Scroll, Node Content) Build(GameHost host, int itemCount)
    {
        Node viewport = host.Root.CreateChild("Viewport");
        viewport.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 400));
        Image hit = viewport.AddComponent<Image>();
        hit.Color = Color32.Clear;
        viewport.AddComponent<ClipMask>();
        Node content = viewport.CreateChild("Content");
        // Anchored and pivoted at the top edge, the content hangs down from it, and a growing
        // AnchoredPosition.Y moves the list up.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        content.SizeDelta = new Vector2(0, itemCount * 100);
        for (int i = 0; i < itemCount; i++)
        {
            Node row = content.CreateChild("Row" + i);
            row.AnchorMin = new Vector2(0, 1);
            row.AnchorMax = new Vector2(1, 1);
            row.Pivot = new Vector2(0.5f, 1);
            // Y points up, so later rows get lower values: Row3 covers 300 to 400 below the top.
            row.AnchoredPosition = new Vector2(0, -i * 100);
            row.SizeDelta = new Vector2(0, 100);
            row.AddComponent<Image>();
        }

        ScrollView scroll = viewport.AddComponent<ScrollView>();
        scroll.Content = content;
        scroll.Movement = ScrollMovement.Elastic;
        scroll.Elasticity = 0.08f;
        scroll.DecelerationRate = 0.12f;
        // The wheel test depends on this number: two steps move the content by 80.
        scroll.ScrollSensitivity = 40f;
        return (viewport, scroll, content);
    }
}
