using System.Numerics;

namespace BlockQuorvel.Engine;

/// <summary>
/// What a backend draws with. All positions are window pixels with the origin at the bottom-left and y up;
/// texture coordinates are fractions of the texture with (0, 0) at its bottom-left. Colours are straight
/// (not premultiplied) tints.
/// </summary>
public interface IRenderer
{
    /// <summary>Starts a frame: clears the whole window with the background colour.</summary>
    void BeginFrame(int windowWidth, int windowHeight, Color32 clearColor);

    /// <summary>
    /// Starts a frame, clearing the window only when <paramref name="clear"/> is true (false when the frame's
    /// first drawing covers the whole window opaquely). By default always clears.
    /// </summary>
    void BeginFrame(int windowWidth, int windowHeight, Color32 clearColor, bool clear) => BeginFrame(windowWidth, windowHeight, clearColor);

    /// <summary>
    /// Draws a textured quad (a plain colour when <paramref name="texture"/> is null). Corners go bottom-left,
    /// bottom-right, top-right, top-left of the source; a triangle repeats the third corner.
    /// </summary>
    void DrawQuad(Texture? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color32 color);

    /// <summary>
    /// Draws one glyph of a font at <paramref name="size"/> units with its top-left at
    /// <paramref name="topLeft"/> (node units, y up), transformed to the window by <paramref name="toScreen"/>.
    /// </summary>
    void DrawGlyph(Font font, int codepoint, float size, Vector2 topLeft, in Matrix3x2 toScreen, Color32 color);

    /// <summary>
    /// Draws a run of glyphs of one font and size, each with its top-left corner (node units, y up), transformed
    /// to the window by <paramref name="toScreen"/>. By default one <see cref="DrawGlyph"/> per glyph.
    /// </summary>
    void DrawGlyphs(Font font, float size, ReadOnlySpan<int> codepoints, ReadOnlySpan<Vector2> topLefts, in Matrix3x2 toScreen, Color32 color)
    {
        for (int i = 0; i < codepoints.Length; i++)
        {
            DrawGlyph(font, codepoints[i], size, topLefts[i], toScreen, color);
        }
    }

    /// <summary>
    /// Draws the outline of a run of glyphs: the run as four copies displaced by (±x, ±y) of
    /// <paramref name="offset"/> (node units), in <paramref name="color"/>. By default four runs.
    /// </summary>
    void DrawGlyphOutline(Font font, float size, ReadOnlySpan<int> codepoints, ReadOnlySpan<Vector2> topLefts, in Matrix3x2 toScreen, Vector2 offset, Color32 color)
    {
        for (int k = 0; k < 4; k++)
        {
            var d = new Vector2((k & 2) == 0 ? offset.X : -offset.X, (k & 1) == 0 ? offset.Y : -offset.Y);
            DrawGlyphs(font, size, codepoints, topLefts, Matrix3x2.CreateTranslation(d) * toScreen, color);
        }
    }

    /// <summary>
    /// Announces that the glyph runs up to <see cref="EndTextEffects"/> are one outlined label's shadow, outline
    /// and text (a renderer may then draw them from one texture). By default nothing.
    /// </summary>
    void BeginTextEffects(Font font, float size, Vector2 outlineOffset)
    {
    }

    /// <summary>Ends what <see cref="BeginTextEffects"/> began.</summary>
    void EndTextEffects()
    {
    }

    /// <summary>
    /// Draws a run's shadow (one copy displaced by <paramref name="shadowOffset"/>) and outline (four copies at
    /// ±<paramref name="outlineOffset"/>) in one go, with every alpha multiplied by <paramref name="alpha"/>;
    /// false when the renderer cannot (the caller then draws them as separate runs). By default false.
    /// </summary>
    bool DrawTextEffects(Font font, float size, ReadOnlySpan<int> codepoints, ReadOnlySpan<Vector2> topLefts, in Matrix3x2 toScreen,
        Vector2 shadowOffset, Color32 shadowColor, Vector2 outlineOffset, Color32 outlineColor, float alpha) => false;

