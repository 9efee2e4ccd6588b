using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlRenderTexture = Raylib_cs.RenderTexture2D;

namespace BlockQuorvel.Engine;

/// <summary>
/// Draws quads and glyphs with rlgl in premultiplied-alpha blending. A clip does not end the vertex batch: a quad
/// that is an unrotated parallelogram (every sprite, slice and glyph not rotated) is cut to the clip's pixel
/// rectangle here, with its texture coordinates, which covers exactly the pixels a scissor rectangle would keep;
/// only a rotated quad inside a clip is drawn under a scissor rectangle (the batch is drawn when that changes). A group
/// layer is drawn into a window-sized render texture and composited with its opacity. A frame to be saved is
/// drawn into a render texture of its own and then copied to the window, so that what is saved never depends on
/// other windows covering ours.
/// </summary>
internal sealed class RaylibRenderer : IRenderer, IDisposable
{
    private readonly RaylibTextures _textures;
    private readonly RaylibFonts _fonts;
    private readonly List<Rect> _clips = new(8);
    /// <summary>
    /// Window-sized textures free to rent. They are owned by _allLayers, so taking one out of here
    /// does not unload it.
    /// </summary>
    private readonly List<RlRenderTexture> _layerPool = new();
    private readonly List<(RlRenderTexture Target, float Alpha)> _layers = new();
    private int _width;
    private int _height;
    private int _poolWidth;
    private int _poolHeight;
    private uint _whiteTexture;
    /// <summary>
    /// Texture of the rlgl primitive that is open now, or NoTexture. It stays NoTexture while
    /// _batch exists, because only the fallback paths call Open.
    /// </summary>
    private uint _openTexture = NoTexture;
    private RlRenderTexture _frameTarget;
    private bool _hasFrameTarget;
    private bool _capturing;

    private const uint NoTexture = uint.MaxValue;

    /// <summary>
    /// When null, the draw methods send vertices through rlgl, outlines become four copies of the
    /// text, and DrawTextEffects returns false.
    /// </summary>
    private readonly RaylibQuadBatch? _batch;

    public RaylibRenderer(RaylibTextures textures, RaylibFonts fonts)
    {
        _textures = textures;
        _fonts = fonts;
        _batch = RaylibQuadBatch.TryCreate();
    }

    /// <summary>Runs of quads on one texture (each one draw call of the driver) issued in the last frame.</summary>
    public int DrawCallsLastFrame { get; private set; }

    /// <summary>Quads our vertex batch drew in the last frame.</summary>
    public int QuadsLastFrame { get; private set; }

    /// <summary>
    /// Counts primitives opened and layers composited in the running frame; EndFrame adds the
    /// batch's own count.
    /// </summary>
    private int _drawCalls;

    public void BeginFrame(int windowWidth, int windowHeight, Color32 clearColor) => BeginFrame(windowWidth, windowHeight, clearColor, true);

    public void BeginFrame(int windowWidth, int windowHeight, Color32 clearColor, bool clear)
    {
        _fonts.NextFrame();
        _textures.NextFrame();
        _drawCalls = 0;
        _width = windowWidth;
        _height = windowHeight;
        _whiteTexture = Rlgl.GetTextureIdDefault();
        if (_poolWidth != windowWidth || _poolHeight != windowHeight)
        {
            ReleasePool();
            _poolWidth = windowWidth;
            _poolHeight = windowHeight;
        }

        _clips.Clear();
        _clipOn = false;
        _scissorOn = false;
        _layers.Clear();
        _capturing = CaptureNextFrame;
        CaptureNextFrame = false;
        if (_capturing)
        {
            if (_hasFrameTarget && (_frameTarget.Texture.Width != Math.Max(1, windowWidth) || _frameTarget.Texture.Height != Math.Max(1, windowHeight)))
            {
                Raylib.UnloadRenderTexture(_frameTarget);
                _hasFrameTarget = false;
            }

            if (!_hasFrameTarget)
            {
                _frameTarget = Raylib.LoadRenderTexture(Math.Max(1, windowWidth), Math.Max(1, windowHeight));
                _hasFrameTarget = true;
            }

            Raylib.BeginTextureMode(_frameTarget);
        }

        if (clear)
        {
            Raylib.ClearBackground(new RlColor(clearColor.R, clearColor.G, clearColor.B, (byte)255));
        }

        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
    }

    /// <summary>Set to draw the next frame into a render texture that <see cref="SaveCapture"/> can save.</summary>
    public bool CaptureNextFrame { get; set; }

    /// <summary>
    /// Saves the frame drawn for a capture as a PNG file (top row first); false when no frame was captured or
    /// the file could not be written.
    /// </summary>
    public bool SaveCapture(string path)
    {
        if (!_hasFrameTarget || !HasCapture)
        {
            return false;
        }

        // A capture can be saved once: a second call returns false until another captured frame
        // has ended.
        HasCapture = false;

        Raylib_cs.Image shot = Raylib.LoadImageFromTexture(_frameTarget.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref shot); // render textures are stored upside down
            return Raylib.ExportImage(shot, path);
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
    }

