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

        Loaded loaded = Load(font);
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
        foreach (Loaded l in _loaded)
        {
            Raylib.UnloadTexture(l.Atlas);
            if (l.OwnsFont)
            {
                Raylib.UnloadFont(l.Font);
            }
        }

        _loaded.Clear();
    }
}
