using System.Numerics;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The small builders the play views share: images and labels with the play screens' defaults, and the
/// conversion between board layout space (x right, y down from the board's top-left corner) and node space (y up).
/// </summary>
internal static class PlayNodes
{
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>Layout coordinates to a position relative to a top-left pivot: (x, −y).</summary>
    public static Vector2 ToLocal(Float2 layout) => UiFactory.ToLocal(layout);

    /// <summary>A position relative to a top-left pivot to layout coordinates: (x, −y).</summary>
    public static Float2 ToLayout(Vector2 local) => UiFactory.ToLayout(local);

    public static Image Image(Node parent, string name, Sprite? sprite, Color32 color, bool sliced = true, bool raycast = false)
    {
        var image = UiFactory.CreateImage(name, parent, color, sprite, raycast);
        image.Type = sliced && sprite is not null && sprite.HasBorder ? ImageType.Sliced : ImageType.Simple;
        return image;
    }

    /// <summary>A rectangle whose top-left corner sits at a layout point of a parent pivoted at its top-left.</summary>
    public static void PlaceAtLayout(Node node, Float2 topLeft, float width, float height) =>
        node.Place(TopLeft, TopLeft, ToLocal(topLeft), new Vector2(width, height));

    public static Label Label(Node parent, string name, string text, float size, Color32 color, TextAlign alignment = TextAlign.MiddleCenter)
    {
        return TextFactory.Create(name, parent, text, size, color, alignment);
    }

    /// <summary>A label that shrinks to fit between two sizes.</summary>
    public static void Fit(Label label, int min, int max)
    {
        label.BestFit = true;
        label.BestFitMinSize = min;
        label.BestFitMaxSize = max;
    }

    /// <summary>Moves a node under another parent, anchored at one point of it, without moving its pivot on the canvas.</summary>
    public static void Reparent(Node node, Node parent, Vector2 anchor)
    {
        var canvasPivot = Vector2.Transform(Vector2.Zero, node.CanvasMatrix);
        node.SetParent(parent);
        node.AnchorMin = anchor;
        node.AnchorMax = anchor;
        if (Matrix3x2.Invert(parent.CanvasMatrix, out var inverse))
        {
            var local = Vector2.Transform(canvasPivot, inverse);
            var rect = parent.Rect;
            var reference = new Vector2(rect.X + (anchor.X * rect.Width), rect.Y + (anchor.Y * rect.Height));
            node.AnchoredPosition = local - reference;
        }
    }
}
