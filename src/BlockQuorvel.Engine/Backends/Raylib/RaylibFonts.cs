using Raylib_cs;
using RlFont = Raylib_cs.Font;
using RlImage = Raylib_cs.Image;
using RlTexture = Raylib_cs.Texture2D;

namespace BlockQuorvel.Engine;

/// <summary>
/// Loaded fonts: each font file is rasterised once at <see cref="BaseSize"/> pixels with the Latin and Turkish
/// letters, its atlas premultiplied, mip-mapped and filtered trilinearly; glyph metrics are kept for layout.
/// </summary>
internal sealed class RaylibFonts : ITextMeasurer, IDisposable
{
    public const int BaseSize = 64;

    internal sealed class Loaded
    {
        public RlFont Font;
        public RlTexture Atlas;
        public bool OwnsFont;
        public float[] Advance = Array.Empty<float>();
        public Rectangle[] Recs = Array.Empty<Rectangle>();
        public float[] OffsetX = Array.Empty<float>();
        public float[] OffsetY = Array.Empty<float>();
        public Dictionary<int, int> Index = new();
        public int Fallback;
        public float Padding;
        public int AtlasWidth;
        public int AtlasHeight;
        public int Generation;
        public byte[] Coverage = Array.Empty<byte>();
        public bool Smooth;
        public readonly Dictionary<(int, int), OutlineAtlas> Outlines = new();
        public readonly Dictionary<(int, int), Task<OutlinePixels>> Building = new();
        public readonly Dictionary<EffectsKey, OutlineAtlas> Effects = new();
        public readonly Dictionary<EffectsKey, Task<OutlinePixels>> BuildingEffects = new();

        /// <summary>Glyph indices of the code points below <see cref="DirectLimit"/> (no dictionary look-up).</summary>
        public int[] Direct = Array.Empty<int>();

        public const int DirectLimit = 0x180;

        public int GlyphOf(int codepoint) => (uint)codepoint < DirectLimit
            ? Direct[codepoint]
            : Index.TryGetValue(codepoint, out int j) ? j : Fallback;
    }

    private static readonly int[] Codepoints = BuildCodepoints();
    private readonly List<Loaded> _loaded = new();
    private readonly int _generation;

    public RaylibFonts(int generation) => _generation = generation;

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (int c = 160; c < 256; c++)
        {
            list.Add(c);
        }

