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
        public RlTexture Atlas;
        public int BaseSize;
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
        public NativeBuffer Coverage = null!;
        public bool Smooth;
        public readonly Dictionary<(int, int), OutlineAtlas> Outlines = new();
        public readonly Dictionary<(int, int), Task<OutlinePixels>> Building = new();
        public readonly Dictionary<EffectsKey, OutlineAtlas> Effects = new();
        public readonly Dictionary<EffectsKey, Task<OutlinePixels>> BuildingEffects = new();

        /// <summary>
        /// Per glyph, whether outline and effects atlases have a cell for it: the letters and signs the game's
        /// texts use (see <see cref="OutlineCodepoints"/>); any other glyph makes its text be drawn copy by copy.
        /// </summary>
        public bool[] InOutlineAtlas = Array.Empty<bool>();

        /// <summary>Glyph indices of the code points below <see cref="DirectLimit"/> (no dictionary look-up).</summary>
        public int[] Direct = Array.Empty<int>();

        public const int DirectLimit = 0x180;

        public int GlyphOf(int codepoint) => (uint)codepoint < DirectLimit
            ? Direct[codepoint]
            : Index.TryGetValue(codepoint, out int j) ? j : Fallback;
    }

    // The Turkish letters past Latin-1 and the signs the texts use (dashes, quotes, bullet, ellipsis, euro, arrows,
    // star, tick): in both the font and the outline atlases. Declared before the sets built from it.
    private static readonly int[] BeyondLatin1 = { 0x11E, 0x11F, 0x130, 0x131, 0x15E, 0x15F, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2605, 0x2713 };

    /// <summary>The code points the game font is loaded with: ASCII, Latin-1 and <see cref="BeyondLatin1"/>.</summary>
    internal static readonly int[] Codepoints = BuildCodepoints();

    /// <summary>
    /// The glyphs outline and effects atlases hold: ASCII, the Turkish letters and the signs the game's texts use,
    /// a little over half of <see cref="Codepoints"/> (so the atlas, which the driver makes in one go, is about
    /// half the size). A name with another letter (é, ñ) is drawn copy by copy, which looks the same.
    /// </summary>
    internal static readonly int[] OutlineCodepoints = BuildOutlineCodepoints();

    private static int[] BuildOutlineCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        list.AddRange(new[] { 0xB7, 0xC7, 0xD6, 0xD7, 0xDC, 0xE7, 0xF6, 0xFC });
        list.AddRange(BeyondLatin1);
        return list.ToArray();
    }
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

        list.AddRange(BeyondLatin1);
        return list.ToArray();
    }

    public Loaded Get(Font font)
    {
        if (font.BackendState is Loaded l && l.Generation == _generation)
        {
            return l;
        }

        // Two descriptions of the same file (the host's default font and a screen's own) share one load.
        if (font.FilePath is { } path && _byPath.TryGetValue(path, out Loaded? same))
        {
            font.BackendState = same;
            return same;
        }

        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Loaded loaded = Load(font);
        FrameCosts.FontLoaded(start);
        font.BackendState = loaded;
        _loaded.Add(loaded);
        if (font.FilePath is not null)
        {
            _byPath[font.FilePath] = loaded;
        }

        return loaded;
    }

    private readonly Dictionary<string, Loaded> _byPath = new(StringComparer.Ordinal);

    private static readonly Dictionary<string, Task<FontPixels?>> Prepared = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts reading and rasterising a font file's glyphs on a worker thread (once per file until it is used),
    /// so that its first use on the loop thread only hands the finished atlas to the card. Safe from any
    /// thread, also before the window opens.
    /// </summary>
    public static void Prepare(string path)
    {
        lock (Prepared)
        {
            if (!Prepared.ContainsKey(path))
            {
                Prepared[path] = Task.Run(() => Rasterise(path));
            }
        }
    }

    /// <summary>The prepared glyphs of a file (started now when nobody asked for them before), taken for one load.</summary>
    private static Task<FontPixels?> TakePrepared(string path)
    {
        lock (Prepared)
        {
            if (Prepared.Remove(path, out Task<FontPixels?>? task))
            {
                return task;
            }
        }

        return Task.FromResult(Rasterise(path));
    }

    /// <summary>
    /// A font file's glyphs on our side: metrics, and the atlas (premultiplied RGBA with all its smaller levels,
    /// in native memory) with its coverage, which outline atlases are built from.
    /// </summary>
    internal sealed class FontPixels
    {
        public int GlyphCount;
        public int BaseSize;
        public int Padding;
        public int Width;
        public int Height;
        public int MipCount;
        public int[] Values = Array.Empty<int>();
        public float[] AdvanceX = Array.Empty<float>();
        public Rectangle[] Recs = Array.Empty<Rectangle>();
        public float[] OffsetX = Array.Empty<float>();
        public float[] OffsetY = Array.Empty<float>();
        public NativeBuffer? Rgba;
        public NativeBuffer? Coverage;
    }

    /// <summary>
    /// The glyphs of a font file as raylib makes them when it loads a font (same size, padding and packing),
    /// with only its functions that work in memory: no window or GL context needed. Null when the file cannot
    /// be read as a font.
    /// </summary>
    private static unsafe FontPixels? Rasterise(string path)
    {
        try
        {
            GlyphInfo* glyphs;
            NativeBuffer file = NativeBuffer.ReadFile(path);
            try
            {
                fixed (int* cps = Codepoints)
                {
                    glyphs = Raylib.LoadFontData(file.Data, file.Length, BaseSize, cps, Codepoints.Length, FontType.Default);
                }
            }
            finally
            {
                file.Free();
            }

            if (glyphs == null)
            {
                return null;
            }

            int count = Codepoints.Length;
            Rectangle* recs = null;
            RlImage atlas = Raylib.GenImageFontAtlas(glyphs, &recs, count, BaseSize, Padding, 0);
            var made = new FontPixels
            {
                GlyphCount = count,
                BaseSize = BaseSize,
                Padding = Padding,
                Values = new int[count],
                AdvanceX = new float[count],
                Recs = new Rectangle[count],
                OffsetX = new float[count],
                OffsetY = new float[count],
            };
            for (int i = 0; i < count; i++)
            {
                made.Values[i] = glyphs[i].Value;
                made.AdvanceX[i] = glyphs[i].AdvanceX;
                made.OffsetX[i] = glyphs[i].OffsetX;
                made.OffsetY[i] = glyphs[i].OffsetY;
                made.Recs[i] = recs[i];
            }

            Raylib.UnloadFontData(glyphs, count);
            Raylib.MemFree(recs);
            if (atlas.Data == null)
            {
                return null;
            }

            // Premultiplied so that glyphs blend like every other texture; the smaller levels are made here too.
            Raylib.ImageFormat(&atlas, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageAlphaPremultiply(&atlas);
            int w = atlas.Width, h = atlas.Height;
            made.Width = w;
            made.Height = h;
            made.Rgba = new NativeBuffer(MipChainBytes(w, h, out made.MipCount));
            made.Coverage = new NativeBuffer(w * h);
            byte* px = (byte*)atlas.Data;
            new ReadOnlySpan<byte>(px, w * h * 4).CopyTo(made.Rgba.Span);
            byte* cov = made.Coverage.Data;
            for (int i = 0; i < w * h; i++)
            {
                cov[i] = px[i * 4 + 3];
            }

            Raylib.UnloadImage(atlas);
            BuildMipmaps(made.Rgba.Span, w, h);
            return made;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The padding raylib leaves around each glyph of a font atlas.</summary>
    private const int Padding = 4;

    private unsafe Loaded Load(Font font)
    {
        FontPixels? made = null;
        if (font.FilePath is not null)
        {
            try
            {
                made = TakePrepared(font.FilePath).GetAwaiter().GetResult();
            }
            catch (Exception ex)
            {
                PlatformLog.Warning($"BlockQuorvel: font {font.FilePath} could not be read: {ex.Message}");
            }

            if (made is null)
            {
                PlatformLog.Warning($"BlockQuorvel: font {font.FilePath} could not be loaded; using the built-in font.");
            }
        }

        return made is null ? LoadBuiltin() : Upload(made);
    }

    /// <summary>The prepared glyphs handed to the card: the only part of loading a font file on the loop thread.</summary>
    private unsafe Loaded Upload(FontPixels made)
    {
        RlTexture atlas;
        var image = new RlImage { Data = made.Rgba!.Data, Width = made.Width, Height = made.Height, Mipmaps = made.MipCount, Format = PixelFormat.UncompressedR8G8B8A8 };
        atlas = Raylib.LoadTextureFromImage(image);
        made.Rgba.Free();
        made.Rgba = null;
        Raylib.SetTextureFilter(atlas, Raylib_cs.TextureFilter.Trilinear);
        Raylib.SetTextureWrap(atlas, TextureWrap.Clamp);
        var loaded = new Loaded
        {
            Atlas = atlas,
            BaseSize = made.BaseSize,
            Padding = made.Padding,
            AtlasWidth = atlas.Width,
            AtlasHeight = atlas.Height,
            Generation = _generation,
            Coverage = made.Coverage!,
            Smooth = true,
        };
        Fill(loaded, made.GlyphCount, i => (made.Values[i], made.AdvanceX[i], made.Recs[i], made.OffsetX[i], made.OffsetY[i]));
        return loaded;
    }

    /// <summary>The window library's built-in pixel font (its atlas is the library's).</summary>
    private unsafe Loaded LoadBuiltin()
    {
        RlFont rl = Raylib.GetFontDefault();
        RlImage image = Raylib.LoadImageFromTexture(rl.Texture);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageAlphaPremultiply(ref image);
        var coverage = new NativeBuffer(image.Width * image.Height);
        byte* px = (byte*)image.Data;
        for (int i = 0; i < coverage.Length; i++)
        {
            coverage.Data[i] = px[i * 4 + 3];
        }

        RlTexture atlas = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref atlas);
        Raylib.SetTextureFilter(atlas, Raylib_cs.TextureFilter.Point);
        Raylib.SetTextureWrap(atlas, TextureWrap.Clamp);
        var loaded = new Loaded
        {
            Atlas = atlas,
            BaseSize = rl.BaseSize,
            Padding = rl.GlyphPadding,
            AtlasWidth = atlas.Width,
            AtlasHeight = atlas.Height,
            Generation = _generation,
            Coverage = coverage,
            Smooth = false,
        };
        Fill(loaded, rl.GlyphCount, i => (rl.Glyphs[i].Value, rl.Glyphs[i].AdvanceX, rl.Recs[i], rl.Glyphs[i].OffsetX, rl.Glyphs[i].OffsetY));
        return loaded;
    }

    private static void Fill(Loaded loaded, int n, Func<int, (int Value, float AdvanceX, Rectangle Rec, float OffsetX, float OffsetY)> glyph)
    {
        loaded.Advance = new float[n];
        loaded.Recs = new Rectangle[n];
        loaded.OffsetX = new float[n];
        loaded.OffsetY = new float[n];
        float scale = 1f / loaded.BaseSize;
        for (int i = 0; i < n; i++)
        {
            var g = glyph(i);
            Rectangle r = g.Rec;
            loaded.Recs[i] = r;
            loaded.Advance[i] = (g.AdvanceX == 0 ? r.Width : g.AdvanceX) * scale;
            loaded.OffsetX[i] = g.OffsetX;
            loaded.OffsetY[i] = g.OffsetY;
            loaded.Index.TryAdd(g.Value, i);
        }

        loaded.Fallback = loaded.Index.TryGetValue('?', out int q) ? q : 0;
        loaded.InOutlineAtlas = new bool[n];
        foreach (int c in OutlineCodepoints)
        {
            if (loaded.Index.TryGetValue(c, out int gi))
            {
                loaded.InOutlineAtlas[gi] = true;
            }
        }

        loaded.InOutlineAtlas[loaded.Fallback] = true;
        loaded.Direct = new int[Loaded.DirectLimit];
        for (int c = 0; c < Loaded.DirectLimit; c++)
        {
            loaded.Direct[c] = loaded.Index.TryGetValue(c, out int gi) ? gi : loaded.Fallback;
        }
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
            AtlasBuffers.Return(staged.Pixels);
        }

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

            // Builds still running read the coverage: it is freed once they have ended (never under them).
            Task<OutlinePixels>[] running = l.Building.Values.Concat(l.BuildingEffects.Values).ToArray();
            bool ended;
            try
            {
                ended = Task.WaitAll(running, TimeSpan.FromSeconds(10));
            }
            catch (AggregateException)
            {
                ended = running.All(t => t.IsCompleted);
            }

            foreach (Task<OutlinePixels> task in running)
            {
                if (task.IsCompletedSuccessfully && !_staged.ContainsKey(task))
                {
                    AtlasBuffers.Return(task.Result.Pixels);
                }
            }

            l.Building.Clear();
            l.BuildingEffects.Clear();
            if (ended)
            {
                l.Coverage.Free();
            }
        }

        foreach (OutlineAtlas o in _whole.Values)
        {
            Raylib.UnloadTexture(o.Atlas);
        }

        _whole.Clear();
        _awaiting.Clear();
        _staged.Clear();
        _loaded.Clear();
        _byPath.Clear();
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
    private static Task<OutlinePixels> StartBuild(Loaded f, int ox, int oy) => Task.Run(() => OneAtATime(() => BuildOutline(f, ox, oy)));

    /// <summary>A built atlas: <see cref="Pixels"/> (a rented buffer, possibly longer) holds its <see cref="MipCount"/> levels, the first one first.</summary>
    internal sealed record OutlinePixels(NativeBuffer Pixels, Rectangle[] Cells, bool[] Has, int MarginX, int MarginY, int Width, int Height, int Half, int MipCount);

    private static OutlinePixels BuildOutline(Loaded f, int ox, int oy) => BuildOutline(f, ox, oy, null);

    /// <summary>
    /// One atlas is built at a time, on at most half the processors: styles met together at start would
    /// otherwise take every core from the loop thread (and the software renderer's own threads) for a while.
    /// </summary>
    private static readonly SemaphoreSlim OneBuild = new(1, 1);

    private static readonly ParallelOptions BuildThreads = new() { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) };

    private static OutlinePixels OneAtATime(Func<OutlinePixels> build)
    {
        OneBuild.Wait();
        try
        {
            return build();
        }
        finally
        {
            OneBuild.Release();
        }
    }


    /// <summary>
    /// The cells of an outline atlas; with <paramref name="effects"/> each upper cell holds, in colour, the
    /// label's shadow with its outline over it (as drawing the shadow and the four outline copies would blend
    /// them), so that both are one quad.
    /// </summary>
    private static unsafe OutlinePixels BuildOutline(Loaded f, int ox, int oy, EffectsKey? effects)
    {
        int sdx = effects?.ShadowX ?? 0, sdy = effects?.ShadowY ?? 0;
        int mx = Math.Max(ox, Math.Abs(sdx)) + 1, my = Math.Max(oy, Math.Abs(sdy)) + 1;
        int n = f.Recs.Length;
        int pad = (int)f.Padding;
        var cells = new Rectangle[n];
        bool[] has = f.InOutlineAtlas;
        // Shelf packing of the widened cells (each glyph's padded rectangle grown by the displacement).
        int width = 1024, x = 0, y = 0, shelf = 0;
        // Each cell keeps its glyph's pixels at the same place modulo 8 as in the font atlas, so that the
        // smaller mip levels average the same pixels together and the text looks as it does from the font atlas.
        const int Align = 8;
        for (int i = 0; i < n; i++)
        {
            if (!has[i])
            {
                continue;
            }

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
        // Exactly as tall as the cells need (in whole blocks of 64 rows, so that the plain copy keeps its
        // pixels' place in the first six smaller levels): the atlas's size is what the driver pays for at once.
        int half = Math.Max(64, (y + shelf + 1 + 63) / 64 * 64);

        int height = half * 2;

        // The smaller levels are made here too, on the worker, in a buffer an earlier atlas may have used: only
        // the first level is cleared (every smaller one is written whole).
        NativeBuffer buffer = AtlasBuffers.Rent(MipChainBytes(width, height, out int mipCount));
        buffer.Span[..(width * height * 4)].Clear();
        int aw = f.AtlasWidth, ah = f.AtlasHeight;
        nint pixelsAt = (nint)buffer.Data, coverageAt = (nint)f.Coverage.Data;
        // Cells do not overlap: the glyphs are drawn in parallel.
        Parallel.For(0, n, BuildThreads, i =>
        {
            if (!has[i])
            {
                return;
            }

            byte* pixels = (byte*)pixelsAt, cov = (byte*)coverageAt;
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

        BuildMipmaps(buffer.Span, width, height);
        return new OutlinePixels(buffer, cells, has, mx, my, width, height, half, mipCount);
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

    private static Task<OutlinePixels> StartEffects(Loaded f, EffectsKey key) => Task.Run(() => OneAtATime(() => BuildOutline(f, key.OutlineX, key.OutlineY, key)));

    /// <summary>
    /// Starts a frame: copies the next slices of the atlases being uploaded (for at most
    /// <see cref="StagedUpload.MillisecondsPerFrame"/> in all; copying into storage made beforehand costs the
    /// software renderer about 0.1 ms a megabyte, so an atlas is usually copied whole in the frame after its
    /// storage was made: see <see cref="EndFrame"/>). Until its atlas is ready a style is drawn copy by copy.
    /// </summary>
    public void NextFrame()
    {
        if (_staged.Count == 0)
        {
            return;
        }

        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        long limit = start + (long)(StagedUpload.MillisecondsPerFrame * System.Diagnostics.Stopwatch.Frequency / 1000.0);
        foreach (StagedUpload staged in _staged.Values)
        {
            while (!staged.Done && System.Diagnostics.Stopwatch.GetTimestamp() < limit)
            {
                staged.Step(StagedUpload.SliceBytes);
            }
        }

        FrameCosts.AtlasUploaded(start);
    }

    private readonly Dictionary<Task<OutlinePixels>, StagedUpload> _staged = new();

    /// <summary>The atlas of a finished build once it is on the card; null while it waits for its storage or is being copied.</summary>
    private OutlineAtlas? Finish(Loaded f, Task<OutlinePixels> task)
    {
        if (!task.IsCompleted)
        {
            return null;
        }

        if (_whole.Remove(task, out OutlineAtlas? whole))
        {
            return whole;
        }

        if (!_staged.TryGetValue(task, out StagedUpload? staged))
        {
            bool queued = false;
            foreach ((Loaded _, Task<OutlinePixels> waiting) in _awaiting)
            {
                queued |= waiting == task;
            }

            if (!queued)
            {
                _awaiting.Add((f, task));
            }

            return null;
        }

        if (!staged.Done)
        {
            return null;
        }

        OutlinePixels made = task.Result;
        _staged.Remove(task);
        AtlasBuffers.Return(made.Pixels);
        RlTexture atlas = staged.Texture;
        Raylib.SetTextureFilter(atlas, f.Smooth ? Raylib_cs.TextureFilter.Trilinear : Raylib_cs.TextureFilter.Point);
        Raylib.SetTextureWrap(atlas, TextureWrap.Clamp);
        return new OutlineAtlas(atlas, made.Cells, made.Has, made.MarginX, made.MarginY, made.Width, made.Height, made.Half);
    }

    /// <summary>Finished builds waiting for their texture's storage, first finished first.</summary>
    private readonly List<(Loaded Font, Task<OutlinePixels> Task)> _awaiting = new();

    /// <summary>Atlases uploaded whole (where slices cannot be), until their style asks again.</summary>
    private readonly Dictionary<Task<OutlinePixels>, OutlineAtlas> _whole = new();

    /// <summary>The own-code time a frame may reach with an atlas's storage made in it.</summary>
    public const double FrameBudgetMs = 7.0;

    /// <summary>Frames a finished atlas waits at most for a frame with room (then it gets its storage anyway).</summary>
    public const int MostFramesWaited = 30;

    private double _storageMsPerMegabyte = 0.5;
    private int _framesWaited;

    /// <summary>
    /// Ends a frame's drawing: makes the storage of the first finished atlas (the driver's most costly part of an
    /// upload, about 0.45 ms a megabyte here) if the frame, begun at <paramref name="frameStart"/>, still has room
    /// for it within <see cref="FrameBudgetMs"/> as measured so far; a busy frame leaves it to a later one, for at
    /// most <see cref="MostFramesWaited"/> frames. Its pixels are copied from the next frame on.
    /// </summary>
    public void EndFrame(long frameStart)
    {
        if (_awaiting.Count == 0)
        {
            return;
        }

        (Loaded f, Task<OutlinePixels> task) = _awaiting[0];
        OutlinePixels made = task.Result;
        double megabytes = MipChainBytes(made.Width, made.Height, out _) / 1048576.0;
        double spent = System.Diagnostics.Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
        if (spent + (megabytes * _storageMsPerMegabyte) > FrameBudgetMs && ++_framesWaited < MostFramesWaited)
        {
            return;
        }

        _framesWaited = 0;
        _awaiting.RemoveAt(0);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        StagedUpload? staged = StagedUpload.Start(made.Pixels, made.Width, made.Height, made.MipCount);
        FrameCosts.AtlasUploaded(start);
        if (staged is null)
        {
            _whole[task] = Upload(f, made);
            return;
        }

        double took = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        _storageMsPerMegabyte = (0.7 * _storageMsPerMegabyte) + (0.3 * took / Math.Max(0.01, megabytes));
        _staged[task] = staged;
    }

    private OutlineAtlas Upload(Loaded f, OutlinePixels made)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        RlTexture atlas = UploadWithMipmaps(made, f.Smooth);
        FrameCosts.AtlasUploaded(start);
        return new OutlineAtlas(atlas, made.Cells, made.Has, made.MarginX, made.MarginY, made.Width, made.Height, made.Half);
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
        var image = new RlImage { Data = made.Pixels.Data, Width = made.Width, Height = made.Height, Mipmaps = made.MipCount, Format = PixelFormat.UncompressedR8G8B8A8 };
        atlas = Raylib.LoadTextureFromImage(image);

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
    internal static void BuildMipmaps(Span<byte> all, int width, int height)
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

    private static unsafe float At(byte* cov, int w, int h, int x0, int y0, int x1, int y1, int x, int y) =>
        x < x0 || y < y0 || x >= x1 || y >= y1 || x < 0 || y < 0 || x >= w || y >= h ? 0f : cov[y * w + x];
}

/// <summary>A font's outline atlas for one displacement: cells per glyph, each grown by a margin (atlas pixels).</summary>
/// <summary>The plain glyph of cell i lies <see cref="PlainOffset"/> rows below its outline cell.</summary>
internal sealed record OutlineAtlas(RlTexture Atlas, Rectangle[] Cells, bool[] Has, int MarginX, int MarginY, int Width, int Height, int PlainOffset)
{
    /// <summary>Whether every glyph of a text has a cell here (a rare letter outside the atlas's set has none).</summary>
    public bool Covers(RaylibFonts.Loaded f, ReadOnlySpan<int> codepoints)
    {
        foreach (int c in codepoints)
        {
            if (!Has[f.GlyphOf(c)])
            {
                return false;
            }
        }

        return true;
    }
}
