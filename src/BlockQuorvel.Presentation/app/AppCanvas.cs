using System.Numerics;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The one drawing surface of the interface: the themed background, a content area kept on the screen's safe
/// area, and an overlay layer for windows; and the four horizontal bands of a play screen.
/// </summary>
public static class AppCanvas
{
    /// <summary>Width of the reference canvas in interface units.</summary>
    public const float ReferenceWidth = 1080f;

    /// <summary>Height of the reference canvas on a 9:16 screen.</summary>
    public const float ReferenceHeight = 1920f;

    /// <summary>Share of a play screen's height given to the HUD band.</summary>
    public const float HudShare = 0.27f;

    /// <summary>Share of a play screen's height given to the board band.</summary>
    public const float BoardShare = 0.46f;

    /// <summary>Share of a play screen's height given to the power-up band.</summary>
    public const float PowerUpShare = 0.157f;

    /// <summary>A press becomes a drag once the pointer has moved this many screen pixels.</summary>
    public const float DragThresholdPixels = 4f;

    /// <summary>
    /// Builds the canvas "QV_Canvas" under <paramref name="host"/>: "Background" (the palette's gradient),
    /// "BackgroundArt" (only when the theme's art image exists), "Decor" (only when the decor colour is visible),
    /// "SafeArea" with "Content" inside it, and "OverlayLayer" over the whole canvas.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="host"/> or <paramref name="palette"/> is null.</exception>
    public static Refs Build(Node host, ThemePalette palette)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(palette);
        EnsurePointerEvents(host.Host);

        var canvas = host.CreateChild("QV_Canvas");
        canvas.Stretch();

        var background = canvas.CreateChild("Background");
        background.Stretch();
        var gradient = background.AddComponent<Image>();
        gradient.Set(SpriteFactory.VerticalGradient(palette.BackgroundTop, palette.BackgroundBottom), ImageType.Simple, Color32.White);
        gradient.RaycastTarget = false;

        var art = SpriteFactory.Art(palette.BackgroundArt);
        if (art is not null)
        {
            var artNode = canvas.CreateChild("BackgroundArt");
            var artImage = artNode.AddComponent<Image>();
            artImage.Set(art, ImageType.Simple, Color32.White);
            artImage.RaycastTarget = false;
            CoverParent(artNode, art.Rect.Width / art.Rect.Height);
        }

        if (palette.DecorColor.A > 0)
        {
            var decor = canvas.CreateChild("Decor");
            decor.Stretch();
            decor.AnchorMax = new Vector2(1f, 0.3f);
            var ridge = decor.AddComponent<Image>();
            ridge.Set(SpriteFactory.Ridge(palette.DecorColor, palette.DecorPeaks), ImageType.Simple, Color32.White);
            ridge.RaycastTarget = false;
        }

        var safeArea = canvas.CreateChild("SafeArea");
        safeArea.Stretch();
        safeArea.AddComponent<SafeAreaFitter>();

        var content = safeArea.CreateChild("Content");
        content.Stretch();

        var overlay = canvas.CreateChild("OverlayLayer");
        overlay.Stretch();

        return new Refs(canvas, safeArea, content, overlay);
    }

    /// <summary>The four bands of a play screen, created under <paramref name="parent"/> from top to bottom.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="parent"/> is null.</exception>
    public static GameBands CreateGameBands(Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        float boardBottom = 1f - HudShare - BoardShare;
        var hud = CreateBand("HudArea", parent, 1f - HudShare, 1f);
        var board = CreateBand("BoardArea", parent, boardBottom, 1f - HudShare);
        var tray = CreateBand("TrayArea", parent, PowerUpShare, boardBottom);
        var powerUps = CreateBand("PowerUpArea", parent, 0f, PowerUpShare);
        return new GameBands(hud, board, tray, powerUps);
    }

    /// <summary>
    /// A full-width rectangle spanning the parent's height from <paramref name="minY"/> to <paramref name="maxY"/>
    /// (fractions, 0 at the bottom), with zero offsets.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="name"/> or <paramref name="parent"/> is null.</exception>
    public static Node CreateBand(string name, Node parent, float minY, float maxY)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(parent);
        var band = parent.CreateChild(name);
        band.Stretch();
        band.AnchorMin = new Vector2(0f, minY);
        band.AnchorMax = new Vector2(1f, maxY);
        return band;
    }

    /// <summary>
    /// Makes <paramref name="rect"/> the smallest rectangle of width-to-height ratio <paramref name="aspect"/> that
    /// covers its parent, centred so it overflows evenly; it follows the parent when that changes.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="rect"/> is null.</exception>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="aspect"/> is not a positive finite number.</exception>
    public static void CoverParent(Node rect, float aspect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (!(aspect > 0f) || float.IsInfinity(aspect))
        {
            throw new ArgumentOutOfRangeException(nameof(aspect), aspect, "En-boy oranı sıfırdan büyük olmalıdır.");
        }

        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
        var keeper = rect.GetComponent<AspectKeeper>() ?? rect.AddComponent<AspectKeeper>();
        keeper.Mode = AspectMode.EnvelopeParent;
        keeper.AspectRatio = aspect;
        keeper.Apply();
    }

    /// <summary>Makes sure pointer events are dispatched, with a drag threshold of 4 screen pixels.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="host"/> is null.</exception>
    public static void EnsurePointerEvents(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Pointers.DragThreshold = DragThresholdPixels;
    }

    /// <summary>The canvas and its three layers.</summary>
    /// <param name="Canvas">The drawing surface itself.</param>
    /// <param name="SafeArea">The rectangle kept on the safe area.</param>
    /// <param name="Content">Where screens live.</param>
    /// <param name="OverlayLayer">Where windows live.</param>
    public sealed record Refs(Node Canvas, Node SafeArea, Node Content, Node OverlayLayer);

    /// <summary>The four bands of a play screen.</summary>
    public sealed record GameBands(Node Hud, Node Board, Node Tray, Node PowerUps);
}
