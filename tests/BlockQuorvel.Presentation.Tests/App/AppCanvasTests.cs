/*
 * Checks the canvas tree that AppCanvas builds under a headless host: its size in canvas units,
 * the order of its layers, the optional ridge and background art, the game bands and the cover
 * fitting. Most tests go through Build, which makes the host, builds the canvas and runs one frame
 * before anything is measured. The caller owns the returned host and disposes it. Tests that pass
 * a palette do so to switch the optional layers on or off.
 */
using System.Numerics;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation.Tests.App;

[Collection(ArtSourceCollection.Name)]
public sealed class AppCanvasTests
{
    /// <summary>
    /// The one Step lets layout and per-frame components run, so sizes read by the tests are
    /// settled. A null palette falls back to a new ThemePalette with its default values.
    /// </summary>
    private static (GameHost Host, AppCanvas.Refs Refs) Build(int width, int height, ThemePalette? palette = null)
    {
        var host = GameHost.CreateHeadless(width, height);
        var refs = AppCanvas.Build(host.Root, palette ?? new ThemePalette());
        host.Step();
        return (host, refs);
    }

    /// <summary>
    /// The scale is screen width / 1080 and the canvas height is screen height / scale: 1440 gives
    /// 4/3, so 2560 becomes 1920; 540 gives 0.5, so 960 becomes 1920.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 1080f, 2400f, "a tall phone keeps its height")]
    [InlineData(1440, 2560, 1080f, 1920f, "scale 4/3")]
    [InlineData(540, 960, 1080f, 1920f, "the default window")]
    public void Canvas_IsAlways1080UnitsWide(int width, int height, float canvasWidth, float canvasHeight, string reason)
    {
        var (host, refs) = Build(width, height);
        using (host)
        {
            Assert.True(refs.Canvas.Size == new Vector2(canvasWidth, canvasHeight), $"{reason}: {refs.Canvas.Size}");
            Assert.Equal(refs.Canvas.Size, refs.Content.Size);
            Assert.Equal(refs.Canvas.Size, refs.OverlayLayer.Size);
        }
    }

    /// <summary>
    /// The shares are 0.27, 0.46, 0.113 and 0.157 from top to bottom and add up to 1, so 2400 units
    /// give 648, 1104, 271.2 and 376.8 with no gap left over.
    /// </summary>
    [Theory]
    [InlineData(2400, 648f, 1104f, 271.2f, 376.8f)]
    [InlineData(1920, 518.4f, 883.2f, 216.96f, 301.44f)]
    public void GameBands_SplitTheHeightInFixedShares(int height, float hud, float board, float tray, float powerUps)
    {
        var (host, refs) = Build(1080, height);
        using (host)
        {
            var bands = AppCanvas.CreateGameBands(refs.Content);

            Assert.Equal(["HudArea", "BoardArea", "TrayArea", "PowerUpArea"], refs.Content.Children.Select(c => c.Name));
            Assert.Equal(hud, bands.Hud.Size.Y, 2);
            Assert.Equal(board, bands.Board.Size.Y, 2);
            Assert.Equal(tray, bands.Tray.Size.Y, 2);
            Assert.Equal(powerUps, bands.PowerUps.Size.Y, 2);
            Assert.Equal(1080f, bands.Tray.Size.X);
        }
    }

    [Fact]
    public void Build_WithoutArtOrDecor_HasOnlyTheFixedLayers()
    {
        var (host, refs) = Build(1080, 1920, new ThemePalette { BackgroundArt = string.Empty });
        using (host)
        {
            Assert.Equal("QV_Canvas", refs.Canvas.Name);
            Assert.Equal(["Background", "SafeArea", "OverlayLayer"], refs.Canvas.Children.Select(c => c.Name));
            Assert.Same(refs.Content, refs.SafeArea.Find("Content"));
            var background = refs.Canvas.Find("Background")!.GetComponent<Image>()!;
            Assert.False(background.RaycastTarget);
            Assert.Equal("QV_Gradient", background.Sprite!.Name);
        }
    }

