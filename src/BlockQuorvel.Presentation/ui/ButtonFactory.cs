using System.Numerics;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>
/// Creates the interface's buttons: pill buttons with a label that shrinks to fit, and square icon buttons.
/// The returned <see cref="Button"/>'s node is the rectangle to place; its image is the click target.
/// </summary>
public static class ButtonFactory
{
    /// <summary>Names beginning with this always get the drawn pill, never pill art.</summary>
    public const string ThemePrefix = "Theme_";

    /// <summary>Tint multiplied into a text button while pressed.</summary>
    public static readonly Color32 PressedTint = new(204, 204, 204, 255);

    /// <summary>Tint multiplied into a text button while disabled.</summary>
    public static readonly Color32 DisabledTint = Color32.FromFloats(0.5f, 0.5f, 0.5f, 0.5f);

    /// <summary>The drop shadow of drawn buttons.</summary>
    public static readonly Color32 ShadowColor = Color32.FromFloats(0.05f, 0.02f, 0.15f, 0.55f);

    private static readonly Color32 LabelOutline = Color32.FromFloats(0.06f, 0.03f, 0.2f, 0.45f);
    private static readonly Color32 GlossColor = Color32.White.WithAlpha(Color32.ToByte(0.16f));
    private static readonly Color32 IconOuter = new(124, 140, 255, 255);
    private static readonly Color32 IconFill = new(46, 79, 201, 255);

    /// <summary>
    /// A pill button with a label: the drawn pill tinted <paramref name="background"/> (or pill art for that colour,
    /// except for names beginning with "Theme_"), and the child "Label" that wraps and shrinks to fit between half
    /// its size (at least 14) and <paramref name="fontSize"/>.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="parent"/> is null.</exception>
    public static Button CreateTextButton(string name, Node parent, string? label, Color32 background, Color32 textColor, float fontSize, Action? onClick = null)
    {
        name ??= string.Empty;
        var image = UiFactory.CreateImage(name, parent, background, SpriteFactory.Pill, raycastTarget: true);
        image.PixelsPerUnitMultiplier = 1f;
        var node = image.Node;

        var button = node.AddComponent<Button>();
        button.TargetGraphic = image;
        button.PressedColor = PressedTint;
        button.DisabledColor = DisabledTint;
        if (onClick is not null)
        {
            button.Clicked += onClick;
        }

        if (name.StartsWith(ThemePrefix, StringComparison.Ordinal) || !ApplyPillArt(image, background))
        {
            DecorateDrawnPill(image);
        }

        var text = TextFactory.Create("Label", node, label, fontSize, textColor);
        text.Node.StretchInset(18, 4, 18, 4);
        text.Wrap = true;
        text.TruncateVertically = true;
        text.BestFit = true;
        text.BestFitMaxSize = (int)MathF.Round(fontSize);
        text.BestFitMinSize = MinLabelSize(fontSize);
        text.SetOutline(LabelOutline, new Vector2(2, -2));
        return button;
    }

    /// <summary>The smallest size a text button's label shrinks to: half the size, or 14 when that is below 15.</summary>
    public static int MinLabelSize(float fontSize)
    {
        int half = (int)MathF.Round(fontSize / 2f);
        return half < 15 ? 14 : half;
    }

    /// <summary>
    /// A square icon button: a light rounded square with a drop shadow, a darker fill inset 4 and the icon inset 16
    /// tinted <paramref name="iconColor"/>; the icon shows the press tint.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="parent"/> is null.</exception>
    public static Button CreateIconButton(string name, Node parent, Sprite? icon, Color32 iconColor, Action? onClick = null)
    {
        var outer = UiFactory.CreateImage(name, parent, IconOuter, SpriteFactory.RoundedSquare, raycastTarget: true);
        outer.SetShadow(ShadowColor, new Vector2(0, -6));
        var node = outer.Node;
        var fill = UiFactory.CreateImage("Fill", node, IconFill, SpriteFactory.RoundedSquare);
        fill.Node.StretchInset(4, 4, 4, 4);
        var iconImage = UiFactory.CreateImage("Icon", node, iconColor, icon);
        iconImage.Type = ImageType.Simple;
        iconImage.PreserveAspect = true;
        iconImage.Node.StretchInset(16, 16, 16, 16);

        var button = node.AddComponent<Button>();
        button.TargetGraphic = iconImage;
        if (onClick is not null)
        {
            button.Clicked += onClick;
        }

        return button;
    }

