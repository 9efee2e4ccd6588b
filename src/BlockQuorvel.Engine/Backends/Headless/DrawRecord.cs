namespace BlockQuorvel.Engine;

/// <summary>
/// One graphic drawn by the headless backend in the last frame: its node, its bounds on screen (pixels, y up),
/// its final colour (group opacity folded into alpha), the clip it was drawn under, and for labels the text.
/// </summary>
public readonly record struct DrawRecord(Graphic Graphic, Rect ScreenBounds, Color32 Color, float GroupAlpha, Rect Clip)
{
    /// <summary>The node that drew.</summary>
    public Node Node => Graphic.Node;

    /// <summary>The label's text, or null for an image.</summary>
    public string? Text => (Graphic as Label)?.Text;

    /// <summary>The visible part of the bounds (inside the clip).</summary>
    public Rect VisibleBounds => ScreenBounds.Intersect(Clip);
}
