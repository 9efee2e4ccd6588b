/*
 * Checks theme palettes and the catalogue that holds them. The palette tests cover the colour
 * lookup by piece id, the repair of incomplete colour lists and the copying of a theme into a
 * shared palette. The catalogue tests cover the theme order, the lookup by id and the contrast of
 * the high-contrast theme. Both meet in CopyFrom, which takes palettes from the catalogue and must
 * leave those unchanged.
 */
using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation.Tests.Ui;

public sealed class ThemePaletteTests
{
    /// <summary>
    /// The first and the seventh default piece colours; sunset's first piece colour is the same
    /// red.
    /// </summary>
    private static readonly Color32 Red = new(255, 61, 74, 255);
    private static readonly Color32 Purple = new(180, 92, 255, 255);

    [Theory]
    [InlineData(0, "no colour id 0: falls back to the empty cell")]
    [InlineData(-3, "negative ids fall back to the empty cell")]
    public void GetPieceColor_OfNonPositiveId_IsEmptyCell(int colorId, string reason)
    {
        var palette = new ThemePalette();
        Assert.True(palette.GetPieceColor(colorId) == palette.EmptyCell, reason);
    }

    /// <summary>
    /// Ids start at 1 and indexes at 0, so the index is (id − 1) modulo the list length. Id 8 gives
    /// 7 mod 7 = 0, and id 15 gives 14 mod 7 = 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "first colour")]
    [InlineData(7, 6, "last colour")]
    [InlineData(8, 0, "wraps around to colour 1")]
    [InlineData(15, 0, "wraps around twice")]
    public void GetPieceColor_WrapsAroundTheList(int colorId, int expectedIndex, string reason)
    {
        var palette = new ThemePalette();
        Assert.True(palette.GetPieceColor(colorId) == palette.PieceColors![expectedIndex], reason);
    }

    [Fact]
    public void GetPieceColor_WithoutPieceColours_IsEmptyCell()
    {
        // An empty list has no length to wrap around, so it needs the fallback just as a null list
        // does.
        var palette = new ThemePalette { PieceColors = [] };
        Assert.Equal(palette.EmptyCell, palette.GetPieceColor(1));
        palette.PieceColors = null;
        Assert.Equal(palette.EmptyCell, palette.GetPieceColor(1));
    }

    [Fact]
    public void GetPreviewColor_ReplacesAlphaWithPreviewOpacity()
    {
        var palette = new ThemePalette();
        // The product is rounded and not cut off, which gives 115 instead of 114.
        Assert.Equal(Red.WithAlpha(115), palette.GetPreviewColor(1)); // 0.45 × 255 = 114.75
    }

    [Fact]
    public void Validate_KeepsShortListAndFillsMissingDefaults()
    {
        var custom = new Color32(1, 2, 3, 255);
        var palette = new ThemePalette { PieceColors = [custom, custom, custom] };

        palette.Validate();

        Assert.Equal(7, palette.PieceColors!.Length);
        Assert.Equal([custom, custom, custom], palette.PieceColors[..3]);
        // DefaultPieceColor takes the one-based id, so id 4 belongs at index 3. Missing entries
        // get the default of their own position rather than starting again from the first.
        Assert.Equal(ThemePalette.DefaultPieceColor(4), palette.PieceColors[3]);
        Assert.Equal(Purple, palette.PieceColors[6]);
    }

    [Fact]
    public void Validate_WithoutList_GivesAllDefaults()
    {
        var palette = new ThemePalette { PieceColors = null };
        palette.Validate();
        // xUnit compares the arrays element by element, so the repaired list needs equal colours,
        // not the same array.
        Assert.Equal(new ThemePalette().PieceColors, palette.PieceColors);
    }

    [Fact]
    public void CopyFrom_Null_ChangesNothing()
    {
        var palette = new ThemePalette { BackgroundArt = "x" };
        palette.CopyFrom(null);
        Assert.Equal("x", palette.BackgroundArt);
    }

    [Fact]
    public void CopyFrom_CopiesPieceColoursRatherThanSharingThem()
    {
        var shared = new ThemePalette();
        var theme = ThemeCatalog.Find("sunset");

        shared.CopyFrom(theme.Palette);
        // Writing into the array is the critical step: if CopyFrom passed on the array itself,
        // this would also recolour the sunset theme in the catalogue. The background is a plain
        // value and is replaced separately.
        shared.PieceColors![0] = new Color32(0, 0, 0, 255);
        shared.Background = new Color32(1, 1, 1, 255);

        Assert.Equal(Red, theme.Palette.PieceColors![0]);
        Assert.Equal(new Color32(217, 93, 46, 255), theme.Palette.Background);
    }

