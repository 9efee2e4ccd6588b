using System.Runtime.CompilerServices;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>
/// "Shapes on blocks" for one host: a distinct filled symbol for each of the seven piece colours (disc, triangle,
/// square, plus, ring, heart, hourglass), drawn over every block so that colours need not be told apart. No
/// symbol is the shape of a goal item (the star and the diamond adventure goals count) or of the coin. Each
/// symbol is a plain silhouette that stays readable at the tray's scale; the ink is dark on lit skins and light
/// on the dark glass of "neon", strong enough for 3:1 against every block colour of every theme.
/// </summary>
public static class BlockSymbols
{
    /// <summary>The share of a cell a symbol covers (its side).</summary>
    public const float CellShare = 0.56f;

    private static readonly ConditionalWeakTable<GameHost, StrongBox<bool>> Shown = new();

    // Drawn once each, so that rendering a board allocates nothing.
    private static readonly Sprite?[] Sprites = new Sprite?[7];

    private static readonly Func<double, double, bool>[] Shapes =
    [
        static (x, y) => IconShapes.Disc(x, y, 0.5, 0.5, 0.36),
        static (x, y) => IconShapes.Triangle(x, y, 0.5, 0.9, 0.1, 0.16, 0.9, 0.16),
        static (x, y) => IconShapes.Box(x, y, 0.18, 0.82, 0.18, 0.82),
        static (x, y) => IconShapes.Box(x, y, 0.36, 0.64, 0.1, 0.9) || IconShapes.Box(x, y, 0.1, 0.9, 0.36, 0.64),
        static (x, y) => IconShapes.Ring(x, y, 0.5, 0.5, 0.2, 0.4),
        Heart,
        Hourglass,
    ];

    /// <summary>How many symbols there are: one per piece colour.</summary>
    public static int Count => Shapes.Length;

    /// <summary>Whether symbols are drawn in <paramref name="host"/>.</summary>
    public static bool IsShown(GameHost? host) => host is not null && Shown.TryGetValue(host, out var box) && box.Value;

    /// <summary>Turns the symbols on or off for <paramref name="host"/> (views refresh themselves on the next render).</summary>
    /// <exception cref="ArgumentNullException"><paramref name="host"/> is null.</exception>
    public static void SetShown(GameHost host, bool shown)
    {
        ArgumentNullException.ThrowIfNull(host);
        Shown.GetValue(host, static _ => new StrongBox<bool>()).Value = shown;
    }

    /// <summary>The coverage of colour <paramref name="colorId"/>'s symbol in the unit square; ids outside 1..7 wrap.</summary>
    public static Func<double, double, bool> Coverage(int colorId) => Shapes[Index(colorId)];

    /// <summary>The white symbol sprite of a piece colour (tint it with <see cref="InkFor"/>).</summary>
    public static Sprite SpriteFor(int colorId)
    {
        int i = Index(colorId);
        return Sprites[i] ??= SpriteFactory.BlockSymbol(i + 1, Shapes[i]);
    }

    /// <summary>The symbol's colour on a block of this skin.</summary>
    public static Color32 InkFor(string? skinId) => skinId == "neon"
        ? new Color32(255, 255, 255, 225)
        : new Color32(22, 16, 44, 210);

    /// <summary>A heart: two lobes over a point.</summary>
    public static bool Heart(double x, double y) =>
        IconShapes.Disc(x, y, 0.31, 0.64, 0.2)
        || IconShapes.Disc(x, y, 0.69, 0.64, 0.2)
        || IconShapes.Triangle(x, y, 0.12, 0.58, 0.88, 0.58, 0.5, 0.1);

    /// <summary>An hourglass: two triangles meeting at their tips.</summary>
    public static bool Hourglass(double x, double y) =>
        IconShapes.Triangle(x, y, 0.16, 0.88, 0.84, 0.88, 0.5, 0.46)
        || IconShapes.Triangle(x, y, 0.16, 0.12, 0.84, 0.12, 0.5, 0.54);

    /// <summary>
    /// Shows the symbol of <paramref name="colorId"/> on <paramref name="symbol"/> (an image stretched over a
    /// block), or hides it when symbols are off in its host or <paramref name="visible"/> is false.
    /// </summary>
    public static void Apply(Image? symbol, int colorId, bool visible = true)
    {
        if (symbol is null || symbol.Node.IsDestroyed)
        {
            return;
        }

        bool on = visible && colorId > 0 && IsShown(symbol.Node.Host);
        if (on)
        {
            symbol.Sprite = SpriteFor(colorId);
            symbol.Color = InkFor(SpriteFactory.CurrentSkin);
        }

        if (symbol.Node.ActiveSelf != on)
        {
            symbol.Node.SetActive(on);
        }
    }

    /// <summary>Adds a hidden symbol image over a block: centred, <see cref="CellShare"/> of its side.</summary>
    public static Image Create(Node block)
    {
        ArgumentNullException.ThrowIfNull(block);
        var node = block.CreateChild("Symbol");
        node.AnchorMin = new System.Numerics.Vector2(0.5f - (CellShare / 2f));
        node.AnchorMax = new System.Numerics.Vector2(0.5f + (CellShare / 2f));
        node.OffsetMin = System.Numerics.Vector2.Zero;
        node.OffsetMax = System.Numerics.Vector2.Zero;
        var image = node.AddComponent<Image>();
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        node.SetActive(false);
        return image;
    }

    private static int Index(int colorId) => (((colorId - 1) % 7) + 7) % 7;
}