    [Fact]
    public void Build_WithDecorColour_AddsTheRidgeOverTheBottom30Percent()
    {
        var (host, refs) = Build(1080, 1920, ThemeCatalog.Find("sunset").Palette);
        using (host)
        {
            var decor = refs.Canvas.Find("Decor")!;
            // Index 1 puts the ridge straight after Background in the child order. Its top anchor
            // of 0.3 on a 1920-unit canvas gives the 576 units below.
            Assert.Equal(1, decor.SiblingIndex);
            Assert.Equal((Vector2.Zero, new Vector2(1f, 0.3f)), (decor.AnchorMin, decor.AnchorMax));
            Assert.Equal(new Vector2(1080f, 576f), decor.Size);
            Assert.Equal("QV_Ridge", decor.GetComponent<Image>()!.Sprite!.Name);
        }
    }

    [Fact]
    public void Build_WithBackgroundArt_CoversTheCanvasAtTheImagesAspect()
    {
        // The palette holds the bare name, while the art source is asked for it with "Art/" in
        // front. Every other name gets null, so only this picture exists.
        SpriteFactory.UseArtSource(name => name == "Art/test_cover_art" ? new Texture("cover", 200, 100) : null);
        var palette = new ThemePalette { BackgroundArt = "test_cover_art" };
        var (host, refs) = Build(1080, 1920, palette);
        using (host)
        {
            var art = refs.Canvas.Find("BackgroundArt")!;
            Assert.Equal(1, art.SiblingIndex);
            Assert.Equal(new Vector2(3840f, 1920f), art.Size); // height fits, width overflows evenly
            // The art stays centred on the 1080 by 1920 canvas, so the 2760 surplus units split
            // into 1380 on each side.
            Assert.Equal(Vector2.Zero, Vector2.Transform(Vector2.Zero, art.CanvasMatrix) - new Vector2(540f, 960f));
        }
    }

    [Fact]
    public void CoverParent_FollowsTheParentWhenItChanges()
    {
        using var host = GameHost.CreateHeadless(1080, 1920);
        var parent = host.Root.CreateChild("Parent");
        parent.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 100));
        var cover = parent.CreateChild("Cover");

        // The first fit happens inside the call, before any frame. Aspect 1 in a 400 by 100 parent
        // takes the longer side, giving 400 by 400; the later 100 by 300 parent gives 300 by 300,
        // but only after a Step.
        AppCanvas.CoverParent(cover, 1f);
        Assert.Equal(new Vector2(400, 400), cover.Size);

        parent.SizeDelta = new Vector2(100, 300);
        host.Step();
        Assert.Equal(new Vector2(300, 300), cover.Size);
    }

    /// <summary>
    /// NaN has its own case because it fails every ordered comparison, so a plain "aspect &lt;= 0"
    /// test would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void CoverParent_RejectsBadAspect(float aspect)
    {
        using var host = GameHost.CreateHeadless();
        Assert.Throws<ArgumentOutOfRangeException>(() => AppCanvas.CoverParent(host.Root.CreateChild("x"), aspect));
    }

    [Fact]
    public void CreateBand_SpansTheGivenFractionsWithZeroOffsets()
    {
        using var host = GameHost.CreateHeadless(1080, 1920);
        var band = AppCanvas.CreateBand("Middle", host.Root, 0.25f, 0.5f);
        Assert.Equal("Middle", band.Name);
        Assert.Equal((new Vector2(0, 0.25f), new Vector2(1, 0.5f)), (band.AnchorMin, band.AnchorMax));
        Assert.Equal((Vector2.Zero, Vector2.Zero), (band.OffsetMin, band.OffsetMax));
        Assert.Equal(new Vector2(1080, 480), band.Size);
    }

    [Fact]
    public void Build_SetsTheDragThresholdTo4Pixels()
    {
        var (host, _) = Build(1080, 1920);
        using (host)
        {
            Assert.Equal(4f, host.Pointers.DragThreshold);
        }
    }
}

/// <summary>
/// Classes that name this collection run one after another and not beside other collections,
/// because the art source set through SpriteFactory is static and shared by the whole process.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ArtSourceCollection
{
    public const string Name = "Art source";
}
