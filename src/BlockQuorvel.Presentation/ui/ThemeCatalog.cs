using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>The fixed list of colour themes the player can unlock and select.</summary>
public static class ThemeCatalog
{
    /// <summary>The id of the theme used when nothing else applies.</summary>
    public const string DefaultId = "classic";

    private static readonly Lazy<IReadOnlyList<Theme>> Themes = new(BuildAll);

    /// <summary>Every theme, in catalog order, built once on first use.</summary>
    public static IReadOnlyList<Theme> All => Themes.Value;

    /// <summary>The theme with exactly this id (ordinal), else the first theme of the catalog.</summary>
    public static Theme Find(string? id)
    {
        var all = All;
        if (id is not null)
        {
            foreach (var theme in all)
            {
                if (string.Equals(theme.Id, id, StringComparison.Ordinal))
                {
                    return theme;
                }
            }
        }

        return all[0];
    }

    /// <summary>A default palette with the given fields replaced.</summary>
    public static ThemePalette Create(
        string art,
        Color32 background,
        Color32 top,
        Color32 bottom,
        Color32 board,
        Color32 empty,
        Color32 decor = default,
        bool decorPeaks = true) => new()
        {
            BackgroundArt = art ?? string.Empty,
            Background = background,
            BackgroundTop = top,
            BackgroundBottom = bottom,
            BoardBackground = board,
            EmptyCell = empty,
            DecorColor = decor,
            DecorPeaks = decorPeaks,
        };

    private static IReadOnlyList<Theme> BuildAll()
    {
        var classic = new ThemePalette { BackgroundArt = "bg_crystal" };
        var sunset = Create(
            "bg_sunset",
            new(217, 93, 46, 255),
            new(232, 106, 51, 255),
            new(43, 16, 36, 255),
            new(36, 16, 31, 255),
            new(61, 31, 47, 255),
            new(58, 19, 46, 255),
            decorPeaks: true);
        var nature = Create(
            "bg_nature",
            new(46, 125, 63, 255),
            new(63, 147, 79, 255),
            new(12, 36, 21, 255),
            new(13, 34, 22, 255),
            new(27, 58, 38, 255),
            new(15, 51, 30, 255),
            decorPeaks: false);
        var ice = Create(
            "bg_ice",
            new(59, 130, 196, 255),
            new(108, 180, 238, 255),
            new(18, 44, 85, 255),
            new(14, 37, 69, 255),
            new(29, 68, 115, 255),
            new(185, 221, 245, 255),
            decorPeaks: true);

        // Chosen for contrast, not mood: a black board, grey empty cells, and seven block colours that differ in
        // lightness as well as hue, so that they stay apart for every kind of colour vision.
        var contrast = Create(
            string.Empty,
            new(0, 0, 0, 255),
            new(16, 16, 16, 255),
            new(0, 0, 0, 255),
            new(0, 0, 0, 255),
            new(52, 52, 52, 255));
        contrast.PieceColors =
        [
            new(235, 100, 20, 255),   // vermillion
            new(240, 170, 0, 255),    // orange
            new(245, 235, 70, 255),   // yellow
            new(0, 190, 140, 255),    // bluish green
            new(110, 200, 250, 255),  // sky blue
            new(70, 140, 255, 255),   // blue
            new(215, 130, 180, 255),  // reddish purple
        ];

        return Array.AsReadOnly(new[]
        {
            new Theme("classic", "Classic Night", classic),
            new Theme("sunset", "Sunset", sunset),
            new Theme("nature", "Nature", nature),
            new Theme("ice", "Ice", ice),
            new Theme("contrast", "High Contrast", contrast),
        });
    }

    /// <summary>One theme: its id, display name and palette.</summary>
    public sealed record Theme(string Id, string Name, ThemePalette Palette);
}
