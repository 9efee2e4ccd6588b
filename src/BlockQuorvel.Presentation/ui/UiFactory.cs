using System.Numerics;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// Creates rectangles and images and converts between layout coordinates (growing downwards from a top-left
/// corner) and interface coordinates (growing upwards). Images are click targets only when asked to be.
/// </summary>
public static class UiFactory
{
    /// <summary>The centre, as anchor or pivot.</summary>
    public static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>A new rectangle named <paramref name="name"/> as the last child of <paramref name="parent"/>.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="parent"/> is null.</exception>
    public static Node CreateRect(string name, Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return parent.CreateChild(name ?? string.Empty);
    }

    /// <summary>
    /// An image on a new rectangle: nine-sliced when a sprite is given, a plain colour otherwise; tinted with
    /// <paramref name="color"/>, except that art is drawn white with the colour's alpha so that it is never tinted.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="parent"/> is null.</exception>
    public static Image CreateImage(string name, Node parent, Color32 color, Sprite? sprite = null, bool raycastTarget = false)
    {
        var node = CreateRect(name, parent);
        var image = node.AddComponent<Image>();
        image.Set(sprite, sprite is null ? ImageType.Simple : ImageType.Sliced, SpriteFactory.IsArt(sprite) ? Color32.White.WithAlpha(color.A) : color);
        image.RaycastTarget = raycastTarget;
        return image;
    }

    /// <summary>Anchors (0, 0) to (1, 1), pivot at the centre, every offset 0.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="rect"/> is null.</exception>
    public static void Stretch(Node rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.Stretch();
        rect.Pivot = Center;
    }

    /// <summary>A layout position (y down) as an interface position (y up): (x, −y).</summary>
    public static Vector2 ToLocal(Float2 layoutPosition) => new(layoutPosition.X, -layoutPosition.Y);

    /// <summary>An interface position (y up) as a layout position (y down): (x, −y).</summary>
    public static Float2 ToLayout(Vector2 localPosition) => new(localPosition.X, -localPosition.Y);
}