    /// <summary>Whether the last frame was drawn for a capture (and can be saved).</summary>
    public bool HasCapture { get; private set; }

    /// <summary>
    /// raylib does not stack render targets: leaving one goes back to the window. This binds the
    /// enclosing layer again, or else the capture texture; with neither, the window is already the
    /// right target.
    /// </summary>
    private void ResumeTarget()
    {
        if (_layers.Count > 0)
        {
            Raylib.BeginTextureMode(_layers[^1].Target);
        }
        else if (_capturing)
        {
            Raylib.BeginTextureMode(_frameTarget);
        }
    }

    public void DrawQuad(Texture? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color32 color)
    {
        uint id = _whiteTexture;
        if (texture is not null)
        {
            RaylibTextures.Entry e = _textures.Resolve(texture);
            id = e.Id;
            if (e.Page >= 0)
            {
                uv0 = new Vector2(e.MapU(uv0.X), e.MapV(uv0.Y));
                uv1 = new Vector2(e.MapU(uv1.X), e.MapV(uv1.Y));
                uv2 = new Vector2(e.MapU(uv2.X), e.MapV(uv2.Y));
                uv3 = new Vector2(e.MapU(uv3.X), e.MapV(uv3.Y));
            }
        }

        int a = color.A;
        if (Cross(p0, p1, p2) + Cross(p0, p2, p3) < 0f)
        {
            // Clockwise (a mirrored quad or a clockwise triangle): reverse it so that it is not culled.
            (p1, p3) = (p3, p1);
            (uv1, uv3) = (uv3, uv1);
        }

        float h = _height;
        if (_batch is not null)
        {
            Emit(id, p3.X, h - p3.Y, uv3.X, 1f - uv3.Y, p0.X, h - p0.Y, uv0.X, 1f - uv0.Y,
                p1.X, h - p1.Y, uv1.X, 1f - uv1.Y, p2.X, h - p2.Y, uv2.X, 1f - uv2.Y, RaylibQuadBatch.Premultiplied(color));
            return;
        }

        Open(id);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Color4ub((byte)((color.R * a + 127) / 255), (byte)((color.G * a + 127) / 255), (byte)((color.B * a + 127) / 255), (byte)a);
        // rlgl quads go counter-clockwise on a y-down screen: top-left, bottom-left, bottom-right, top-right.
        Rlgl.TexCoord2f(uv3.X, 1f - uv3.Y);
        Rlgl.Vertex2f(p3.X, h - p3.Y);
        Rlgl.TexCoord2f(uv0.X, 1f - uv0.Y);
        Rlgl.Vertex2f(p0.X, h - p0.Y);
        Rlgl.TexCoord2f(uv1.X, 1f - uv1.Y);
        Rlgl.Vertex2f(p1.X, h - p1.Y);
        Rlgl.TexCoord2f(uv2.X, 1f - uv2.Y);
        Rlgl.Vertex2f(p2.X, h - p2.Y);
    }

    /// <summary>Keeps one quad primitive open while the texture stays the same (fewer calls per quad).</summary>
    private void Open(uint textureId)
    {
        if (_openTexture == textureId)
        {
            return;
        }

        Close();
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        _openTexture = textureId;
        _drawCalls++;
    }

    /// <summary>
    /// Sends out whatever is gathered; quads still waiting would otherwise be drawn under the next
    /// clip or into the next target.
    /// </summary>
    private void Close()
    {
        _batch?.Flush();
        if (_openTexture != NoTexture)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
            _openTexture = NoTexture;
        }
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    public void DrawGlyph(Font font, int codepoint, float size, Vector2 topLeft, in Matrix3x2 toScreen, Color32 color)
    {
        RaylibFonts.Loaded f = _fonts.Get(font);
        int i = f.GlyphOf(codepoint);
        Rectangle rec = f.Recs[i];
        float scale = size / f.BaseSize;
        float pad = f.Padding;
        float x0 = topLeft.X + (f.OffsetX[i] - pad) * scale;
        float yTop = topLeft.Y - (f.OffsetY[i] - pad) * scale;
        float w = (rec.Width + 2 * pad) * scale, hh = (rec.Height + 2 * pad) * scale;
        Vector2 p0 = Vector2.Transform(new Vector2(x0, yTop - hh), toScreen);
        Vector2 p1 = Vector2.Transform(new Vector2(x0 + w, yTop - hh), toScreen);
        Vector2 p2 = Vector2.Transform(new Vector2(x0 + w, yTop), toScreen);
        Vector2 p3 = Vector2.Transform(new Vector2(x0, yTop), toScreen);
        float u0 = (rec.X - pad) / f.AtlasWidth, u1 = (rec.X + rec.Width + pad) / f.AtlasWidth;
        float t0 = (rec.Y - pad) / f.AtlasHeight, t1 = (rec.Y + rec.Height + pad) / f.AtlasHeight;
        int a = color.A;
        float h = _height;
        if (_batch is not null)
        {
            Emit(f.Atlas.Id, p3.X, h - p3.Y, u0, t0, p0.X, h - p0.Y, u0, t1, p1.X, h - p1.Y, u1, t1, p2.X, h - p2.Y, u1, t0,
                RaylibQuadBatch.Premultiplied(color));
            return;
        }

        Open(f.Atlas.Id);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Color4ub((byte)((color.R * a + 127) / 255), (byte)((color.G * a + 127) / 255), (byte)((color.B * a + 127) / 255), (byte)a);
        Rlgl.TexCoord2f(u0, t0);
        Rlgl.Vertex2f(p3.X, h - p3.Y);
        Rlgl.TexCoord2f(u0, t1);
        Rlgl.Vertex2f(p0.X, h - p0.Y);
        Rlgl.TexCoord2f(u1, t1);
        Rlgl.Vertex2f(p1.X, h - p1.Y);
        Rlgl.TexCoord2f(u1, t0);
        Rlgl.Vertex2f(p2.X, h - p2.Y);
    }

