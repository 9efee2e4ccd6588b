using System.Numerics;

namespace BlockQuorvel.Engine;

/// <summary>
/// Nine-sliced images drawn again and again at one size (a board of empty cells, a row of equal buttons) as one
/// quad each instead of nine: once the same sprite has been drawn at the same window-pixel size and sub-pixel
/// position a few times and in consecutive frames, its nine slices are resampled here, on the CPU and the way the driver samples them
/// (bilinear or nearest, clamped at the texture's edges, a pixel belonging to the slice its centre lies in), into
/// a texture of whole window pixels, which is then drawn aligned to the pixel grid, so that every texel lands on
/// exactly one pixel and the result matches the nine quads. Only axis-aligned, unmirrored images up to
/// <see cref="MaxSide"/> pixels whose texture is not mip-mapped are baked; anything else, and any size that
/// keeps changing (an image being animated), is drawn slice by slice. A texture's change (its version) bakes it
/// again. Bakes outlive the window that drew them: a bake not drawn for <see cref="IdleFrames"/> frames is kept,
/// up to <see cref="KeptPixels"/> pixels of such bakes, so a window opened again draws its slices baked from its
/// first frame and bakes nothing; past that budget the bakes drawn longest ago are dropped first. A frame bakes
/// at most <see cref="PixelsPerFrame"/> pixels (always one image); the rest keep their slices a frame longer, so
/// a window whose images all settle at once spreads its bakes over a few frames.
/// Nothing is allocated per frame once an image is baked, and a bake reuses what it can: the resampling buffer,
/// and the texture of a dropped bake of the same size (its place on the atlas page is written again, no new
/// texture or page space), so a board whose cells come and go at a few sizes stops allocating altogether.
/// </summary>
internal sealed class SlicedBakes
{
    /// <summary>Largest width or height, in window pixels, that is baked.</summary>
    public const int MaxSide = 160;

    /// <summary>Draws of one sprite, size and position within a pixel before it is baked.</summary>
    public const int UsesBeforeBaking = 4;

    /// <summary>
    /// Consecutive frames, after the first, an image is drawn in at one size and position before it is baked. A
    /// pulsing image holds one size for two or three frames at each turn of its motion: it must not count as
    /// settled there, or every pulse that comes to rest at a new sub-pixel size would make a texture while idle.
    /// </summary>
    public const int FramesBeforeBaking = 6;

    /// <summary>Frames after which an entry not drawn is forgotten, or, baked, kept within <see cref="KeptPixels"/>.</summary>
    public const int IdleFrames = 120;

    /// <summary>Pixels of bakes not drawn for <see cref="IdleFrames"/> that are kept for their image's return (4 MB).</summary>
    public const int KeptPixels = 1 << 20;

    /// <summary>Pixels baked in one frame at most, past its first bake.</summary>
    public const int PixelsPerFrame = 48 * 1024;

    /// <summary>Bakes not drawn for a while kept at most, whatever their size.</summary>
    internal const int MaxKept = 384;

    private const int MaxEntries = 1024;
    private const float Steps = 64f; // sub-pixel positions are told apart to 1/64 pixel

    /// <summary>Textures of dropped bakes kept for a bake of the same size.</summary>
    internal const int MaxSpare = 64;

    private readonly Dictionary<Key, Entry> _entries = new(MaxEntries);
    private readonly Dictionary<(int Width, int Height), List<Texture>> _spare = new();
    private readonly Color32[] _scratch = new Color32[MaxSide * MaxSide];
    private readonly (int LastFrame, Key Key)[] _idle = new (int, Key)[MaxEntries];
    private int _spareCount;
    private int _frame;
    private int _bakedThisFrame; // pixels

    private readonly record struct Key(Sprite Sprite, int X0, int X1, int X2, int X3, int Y0, int Y1, int Y2, int Y3);

    private struct Entry
    {
        public int Uses;
        public int Streak; // consecutive frames it was drawn in, after the first
        public int LastFrame;
        public int Version;
        public Texture? Baked;
    }

    /// <summary>Ends a frame: forgets, now and then, what was not drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        _bakedThisFrame = 0;
        if (_frame % 60 != 0)
        {
            return;
        }

        int keptPixels = 0, idle = 0;
        foreach ((Key key, Entry entry) in _entries)
        {
            if (_frame - entry.LastFrame <= IdleFrames)
            {
                continue;
            }

            if (entry.Baked is { } texture)
            {
                keptPixels += texture.Width * texture.Height;
                _idle[idle++] = (entry.LastFrame, key);
            }
            else
            {
                _entries.Remove(key);
            }
        }

        if (keptPixels <= KeptPixels && idle <= MaxKept)
        {
            return;
        }