        list.AddRange(new[] { 0x11E, 0x11F, 0x130, 0x131, 0x15E, 0x15F, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2605, 0x2713 });
        return list.ToArray();
    }

    public Loaded Get(Font font)
    {
        if (font.BackendState is Loaded l && l.Generation == _generation)
        {
            return l;
        }

        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Loaded loaded = Load(font);
        FrameCosts.FontLoaded(start);
        font.BackendState = loaded;
        _loaded.Add(loaded);
        return loaded;
    }

    private unsafe Loaded Load(Font font)
    {
        RlFont rl;
        bool owns = true;
        if (font.FilePath is not null)
        {
            rl = Raylib.LoadFontEx(font.FilePath, BaseSize, Codepoints, Codepoints.Length);
            if (rl.GlyphCount <= 0 || rl.Texture.Id == 0)
            {
                PlatformLog.Warning($"BlockQuorvel: font {font.FilePath} could not be loaded; using the built-in font.");
                rl = Raylib.GetFontDefault();
                owns = false;
            }
        }
        else
        {
            rl = Raylib.GetFontDefault();
            owns = false;
        }

        // Premultiply the atlas so that glyphs blend like every other texture.
        RlImage image = Raylib.LoadImageFromTexture(rl.Texture);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageAlphaPremultiply(ref image);
        // The coverage stays on our side for outline atlases (see OutlineAtlas).
        byte[] coverage = new byte[image.Width * image.Height];
        byte* px = (byte*)image.Data;
        for (int i = 0; i < coverage.Length; i++)
        {
            coverage[i] = px[i * 4 + 3];
        }

        RlTexture atlas = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref atlas);
        Raylib.SetTextureFilter(atlas, font.FilePath is null ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Trilinear);
        Raylib.SetTextureWrap(atlas, TextureWrap.Clamp);

        var loaded = new Loaded
        {
            Font = rl,
            Atlas = atlas,
            OwnsFont = owns,
            Padding = rl.GlyphPadding,
            AtlasWidth = atlas.Width,
            AtlasHeight = atlas.Height,
            Generation = _generation,
            Coverage = coverage,
            Smooth = font.FilePath is not null,
        };
        int n = rl.GlyphCount;
        loaded.Advance = new float[n];
        loaded.Recs = new Rectangle[n];
        loaded.OffsetX = new float[n];
        loaded.OffsetY = new float[n];
        float scale = 1f / rl.BaseSize;
        for (int i = 0; i < n; i++)
        {
            GlyphInfo g = rl.Glyphs[i];
            Rectangle r = rl.Recs[i];
            loaded.Recs[i] = r;
            loaded.Advance[i] = (g.AdvanceX == 0 ? r.Width : g.AdvanceX) * scale;
            loaded.OffsetX[i] = g.OffsetX;
            loaded.OffsetY[i] = g.OffsetY;
            loaded.Index.TryAdd(g.Value, i);
        }

        loaded.Fallback = loaded.Index.TryGetValue('?', out int q) ? q : 0;
        loaded.Direct = new int[Loaded.DirectLimit];
        for (int c = 0; c < Loaded.DirectLimit; c++)
        {
            loaded.Direct[c] = loaded.Index.TryGetValue(c, out int gi) ? gi : loaded.Fallback;
        }
        return loaded;
    }

    public float Advance(Font font, int codepoint, float size)
    {
        Loaded l = Get(font);
        return l.Advance[l.GlyphOf(codepoint)] * size;
    }

    public void Dispose()
    {
        foreach (StagedUpload staged in _staged.Values)
        {
            Raylib.UnloadTexture(staged.Texture);
        }

        _staged.Clear();
        foreach (Loaded l in _loaded)
        {
            foreach (OutlineAtlas o in l.Outlines.Values)
            {
                Raylib.UnloadTexture(o.Atlas);
            }

            foreach (OutlineAtlas o in l.Effects.Values)
            {
                Raylib.UnloadTexture(o.Atlas);
            }

            Raylib.UnloadTexture(l.Atlas);
            if (l.OwnsFont)
            {
                Raylib.UnloadFont(l.Font);
            }
        }

        _loaded.Clear();
    }

    /// <summary>The largest outline displacement, in font-atlas pixels, drawn from an outline atlas.</summary>
    public const float MaxOutlinePixels = 12f;

    /// <summary>
    /// The outline atlas of a font for a displacement in font-atlas pixels (rounded to whole pixels, a small
    /// fraction of a screen pixel at the sizes text is drawn at), made on first use. Each glyph's cell holds the union of the four copies of the glyph displaced by (±dx, ±dy), as
    /// four draws of the same colour would cover it, so an outline is one quad per glyph.
    /// </summary>
    public unsafe OutlineAtlas? GetOutline(Loaded f, float dx, float dy)
    {
        var key = ((int)MathF.Round(MathF.Abs(dx)), (int)MathF.Round(MathF.Abs(dy)));
        if (f.Outlines.TryGetValue(key, out OutlineAtlas? found))
        {
            return found;
        }

        if (!f.Building.TryGetValue(key, out Task<OutlinePixels>? task))
        {
            // Made on a worker thread: until it is ready the outline is drawn as four copies.
            f.Building[key] = StartBuild(f, key.Item1, key.Item2);
            return null;
        }

        if (Finish(f, task) is not { } ready)
        {
            return null;
        }

        f.Building.Remove(key);
        f.Outlines[key] = ready;
        return ready;
    }

    // Apart from GetOutline, so that its closure is made only when a build starts (not on every call).
    private static Task<OutlinePixels> StartBuild(Loaded f, int ox, int oy) => Task.Run(() => BuildOutline(f, ox, oy));

    /// <summary>A built atlas: <see cref="Pixels"/> (a rented buffer, possibly longer) holds its <see cref="MipCount"/> levels, the first one first.</summary>
    internal sealed record OutlinePixels(byte[] Pixels, Rectangle[] Cells, int MarginX, int MarginY, int Width, int Height, int Half, int MipCount);

    private static OutlinePixels BuildOutline(Loaded f, int ox, int oy) => BuildOutline(f, ox, oy, null);

    /// <summary>
    /// The cells of an outline atlas; with <paramref name="effects"/> each upper cell holds, in colour, the
    /// label's shadow with its outline over it (as drawing the shadow and the four outline copies would blend
    /// them), so that both are one quad.
    /// </summary>
    private static OutlinePixels BuildOutline(Loaded f, int ox, int oy, EffectsKey? effects)
    {
        int sdx = effects?.ShadowX ?? 0, sdy = effects?.ShadowY ?? 0;
        int mx = Math.Max(ox, Math.Abs(sdx)) + 1, my = Math.Max(oy, Math.Abs(sdy)) + 1;
        int n = f.Recs.Length;
        int pad = (int)f.Padding;
        var cells = new Rectangle[n];
        // Shelf packing of the widened cells (each glyph's padded rectangle grown by the displacement).
        int width = 1024, x = 0, y = 0, shelf = 0;
        // Each cell keeps its glyph's pixels at the same place modulo 8 as in the font atlas, so that the
        // smaller mip levels average the same pixels together and the text looks as it does from the font atlas.
        const int Align = 8;
        for (int i = 0; i < n; i++)
        {
            int cw = (int)f.Recs[i].Width + 2 * (pad + mx), ch = (int)f.Recs[i].Height + 2 * (pad + my);
            int sx = (int)f.Recs[i].X - pad - mx, sy = (int)f.Recs[i].Y - pad - my;
            int cx = x + Mod(sx - x, Align);
            if (cx + cw > width)
            {
                x = 0;
                y += shelf + 1;
                shelf = 0;
                cx = Mod(sx, Align);
            }

            int cy = y + Mod(sy - y, Align);
            cells[i] = new Rectangle(cx, cy, cw, ch);
            x = cx + cw + 1;
            shelf = Math.Max(shelf, cy - y + ch);
        }

        // The upper half holds the outline cells, the lower half the same cells with the plain glyph, so that a
        // label's shadow, outline and text all come from one texture (one draw call).
        int half = 1;
        while (half < y + shelf + 1)
        {
            half *= 2;
        }

        int height = half * 2;

        // The smaller levels are made here too, on the worker, in a buffer an earlier atlas may have used: only
        // the first level is cleared (every smaller one is written whole).
        byte[] pixels = AtlasBuffers.Rent(MipChainBytes(width, height, out int mipCount));
        Array.Clear(pixels, 0, width * height * 4);
        int aw = f.AtlasWidth, ah = f.AtlasHeight;
        byte[] cov = f.Coverage;
        // Cells do not overlap: the glyphs are drawn in parallel.
        Parallel.For(0, n, i =>
        {
            Rectangle src = f.Recs[i];
            // The glyph's own padded source rectangle: nothing outside it is sampled (no neighbour bleeds in).
            int sx0 = (int)src.X - pad, sy0 = (int)src.Y - pad, sx1 = (int)(src.X + src.Width) + pad, sy1 = (int)(src.Y + src.Height) + pad;
            Rectangle cell = cells[i];
            for (int cy = 0; cy < (int)cell.Height; cy++)
            {
                for (int cx = 0; cx < (int)cell.Width; cx++)
                {
                    // Cell pixel -> source pixel (the cell's origin is the padded source's origin minus the margin).
                    int sxp = sx0 - mx + cx, syp = sy0 - my + cy;
                    float keep = 1f;
                    keep *= 1f - At(cov, aw, ah, sx0, sy0, sx1, sy1, sxp - ox, syp - oy) / 255f;
                    keep *= 1f - At(cov, aw, ah, sx0, sy0, sx1, sy1, sxp + ox, syp - oy) / 255f;
                    keep *= 1f - At(cov, aw, ah, sx0, sy0, sx1, sy1, sxp - ox, syp + oy) / 255f;
                    keep *= 1f - At(cov, aw, ah, sx0, sy0, sx1, sy1, sxp + ox, syp + oy) / 255f;
                    int at = (((int)cell.Y + cy) * width + (int)cell.X + cx) * 4;
                    if (effects is { } e)
                    {
                        // Shadow first, then the four outline copies of one colour over it (premultiplied).
                        float oa = e.Outline.A / 255f, sa = e.Shadow.A / 255f;
                        float outlineKeep = 1f;
                        outlineKeep *= 1f - oa * At(cov, aw, ah, sx0, sy0, sx1, sy1, sxp - ox, syp - oy) / 255f;
                        outlineKeep *= 1f - oa * At(cov, aw, ah, sx0, sy0, sx1, sy1, sxp + ox, syp - oy) / 255f;
                        outlineKeep *= 1f - oa * At(cov, aw, ah, sx0, sy0, sx1, sy1, sxp - ox, syp + oy) / 255f;
                        outlineKeep *= 1f - oa * At(cov, aw, ah, sx0, sy0, sx1, sy1, sxp + ox, syp + oy) / 255f;
                        float o = 1f - outlineKeep;
                        float sh = sa * At(cov, aw, ah, sx0, sy0, sx1, sy1, sxp - sdx, syp - sdy) / 255f;
                        float under = (1f - o) * sh;
                        pixels[at] = Byte(e.Outline.R / 255f * o + e.Shadow.R / 255f * under);
                        pixels[at + 1] = Byte(e.Outline.G / 255f * o + e.Shadow.G / 255f * under);
                        pixels[at + 2] = Byte(e.Outline.B / 255f * o + e.Shadow.B / 255f * under);
                        pixels[at + 3] = Byte(o + under);
                    }
                    else
                    {
                        byte a = Byte(1f - keep);
                        pixels[at] = pixels[at + 1] = pixels[at + 2] = pixels[at + 3] = a; // premultiplied white
                    }

                    byte plain = (byte)At(cov, aw, ah, sx0, sy0, sx1, sy1, sxp, syp);
                    int below = at + half * width * 4;
                    pixels[below] = pixels[below + 1] = pixels[below + 2] = pixels[below + 3] = plain;
                }
            }
        });

        BuildMipmaps(pixels, width, height);
        return new OutlinePixels(pixels, cells, mx, my, width, height, half, mipCount);
    }

    private static int Mod(int a, int m) => ((a % m) + m) % m;

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>A label style baked into an effects atlas: outline and shadow displacements (font-atlas pixels, y down) and colours.</summary>
    internal readonly record struct EffectsKey(int OutlineX, int OutlineY, int ShadowX, int ShadowY, Color32 Shadow, Color32 Outline);

    /// <summary>
    /// The effects atlas of a font for a label style (made on a worker thread; null until ready): shadow and
    /// outline in one coloured cell per glyph, and the plain glyphs, as in an outline atlas.
    /// </summary>
    public unsafe OutlineAtlas? GetEffects(Loaded f, EffectsKey key)
    {
        if (f.Effects.TryGetValue(key, out OutlineAtlas? found))
        {
            return found;
        }

        if (!f.BuildingEffects.TryGetValue(key, out Task<OutlinePixels>? task))
        {
            if (f.Effects.Count + f.BuildingEffects.Count >= MaxEffectStyles)
            {
                return null; // too many styles for one font (colours that keep changing): drawn pass by pass
            }

            f.BuildingEffects[key] = StartEffects(f, key);
            return null;
        }

        if (Finish(f, task) is not { } ready)
        {
            return null;
        }

        f.BuildingEffects.Remove(key);
        f.Effects[key] = ready;
        return ready;
    }

    /// <summary>The most label styles baked per font.</summary>
    private const int MaxEffectStyles = 16;

    private static Task<OutlinePixels> StartEffects(Loaded f, EffectsKey key) => Task.Run(() => BuildOutline(f, key.OutlineX, key.OutlineY, key));

    /// <summary>
    /// Starts a frame: copies the next slices of the atlases being uploaded (at most
    /// <see cref="StagedUpload.BytesPerFrame"/> in all). At most one finished atlas a frame gets its storage made
    /// (or, where slices cannot be uploaded, is uploaded whole), so that styles whose builds end together do not
    /// stall one frame with all of them. Until its atlas is ready a style is drawn copy by copy, as before.
    /// </summary>
    public void NextFrame()
    {
        _uploadedThisFrame = false;
        if (_staged.Count == 0)
        {
            return;
        }

        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        int budget = StagedUpload.BytesPerFrame;
        foreach (StagedUpload staged in _staged.Values)
        {
            if (budget <= 0)
            {
                break;
            }

            budget -= staged.Step(budget);
        }

        FrameCosts.AtlasUploaded(start);
    }

    private bool _uploadedThisFrame;
    private readonly Dictionary<Task<OutlinePixels>, StagedUpload> _staged = new();

    /// <summary>The atlas of a finished build once it is on the card; null while it is still being copied.</summary>
    private OutlineAtlas? Finish(Loaded f, Task<OutlinePixels> task)
    {
        if (!task.IsCompleted)
        {
            return null;
        }

        OutlinePixels made = task.Result;
        if (!_staged.TryGetValue(task, out StagedUpload? staged))
        {
            // Making a texture's storage costs the driver milliseconds too: one a frame.
            if (_uploadedThisFrame)
            {
                return null;
            }

            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            staged = StagedUpload.Start(made.Pixels, made.Width, made.Height, made.MipCount);
            FrameCosts.AtlasUploaded(start);
            if (staged is null)
            {
                return Upload(f, made);
            }

            _uploadedThisFrame = true;
            _staged[task] = staged;
            return null;
        }

        if (!staged.Done)
        {
            return null;
        }

        _staged.Remove(task);
        AtlasBuffers.Return(made.Pixels);
        RlTexture atlas = staged.Texture;
        Raylib.SetTextureFilter(atlas, f.Smooth ? Raylib_cs.TextureFilter.Trilinear : Raylib_cs.TextureFilter.Point);
        Raylib.SetTextureWrap(atlas, TextureWrap.Clamp);
        return new OutlineAtlas(atlas, made.Cells, made.MarginX, made.MarginY, made.Width, made.Height, made.Half);
    }

    private OutlineAtlas Upload(Loaded f, OutlinePixels made)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        RlTexture atlas = UploadWithMipmaps(made, f.Smooth);
        FrameCosts.AtlasUploaded(start);
        _uploadedThisFrame = true;
        return new OutlineAtlas(atlas, made.Cells, made.MarginX, made.MarginY, made.Width, made.Height, made.Half);
    }

    /// <summary>
    /// Uploads an outline or effects atlas with the smaller levels its build made (on the worker) and hands the
    /// buffer back for the next build: the upload is all that happens on the main thread. Levels made by the
    /// driver after the upload (GenTextureMipmaps) cost the software renderer milliseconds on every later draw
    /// from a texture of this size, for as long as it lives.
    /// </summary>
    private static unsafe RlTexture UploadWithMipmaps(OutlinePixels made, bool smooth)
    {
        RlTexture atlas;
        fixed (byte* data = made.Pixels)
        {
            var image = new RlImage { Data = data, Width = made.Width, Height = made.Height, Mipmaps = made.MipCount, Format = PixelFormat.UncompressedR8G8B8A8 };
            atlas = Raylib.LoadTextureFromImage(image);
        }

        AtlasBuffers.Return(made.Pixels);
        Raylib.SetTextureFilter(atlas, smooth ? Raylib_cs.TextureFilter.Trilinear : Raylib_cs.TextureFilter.Point);
        Raylib.SetTextureWrap(atlas, TextureWrap.Clamp);
        return atlas;
    }

    /// <summary>The bytes of a <paramref name="width"/> x <paramref name="height"/> RGBA image with every smaller level down to 1x1, and their count.</summary>
    internal static int MipChainBytes(int width, int height, out int count)
    {
        int total = 0;
        count = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += w * h * 4;
            count++;
            if (w == 1 && h == 1)
            {
                break;
            }
        }

        return total;
    }

    /// <summary>
    /// The pixels (RGBA, premultiplied) followed by every smaller level down to 1x1, each pixel the average of
    /// the 2x2 pixels above it, as the driver's own mipmaps average them.
    /// </summary>
    internal static byte[] WithMipmaps(byte[] pixels, int width, int height, out int count)
    {
        byte[] all = new byte[MipChainBytes(width, height, out count)];
        Buffer.BlockCopy(pixels, 0, all, 0, width * height * 4);
        BuildMipmaps(all, width, height);
        return all;
    }

    /// <summary>Fills the smaller levels after the first <paramref name="width"/> x <paramref name="height"/> level of <paramref name="all"/>.</summary>
    internal static void BuildMipmaps(byte[] all, int width, int height)
    {
        int src = 0, dst = width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1;)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    int a = src + (y0 * w + x0) * 4, b = src + (y0 * w + x1) * 4, c = src + (y1 * w + x0) * 4, d = src + (y1 * w + x1) * 4;
                    int o = dst + (y * nw + x) * 4;
                    for (int k = 0; k < 4; k++)
                    {
                        all[o + k] = (byte)((all[a + k] + all[b + k] + all[c + k] + all[d + k] + 2) >> 2);
                    }
                }
            }

            src = dst;
            dst += nw * nh * 4;
            w = nw;
            h = nh;
        }
    }

    private static float At(byte[] cov, int w, int h, int x0, int y0, int x1, int y1, int x, int y) =>
        x < x0 || y < y0 || x >= x1 || y >= y1 || x < 0 || y < 0 || x >= w || y >= h ? 0f : cov[y * w + x];
}

/// <summary>A font's outline atlas for one displacement: cells per glyph, each grown by a margin (atlas pixels).</summary>
/// <summary>The plain glyph of cell i lies <see cref="PlainOffset"/> rows below its outline cell.</summary>
internal sealed record OutlineAtlas(RlTexture Atlas, Rectangle[] Cells, int MarginX, int MarginY, int Width, int Height, int PlainOffset);