    [Fact]
    public void CopyFrom_SunsetThenClassic_RestoresEveryDefault()
    {
        var shared = new ThemePalette();
        shared.CopyFrom(ThemeCatalog.Find("sunset").Palette);
        // This shows that sunset really changed the decor colour, so finding it clear again after
        // the second copy means something.
        Assert.Equal(new Color32(58, 19, 46, 255), shared.DecorColor);

        shared.CopyFrom(ThemeCatalog.Find("classic").Palette);

        // Classic equals a new palette, which makes it a check on every field compared below: one
        // that CopyFrom skipped could keep its sunset value.
        var defaults = new ThemePalette();
        Assert.Equal("bg_crystal", shared.BackgroundArt);
        Assert.Equal(Color32.Clear, shared.DecorColor);
        Assert.True(shared.DecorPeaks);
        Assert.Equal(defaults.Background, shared.Background);
        Assert.Equal(defaults.BackgroundTop, shared.BackgroundTop);
        Assert.Equal(defaults.BackgroundBottom, shared.BackgroundBottom);
        Assert.Equal(defaults.BoardBackground, shared.BoardBackground);
        Assert.Equal(defaults.EmptyCell, shared.EmptyCell);
        Assert.Equal(defaults.PreviewAlpha, shared.PreviewAlpha);
        Assert.Equal(defaults.PieceColors, shared.PieceColors);
    }
}

public sealed class ThemeCatalogTests
{
    [Fact]
    public void All_ListsTheThemesInOrder()
    {
        // The order matters beyond display, because Find falls back to the first theme.
        Assert.Equal(["classic", "sunset", "nature", "ice", "contrast"], ThemeCatalog.All.Select(t => t.Id));
        Assert.Equal(["Classic Night", "Sunset", "Nature", "Ice", "High Contrast"], ThemeCatalog.All.Select(t => t.Name));
        Assert.Equal(["bg_crystal", "bg_sunset", "bg_nature", "bg_ice", ""], ThemeCatalog.All.Select(t => t.Palette.BackgroundArt));
        Assert.Same(ThemeCatalog.All, ThemeCatalog.All);
    }

    [Fact]
    public void HighContrast_IsFreeForEveryone_AndItsBlocksStandOutFromTheBoardAndFromEachOther()
    {
        // The store is new and holds no progress, so the theme must be unlocked from the start.
        Assert.True(new BlockQuorvel.Gameplay.CosmeticBook(new BlockQuorvel.Gameplay.MemoryKeyValueStore()).IsUnlocked("contrast"));
        var palette = ThemeCatalog.Find("contrast").Palette;

        // Relative luminance and contrast ratio as accessibility guidelines define them.
        static double Luminance(Color32 c)
        {
            static double Channel(byte v)
            {
                double s = v / 255.0;
                // Undoes the sRGB encoding: dark values follow a straight line and brighter ones a
                // power curve. Luminance has to be summed from these linear values.
                return s <= 0.03928 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
            }

            return (0.2126 * Channel(c.R)) + (0.7152 * Channel(c.G)) + (0.0722 * Channel(c.B));
        }

        // The lighter value goes on top whatever the argument order, so the ratio is at least 1;
        // white on black gives 1.05 / 0.05 = 21.
        static double Ratio(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);
        var blocks = Enumerable.Range(1, 7).Select(id => Luminance(palette.GetPieceColor(id))).ToList();
        // Blocks need a ratio of 3 against the empty cell, while the empty cells need only 1.5
        // against the board.
        Assert.All(blocks, l => Assert.True(Ratio(l, Luminance(palette.EmptyCell)) >= 3.0, "a block against an empty cell"));
        Assert.True(Ratio(Luminance(palette.EmptyCell), Luminance(palette.BoardBackground)) >= 1.5, "empty cells against the board");
        // Between blocks, only exact equality is ruled out.
        Assert.Equal(7, palette.PieceColors!.Distinct().Count());
    }

    /// <summary>
    /// Find returns a theme for each of these ids, null included, so callers with a stale or
    /// missing id still get a palette.
    /// </summary>
    [Theory]
    [InlineData("nature", "nature", "exact id")]
    [InlineData("unknown", "classic", "unknown id falls back to the first theme")]
    [InlineData("Nature", "classic", "ids are compared case-sensitively")]
    [InlineData(null, "classic", "null id falls back to the first theme")]
    [InlineData("", "classic", "empty id falls back to the first theme")]
    public void Find_ResolvesIdOrFallsBack(string? id, string expected, string reason)
    {
        Assert.True(ThemeCatalog.Find(id).Id == expected, reason);
    }

    [Fact]
    public void Nature_HasRoundedHillsAndIceHasPeaks()
    {
        Assert.False(ThemeCatalog.Find("nature").Palette.DecorPeaks);
        Assert.True(ThemeCatalog.Find("ice").Palette.DecorPeaks);
        Assert.Equal(new Color32(185, 221, 245, 255), ThemeCatalog.Find("ice").Palette.DecorColor);
    }
}