        // Over budget: the bakes drawn longest ago go first.
        Array.Sort(_idle, 0, idle, OldestFirst.Instance);
        for (int i = 0; i < idle && (keptPixels > KeptPixels || idle - i > MaxKept); i++)
        {
            if (_entries.Remove(_idle[i].Key, out Entry dropped))
            {
                keptPixels -= dropped.Baked!.Width * dropped.Baked.Height;
                Keep(dropped.Baked);
            }
        }

        Array.Clear(_idle, 0, idle);
    }

    private sealed class OldestFirst : IComparer<(int LastFrame, Key Key)>
    {
        public static readonly OldestFirst Instance = new();

        public int Compare((int LastFrame, Key Key) x, (int LastFrame, Key Key) y) => x.LastFrame.CompareTo(y.LastFrame);
    }

    /// <summary>
    /// The baked texture for a sliced image whose slice edges are <paramref name="xs"/> × <paramref name="ys"/>
    /// (node units) showing texture coordinates <paramref name="us"/> × <paramref name="vs"/>, drawn by
    /// <paramref name="m"/>; with the window-pixel rectangle it is to be drawn at. False: draw the slices.
    /// </summary>
    public bool TryGet(Sprite sprite, in Matrix3x2 m, ReadOnlySpan<float> xs, ReadOnlySpan<float> ys, ReadOnlySpan<float> us, ReadOnlySpan<float> vs,
        out Texture baked, out Rect pixels)
    {
        baked = null!;
        pixels = default;
        Texture tex = sprite.Texture;
        if (m.M12 != 0f || m.M21 != 0f || m.M11 <= 0f || m.M22 <= 0f || tex.Filter == TextureFilter.Trilinear
            || tex.Width > AtlasPacker.DefaultMaxSide || tex.Height > AtlasPacker.DefaultMaxSide)
        {
            return false;
        }

        Span<float> sx = stackalloc float[4];
        Span<float> sy = stackalloc float[4];
        for (int k = 0; k < 4; k++)
        {
            sx[k] = xs[k] * m.M11 + m.M31;
            sy[k] = ys[k] * m.M22 + m.M32;
        }

        if (!float.IsFinite(sx[0]) || !float.IsFinite(sx[3]) || !float.IsFinite(sy[0]) || !float.IsFinite(sy[3]))
        {
            return false;
        }

        float left = MathF.Floor(sx[0]), bottom = MathF.Floor(sy[0]);
        float width = MathF.Ceiling(sx[3]) - left, height = MathF.Ceiling(sy[3]) - bottom;
        if (width < 1f || height < 1f || width > MaxSide || height > MaxSide)
        {
            return false;
        }

        var key = new Key(sprite,
            Step(sx[0] - left), Step(sx[1] - left), Step(sx[2] - left), Step(sx[3] - left),
            Step(sy[0] - bottom), Step(sy[1] - bottom), Step(sy[2] - bottom), Step(sy[3] - bottom));
        ref Entry entry = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(_entries, key);
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref entry))
        {
            if (_entries.Count >= MaxEntries)
            {
                return false;
            }

            _entries[key] = new Entry { Uses = 1, LastFrame = _frame, Version = tex.Version };
            return false;
        }

        if (entry.LastFrame != _frame)
        {
            entry.Streak = entry.LastFrame == _frame - 1 ? entry.Streak + 1 : 0;
            entry.LastFrame = _frame;
        }

        if (entry.Version != tex.Version)
        {
            entry.Version = tex.Version;
            if (entry.Baked is { } stale)
            {
                Keep(stale);
            }

            entry.Baked = null;
            entry.Uses = 0;
            entry.Streak = 0;
        }

        if (entry.Baked is null)
        {
            // Drawn in frame after frame: not a position that a moving image only passes through.
            if (++entry.Uses < UsesBeforeBaking || entry.Streak < FramesBeforeBaking)
            {
                return false;
            }

            // This frame's share is spent: the slices once more, the bake next frame.
            if (_bakedThisFrame > 0 && _bakedThisFrame + (int)(width * height) > PixelsPerFrame)
            {
                return false;
            }

            _bakedThisFrame += (int)(width * height);

            for (int k = 0; k < 4; k++)
            {
                sx[k] -= left;
                sy[k] -= bottom;
            }

            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            entry.Baked = Bake(sprite.Name, tex, (int)width, (int)height, sx, sy, us, vs, Spare((int)width, (int)height));
            FrameCosts.Baked(start);
        }

        baked = entry.Baked;
        pixels = new Rect(left, bottom, width, height);
        return true;
    }

    private static int Step(float pixels) => (int)MathF.Round(pixels * Steps);

    private void Keep(Texture texture)
    {
        if (_spareCount >= MaxSpare)
        {
            return;
        }

        var size = (texture.Width, texture.Height);
        if (!_spare.TryGetValue(size, out List<Texture>? list))
        {
            _spare[size] = list = new List<Texture>(4);
        }

        list.Add(texture);
        _spareCount++;
    }

    private Texture? Spare(int width, int height)
    {
        if (_spareCount == 0 || !_spare.TryGetValue((width, height), out List<Texture>? list) || list.Count == 0)
        {
            return null;
        }

        Texture texture = list[^1];
        list.RemoveAt(list.Count - 1);
        _spareCount--;
        return texture;
    }

    /// <summary>
    /// The slices resampled into a <paramref name="width"/> × <paramref name="height"/> texture whose pixel (0, 0)
    /// is the window pixel at the slice edges' origin; <paramref name="sx"/>, <paramref name="sy"/> in pixels.
    /// Written into <paramref name="reuse"/> (a texture of that size no longer drawn) when there is one.
    /// </summary>
    private Texture Bake(string name, Texture tex, int width, int height, ReadOnlySpan<float> sx, ReadOnlySpan<float> sy, ReadOnlySpan<float> us, ReadOnlySpan<float> vs, Texture? reuse)
    {
        // Per column and per row: where in the source texture (texels) its pixel centre samples, or NaN outside.
        Span<float> tu = stackalloc float[width]; // at most MaxSide each
        Span<float> tv = stackalloc float[height];
        Map(tu, sx, us, tex.Width);
        Map(tv, sy, vs, tex.Height);
        Span<Color32> pixels = _scratch.AsSpan(0, width * height);
        pixels.Clear();
        ReadOnlySpan<Color32> source = tex.Pixels;
        bool nearest = tex.Filter == TextureFilter.Point;
        for (int y = 0; y < height; y++)
        {
            if (float.IsNaN(tv[y]))
            {
                continue;
            }

            for (int x = 0; x < width; x++)
            {
                if (!float.IsNaN(tu[x]))
                {
                    pixels[y * width + x] = nearest
                        ? Nearest(source, tex.Width, tex.Height, tu[x], tv[y])
                        : Bilinear(source, tex.Width, tex.Height, tu[x], tv[y]);
                }
            }
        }

        if (reuse is not null)
        {
            reuse.SetPixels(pixels);
            return reuse;
        }

        return new Texture("QV_Baked_" + name, width, height, pixels, TextureFilter.Bilinear);
    }

    private static void Map(Span<float> texels, ReadOnlySpan<float> edges, ReadOnlySpan<float> uvs, int size)
    {
        for (int i = 0; i < texels.Length; i++)
        {
            float centre = i + 0.5f;
            texels[i] = float.NaN;
            for (int s = 0; s < 3; s++)
            {
                float a = edges[s], b = edges[s + 1];
                if (b - a > 0.0001f && centre >= a && centre < b)
                {
                    float uv = uvs[s] + (centre - a) / (b - a) * (uvs[s + 1] - uvs[s]);
                    texels[i] = uv * size;
                    break;
                }
            }
        }
    }

    private static Color32 Nearest(ReadOnlySpan<Color32> source, int w, int h, float u, float v)
    {
        int x = Math.Clamp((int)MathF.Floor(u), 0, w - 1), y = Math.Clamp((int)MathF.Floor(v), 0, h - 1);
        return source[y * w + x];
    }

    // Interpolates premultiplied colours, as the driver does with the premultiplied copy it samples.
    private static Color32 Bilinear(ReadOnlySpan<Color32> source, int w, int h, float u, float v)
    {
        float fx = u - 0.5f, fy = v - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float ax = fx - x0, ay = fy - y0;
        int x1 = Math.Clamp(x0 + 1, 0, w - 1), y1 = Math.Clamp(y0 + 1, 0, h - 1);
        x0 = Math.Clamp(x0, 0, w - 1);
        y0 = Math.Clamp(y0, 0, h - 1);
        Vector4 c = Premultiplied(source[y0 * w + x0]) * ((1 - ax) * (1 - ay))
            + Premultiplied(source[y0 * w + x1]) * (ax * (1 - ay))
            + Premultiplied(source[y1 * w + x0]) * ((1 - ax) * ay)
            + Premultiplied(source[y1 * w + x1]) * (ax * ay);
        if (c.W <= 0.5f)
        {
            return default;
        }

        // Stored straight: the backend premultiplies again when it uploads.
        float k = 255f / c.W;
        return new Color32(ToByte(c.X * k), ToByte(c.Y * k), ToByte(c.Z * k), ToByte(c.W));
    }

    private static Vector4 Premultiplied(Color32 c)
    {
        float a = c.A;
        return new Vector4(MathF.Round(c.R * a / 255f), MathF.Round(c.G * a / 255f), MathF.Round(c.B * a / 255f), a);
    }

    private static byte ToByte(float value) => (byte)Math.Clamp((int)MathF.Round(value), 0, 255);
}
