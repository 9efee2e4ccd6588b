/*
 * Checks the sprite cache and the fixed sprites: how skins are named and shared, when art is
 * looked up, and how slicing borders are set. Most tests give a fresh SpriteCache its own loader
 * delegate, which stands in for the resource files and returns a texture, returns null or throws.
 * The lookups made are then read from ResourceLookups or from a list the loader fills. The last
 * two tests use the static SpriteFactory instead.
 */
using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation.Tests.Ui;

public sealed class SpriteFactoryTests
{
    /// <summary>
    /// Null and "glossy" lead to the same default sprite. An unknown id is not replaced by the
    /// default: it gets a sprite under its own name.
    /// </summary>
    [Theory]
    [InlineData(null, "QV_Block3D")]
    [InlineData("", "QV_Block3D")]
    [InlineData("glossy", "QV_Block3D")]
    [InlineData("candy", "QV_Skin_candy")]
    [InlineData("unknown", "QV_Skin_unknown")]
    public void BlockSprite_NamesAndDefaultsTheSkin(string? skin, string name)
    {
        var cache = new SpriteCache(_ => null);
        Assert.Equal(name, cache.Block(skin).Name);
    }

    [Fact]
    public void BlockSprite_DrawsEachSkinOnce()
    {
        var cache = new SpriteCache(_ => null);
        var candy = cache.Block("candy");
        // Drawing another skin in between shows that the cache keeps more than the latest one.
        cache.Block("neon");
        Assert.Same(candy, cache.Block("candy"));
        Assert.Same(cache.Block(null), cache.Block("glossy"));
    }

    [Fact]
    public void BlockSprite_UnknownSkinIsFacetedWithRadius20()
    {
        var cache = new SpriteCache(_ => null);
        var unknown = cache.Block("unknown").Texture;
        var gem = SpriteImages.CreateSkin("gem");
        Assert.Equal(SpriteBorder.All(20), cache.Block("unknown").Border);
        // Equal pixels here show the shared facet shading; the next check shows where the two
        // differ, since the gem's smaller radius of 12 leaves pixel (5, 5) opaque.
        Assert.Equal(gem[48, 5], unknown.GetPixel(48, 5)); // the same bottom facet as the gem
        Assert.Equal(0, unknown.GetPixel(5, 5).A);         // but the corners of radius 20
    }