    public void DrawGlyphs(Font font, float size, ReadOnlySpan<int> codepoints, ReadOnlySpan<Vector2> topLefts, in Matrix3x2 toScreen, Color32 color)
    {
        RaylibFonts.Loaded f = _fonts.Get(font);
        if (_textStyle is { } style && _textStyleFont == f && _textStyleSize == size && style.Covers(f, codepoints))
        {
            // The plain glyphs of the outline atlas: shadow, outline and text stay one draw call.
            DrawCells(f, style, style.PlainOffset, size, codepoints, topLefts, toScreen, color);
            return;
        }

        float scale = size / f.BaseSize;
        float pad = f.Padding;
        int a = color.A;
        float h = _height;
        float iw = 1f / f.AtlasWidth, ih = 1f / f.AtlasHeight;
        // The corners of a glyph are its origin plus multiples of the transformed axes.
        Vector2 ax = new(toScreen.M11, toScreen.M12), ay = new(toScreen.M21, toScreen.M22);
        uint rgba = RaylibQuadBatch.Premultiplied(color);
        if (_batch is null)
        {
            Open(f.Atlas.Id);
        }

        byte r = (byte)((color.R * a + 127) / 255), g = (byte)((color.G * a + 127) / 255), b = (byte)((color.B * a + 127) / 255), al = (byte)a;
        for (int k = 0; k < codepoints.Length; k++)
        {
            int i = f.GlyphOf(codepoints[k]);
            Rectangle rec = f.Recs[i];
            Vector2 topLeft = topLefts[k];
            float x0 = topLeft.X + (f.OffsetX[i] - pad) * scale;
            float yTop = topLeft.Y - (f.OffsetY[i] - pad) * scale;
            float w = (rec.Width + 2 * pad) * scale, hh = (rec.Height + 2 * pad) * scale;
            Vector2 p3 = Vector2.Transform(new Vector2(x0, yTop), toScreen);
            Vector2 dx = ax * w, dy = ay * -hh;
            Vector2 p0 = p3 + dy, p1 = p0 + dx, p2 = p3 + dx;
            float u0 = (rec.X - pad) * iw, u1 = (rec.X + rec.Width + pad) * iw;
            float t0 = (rec.Y - pad) * ih, t1 = (rec.Y + rec.Height + pad) * ih;
            if (_batch is not null)
            {
                Emit(f.Atlas.Id, p3.X, h - p3.Y, u0, t0, p0.X, h - p0.Y, u0, t1, p1.X, h - p1.Y, u1, t1, p2.X, h - p2.Y, u1, t0, rgba);
                continue;
            }

            if ((k & 31) == 0)
            {
                // Room for the next 32 glyphs in the batch (it is drawn and started again when full).
                Rlgl.CheckRenderBatchLimit(4 * 32);
                Rlgl.Color4ub(r, g, b, al);
            }

            Rlgl.TexCoord2f(u0, t0);
            Rlgl.Vertex2f(p3.X, h - p3.Y);
            Rlgl.TexCoord2f(u0, t1);
            Rlgl.Vertex2f(p0.X, h - p0.Y);
            Rlgl.TexCoord2f(u1, t1);
            Rlgl.Vertex2f(p1.X, h - p1.Y);
            Rlgl.TexCoord2f(u1, t0);
            Rlgl.Vertex2f(p2.X, h - p2.Y);
        }
    }

    public void DrawGlyphOutline(Font font, float size, ReadOnlySpan<int> codepoints, ReadOnlySpan<Vector2> topLefts, in Matrix3x2 toScreen, Vector2 offset, Color32 color)
    {
        RaylibFonts.Loaded f = _fonts.Get(font);
        float scale = size / f.BaseSize;
        float dx = MathF.Abs(offset.X) / scale, dy = MathF.Abs(offset.Y) / scale; // in font-atlas pixels
        if (_batch is null || dx > RaylibFonts.MaxOutlinePixels || dy > RaylibFonts.MaxOutlinePixels)
        {
            FourCopies(font, size, codepoints, topLefts, toScreen, offset, color);
            return;
        }

        if (_fonts.GetOutline(f, dx, dy) is not { } o || !o.Covers(f, codepoints))
        {
            FourCopies(font, size, codepoints, topLefts, toScreen, offset, color);
            return;
        }

        DrawCells(f, o, 0, size, codepoints, topLefts, toScreen, color);
    }

