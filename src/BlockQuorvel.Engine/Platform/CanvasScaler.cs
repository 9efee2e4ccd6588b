namespace BlockQuorvel.Engine;

/// <summary>
/// Maps the reference canvas to a window. The game is portrait: when the window is wider than
/// <see cref="ColumnAspect"/> (9:16) the game gets a centred column of that ratio over the full height and the
/// rest of the window shows the background colour; otherwise it gets the whole window. The canvas then
/// matches the column's width: it is always <see cref="ReferenceWidth"/> units wide and
/// 1080 × height / width units tall.
/// </summary>
public static class CanvasScaler
{
    /// <summary>The reference canvas width in units.</summary>
    public const float ReferenceWidth = 1080f;

    /// <summary>The reference canvas height in units (on a 9:16 screen).</summary>
    public const float ReferenceHeight = 1920f;

    /// <summary>The widest ratio (width / height) the game uses: 9:16.</summary>
    public const float ColumnAspect = 9f / 16f;

    /// <summary>
    /// The game's column inside a window and its canvas. A window of 0 or fewer pixels in either direction gives a
    /// 1-pixel column (so that nothing divides by zero).
    /// </summary>
    public static ScreenLayout Compute(int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        float columnWidth = w;
        if ((float)w / h > ColumnAspect)
        {
            columnWidth = MathF.Round(h * ColumnAspect);
        }

        float x = MathF.Floor((w - columnWidth) * 0.5f);
        float scale = columnWidth / ReferenceWidth;
        var viewport = new Rect(x, 0, columnWidth, h);
        return new ScreenLayout(w, h, viewport, scale, new System.Numerics.Vector2(ReferenceWidth, h / scale));
    }
}