    [Fact]
    public void Art_MissingNameIsLookedUpOnce()
    {
        var asked = new List<string>();
        var cache = new SpriteCache(name => { asked.Add(name); return null; });

        Assert.Null(cache.Art("logo"));
        Assert.Null(cache.Art("logo"));
        Assert.Null(cache.SlicedArt("logo", 80));

        // A miss is remembered too, and Art and SlicedArt share that memory, so three requests
        // reach the loader once. The loader is asked with the "Art/" prefix, which callers leave
        // out.
        Assert.Equal(["Art/logo"], asked);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Art_EmptyNameIsNeverLookedUp(string? name)
    {
        var cache = new SpriteCache(_ => throw new InvalidOperationException("looked up"));
        Assert.Null(cache.Art(name));
        Assert.Null(cache.SlicedArt(name, 10));
    }

    [Fact]
    public void Art_FoundImageIsAnUnslicedCentredSprite()
    {
        var cache = new SpriteCache(_ => new Texture("panel.png", 300, 200));
        var art = cache.Art("window_panel")!;

        Assert.Equal("QV_Art_window_panel", art.Name);
        // Art is not sliced here; a border comes only from SlicedArt.
        Assert.False(art.HasBorder);
        Assert.Equal(new Rect(0, 0, 300, 200), art.Rect);
        Assert.Equal(100f, art.PixelsPerUnit);
        Assert.True(SpriteFactory.IsArt(art));
    }

    [Fact]
    public void Art_UnreadableImageCountsAsMissing()
    {
        var cache = new SpriteCache(_ => throw new InvalidDataException("not a PNG"));
        Assert.Null(cache.Art("broken"));
        // The loader's exception does not reach the caller, and the failed attempt still counts as
        // a lookup.
        Assert.Equal(1, cache.ResourceLookups);
    }

    [Fact]
    public void SlicedArt_DifferentBordersAreDifferentSpritesOverOneTexture()
    {
        var cache = new SpriteCache(_ => new Texture("panel.png", 300, 200));

        var wide = cache.SlicedArt("window_panel", 92)!;
        var narrow = cache.SlicedArt("window_panel", 80)!;

        Assert.NotSame(wide, narrow);
        // The border is part of what identifies a sliced sprite, but the texture below is loaded
        // once and shared, so a second border costs no second lookup.
        Assert.Same(wide.Texture, narrow.Texture);
        Assert.Same(wide, cache.SlicedArt("window_panel", 92));
        Assert.Equal(SpriteBorder.All(92), wide.Border);
        Assert.Equal("QV_Sliced_window_panel", narrow.Name);
        // IsArt is true for whole art images only, not for sliced sprites made from the same
        // texture.
        Assert.False(SpriteFactory.IsArt(narrow));
        Assert.Equal(1, cache.ResourceLookups);
    }

    [Fact]
    public void SlicedArt_BorderLargerThanTheImageIsKeptInsideIt()
    {
        var cache = new SpriteCache(_ => new Texture("small.png", 100, 60));
        var sliced = cache.SlicedArt("btn_blue", 120)!;
        // Each side is limited to half the image: 100 / 2 = 50 across and 60 / 2 = 30 up and down,
        // so opposite borders meet but never overlap.
        Assert.Equal(new SpriteBorder(50, 30, 50, 30), sliced.Border);
    }

    [Fact]
    public void UseLoader_ForgetsArtButKeepsDrawnImages()
    {
        var cache = new SpriteCache(_ => null);
        var block = cache.Block("gem");
        Assert.Null(cache.Art("logo"));

        // A new loader must clear remembered misses, or "logo" would stay null. Skins are drawn in
        // code and do not depend on the loader, so they are kept.
        cache.UseLoader(_ => new Texture("logo", 8, 8));

        Assert.NotNull(cache.Art("logo"));
        Assert.Same(block, cache.Block("gem"));
    }

    [Fact]
    public void UseLoader_WithTheSameSourceAgain_KeepsTheArtLookedUp()
    {
        var resources = new Dictionary<string, Texture>();
        var cache = new SpriteCache(resources.GetValueOrDefault);
        Assert.Null(cache.Art("logo"));

        // This makes a second delegate object, but it equals the first because target and method
        // are the same. The source therefore counts as unchanged and the remembered miss stays.
        cache.UseLoader(resources.GetValueOrDefault);

        Assert.Null(cache.Art("logo"));
        Assert.Equal(1, cache.ResourceLookups);
    }

    [Fact]
    public void FixedImages_HaveTheirNamesBordersAndPivots()
    {
        Assert.Equal(("QV_RoundedSquare", SpriteBorder.All(14)), (SpriteFactory.RoundedSquare.Name, SpriteFactory.RoundedSquare.Border));
        Assert.Equal(("QV_Pill", SpriteBorder.All(30)), (SpriteFactory.Pill.Name, SpriteFactory.Pill.Border));
        Assert.Equal(("QV_BlockGloss", SpriteBorder.All(20)), (SpriteFactory.BlockGloss.Name, SpriteFactory.BlockGloss.Border));
        Assert.Equal("QV_Back", SpriteFactory.BackArrow.Name);
        Assert.False(SpriteFactory.Star.HasBorder);
        // Fixed sprites are made once and reused, unlike ridges, which are new on each call even
        // for equal arguments.
        Assert.Same(SpriteFactory.Star, SpriteFactory.Star);

        var ridge = SpriteFactory.Ridge(new Color32(1, 2, 3, 255), peaks: false);
        // The pivot is at the middle of the bottom edge.
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0f), ridge.Pivot);
        Assert.NotSame(ridge, SpriteFactory.Ridge(new Color32(1, 2, 3, 255), peaks: false));
        Assert.Equal("QV_Gradient", SpriteFactory.VerticalGradient(Color32.White, Color32.Black).Texture.Name);
    }

    [Fact]
    public void IsArt_IsFalseForNullAndDrawnImages()
    {
        Assert.False(SpriteFactory.IsArt(null));
        Assert.False(SpriteFactory.IsArt(SpriteFactory.Pill));
    }
}
