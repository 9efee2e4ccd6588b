namespace BlockQuorvel.Engine;

/// <summary>
/// Draws a sprite over the node's rectangle, tinted with <see cref="Graphic.Color"/>; without a sprite, a plain
/// rectangle in that colour. Simple, nine-sliced (borders scaled by the sprite's pixels per unit times
/// <see cref="PixelsPerUnitMultiplier"/>) or filled.
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>
    /// Sprite pixels per canvas unit that draw a sprite at its own pixel size: a sprite at 100 pixels per unit
    /// draws one texture pixel per canvas unit (its borders and native size in units equal its pixels).
    /// </summary>
    public const float ReferencePixelsPerUnit = 100f;

    private float _fillAmount = 1f;
    private float _pixelsPerUnitMultiplier = 1f;
    private Sprite? _sprite;
    private ImageType _type = ImageType.Simple;
    private FillMethod _fillMethod = FillMethod.Horizontal;
    private bool _fillFromEnd;
    private bool _preserveAspect;

    /// <summary>The sprite, or null for a plain colour.</summary>
    public Sprite? Sprite { get => _sprite; set => Changed(ref _sprite, value); }

    /// <summary>How the sprite is drawn.</summary>
    public ImageType Type { get => _type; set => Changed(ref _type, value); }

    /// <summary>
    /// For sliced drawing: borders are drawn border pixels × 100 / (sprite pixels per unit × multiplier) units wide.
    /// A larger multiplier draws thinner borders. Values at or below 0 are stored as 0.01.
    /// </summary>
    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        set => Changed(ref _pixelsPerUnitMultiplier, float.IsNaN(value) || value < 0.01f ? 0.01f : value);
    }

    /// <summary>For filled drawing, the method.</summary>
    public FillMethod FillMethod { get => _fillMethod; set => Changed(ref _fillMethod, value); }

    /// <summary>For filled drawing, the share shown, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => Changed(ref _fillAmount, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    /// <summary>For filled drawing: fill from the right / top instead, or counter-clockwise for radial.</summary>
    public bool FillFromEnd { get => _fillFromEnd; set => Changed(ref _fillFromEnd, value); }

    /// <summary>
    /// For simple and filled drawing: keep the sprite's width-to-height ratio, fitting it inside the rectangle,
    /// placed by the node's pivot.
    /// </summary>
    public bool PreserveAspect { get => _preserveAspect; set => Changed(ref _preserveAspect, value); }

    /// <summary>Sets the sprite and the type in one step.</summary>
    public void Set(Sprite? sprite, ImageType type, Color32 color)
    {
        Sprite = sprite;
        Type = type;
        Color = color;
    }

    /// <summary>Resizes the node to the sprite's size in units (pixels × 100 / pixels per unit); nothing without a sprite.</summary>
    public void SetNativeSize()
    {
        if (Sprite is null)
        {
            return;
        }

        float unitsPerPixel = ReferencePixelsPerUnit / Sprite.PixelsPerUnit;
        Node.SetSize(Sprite.Rect.Width * unitsPerPixel, Sprite.Rect.Height * unitsPerPixel);
    }

    /// <summary>
    /// The rectangle (node coordinates) the sprite is drawn into: the node's rectangle, or with
    /// <see cref="PreserveAspect"/> the largest part of it with the sprite's ratio, placed by the pivot.
    /// </summary>
    public Rect DrawRect => DrawRectIn(Node.Rect);

    internal Rect DrawRectIn(Rect r)
    {
        if (!PreserveAspect || Sprite is null || Type == ImageType.Sliced || r.Width <= 0 || r.Height <= 0)
        {
            return r;
        }

        float spriteAspect = Sprite.Aspect;
        float rectAspect = r.Width / r.Height;
        float px = Node.Pivot.X, py = Node.Pivot.Y;
        if (spriteAspect > rectAspect)
        {
            float h = r.Width / spriteAspect;
            return new Rect(r.X, r.Y + (r.Height - h) * py, r.Width, h);
        }

        float w = r.Height * spriteAspect;
        return new Rect(r.X + (r.Width - w) * px, r.Y, w, r.Height);
    }
}
