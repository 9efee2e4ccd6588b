using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The colours that change with the selected theme. The application keeps one instance for its whole life and
/// applies a theme by copying that theme's palette into it, so every view built with it reads the current colours.
/// </summary>
public sealed class ThemePalette
{
    /// <summary>The number of piece colours (colour ids 1..7).</summary>
    public const int PieceColorCount = DefaultPieceColors.Count;

    /// <summary>The theme's solid base colour.</summary>
    public Color32 Background { get; set; } = new(38, 21, 95, 255);

    /// <summary>Top colour of the full-screen background gradient.</summary>
    public Color32 BackgroundTop { get; set; } = new(42, 23, 102, 255);

    /// <summary>Bottom colour of the full-screen background gradient.</summary>
    public Color32 BackgroundBottom { get; set; } = new(18, 10, 56, 255);

    /// <summary>Board frame and other dark panels.</summary>
    public Color32 BoardBackground { get; set; } = new(20, 14, 58, 255);

    /// <summary>An empty board cell; also the fallback piece colour.</summary>
    public Color32 EmptyCell { get; set; } = new(36, 27, 88, 255);

    /// <summary>Name of an optional art image drawn over the gradient; empty for none.</summary>
    public string BackgroundArt { get; set; } = string.Empty;

    /// <summary>Colour of the decor ridge along the bottom of the screen; alpha 0 means no ridge.</summary>
    public Color32 DecorColor { get; set; } = Color32.Clear;

    /// <summary>Ridge with sharp peaks (true) or rounded hills (false).</summary>
    public bool DecorPeaks { get; set; } = true;

    /// <summary>Opacity of placement-preview cells, 0..1.</summary>
    public float PreviewAlpha { get; set; } = 0.45f;

    /// <summary>Colour of each piece colour index (entry 0 for colour id 1); may be replaced or shortened by callers.</summary>
    public Color32[]? PieceColors { get; set; } = DefaultPieceColors.Copy();

    /// <summary>The default colour of piece colour id 1..7.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="colorId"/> is not 1..7.</exception>
    public static Color32 DefaultPieceColor(int colorId) => DefaultPieceColors.Of(colorId);

    /// <summary>
    /// The colour of a piece colour id: ids wrap around the colour list (8 is colour 1 again); ids of 0 or below,
    /// and a palette without piece colours, give <see cref="EmptyCell"/>.
    /// </summary>
    public Color32 GetPieceColor(int colorId)
    {
        var colors = PieceColors;
        if (colors is null || colors.Length == 0 || colorId <= 0)
        {
            return EmptyCell;
        }

        return colors[(colorId - 1) % colors.Length];
    }

    /// <summary>The piece colour with its alpha replaced by <see cref="PreviewAlpha"/>.</summary>
    public Color32 GetPreviewColor(int colorId) => GetPieceColor(colorId).WithAlpha(Color32.ToByte(PreviewAlpha));

    /// <summary>
    /// Copies every value of <paramref name="other"/> into this palette, with a copy of its piece colours, then
    /// validates. A null palette changes nothing.
    /// </summary>
    public void CopyFrom(ThemePalette? other)
    {
        if (other is null)
        {
            return;
        }

        Background = other.Background;
        BackgroundTop = other.BackgroundTop;
        BackgroundBottom = other.BackgroundBottom;
        BoardBackground = other.BoardBackground;
        EmptyCell = other.EmptyCell;
        BackgroundArt = other.BackgroundArt;
        DecorColor = other.DecorColor;
        DecorPeaks = other.DecorPeaks;
        PreviewAlpha = other.PreviewAlpha;
        PieceColors = other.PieceColors is null ? null : (Color32[])other.PieceColors.Clone();
        Validate();
    }

    /// <summary>
    /// Makes sure there are at least seven piece colours: a shorter or missing list keeps its entries and gains the
    /// default colours for the indices it lacks.
    /// </summary>
    public void Validate()
    {
        var colors = PieceColors;
        if (colors is not null && colors.Length >= PieceColorCount)
        {
            return;
        }

        var filled = DefaultPieceColors.Copy();
        colors?.AsSpan().CopyTo(filled);
        PieceColors = filled;
    }
}
