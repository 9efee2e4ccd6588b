using System.Numerics;
using BlockQuorvel.Engine;
using Raylib_cs;

namespace BlockQuorvel.Engine.Tests;

/// <summary>
/// Text on the real renderer. The game's font is rasterised off the loop thread and must come out as raylib's own
/// loading makes it; two descriptions of one file share one load; and a styled label (outline, shadow) must look
/// the same drawn copy by copy (while its atlas is being made, or for a letter the atlas does not hold) as from
/// its atlas.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class WindowTextTests
{
    private static readonly string GameFont = Path.Combine(AppContext.BaseDirectory, "resources", "Fonts", "Montserrat-Bold.ttf");

    [Fact]
    public unsafe void The_font_prepared_off_the_loop_thread_matches_raylibs_own_load_and_is_shared_by_its_file()
    {
        RealWindow.RequireDisplay();
        using var window = new RealWindow(Font.Builtin);
        RaylibBackend.PrepareFont(Font.FromFile(GameFont));
        var fonts = (RaylibFonts)window.Backend.TextMeasurer;
        Font first = Font.FromFile(GameFont), second = Font.FromFile(GameFont);
        RaylibFonts.Loaded loaded = fonts.Get(first);
        Assert.Same(loaded, fonts.Get(second));

        Raylib_cs.Font own = Raylib.LoadFontEx(GameFont, RaylibFonts.BaseSize, RaylibFonts.Codepoints, 210);
        Raylib_cs.Image ownAtlas = Raylib.LoadImageFromTexture(own.Texture);
        Raylib.ImageFormat(ref ownAtlas, PixelFormat.UncompressedR8G8B8A8);
        try
        {
            Assert.Equal(own.GlyphCount, loaded.Recs.Length);
            Assert.Equal(own.GlyphPadding, (int)loaded.Padding);
            Assert.Equal((ownAtlas.Width, ownAtlas.Height), (loaded.AtlasWidth, loaded.AtlasHeight));
            for (int i = 0; i < own.GlyphCount; i++)
            {
                Assert.Equal(own.Recs[i], loaded.Recs[i]);
                Assert.Equal((float)own.Glyphs[i].OffsetX, loaded.OffsetX[i]);
                Assert.Equal((float)own.Glyphs[i].OffsetY, loaded.OffsetY[i]);
                Assert.Equal(i, loaded.GlyphOf(own.Glyphs[i].Value));
            }

            byte* pixels = (byte*)ownAtlas.Data;
            int differing = 0;
            for (int p = 0; p < ownAtlas.Width * ownAtlas.Height; p++)
            {
                differing += pixels[(p * 4) + 3] == loaded.Coverage.Data[p] ? 0 : 1;
            }

            Assert.Equal(0, differing);
        }
        finally
        {
            Raylib.UnloadImage(ownAtlas);
            Raylib.UnloadFont(own);
        }
    }

    [Theory]
    [InlineData("SCORE 12345678 + 90")]
    [InlineData("ŞİMDİ IĞDIR ÇÖĞÜ ışık")]
    public void A_styled_label_looks_the_same_copy_by_copy_as_from_its_atlas(string text)
    {
        RealWindow.RequireDisplay();
        using var window = new RealWindow(Font.FromFile(GameFont));
        var fonts = (RaylibFonts)window.Backend.TextMeasurer;
        Node node = window.Host.Root.CreateChild("Styled");
        node.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(40, 0), new Vector2(6000, 300));
        Label label = node.AddComponent<Label>();
        label.Wrap = false;
        label.Alignment = TextAlign.MiddleLeft;
        label.Text = text;
        label.FontSize = 150;
        label.Color = new Color32(255, 220, 60, 255);
        label.SetOutline(new Color32(90, 20, 120, 255), new Vector2(5, 5));
        label.SetShadow(new Color32(0, 0, 0, 160), new Vector2(4, -6));
        RaylibFonts.Loaded f = fonts.Get(window.Host.DefaultFont);
        for (int i = 0; i < 600 && f.Effects.Count == 0; i++)
        {
            window.Host.Step();
            Thread.Sleep(5);
        }

        OutlineAtlas made = Assert.Single(f.Effects.Values);
        Assert.True(made.Covers(f, Codepoints(text)), "the game's letters must all be in the atlas");
        Texture fromAtlas = window.Shot("atlas");

        // A letter outside the atlas's set (é, past the window's right edge) has the whole label drawn copy by
        // copy, as every style is drawn while its atlas is being made.
        label.Text = text + "é";
        Assert.False(made.Covers(f, Codepoints(label.Text)));
        Texture copies = window.Shot("copies");
        int differing = 0, inked = 0;
        for (int y = 0; y < RealWindow.Size; y++)
        {
            for (int x = 0; x < RealWindow.Size; x++)
            {
                Color32 a = copies.GetPixel(x, y), b = fromAtlas.GetPixel(x, y);
                inked += Math.Abs(a.R - 30) + Math.Abs(a.G - 60) + Math.Abs(a.B - 90) > 30 ? 1 : 0;
                differing += Math.Abs(a.R - b.R) > 24 || Math.Abs(a.G - b.G) > 24 || Math.Abs(a.B - b.B) > 24 ? 1 : 0;
            }
        }

        Assert.True(inked > 1000, $"only {inked} pixels show the label");
        Assert.True(differing <= inked / 200, $"{differing} of {inked} pixels differ between the copies and the atlas");
    }

    private static int[] Codepoints(string text) => text.EnumerateRunes().Select(r => r.Value).ToArray();
}