    /// <summary>
    /// Asks ahead for what a label style is drawn from (its outline at <paramref name="size"/>, and with
    /// <paramref name="withShadow"/> its shadow and outline together), so that the label's first showing finds it
    /// made; true once it is. A renderer that makes such textures in the background wants the call repeated until
    /// true. The look never depends on it. By default there is nothing to make: true.
    /// </summary>
    bool PrepareTextEffects(Font font, float size, Vector2 outlineOffset, Color32 outlineColor, bool withShadow, Vector2 shadowOffset, Color32 shadowColor) => true;

    /// <summary>Restricts drawing to a rectangle until the matching <see cref="PopClip"/>.</summary>
    void PushClip(Rect screenRect);

    /// <summary>Ends the innermost clip.</summary>
    void PopClip();

    /// <summary>Starts a layer drawn as a whole with an opacity (group opacity).</summary>
    void BeginGroup(float alpha);

    /// <summary>Ends the innermost layer and composites it.</summary>
    void EndGroup();

    /// <summary>
    /// Whether group layers should be drawn ahead of the frame (<see cref="BeginLayer"/>) and composited later
    /// (<see cref="CompositeLayer"/>), so that a renderer that rasterises in the background need not wait for them.
    /// </summary>
    bool PrefersPreparedLayers { get; }

    /// <summary>
    /// Whether a nine-sliced image drawn again and again at one size should come as one quad of a texture baked
    /// at that size rather than as nine (for a renderer whose cost grows with the triangles it is given). The
    /// result looks the same. By default false.
    /// </summary>
    bool BakesSlicedImages => false;

    /// <summary>Starts drawing a layer ahead of the frame; returns its number for <see cref="CompositeLayer"/>.</summary>
    int BeginLayer();

    /// <summary>
    /// Starts drawing a layer ahead of the frame that covers only <paramref name="screenRegion"/> (window pixels,
    /// y up): only that part is cleared and later composited. By default the whole window.
    /// </summary>
    int BeginLayer(Rect screenRegion) => BeginLayer();

    /// <summary>
    /// Starts a layer like <see cref="BeginLayer(Rect)"/> that the renderer keeps for <paramref name="owner"/>,
    /// so that a later frame can composite it again with <see cref="TryReuseLayer"/>. By default not kept.
    /// </summary>
    int BeginLayer(Rect screenRegion, object owner) => BeginLayer(screenRegion);

    /// <summary>
    /// Makes the layer kept for <paramref name="owner"/> in the previous frame, for the same region, this frame's
    /// layer again (nothing in it changed); false when there is none. By default false.
    /// </summary>
    bool TryReuseLayer(object owner, Rect screenRegion, out int layer)
    {
        layer = -1;
        return false;
    }

    /// <summary>Ends the layer begun last; drawing goes back to where it was.</summary>
    void EndLayer();

    /// <summary>Draws a prepared layer of this frame with an opacity.</summary>
    void CompositeLayer(int layer, float alpha);

    /// <summary>
    /// Whether <see cref="CompositeLayer(int, float, Rect)"/> can stretch a layer onto another rectangle, so that a
    /// group whose only change is a part's scale or position composites the layer it kept. By default false.
    /// </summary>
    bool CompositesPlacedLayers => false;

    /// <summary>
    /// Draws a prepared layer of this frame with an opacity, its region stretched (smoothly) onto
    /// <paramref name="destination"/> (window pixels, y up). Only called when <see cref="CompositesPlacedLayers"/>.
    /// </summary>
    void CompositeLayer(int layer, float alpha, Rect destination) => throw new NotSupportedException();

    /// <summary>Told about every graphic drawn, before its quads (recording backends keep it; others ignore it).</summary>
    void OnGraphic(Graphic graphic, Rect screenBounds, Color32 color, float groupAlpha);

    /// <summary>Ends the frame's drawing (before it is presented).</summary>
    void EndFrame();
}