    /// <summary>
    /// The art image <paramref name="art"/> as the button (unsliced, aspect kept, untinted) when it exists,
    /// otherwise <see cref="CreateIconButton"/>.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="parent"/> is null.</exception>
    public static Button CreateArtOrIconButton(string name, Node parent, string? art, Sprite? icon, Color32 iconColor, Action? onClick = null)
    {
        var sprite = SpriteFactory.Art(art);
        if (sprite is null)
        {
            return CreateIconButton(name, parent, icon, iconColor, onClick);
        }

        var image = UiFactory.CreateImage(name, parent, Color32.White, sprite, raycastTarget: true);
        image.Type = ImageType.Simple;
        image.PreserveAspect = true;
        var button = image.Node.AddComponent<Button>();
        button.TargetGraphic = image;
        if (onClick is not null)
        {
            button.Clicked += onClick;
        }

        return button;
    }

    /// <summary>Repaints a text button in <paramref name="color"/>: pill art for the colour when it exists, else the drawn pill tinted.</summary>
    public static void Recolor(Button? button, Color32 color)
    {
        if (button is null || (button.TargetGraphic ?? button.Node.Graphic) is not Image image)
        {
            return;
        }

        if (ApplyPillArt(image, color))
        {
            return;
        }

        var fit = image.Node.GetComponent<ArtSliceFit>();
        if (fit is not null)
        {
            fit.Enabled = false;
        }

        image.Set(SpriteFactory.Pill, ImageType.Sliced, color);
        image.PixelsPerUnitMultiplier = 1f;
        image.Node.Find("Gloss")?.SetActive(true);
    }

    /// <summary>
    /// The pill art for a colour: "btn_blue" for hues [165, 235), "btn_green" for [85, 160), "btn_purple" for
    /// [235, 300); none for other hues, for greys (saturation below 0.3) and dark colours (value below 0.25).
    /// </summary>
    public static string? PillArtFor(Color32 color)
    {
        var (hue, saturation, value) = UiKit.ToHsv(color);
        if (saturation < 0.3f || value < 0.25f)
        {
            return null;
        }

        return hue switch
        {
            >= 165f and < 235f => "btn_blue",
            >= 85f and < 160f => "btn_green",
            >= 235f and < 300f => "btn_purple",
            _ => null,
        };
    }

    /// <summary>
    /// Shows the sliced pill art (<paramref name="art"/>, or the art for the colour) on the image, untinted and
    /// fitted to its height with 120-pixel borders; false, changing nothing, when there is no such art.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="image"/> is null.</exception>
    public static bool ApplyPillArt(Image image, Color32 color, string? art = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        art ??= PillArtFor(color);
        var sprite = art is null ? null : SpriteFactory.SlicedArt(art, 120);
        if (sprite is null)
        {
            return false;
        }

        image.Set(sprite, ImageType.Sliced, Color32.White);
        image.ShadowEnabled = false;
        image.Node.Find("Gloss")?.SetActive(false);
        var fit = image.Node.GetComponent<ArtSliceFit>() ?? image.Node.AddComponent<ArtSliceFit>();
        fit.Enabled = true;
        fit.Border = 120;
        return true;
    }

    private static void DecorateDrawnPill(Image image)
    {
        image.SetShadow(ShadowColor, new Vector2(0, -8));
        var gloss = UiFactory.CreateImage("Gloss", image.Node, GlossColor, SpriteFactory.Pill);
        var node = gloss.Node;
        node.AnchorMin = new Vector2(0f, 0.52f);
        node.AnchorMax = Vector2.One;
        node.Pivot = UiFactory.Center;
        node.OffsetMin = new Vector2(14, 0);
        node.OffsetMax = new Vector2(-14, -6);
    }
}
