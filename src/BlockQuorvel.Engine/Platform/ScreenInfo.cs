using System.Numerics;

namespace BlockQuorvel.Engine;

/// <summary>
/// Screen information as the game sees it. The game's "screen" is its viewport: the whole window, or the
/// centred 9:16 column when the window is wider. The safe area is that screen minus simulated insets
/// (<see cref="SafeAreaInsets"/>, none by default), in pixels with the origin at the screen's bottom-left.
/// </summary>
public sealed class ScreenInfo
{
    private ScreenLayout _layout = CanvasScaler.Compute(1080, 1920);
    private Matrix3x2 _canvasToScreen = Matrix3x2.CreateScale(1f);

    internal ScreenInfo()
    {
        Apply(1080, 1920);
    }

    /// <summary>The game screen's width in pixels (the viewport).</summary>
    public int Width => (int)_layout.Viewport.Width;

    /// <summary>The game screen's height in pixels (the viewport).</summary>
    public int Height => (int)_layout.Viewport.Height;

    /// <summary>The window's width in pixels.</summary>
    public int WindowWidth => _layout.WindowWidth;

    /// <summary>The window's height in pixels.</summary>
    public int WindowHeight => _layout.WindowHeight;

    /// <summary>The game's viewport inside the window (pixels, y up).</summary>
    public Rect Viewport => _layout.Viewport;

    /// <summary>Pixels per canvas unit.</summary>
    public float Scale => _layout.Scale;

    /// <summary>The canvas size in units (1080 wide).</summary>
    public Vector2 CanvasSize => _layout.CanvasSize;

    /// <summary>The whole layout.</summary>
    public ScreenLayout Layout => _layout;

    /// <summary>
    /// Simulated insets in screen pixels (left, bottom, right, top), as a notch or system bars would take away.
    /// </summary>
    public SpriteBorder SafeAreaInsets { get; set; }

    /// <summary>The safe area in screen pixels relative to the game screen (origin bottom-left, y up).</summary>
    public Rect SafeArea
    {
        get
        {
            SpriteBorder i = SafeAreaInsets;
            float w = MathF.Max(0, Width - i.Left - i.Right), h = MathF.Max(0, Height - i.Bottom - i.Top);
            return new Rect(MathF.Min(i.Left, Width), MathF.Min(i.Bottom, Height), w, h);
        }
    }

    /// <summary>The transform from canvas units (origin bottom-left) to window pixels (origin bottom-left, y up).</summary>
    public Matrix3x2 CanvasToScreen => _canvasToScreen;

    /// <summary>Converts window pixels (y up) to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) =>
        new((screen.X - _layout.Viewport.X) / _layout.Scale, (screen.Y - _layout.Viewport.Y) / _layout.Scale);

    internal bool Apply(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            return false; // minimised: keep the last layout
        }

        if (windowWidth == _layout.WindowWidth && windowHeight == _layout.WindowHeight)
        {
            return false;
        }

        _layout = CanvasScaler.Compute(windowWidth, windowHeight);
        _canvasToScreen = Matrix3x2.CreateScale(_layout.Scale) * Matrix3x2.CreateTranslation(_layout.Viewport.X, _layout.Viewport.Y);
        return true;
    }
}
