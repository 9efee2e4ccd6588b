namespace BlockQuorvel.Engine;

/// <summary>
/// A run-time texture made from 8-bit RGBA pixels. Row 0 of <see cref="Pixels"/> is the BOTTOM row and y grows
/// upwards, as in every interface coordinate. A texture is a plain object: it can be made before any window
/// exists (tests, static caches); a backend uploads it to the graphics card on first use and again after
/// <see cref="Apply"/>. Textures are never scaled with wrap-around: edges are clamped.
/// </summary>
public sealed class Texture
{
    /// <summary>The largest width or height a texture may have (what every graphics card takes).</summary>
    public const int MaxSize = 8192;

    private readonly Color32[] _pixels;

    /// <summary>Creates a texture of <paramref name="width"/> × <paramref name="height"/> transparent pixels.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="name"/> is null.</exception>
    /// <exception cref="ArgumentOutOfRangeException">A size is below 1 or above 8192.</exception>
    public Texture(string name, int width, int height, TextureFilter filter = TextureFilter.Bilinear)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (width < 1 || width > MaxSize)
        {
            throw new ArgumentOutOfRangeException(nameof(width), width, "Doku genişliği 1 ile 8192 arasında olmalıdır.");
        }

        if (height < 1 || height > MaxSize)
        {
            throw new ArgumentOutOfRangeException(nameof(height), height, "Doku yüksekliği 1 ile 8192 arasında olmalıdır.");
        }

        Name = name;
        Width = width;
        Height = height;
        Filter = filter;
        _pixels = new Color32[width * height];
    }

    /// <summary>
    /// Creates a texture from pixels given row by row, row 0 at the bottom (the array is copied).
    /// </summary>
    /// <exception cref="ArgumentException">The array does not hold exactly width × height pixels.</exception>
    public Texture(string name, int width, int height, ReadOnlySpan<Color32> pixels, TextureFilter filter = TextureFilter.Bilinear)
        : this(name, width, height, filter)
    {
        SetPixels(pixels);
    }

    /// <summary>
    /// Creates a texture from bytes R, G, B, A per pixel, row 0 at the bottom (copied).
    /// </summary>
    /// <exception cref="ArgumentException">The span does not hold exactly width × height × 4 bytes.</exception>
    public static Texture FromRgba(string name, int width, int height, ReadOnlySpan<byte> rgba, TextureFilter filter = TextureFilter.Bilinear)
    {
        var texture = new Texture(name, width, height, filter);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("Piksel dizisi genişlik × yükseklik × 4 bayt olmalıdır.", nameof(rgba));
        }

        for (int i = 0; i < texture._pixels.Length; i++)
        {
            texture._pixels[i] = new Color32(rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]);
        }

        return texture;
    }

    /// <summary>The texture's name (sprites and logs show it).</summary>
    public string Name { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>How the texture is sampled when drawn (a change takes effect at the next <see cref="Apply"/>).</summary>
    public TextureFilter Filter { get; set; }

    /// <summary>The pixels, row by row, row 0 at the bottom.</summary>
    public ReadOnlySpan<Color32> Pixels => _pixels;

    /// <summary>Increases on every <see cref="Apply"/>; a backend re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>The pixel at column <paramref name="x"/> and row <paramref name="y"/> (row 0 at the bottom).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The position is outside the texture.</exception>
    public Color32 GetPixel(int x, int y) => _pixels[PixelIndex(x, y)];

    /// <summary>Sets one pixel; call <see cref="Apply"/> when done so that the change is uploaded.</summary>
    public void SetPixel(int x, int y, Color32 color) => _pixels[PixelIndex(x, y)] = color;

    private int PixelIndex(int x, int y)
    {
        if ((uint)x >= (uint)Width)
        {
            throw new ArgumentOutOfRangeException(nameof(x), x, "Sütun dokunun dışında.");
        }

        if ((uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(y), y, "Satır dokunun dışında.");
        }

        return y * Width + x;
    }

    /// <summary>Replaces every pixel (row 0 at the bottom) and applies the change.</summary>
    /// <exception cref="ArgumentException">The span does not hold exactly width × height pixels.</exception>
    public void SetPixels(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != _pixels.Length)
        {
            throw new ArgumentException("Piksel sayısı genişlik × yükseklik olmalıdır.", nameof(pixels));
        }

        pixels.CopyTo(_pixels);
        Apply();
    }

    /// <summary>Marks the pixels as changed, so that the next draw uploads them again.</summary>
    public void Apply() => Version++;

    private int _opaqueVersion = -1;
    private bool _opaque;

    /// <summary>Whether every pixel is fully opaque (looked at again after each <see cref="Apply"/>).</summary>
    internal bool IsOpaque
    {
        get
        {
            if (_opaqueVersion != Version)
            {
                _opaqueVersion = Version;
                _opaque = true;
                foreach (Color32 c in _pixels)
                {
                    if (c.A != 255)
                    {
                        _opaque = false;
                        break;
                    }
                }
            }

            return _opaque;
        }
    }

    /// <summary>Backend-private upload state (the handle a backend keeps for this texture).</summary>
    internal object? BackendState { get; set; }

    /// <inheritdoc />
    public override string ToString() => $"Texture {Name} {Width}x{Height}";
}
