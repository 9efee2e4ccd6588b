namespace BlockQuorvel.Imaging;

/// <summary>
/// A drawn picture before it becomes a texture: width × height RGBA pixels, row 0 at the bottom (y grows upwards).
/// Immutable once drawn.
/// </summary>
public sealed class PixelImage
{
    private readonly Color32[] _pixels;

    internal PixelImage(int width, int height, Color32[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The pixels row by row, row 0 at the bottom.</summary>
    public ReadOnlySpan<Color32> Pixels => _pixels;

    /// <summary>The pixel at column <paramref name="x"/>, row <paramref name="y"/> (row 0 at the bottom).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The position is outside the image.</exception>
    public Color32 this[int x, int y]
    {
        get
        {
            if ((uint)x >= (uint)Width)
            {
                throw new ArgumentOutOfRangeException(nameof(x), x, "Sütun resmin dışında.");
            }

            if ((uint)y >= (uint)Height)
            {
                throw new ArgumentOutOfRangeException(nameof(y), y, "Satır resmin dışında.");
            }

            return _pixels[y * Width + x];
        }
    }
}
