using System.Collections;
using System.Numerics;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>
/// A rounded bar: a dark track with a fill growing from its left end and an optional centred label. A fill
/// that is not empty is never narrower than the bar's height less 4, so a small value still shows a whole
/// rounded cap; animations run on real time.
/// </summary>
public sealed class ProgressBar
{
    private const float Padding = 2f;
    private readonly Node _fill;
    private readonly Image _fillImage;
    private readonly float _width;

    private ProgressBar(Node root, Node fill, Image fillImage, Label? label, float width, float height)
    {
        Root = root;
        _fill = fill;
        _fillImage = fillImage;
        Label = label;
        _width = width;
        Height = height;
    }

    /// <summary>The track rectangle (place it as needed; it is created centred in its parent).</summary>
    public Node Root { get; }

    /// <summary>The label over the track, or null when the bar was made without one.</summary>
    public Label? Label { get; }

    /// <summary>The fill rectangle "Fill".</summary>
    public Node Fill => _fill;

    /// <summary>The fill's image.</summary>
    public Image FillImage => _fillImage;

    /// <summary>The bar's height.</summary>
    public float Height { get; }

    /// <summary>The track's width.</summary>
    public float Width => _width;

    /// <summary>The fraction last set (clamped to 0..1).</summary>
    public float Value { get; private set; }

    /// <summary>The fill's current width in units.</summary>
    public float FillWidth => _fill.SizeDelta.X;

    /// <summary>
    /// A bar of <paramref name="width"/> × <paramref name="height"/> named <paramref name="name"/> under
    /// <paramref name="parent"/>, empty; with <paramref name="labelSize"/> above 0, an empty white label "Label".
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="parent"/> is null.</exception>
    public static ProgressBar Create(Node parent, string name, float width, float height, Color32 fillColor, float labelSize = 0f)
    {
        var trackImage = UiFactory.CreateImage(name, parent, UiKit.Track, SpriteFactory.RoundedSquare);
        var root = trackImage.Node;
        UiKit.PlaceCenter(root, 0, 0, width, height);
        var trackArt = SpriteFactory.SlicedArt("bar_track", 48);
        if (trackArt is not null)
        {
            trackImage.Set(trackArt, ImageType.Sliced, Color32.White);
            trackImage.PixelsPerUnitMultiplier = 48f / MathF.Max(1f, height / 2f);
        }

        var fillImage = UiFactory.CreateImage("Fill", root, fillColor, SpriteFactory.Pill);
        var fill = fillImage.Node;
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(0f, 1f);
        fill.Pivot = new Vector2(0f, 0.5f);
        fill.AnchoredPosition = new Vector2(Padding, 0f);
        fill.SizeDelta = new Vector2(0f, -2f * Padding);
        fillImage.Enabled = false;

        Label? label = null;
        if (labelSize > 0f)
        {
            label = TextFactory.Create("Label", root, string.Empty, labelSize, Color32.White);
            label.Node.Stretch();
        }

        var bar = new ProgressBar(root, fill, fillImage, label, width, height);
        bar.ApplyFill(fillColor);
        return bar;
    }

    /// <summary>The fill width for a fraction: clamp(fraction, 0, 1) × (width − 4), at least height − 4 when above 0.</summary>
    public static float FillWidthFor(float fraction, float width, float height)
    {
        if (!(fraction > 0f))
        {
            return 0f;
        }

        float inner = MathF.Max(0f, width - 2f * Padding);
        float wanted = Math.Clamp(fraction, 0f, 1f) * inner;
        return MathF.Min(inner, MathF.Max(wanted, height - 2f * Padding));
    }

    /// <summary>Shows <paramref name="fraction"/> of the bar filled (NaN counts as 0).</summary>
    public void Set(float fraction)
    {
        Value = float.IsNaN(fraction) ? 0f : Math.Clamp(fraction, 0f, 1f);
        float width = FillWidthFor(Value, _width, Height);
        _fill.SizeDelta = new Vector2(width, -2f * Padding);
        _fillImage.Enabled = width > 0f;
    }

    /// <summary>Repaints the fill in <paramref name="color"/> (art for its hue when present).</summary>
    public void SetColor(Color32 color) => ApplyFill(color);

    /// <summary>
    /// A routine that moves the bar from <paramref name="from"/> to <paramref name="to"/> over
    /// <paramref name="duration"/> real seconds, easing out, and ends exactly on <paramref name="to"/>.
    /// </summary>
    public IEnumerator Animate(float from, float to, float duration)
    {
        float elapsed = 0f;
        Set(from);
        while (elapsed < duration)
        {
            yield return null;
            if (Root.IsDestroyed)
            {
                yield break;
            }

            elapsed += Root.Host.Time.RealDelta;
            float t = Math.Clamp(elapsed / duration, 0f, 1f);
            float k = 1f - t;
            Set(from + (to - from) * (1f - k * k * k));
        }

        Set(to);
    }

    /// <summary>The fill art for a colour: "bar_gold", "bar_blue" or "bar_green" by hue, or none.</summary>
    public static string? FillArtFor(Color32 color)
    {
        var (hue, saturation, _) = UiKit.ToHsv(color);
        if (saturation < 0.3f)
        {
            return null;
        }

        return hue switch
        {
            >= 30f and < 70f => "bar_gold",
            >= 165f and < 260f => "bar_blue",
            >= 85f and < 165f => "bar_green",
            _ => null,
        };
    }

    private void ApplyFill(Color32 color)
    {
        var art = FillArtFor(color) is { } name ? SpriteFactory.SlicedArt(name, 48) : null;
        if (art is not null)
        {
            _fillImage.Set(art, ImageType.Sliced, Color32.White);
            _fillImage.PixelsPerUnitMultiplier = 48f / MathF.Max(1f, (Height - 2f * Padding) / 2f);
        }
        else
        {
            _fillImage.Set(SpriteFactory.Pill, ImageType.Sliced, color);
            _fillImage.PixelsPerUnitMultiplier = 1f;
        }
    }
}
