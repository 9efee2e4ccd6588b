using System.Numerics;
using BlockQuorvel.Core;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>
/// Every image of the interface, drawn in code on first use and cached for the life of the process, plus the
/// optional art images looked up by name that replace drawn ones where they exist. Drawn images are white or grey
/// with alpha, to be tinted by each use, at 100 pixels per interface unit with the pivot at the centre.
/// </summary>
public static class SpriteFactory
{
    /// <summary>Side of the rounded square.</summary>
    public const int TextureSize = SpriteImages.TextureSize;

    /// <summary>Corner radius (and border) of the rounded square.</summary>
    public const int CornerRadius = SpriteImages.CornerRadius;

    /// <summary>Side of every icon.</summary>
    public const int IconSize = SpriteImages.IconSize;

    /// <summary>Sub-samples per icon pixel along each axis.</summary>
    public const int Supersample = SpriteImages.Supersample;

    /// <summary>The block skin used when none is given.</summary>
    public const string DefaultSkin = "glossy";

    /// <summary>The four block skins the player can pick.</summary>
    public static IReadOnlyList<string> SkinIds { get; } = Array.AsReadOnly(new[] { "glossy", "candy", "neon", "gem" });

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 BottomCentre = new(0.5f, 0f);

    private static readonly SpriteCache Cache = new(static name => ResourceFiles.Default.LoadTexture(name));

    /// <summary>
    /// Sets where art images come from: a loader of an image resource by name (such as "Art/logo") that gives
    /// null when there is none; by default the resources shipped next to the executable. Art already looked up is
    /// forgotten unless the same loader is given again; drawn images stay cached.
    /// </summary>
    public static void UseArtSource(Func<string, Texture?> loadImage) => Cache.UseLoader(loadImage);

    /// <summary>The block skin used by <see cref="GlossyBlock"/>; null or empty means "glossy".</summary>
    public static string CurrentSkin
    {
        get => Cache.CurrentSkin;
        set => Cache.CurrentSkin = value;
    }

    /// <summary>64 × 64 white rounded square, corner radius and border 14.</summary>
    public static Sprite RoundedSquare => Fixed("QV_RoundedSquare", static () => SpriteImages.CreateRoundedSquare(TextureSize, CornerRadius), CornerRadius);

    /// <summary>128 × 64 shaded capsule, border 30.</summary>
    public static Sprite Pill => Fixed("QV_Pill", SpriteImages.CreatePill, 30);

    /// <summary>128 × 128 shaded disc, drawn whole at any size (the round shapes of the adventure map).</summary>
    public static Sprite Disc => Fixed("QV_MapDisc", SpriteImages.CreateShadedDisc, 0);

    /// <summary>96 × 96 gloss overlay for blocks, border 20.</summary>
    public static Sprite BlockGloss => Fixed("QV_BlockGloss", SpriteImages.CreateBlockGloss, 20);

    /// <summary>The block image of the current skin.</summary>
    public static Sprite GlossyBlock => BlockSprite(CurrentSkin);

    /// <summary>A new 4 × 128 gradient from <paramref name="bottom"/> to <paramref name="top"/> (not cached).</summary>
    public static Sprite VerticalGradient(Color32 top, Color32 bottom) =>
        SpriteCache.Make("QV_Gradient", SpriteImages.CreateVerticalGradient(top, bottom), 0, Centre);

    /// <summary>A new 512 × 192 ridge silhouette, pivot at the bottom centre (not cached).</summary>
    public static Sprite Ridge(Color32 color, bool peaks) =>
        SpriteCache.Make("QV_Ridge", SpriteImages.CreateRidge(color, peaks), 0, BottomCentre);

    /// <summary>The block image of a skin, drawn once per id; null or empty means "glossy".</summary>
    public static Sprite BlockSprite(string? skinId) => Cache.Block(skinId);

    /// <summary>A cross.</summary>
    public static Sprite Close => Icon("QV_Close", IconShapes.Close);

    /// <summary>A hammer.</summary>
    public static Sprite Hammer => Icon("QV_Hammer", IconShapes.Hammer);

    /// <summary>Two opposed arrows.</summary>
    public static Sprite Shuffle => Icon("QV_Shuffle", IconShapes.Shuffle);

    /// <summary>A bomb.</summary>
    public static Sprite Bomb => Icon("QV_Bomb", IconShapes.Bomb);

    /// <summary>A gift box (art "icon_gift" when present).</summary>
    public static Sprite Gift => Art("icon_gift") ?? Icon("QV_Gift", IconShapes.Gift);

