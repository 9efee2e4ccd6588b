using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>
/// Creates the interface's text labels: translated, in the game's font, never a click target, free to run past
/// their rectangle unless a caller turns on wrapping or best fit.
/// </summary>
public static class TextFactory
{
    /// <summary>The resource name of the brand font.</summary>
    public const string BrandFontName = "Fonts/Montserrat-Bold";

    private static bool _looked;
    private static Font? _brand;

    /// <summary>
    /// The brand font, loaded on first use; null when the resource is missing, in which case labels use the
    /// host's default font (a bold system face with the Turkish letters, else the built-in one).
    /// </summary>
    public static Font? DefaultFont
    {
        get
        {
            if (!_looked)
            {
                _brand = ResourceFiles.Default.LoadFont(BrandFontName);
                _looked = true;
            }

            return _brand;
        }
    }

    /// <summary>Whether the brand font was found (looks it up on first use).</summary>
    public static bool HasBrandFont => DefaultFont is not null;

    /// <summary>
    /// A label on a new rectangle <paramref name="name"/>, the last child of <paramref name="parent"/>, showing
    /// <c>Loc.T(content)</c>. Bold is asked for only when the brand font is absent.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="parent"/> is null.</exception>
    public static Label Create(string name, Node parent, string? content, float fontSize, Color32 color, TextAlign alignment = TextAlign.MiddleCenter)
    {
        var node = UiFactory.CreateRect(name, parent);
        var label = node.AddComponent<Label>();
        label.Font = DefaultFont;
        label.Bold = !HasBrandFont;
        label.Text = Loc.T(content) ?? string.Empty;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        label.RaycastTarget = false;
        label.Wrap = false;
        label.TruncateVertically = false;
        return label;
    }
}
