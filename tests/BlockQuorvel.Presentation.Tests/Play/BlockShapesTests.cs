/*
 * Tests the block symbols from two sides. The switch test plays through an AppHarness: it opens
 * the classic screen, fills a cell, toggles the setting and has AssertSymbols compare tray and
 * board with the expected state, then repeats the check in a second app over the same store. The
 * remaining tests open no screen: they sample each symbol's coverage and compute the contrast of
 * its ink over every theme's block colours. Piece colour ids run from 1 to 7 throughout.
 */
using BlockQuorvel.Core;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;
using BlockQuorvel.Presentation.Tests.App;
using BlockQuorvel.Presentation.Tests.Kit;

namespace BlockQuorvel.Presentation.Tests.Play;

[Collection(ArtSourceCollection.Name)]
public sealed class BlockShapesTests
{
    private static ClassicScreen OpenClassic(AppHarness app)
    {
        app.Click("CLASSIC");
        app.StepSeconds(0.6);
        return (ClassicScreen)app.App.Classic!;
    }

    // Every symbol of the tray and the board's filled cells: shown, and the one of its block's colour.
    private static void AssertSymbols(ClassicScreen screen, bool shown)
    {
        // Only active pieces are collected, and the NotEmpty check stops the loop below from
        // passing merely because the tray was bare.
        var tray = screen.Root.GetComponentsInChildren<PieceView>(includeInactive: false);
        Assert.NotEmpty(tray);
        foreach (var view in tray)
        {
            foreach (var symbol in view.Node.GetComponentsInChildren<Image>().Where(i => i.Node.Name == "Symbol"))
            {
                Assert.Equal(shown, symbol.Node.ActiveSelf);
                if (shown)
                {
                    // Compared by reference, so SpriteFor has to hand out the same sprite instance
                    // each time for a given colour id.
                    Assert.Same(BlockSymbols.SpriteFor(view.Piece.ColorId), symbol.Sprite);
                }
            }
        }

        // Callers must have put colour 3 into cell (0, 0) and left (1, 0) empty, because both
        // cells are checked here by node name.
        var tile = screen.Playfield.Board!.Node.FindDescendant("Cell_0_0")!.Find("Symbol")!;
        Assert.Equal(shown, tile.ActiveSelf);
        if (shown)
        {
            Assert.Same(BlockSymbols.SpriteFor(3), tile.GetComponent<Image>()!.Sprite);
        }

        Assert.False(screen.Playfield.Board!.Node.FindDescendant("Cell_1_0")!.Find("Symbol")!.ActiveSelf); // an empty cell has none
    }

    [Fact]
    public void TheSwitch_PutsSymbolsOnTheBoardAndTrayAtOnce_IsStored_AndKeptAfterARestart()
    {
        // This store outlives the first app; handing it to a second harness is what stands for the
        // restart.
        var store = new MemoryKeyValueStore();
        using (var app = new AppHarness(store: store))
        {
            var screen = OpenClassic(app);
            screen.Session.Board.FillCell(new GridCoord(0, 0), 3);
            // The cell was filled in the model without a move, so the view has to be told to
            // redraw.
            screen.Playfield.RefreshAll();
            AssertSymbols(screen, shown: false);

            app.App.OpenSettings(true);
            app.StepSeconds(0.5);
            var window = app.App.SettingsWindow!;
            app.ClickNode(window.BlockShapes.Track.Node);
            // The fallback is 0, so reading 1 proves that the click wrote the key. No frame is
            // stepped before the symbols are checked.
            Assert.Equal(1, store.GetInt(ComfortSettings.BlockShapesKey, 0));
            AssertSymbols(screen, shown: true);

            app.ClickNode(window.BlockShapes.Track.Node);
            AssertSymbols(screen, shown: false);
            // The third click leaves the switch on, which is the state the second app must read
            // back.
            app.ClickNode(window.BlockShapes.Track.Node);
            screen.Session.Board.FillCell(new GridCoord(0, 0), 3);
            app.Host.Step();
        }

        using var again = new AppHarness(store: store);
        var resumed = OpenClassic(again);
        resumed.Session.Board.FillCell(new GridCoord(0, 0), 3);
        resumed.Playfield.RefreshAll();
        AssertSymbols(resumed, shown: true);
    }

    [Fact]
    public void EveryPieceColourHasItsOwnSymbol()
    {
        // Sampled at the tray's scale (a 12 × 12 grid), no two symbols cover the same cells.
        var pictures = Enumerable.Range(1, 7).Select(id =>
        {
            var coverage = BlockSymbols.Coverage(id);
            // Index k is column k % 12 and row k / 12, sampled at the cell's centre: k = 13 gives
            // (1.5 / 12, 1.5 / 12) = (0.125, 0.125). The strings then compare by content in
            // Distinct.
            return string.Concat(Enumerable.Range(0, 144).Select(k => coverage(((k % 12) + 0.5) / 12, ((k / 12) + 0.5) / 12) ? '#' : '.'));
        }).ToList();
        Assert.Equal(7, pictures.Distinct().Count());
        // Of 144 samples, 20 to 110 must be covered, so a symbol is neither a speck nor nearly the
        // whole block.
        Assert.All(pictures, p => Assert.InRange(p.Count(c => c == '#'), 20, 110));
    }

    public static TheoryData<string, string> ThemesAndSkins()
    {
        var data = new TheoryData<string, string>();
        foreach (var theme in ThemeCatalog.All)
        {
            foreach (var skin in SpriteFactory.SkinIds.Where(s => s != "neon"))
            {
                data.Add(theme.Id, skin);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ThemesAndSkins))]
    public void EverySymbolStandsOutFromItsBlockByThreeToOne(string themeId, string skin)
    {
        // The ink is blended over the block's colour at its alpha; the ratio is the accessibility guidelines' one.
        static double Luminance(double r, double g, double b)
        {
            // Turns a 0 to 255 channel into linear light: 0 stays 0 and 255 becomes 1, so black
            // has luminance 0 and white 1.
            static double Channel(double v)
            {
                double s = v / 255.0;
                return s <= 0.03928 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
            }

            return (0.2126 * Channel(r)) + (0.7152 * Channel(g)) + (0.0722 * Channel(b));
        }

        var palette = ThemeCatalog.Find(themeId).Palette;
        var ink = BlockSymbols.InkFor(skin);
        double a = ink.A / 255.0;
        for (int id = 1; id <= 7; id++)
        {
            var block = palette.GetPieceColor(id);
            double under = Luminance(block.R, block.G, block.B);
            double over = Luminance(
                (ink.R * a) + (block.R * (1 - a)),
                (ink.G * a) + (block.G * (1 - a)),
                (ink.B * a) + (block.B * (1 - a)));
            // The lighter luminance goes on top, so the ratio is at least 1 whether the ink
            // darkens or lightens. White against black gives 1.05 / 0.05 = 21; an ink with alpha 0
            // would give 1 and fail.
            double ratio = (Math.Max(under, over) + 0.05) / (Math.Min(under, over) + 0.05);
            Assert.True(ratio >= 3.0, $"{themeId}/{skin}: colour {id} gives {ratio:0.00}");
        }
    }
}