    /// <summary>A crown (art "icon_crown" when present).</summary>
    public static Sprite Crown => Art("icon_crown") ?? Icon("QV_Crown", IconShapes.Crown);

    /// <summary>A gear.</summary>
    public static Sprite Gear => Icon("QV_Gear", IconShapes.Gear);

    /// <summary>A cut gem.</summary>
    public static Sprite Diamond => Icon("QV_Diamond", IconShapes.Diamond);

    /// <summary>A five-pointed star.</summary>
    public static Sprite Star => Icon("QV_Star", IconShapes.Star);

    /// <summary>A trophy.</summary>
    public static Sprite Trophy => Icon("QV_Trophy", IconShapes.Trophy);

    /// <summary>A left chevron.</summary>
    public static Sprite BackArrow => Icon("QV_Back", IconShapes.BackArrow);

    /// <summary>A padlock (art "icon_lock" when present).</summary>
    public static Sprite Lock => Art("icon_lock") ?? Icon("QV_Lock", IconShapes.Lock);

    /// <summary>A tick (art "icon_check" when present).</summary>
    public static Sprite Check => Art("icon_check") ?? Icon("QV_Check", IconShapes.Check);

    /// <summary>A plus sign (the "get more" mark of the coin counter).</summary>
    public static Sprite Plus => Icon("QV_Plus", IconShapes.Plus);

    /// <summary>A fingertip's touch (the hand of the tutorial's demos).</summary>
    public static Sprite Touch => Icon("QV_Touch", IconShapes.Touch);

    /// <summary>A power-up's art image, else its drawn icon.</summary>
    public static Sprite PowerUp(PowerUpKind kind) =>
        Art("powerup_" + kind.ToString().ToLowerInvariant()) ?? kind switch
        {
            PowerUpKind.Hammer => Hammer,
            PowerUpKind.Shuffle => Shuffle,
            _ => Bomb,
        };

    /// <summary>A clipboard.</summary>
    public static Sprite Clipboard => Icon("QV_Clipboard", IconShapes.Clipboard);

    /// <summary>A podium.</summary>
    public static Sprite Podium => Icon("QV_Podium", IconShapes.Podium);

    /// <summary>A medal.</summary>
    public static Sprite Medal => Icon("QV_Medal", IconShapes.Medal);

    /// <summary>A coin (art "top_coin" when present).</summary>
    public static Sprite Coin => Art("top_coin") ?? Icon("QV_Coin", IconShapes.Coin);

    /// <summary>The mark of points (art "icon_points" when present); coins keep <see cref="Coin"/>.</summary>
    public static Sprite Points => Art("icon_points") ?? Icon("QV_Points", IconShapes.Points);

    /// <summary>A calendar page.</summary>
    public static Sprite Calendar => Icon("QV_Calendar", IconShapes.Calendar);

    /// <summary>Two pause bars.</summary>
    public static Sprite Pause => Icon("QV_Pause", IconShapes.Pause);

    /// <summary>A play triangle.</summary>
    public static Sprite Play => Icon("QV_Play", IconShapes.Play);

    /// <summary>A house.</summary>
    public static Sprite Home => Icon("QV_Home", IconShapes.Home);

    /// <summary>The art image "Art/" + <paramref name="name"/>, unsliced, or null (also for an empty name).</summary>
    public static Sprite? Art(string? name) => Cache.Art(name);

    /// <summary>The art image as a nine-slice sprite with all four borders <paramref name="border"/>, or null.</summary>
    public static Sprite? SlicedArt(string? name, float border) => Cache.SlicedArt(name, border);

    /// <summary>Whether a sprite is an art image (its name begins with "QV_Art_"); false for null.</summary>
    public static bool IsArt(Sprite? sprite) => sprite is not null && sprite.Name.StartsWith("QV_Art_", StringComparison.Ordinal);

    /// <summary>A white scenery motif, drawn once by its name from <paramref name="coverage"/> (tint it).</summary>
    public static Sprite Decor(string name, Func<double, double, bool> coverage) => Icon("QV_Decor" + name, coverage);

    /// <summary>The white symbol number <paramref name="number"/> drawn on blocks for "Shapes on blocks".</summary>
    public static Sprite BlockSymbol(int number, Func<double, double, bool> coverage) => Icon("QV_BlockSymbol" + number.ToString(System.Globalization.CultureInfo.InvariantCulture), coverage);

    private static Sprite Fixed(string name, Func<PixelImage> draw, float border) => Cache.Fixed(name, draw, border, Centre);

    // The full name is given (not joined here): icons such as the star are asked for on every board redraw.
    private static Sprite Icon(string name, Func<double, double, bool> coverage) => Cache.Icon(name, coverage);
}