    private void FourCopies(Font font, float size, ReadOnlySpan<int> codepoints, ReadOnlySpan<Vector2> topLefts, in Matrix3x2 toScreen, Vector2 offset, Color32 color)
    {
        for (int k = 0; k < 4; k++)
        {
            // The bits of k choose the signs: 0 gives (+x, +y), 1 (+x, -y), 2 (-x, +y) and 3 (-x,
            // -y).
            var d = new Vector2((k & 2) == 0 ? offset.X : -offset.X, (k & 1) == 0 ? offset.Y : -offset.Y);
            // The translation stands on the left and so applies before toScreen: the offset is in
            // text units and turns and scales with the text.
            DrawGlyphs(font, size, codepoints, topLefts, Matrix3x2.CreateTranslation(d) * toScreen, color);
        }
    }

    /// <summary>Glyphs from an outline atlas: its outline cells (<paramref name="rowOffset"/> 0) or its plain ones.</summary>
    private void DrawCells(RaylibFonts.Loaded f, OutlineAtlas o, int rowOffset, float size, ReadOnlySpan<int> codepoints, ReadOnlySpan<Vector2> topLefts, in Matrix3x2 toScreen, Color32 color)
    {
        float scale = size / f.BaseSize;
        float pad = f.Padding;
        float h = _height;
        float iw = 1f / o.Width, ih = 1f / o.Height;
        Vector2 ax = new(toScreen.M11, toScreen.M12), ay = new(toScreen.M21, toScreen.M22);
        uint rgba = RaylibQuadBatch.Premultiplied(color);
        for (int k = 0; k < codepoints.Length; k++)
        {
            int i = f.GlyphOf(codepoints[k]);
            Rectangle cell = o.Cells[i];
            Vector2 topLeft = topLefts[k];
            float x0 = topLeft.X + (f.OffsetX[i] - pad - o.MarginX) * scale;
            float yTop = topLeft.Y - (f.OffsetY[i] - pad - o.MarginY) * scale;
            float w = cell.Width * scale, hh = cell.Height * scale;
            Vector2 p3 = Vector2.Transform(new Vector2(x0, yTop), toScreen);
            Vector2 dxv = ax * w, dyv = ay * -hh;
            Vector2 p0 = p3 + dyv, p1 = p0 + dxv, p2 = p3 + dxv;
            float u0 = cell.X * iw, u1 = (cell.X + cell.Width) * iw;
            float t0 = (cell.Y + rowOffset) * ih, t1 = (cell.Y + cell.Height + rowOffset) * ih;
            Emit(o.Atlas.Id, p3.X, h - p3.Y, u0, t0, p0.X, h - p0.Y, u0, t1, p1.X, h - p1.Y, u1, t1, p2.X, h - p2.Y, u1, t0, rgba);
        }
    }

    public bool DrawTextEffects(Font font, float size, ReadOnlySpan<int> codepoints, ReadOnlySpan<Vector2> topLefts, in Matrix3x2 toScreen,
        Vector2 shadowOffset, Color32 shadowColor, Vector2 outlineOffset, Color32 outlineColor, float alpha)
    {
        if (_batch is null)
        {
            return false;
        }

        RaylibFonts.Loaded f = _fonts.Get(font);
        float scale = size / f.BaseSize;
        float ox = MathF.Abs(outlineOffset.X) / scale, oy = MathF.Abs(outlineOffset.Y) / scale;
        float sx = shadowOffset.X / scale, sy = -shadowOffset.Y / scale; // font-atlas rows go down
        float limit = RaylibFonts.MaxOutlinePixels;
        if (ox > limit || oy > limit || MathF.Abs(sx) > limit || MathF.Abs(sy) > limit)
        {
            return false;
        }

        var key = new RaylibFonts.EffectsKey((int)MathF.Round(ox), (int)MathF.Round(oy), (int)MathF.Round(sx), (int)MathF.Round(sy), shadowColor, outlineColor);
        if (_fonts.GetEffects(f, key) is not { } atlas || !atlas.Covers(f, codepoints))
        {
            return false;
        }

        // The colours are in the atlas: the tint only fades them.
        DrawCells(f, atlas, 0, size, codepoints, topLefts, toScreen, new Color32(255, 255, 255, Color32.ToByte(alpha)));
        _textStyle = atlas; // the text itself from the same texture
        _textStyleFont = f;
        _textStyleSize = size;
        return true;
    }

