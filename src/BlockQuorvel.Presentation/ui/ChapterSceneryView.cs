using System.Numerics;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// A chapter's scenery drawn by code behind the map or a level: its sky from the bottom colour up to the top
/// one and a few large, faint motifs (hills, sweets, peaks, a skyline, trees, crystals, clouds or stars) in
/// its accent colour. The nodes are made once; <see cref="Show"/> only recolours and moves them, so changing
/// chapter while the map scrolls allocates nothing. Decorative: nothing in it takes clicks.
/// </summary>
public sealed class ChapterSceneryView : Component
{
    /// <summary>The motif images: three large ones along the bottom, four small ones above.</summary>
    public const int MotifCount = 7;

    private const float Faint = 0.34f;

    private static readonly Func<double, double, bool>[] Shapes =
    [
        static (x, y) => IconShapes.Disc(x, y, 0.5, 0.0, 0.5),                                           // hill
        static (x, y) => IconShapes.Disc(x, y, 0.5, 0.64, 0.3) || IconShapes.Box(x, y, 0.46, 0.54, 0.0, 0.4), // sweet
        static (x, y) => IconShapes.Triangle(x, y, 0.0, 0.0, 1.0, 0.0, 0.5, 0.96),                        // peak
        static (x, y) => IconShapes.Box(x, y, 0.08, 0.92, 0.0, 1.0)
            && !(((int)(x * 10) % 3 == 1) && ((int)(y * 14) % 3 == 1)),                                    // tower with windows
        static (x, y) => IconShapes.Triangle(x, y, 0.1, 0.22, 0.9, 0.22, 0.5, 1.0) || IconShapes.Box(x, y, 0.43, 0.57, 0.0, 0.24), // tree
        static (x, y) => IconShapes.Polygon(x, y, [(0.5, 1.0), (0.82, 0.72), (0.72, 0.0), (0.28, 0.0), (0.18, 0.72)]), // crystal
        static (x, y) => IconShapes.Disc(x, y, 0.3, 0.42, 0.2) || IconShapes.Disc(x, y, 0.56, 0.54, 0.27)
            || IconShapes.Disc(x, y, 0.8, 0.4, 0.18) || IconShapes.Box(x, y, 0.3, 0.8, 0.22, 0.42),           // cloud
        IconShapes.Star,                                                                                    // star
    ];

    private static Sprite? _fade;
    private static readonly Sprite?[] Sprites = new Sprite?[Shapes.Length];

    private readonly Image[] _motifs = new Image[MotifCount];
    private float _ground;
    private Image _sky = null!;
    private Image _glow = null!;

    /// <summary>The chapter shown (0 before the first <see cref="Show"/>).</summary>
    public int Chapter { get; private set; }

    /// <summary>The motif the scenery shows now.</summary>
    public ChapterScenery.Motif Motif { get; private set; }

    /// <summary>Adds the scenery stretched over <paramref name="parent"/>, behind its other children.</summary>
    /// <param name="parent">The node the scenery covers.</param>
    /// <param name="name">The scenery node's name.</param>
    /// <param name="ground">Where the ground motifs stand, as a share of the height (raised where a panel covers the bottom).</param>
    public static ChapterSceneryView Create(Node parent, string name = "Scenery", float ground = 0f)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var node = parent.CreateChild(name);
        node.Stretch();
        node.SetSiblingIndex(0);
        var view = node.AddComponent<ChapterSceneryView>();
        view._ground = Math.Clamp(ground, 0f, 0.8f);
        view.Build();
        return view;
    }

    private void Build()
    {
        _sky = UiFactory.CreateImage("Sky", Node, Color32.White, null);
        _sky.Node.Stretch();
        _fade ??= SpriteCache.Make("QV_SceneryFade", SpriteImages.CreateVerticalGradient(Color32.White, Color32.White.WithAlpha(0)), 0, new Vector2(0.5f, 0.5f));
        _glow = UiFactory.CreateImage("Glow", Node, Color32.White, _fade);
        _glow.Node.Stretch();
        for (int i = 0; i < MotifCount; i++)
        {
            var image = UiFactory.CreateImage("Motif" + i, Node, Color32.Clear, null);
            image.PreserveAspect = true;
            _motifs[i] = image;
        }
    }

    /// <summary>Shows the scenery of <paramref name="chapter"/>; nothing changes when it is already shown.</summary>
    public void Show(int chapter)
    {
        if (chapter == Chapter)
        {
            return;
        }

        Chapter = chapter;
        var look = ChapterScenery.For(chapter);
        Motif = look.Motif;
        _sky.Color = Rgb(look.Bottom);
        _glow.Color = Rgb(look.Top);
        bool sky = look.Motif is ChapterScenery.Motif.Stars or ChapterScenery.Motif.Clouds;
        var sprite = MotifSprite(look.Motif);

        // Above ground motifs the sky has its own: stars over the night scenes, clouds over the day ones.
        var above = sky ? sprite : MotifSprite(look.Motif is ChapterScenery.Motif.Skyline or ChapterScenery.Motif.Crystals ? ChapterScenery.Motif.Stars : ChapterScenery.Motif.Clouds);
        var accent = Rgb(look.Accent);

        // Large ones along the bottom, smaller ones higher up (anchor x, anchor y, side in units, alpha share).
        ReadOnlySpan<(float X, float Y, float Side, float Alpha)> spots = look.Motif is ChapterScenery.Motif.Stars or ChapterScenery.Motif.Clouds
            ? [(0.16f, 0.78f, 260, 1f), (0.82f, 0.86f, 200, 0.8f), (0.62f, 0.62f, 150, 0.7f), (0.1f, 0.42f, 130, 0.6f), (0.88f, 0.34f, 180, 0.7f), (0.4f, 0.2f, 240, 0.9f), (0.72f, 0.1f, 160, 0.6f)]
            : [(0.12f, 0.06f, 560, 1f), (0.5f, 0.04f, 660, 0.85f), (0.9f, 0.07f, 520, 1f), (0.2f, 0.52f, 150, 0.45f), (0.8f, 0.62f, 120, 0.4f), (0.55f, 0.78f, 100, 0.35f), (0.3f, 0.86f, 80, 0.3f)];
        for (int i = 0; i < MotifCount; i++)
        {
            var image = _motifs[i];
            bool ground = !sky && i < 3;
            image.Sprite = sky || ground ? sprite : above;
            image.Color = accent.WithAlpha(Color32.ToByte(Faint * spots[i].Alpha));
            var anchor = new Vector2(spots[i].X, ground ? _ground + spots[i].Y : spots[i].Y);
            image.Node.Place(anchor, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(spots[i].Side, spots[i].Side));
        }
    }

    private static Sprite MotifSprite(ChapterScenery.Motif motif) =>
        Sprites[(int)motif] ??= SpriteFactory.Decor(motif.ToString(), Shapes[(int)motif]);

    private static Color32 Rgb(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 255);
}