    public bool PrepareTextEffects(Font font, float size, Vector2 outlineOffset, Color32 outlineColor, bool withShadow, Vector2 shadowOffset, Color32 shadowColor)
    {
        if (_batch is null || !(size > 0f))
        {
            return true;
        }

        // The same keys as the drawing below asks with: BeginTextEffects' outline, DrawTextEffects' style.
        RaylibFonts.Loaded f = _fonts.Get(font);
        float scale = size / f.BaseSize;
        float ox = MathF.Abs(outlineOffset.X) / scale, oy = MathF.Abs(outlineOffset.Y) / scale;
        float limit = RaylibFonts.MaxOutlinePixels;
        if (ox > limit || oy > limit)
        {
            return true; // always drawn copy by copy
        }

        bool ready = _fonts.GetOutline(f, ox, oy) is not null;
        float sx = shadowOffset.X / scale, sy = -shadowOffset.Y / scale;
        if (withShadow && MathF.Abs(sx) <= limit && MathF.Abs(sy) <= limit)
        {
            var key = new RaylibFonts.EffectsKey((int)MathF.Round(ox), (int)MathF.Round(oy), (int)MathF.Round(sx), (int)MathF.Round(sy), shadowColor, outlineColor);
            ready &= _fonts.GetEffects(f, key) is not null;
        }

        return ready;
    }

    private OutlineAtlas? _textStyle;
    private RaylibFonts.Loaded? _textStyleFont;
    private float _textStyleSize;

    public void BeginTextEffects(Font font, float size, Vector2 outlineOffset)
    {
        _textStyle = null;
        RaylibFonts.Loaded f = _fonts.Get(font);
        float scale = size / f.BaseSize;
        float dx = MathF.Abs(outlineOffset.X) / scale, dy = MathF.Abs(outlineOffset.Y) / scale;
        if (_batch is null || dx > RaylibFonts.MaxOutlinePixels || dy > RaylibFonts.MaxOutlinePixels)
        {
            return;
        }

        _textStyle = _fonts.GetOutline(f, dx, dy); // null until made: then the font atlas as before
        _textStyleFont = f;
        _textStyleSize = size;
    }

    /// <summary>
    /// Font and size may stay set, as DrawGlyphs looks at them only when _textStyle is not null.
    /// </summary>
    public void EndTextEffects() => _textStyle = null;

    /// <summary>
    /// The new rectangle replaces the one below it; the two are not intersected here.
    /// </summary>
    public void PushClip(Rect screenRect)
    {
        _clips.Add(screenRect);
        ApplyClip();
    }

    /// <summary>
    /// Needs a matching PushClip: on an empty stack RemoveAt throws.
    /// </summary>
    public void PopClip()
    {
        _clips.RemoveAt(_clips.Count - 1);
        ApplyClip();
    }

    // The clip's pixel rectangle in raylib's window coordinates (y down), as a scissor rectangle would keep it.
    private bool _clipOn;
    private float _clipX0, _clipY0, _clipX1, _clipY1;

    // What the driver's scissor test is set to now (quads cut here need none, or the clip's own).
    private bool _scissorOn;
    private Rect _scissorRect;

    private void ApplyClip()
    {
        _clipOn = _clips.Count > 0;
        if (_clipOn)
        {
            Rect r = _clips[^1];
            _clipX0 = MathF.Floor(r.X);
            _clipX1 = MathF.Max(_clipX0, MathF.Ceiling(r.XMax));
            _clipY0 = _height - MathF.Ceiling(r.YMax);
            _clipY1 = MathF.Max(_clipY0, _height - MathF.Floor(r.Y));
        }

        if (_batch is null)
        {
            // Drawn through rlgl directly: every clip is a scissor rectangle.
            ScissorToClip();
        }
    }

    /// <summary>Sets the driver's scissor to exactly the clip (or none), drawing what is batched first when it changes.</summary>
    private void ScissorToClip()
    {
        if (!_clipOn)
        {
            if (_scissorOn)
            {
                Close();
                Raylib.EndScissorMode();
                _scissorOn = false;
            }

            return;
        }

        if (!_scissorOn || _scissorRect != _clips[^1])
        {
            Close();
            Scissor(_clips[^1]);
        }
    }

    private void Scissor(Rect r)
    {
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.XMax), y1 = (int)MathF.Ceiling(r.YMax);
        Raylib.BeginScissorMode(x, _height - y1, Math.Max(0, x1 - x), Math.Max(0, y1 - y));
        _scissorOn = true;
        _scissorRect = r;
    }

    /// <summary>
    /// Adds a quad to the batch (corners a top-left, b bottom-left, c bottom-right, d top-right for an unmirrored
    /// one; y down) within the current clip. An unrotated parallelogram with texture coordinates that follow it is
    /// cut to the clip's rectangle here (nothing is added when none of it is inside); any other quad inside a clip
    /// is drawn under the clip's scissor rectangle.
    /// </summary>
    private void Emit(uint id, float ax, float ay, float au, float av, float bx, float by, float bu, float bv,
        float cx, float cy, float cu, float cv, float dx, float dy, float du, float dv, uint rgba)
    {
        RaylibQuadBatch batch = _batch!;
        if (!_clipOn)
        {
            if (_scissorOn)
            {
                ScissorToClip();
            }

            batch.Quad(id, ax, ay, au, av, bx, by, bu, bv, cx, cy, cu, cv, dx, dy, du, dv, rgba);
            return;
        }

        float ex = dx - ax, ey = dy - ay, fx = bx - ax, fy = by - ay; // e: a to d, f: a to b
        bool across = ey == 0f && fx == 0f, upright = ex == 0f && fy == 0f;
        if (!(across || upright) || !Near(cx, bx + ex) || !Near(cy, by + ey) || !Near(cu, bu + du - au) || !Near(cv, bv + dv - av))
        {
            ScissorToClip();
            batch.Quad(id, ax, ay, au, av, bx, by, bu, bv, cx, cy, cu, cv, dx, dy, du, dv, rgba);
            return;
        }

        if (_scissorOn && _scissorRect != _clips[^1])
        {
            // A scissor other than the clip's (a layer's region) must not cut what is cut here.
            Close();
            Raylib.EndScissorMode();
            _scissorOn = false;
        }

        // The kept part as fractions s (along e) and t (along f) of the quad.
        float s0 = 0f, s1 = 1f, t0 = 0f, t1 = 1f;
        if (across)
        {
            Keep(ax, ex, _clipX0, _clipX1, ref s0, ref s1);
            Keep(ay, fy, _clipY0, _clipY1, ref t0, ref t1);
        }
        else
        {
            Keep(ay, ey, _clipY0, _clipY1, ref s0, ref s1);
            Keep(ax, fx, _clipX0, _clipX1, ref t0, ref t1);
        }

        if (!(s0 < s1) || !(t0 < t1))
        {
            return;
        }

        if (s0 == 0f && s1 == 1f && t0 == 0f && t1 == 1f)
        {
            batch.Quad(id, ax, ay, au, av, bx, by, bu, bv, cx, cy, cu, cv, dx, dy, du, dv, rgba);
            return;
        }

        // Corners of the kept part: a' = (s0, t0), b' = (s0, t1), c' = (s1, t1), d' = (s1, t0).
        batch.Quad(id,
            At(ax, dx, bx, cx, s0, t0), At(ay, dy, by, cy, s0, t0), At(au, du, bu, cu, s0, t0), At(av, dv, bv, cv, s0, t0),
            At(ax, dx, bx, cx, s0, t1), At(ay, dy, by, cy, s0, t1), At(au, du, bu, cu, s0, t1), At(av, dv, bv, cv, s0, t1),
            At(ax, dx, bx, cx, s1, t1), At(ay, dy, by, cy, s1, t1), At(au, du, bu, cu, s1, t1), At(av, dv, bv, cv, s1, t1),
            At(ax, dx, bx, cx, s1, t0), At(ay, dy, by, cy, s1, t0), At(au, du, bu, cu, s1, t0), At(av, dv, bv, cv, s1, t0),
            rgba);
    }

    private static bool Near(float a, float b) => MathF.Abs(a - b) <= 1e-4f * MathF.Max(1f, MathF.Max(MathF.Abs(a), MathF.Abs(b)));

    /// <summary>Narrows [s0, s1] to the fractions of origin + s·extent that lie within [low, high].</summary>
    private static void Keep(float origin, float extent, float low, float high, ref float s0, ref float s1)
    {
        if (extent == 0f)
        {
            if (origin < low || origin > high)
            {
                s0 = 1f;
                s1 = 0f;
            }

            return;
        }

        float a = (low - origin) / extent, b = (high - origin) / extent;
        if (extent < 0f)
        {
            (a, b) = (b, a);
        }

        s0 = MathF.Max(s0, a);
        s1 = MathF.Min(s1, b);
    }

    /// <summary>A value of the quad at fractions (s along a to d, t along a to b): exact at the corners.</summary>
    private static float At(float a, float d, float b, float c, float s, float t)
    {
        float top = (1f - s) * a + s * d, bottom = (1f - s) * b + s * c;
        return (1f - t) * top + t * bottom;
    }

    public bool PrefersPreparedLayers => true;

    // llvmpipe sets up and bins every triangle on the calling thread: a board of sliced cells is the bulk of a frame.
    public bool BakesSlicedImages => true;

    public int BeginLayer() => BeginLayer(new Rect(0, 0, _width, _height));

    /// <summary>
    /// Starts a prepared layer: draw into it, call EndLayer, then pass the returned index to
    /// CompositeLayer. The index addresses three lists filled in step and holds until EndFrame
    /// clears them. The alpha of -1 is a filler that EndLayer discards.
    /// </summary>
    public int BeginLayer(Rect screenRegion)
    {
        Close();
        RlRenderTexture target = RentLayer();
        _prepared.Add(target);
        _preparedRegions.Add(screenRegion);
        _preparedKept.Add(false);
        PushLayer(target, -1f, screenRegion);
        return _prepared.Count - 1;
    }

    private readonly List<Rect> _preparedRegions = new();
    private readonly List<bool> _preparedKept = new();

    // Layers kept from one frame to the next for their owners (a group whose content did not change).
    private readonly Dictionary<object, (RlRenderTexture Target, Rect Region, long Frame)> _kept = new();
    private readonly List<object> _stale = new();
    /// <summary>
    /// Number of the running frame, which tells how fresh an entry of _kept is.
    /// </summary>
    private long _frame;

    public int BeginLayer(Rect screenRegion, object owner)
    {
        if (_kept.Remove(owner, out var old))
        {
            // RentLayer takes from the end of the pool, so the call below gets this same texture
            // back.
            _layerPool.Add(old.Target); // drawn anew this frame
        }

        int layer = BeginLayer(screenRegion);
        // Stops EndFrame from handing the texture to the pool while _kept still refers to it.
        _preparedKept[layer] = true;
        _kept[owner] = (_prepared[layer], screenRegion, _frame);
        return layer;
    }

    public bool TryReuseLayer(object owner, Rect screenRegion, out int layer)
    {
        layer = -1;
        // Only a layer drawn or reused in the frame just before, for exactly this region,
        // qualifies. One stamped 7 passes in frame 8 and is stamped 8; a second request in frame 8
        // then fails, since 8 is not 7.
        if (!_kept.TryGetValue(owner, out var k) || k.Frame != _frame - 1 || k.Region != screenRegion)
        {
            return false;
        }

        _kept[owner] = (k.Target, k.Region, _frame);
        // Registered like a fresh layer so that CompositeLayer can take its index; its pixels stay
        // as they were.
        _prepared.Add(k.Target);
        _preparedRegions.Add(k.Region);
        _preparedKept.Add(true);
        layer = _prepared.Count - 1;
        return true;
    }

    public void EndLayer()
    {
        Close();
        PopLayer();
    }

    public void CompositeLayer(int layer, float alpha)
    {
        Close();
        ScissorToClip();
        DrawLayer(_prepared[layer], alpha, _preparedRegions[layer]);
    }

    public bool CompositesPlacedLayers => true;

    public void CompositeLayer(int layer, float alpha, Rect destination)
    {
        Rect source = _preparedRegions[layer];
        if (destination == source)
        {
            CompositeLayer(layer, alpha);
            return;
        }

        Close();
        ScissorToClip();
        RlRenderTexture target = _prepared[layer];
        byte a = Color32.ToByte(alpha);
        if (destination.Width == source.Width && destination.Height == source.Height)
        {
            // Only moved by whole pixels: the same pixels, elsewhere.
            _drawCalls++;
            Raylib.DrawTexturePro(target.Texture, new Rectangle(source.X, source.Y, source.Width, -source.Height),
                new Rectangle(destination.X, _height - destination.YMax, destination.Width, destination.Height), Vector2.Zero, 0f, new RlColor(a, a, a, a));
            return;
        }

        _drawCalls++;
        // Smooth while stretched; half a texel in from each edge, so that nothing outside the region (which was
        // not cleared) is sampled.
        Raylib.SetTextureFilter(target.Texture, Raylib_cs.TextureFilter.Bilinear);
        Raylib.DrawTexturePro(target.Texture, new Rectangle(source.X + 0.5f, source.Y + 0.5f, source.Width - 1f, -(source.Height - 1f)),
            new Rectangle(destination.X, _height - destination.YMax, destination.Width, destination.Height), Vector2.Zero, 0f, new RlColor(a, a, a, a));
        Rlgl.DrawRenderBatchActive();
        Raylib.SetTextureFilter(target.Texture, Raylib_cs.TextureFilter.Point);
    }

    public void BeginGroup(float alpha)
    {
        Close();
        PushLayer(RentLayer(), alpha);
    }

    public void EndGroup()
    {
        Close();
        (RlRenderTexture target, float alpha) = PopLayer();
        ScissorToClip();
        DrawLayer(target, alpha, new Rect(0, 0, _width, _height));
        Rlgl.DrawRenderBatchActive();
        _layerPool.Add(target);
    }

    /// <summary>
    /// Redirects drawing into <paramref name="target"/>, keeping the current clip; only
    /// <paramref name="region"/> (the whole layer when null) is cleared.
    /// </summary>
    private void PushLayer(RlRenderTexture target, float alpha, Rect? region = null)
    {
        _layers.Add((target, alpha));
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(target);
        if (region is { } r)
        {
            Scissor(r);
        }
        else
        {
            // A whole-window layer is cleared, and later composited, within the clip.
            ScissorToClip();
        }

        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        ApplyClip();
    }

    /// <summary>Leaves the innermost layer and resumes drawing into the one below it.</summary>
    private (RlRenderTexture Target, float Alpha) PopLayer()
    {
        var top = _layers[^1];
        _layers.RemoveAt(_layers.Count - 1);
        Raylib.EndTextureMode();
        ResumeTarget();

        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        ApplyClip();
        return top;
    }

    /// <summary>Draws the part <paramref name="region"/> (window pixels, y up) of a layer in place at <paramref name="alpha"/>.</summary>
    private void DrawLayer(RlRenderTexture target, float alpha, Rect region)
    {
        // All four tint channels carry the opacity because the layer is premultiplied: colour and
        // alpha must shrink together.
        byte a = Color32.ToByte(alpha);
        _drawCalls++;
        // Render textures are stored upside down: a negative source height flips them back.
        Raylib.DrawTexturePro(target.Texture, new Rectangle(region.X, region.Y, region.Width, -region.Height),
            new Rectangle(region.X, _height - region.YMax, region.Width, region.Height), Vector2.Zero, 0f, new RlColor(a, a, a, a));
    }

    /// <summary>
    /// At the end of the first frame, draws once into a layer and composites it unseen (alpha 0): the software
    /// renderer makes a render target's storage and compiles its drawing code for those states on first use,
    /// milliseconds that would otherwise fall on the first frames that fade something.
    /// </summary>
    private void WarmLayers()
    {
        int layer = BeginLayer(new Rect(0, 0, 2, 2));
        DrawQuad(null, new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 2), new Vector2(0, 2), Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, new Color32(255, 255, 255, 255));
        EndLayer();
        CompositeLayer(layer, 0f);
        Close();
    }

    private RlRenderTexture RentLayer()
    {
        if (_layerPool.Count > 0)
        {
            RlRenderTexture t = _layerPool[^1];
            _layerPool.RemoveAt(_layerPool.Count - 1);
            return t;
        }

        RlRenderTexture created = Raylib.LoadRenderTexture(Math.Max(1, _width), Math.Max(1, _height));
        Raylib.SetTextureFilter(created.Texture, Raylib_cs.TextureFilter.Point);
        _allLayers.Add(created);
        return created;
    }

    /// <summary>
    /// Owns the layer textures, whether free, in use or kept, so that ReleasePool unloads each of
    /// them once.
    /// </summary>
    private readonly List<RlRenderTexture> _allLayers = new();
    private readonly List<RlRenderTexture> _prepared = new();

    /// <summary>
    /// The other collections hold copies of the same handles and must be emptied as well, or a
    /// later frame would draw into unloaded textures.
    /// </summary>
    private void ReleasePool()
    {
        foreach (RlRenderTexture t in _allLayers)
        {
            Raylib.UnloadRenderTexture(t);
        }

        _allLayers.Clear();
        _layerPool.Clear();
        _prepared.Clear();
        _preparedRegions.Clear();
        _preparedKept.Clear();
        _kept.Clear();
    }

    public void OnGraphic(Graphic graphic, Rect screenBounds, Color32 color, float groupAlpha)
    {
    }

    /// <summary>When the frame began (the backend's input poll), for work that waits for a frame with room.</summary>
    public long FrameStart { get; set; }

    public void EndFrame()
    {
        if (_frame == 0 && _batch is not null && _layers.Count == 0)
        {
            WarmLayers();
        }

        Close();
        _fonts.EndFrame(FrameStart);
        if (_clips.Count > 0)
        {
            _clips.Clear();
        }

        Raylib.EndScissorMode();
        _scissorOn = false;
        _clipOn = false;
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        HasCapture = _capturing;
        if (_capturing)
        {
            _capturing = false;
            Raylib.EndTextureMode();
            Raylib.DrawTexturePro(_frameTarget.Texture, new Rectangle(0, 0, _frameTarget.Texture.Width, -_frameTarget.Texture.Height),
                new Rectangle(0, 0, _frameTarget.Texture.Width, _frameTarget.Texture.Height), Vector2.Zero, 0f, RlColor.White);
            Rlgl.DrawRenderBatchActive();
        }

        for (int i = 0; i < _prepared.Count; i++)
        {
            if (!_preparedKept[i])
            {
                _layerPool.Add(_prepared[i]);
            }
        }

        // A kept layer that was not used this frame goes back to the pool.
        _stale.Clear();
        foreach (var (owner, k) in _kept)
        {
            if (k.Frame != _frame)
            {
                _stale.Add(owner);
            }
        }

        foreach (object owner in _stale)
        {
            _layerPool.Add(_kept[owner].Target);
            _kept.Remove(owner);
        }

        _frame++;
        _prepared.Clear();
        _preparedRegions.Clear();
        _preparedKept.Clear();
        _textures.Sweep();
        (int calls, int quads) = _batch?.TakeCounts() ?? (0, 0);
        DrawCallsLastFrame = _drawCalls + calls;
        QuadsLastFrame = quads;
    }

    /// <summary>
    /// Needs the window's graphics context to be alive still. The textures and fonts passed to the
    /// constructor are left to their owner.
    /// </summary>
    public void Dispose()
    {
        _batch?.Dispose();
        ReleasePool();
        if (_hasFrameTarget)
        {
            Raylib.UnloadRenderTexture(_frameTarget);
            _hasFrameTarget = false;
        }
    }
}
