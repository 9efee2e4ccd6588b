namespace BlockQuorvel.Imaging;

/// <summary>
/// The pixel drawing behind every drawn image: pure functions of their parameters. Pixel (column j, row i) has
/// its centre at (j + 0.5, i + 0.5) and row 0 is the bottom row. Images are white or grey with alpha so that each
/// use can tint them.
/// </summary>
public static class SpriteImages
{
    /// <summary>Side of the rounded square.</summary>
    public const int TextureSize = 64;

    /// <summary>Corner radius of the rounded square.</summary>
    public const int CornerRadius = 14;

    /// <summary>Side of every icon.</summary>
    public const int IconSize = 128;

    /// <summary>Sub-samples per icon pixel along each axis.</summary>
    public const int Supersample = 4;

    /// <summary>Side of block skins and the block gloss.</summary>
    public const int BlockSize = 96;

    /// <summary>Corner radius of the glossy block.</summary>
    public const int BlockRadius = 20;

    /// <summary>Width of the pill.</summary>
    public const int PillWidth = 128;

    /// <summary>Height of the pill.</summary>
    public const int PillHeight = 64;

    /// <summary>Width of the gradient image.</summary>
    public const int GradientWidth = 4;

    /// <summary>Height of the gradient image.</summary>
    public const int GradientHeight = 128;

    /// <summary>Width of the ridge image.</summary>
    public const int RidgeWidth = 512;

    /// <summary>Height of the ridge image.</summary>
    public const int RidgeHeightPixels = 192;

    /// <summary>A white square with anti-aliased rounded corners.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The size is below 2, or the radius is below 1 or above half the size.</exception>
    public static PixelImage CreateRoundedSquare(int size, int radius)
    {
        if (size < 2)
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "Boyut en az 2 olmalıdır.");
        }

        if (radius < 1 || radius * 2 > size)
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "Köşe yarıçapı 1 ile boyutun yarısı arasında olmalıdır.");
        }

        var pixels = new Color32[size * size];
        for (int i = 0; i < size; i++)
        {
            for (int j = 0; j < size; j++)
            {
                pixels[i * size + j] = new Color32(255, 255, 255, ToByte(RoundedAlpha(j + 0.5, i + 0.5, size, radius)));
            }
        }

        return new PixelImage(size, size, pixels);
    }

    /// <summary>
    /// A 128 × 128 white disc, a little darker towards the bottom as the pills are, with a soft one-pixel edge.
    /// A sliced pill stretched into a circle shows its straight shoulders and shading bands as facets at the size
    /// of a map node; this disc is drawn whole at any size.
    /// </summary>
    public static PixelImage CreateShadedDisc()
    {
        const int size = 128;
        var pixels = new Color32[size * size];
        const float r = size / 2f;
        for (var row = 0; row < size; row++)
        {
            // Row 0 is the bottom row.
            var v = (row + 0.5f) / size;
            var grey = 0.78f + (0.22f * v);
            for (var column = 0; column < size; column++)
            {
                var dx = column + 0.5f - r;
                var dy = row + 0.5f - r;
                var alpha = Math.Clamp(r - MathF.Sqrt((dx * dx) + (dy * dy)) + 0.5f, 0f, 1f);
                pixels[(row * size) + column] = Color32.FromFloats(grey, grey, grey, alpha);
            }
        }

        return new PixelImage(size, size, pixels);
    }

    /// <summary>The 128 × 64 shaded capsule behind buttons.</summary>
    public static PixelImage CreatePill()
    {
        const int w = PillWidth, h = PillHeight;
        var pixels = new Color32[w * h];
        for (int i = 0; i < h; i++)
        {
            double v = (i + 0.5) / h;
            for (int j = 0; j < w; j++)
            {
                double x = j + 0.5, y = i + 0.5;
                double grey = 0.7 + 0.3 * v;
                // The highlight is a soft capsule whose round ends lie in the end caps, so a stretched pill keeps
                // a rounded highlight instead of a hard-cornered band.
                double glow = Math.Clamp(10.5 - Distance(x, y, Math.Clamp(x, 30, 98), 47.5), 0, 1);
                grey = Math.Min(1, grey + 0.1 * glow);

                if (v < 0.1)
                {
                    grey *= 0.82;
                }

                // Round ends of radius 31 that stay inside the image: a larger disc would be cut flat by its edges.
                double cx = Math.Clamp(x, 32, 96), cy = 32;
                double alpha = 31 - Distance(x, y, cx, cy) + 0.5;
                pixels[i * w + j] = Grey(grey, alpha);
            }
        }

        return new PixelImage(w, h, pixels);
    }

    /// <summary>A 4 × 128 vertical gradient from <paramref name="bottom"/> (row 0) to <paramref name="top"/> (row 127), alpha included.</summary>
    public static PixelImage CreateVerticalGradient(Color32 top, Color32 bottom)
    {
        const int w = GradientWidth, h = GradientHeight;
        var pixels = new Color32[w * h];
        for (int i = 0; i < h; i++)
        {
            double f = i / (double)(h - 1);
            var c = new Color32(
                Mix(bottom.R, top.R, f),
                Mix(bottom.G, top.G, f),
                Mix(bottom.B, top.B, f),
                Mix(bottom.A, top.A, f));
            for (int j = 0; j < w; j++)
            {
                pixels[i * w + j] = c;
            }
        }

        return new PixelImage(w, h, pixels);
    }

    /// <summary>
    /// The 512 × 192 two-layer ridge silhouette: a back layer at 55 % of the colour's alpha and a front layer at
    /// full alpha, with sharp peaks or rounded hills.
    /// </summary>
    public static PixelImage CreateRidge(Color32 color, bool peaks)
    {
        const int w = RidgeWidth, h = RidgeHeightPixels;
        var back = color.WithAlpha(ToByte(color.A / 255.0 * 0.55));
        var pixels = new Color32[w * h];
        for (int i = 0; i < w; i++)
        {
            double u = i / (double)w;
            double backTop = RidgeHeight(u, peaks, 0) * h * 0.95;
            double frontTop = RidgeHeight(u, peaks, 1.7) * h * 0.62;
            for (int j = 0; j < h; j++)
            {
                var c = Color32.Clear;
                if (j <= frontTop)
                {
                    c = color;
                }
                else if (j <= backTop)
                {
                    c = back;
                }

                pixels[j * w + i] = c;
            }
        }

        return new PixelImage(w, h, pixels);
    }

    /// <summary>The height (0..1) of a ridge layer at horizontal position <paramref name="u"/> (0..1).</summary>
    public static double RidgeHeight(double u, bool peaks, double phase)
    {
        double h = peaks
            ? (1 - Math.Abs(S(4.3 * u + phase))) * 0.55 + 0.25 + (0.5 * S(11.3 * u + 0.6 * phase) + 0.5) * 0.2
            : (0.5 * S(5.1 * u + phase) + 0.5) * 0.45 + 0.3 + (0.5 * S(11.3 * u + 0.6 * phase) + 0.5) * 0.25;
        return Math.Clamp(h, 0, 1);

        static double S(double t) => Math.Sin(Math.PI * t);
    }

    /// <summary>The 96 × 96 glossy block: a face lit from the top left with a darker lip along the bottom.</summary>
    public static PixelImage CreateGlossyBlock()
    {
        const int size = BlockSize, radius = BlockRadius;
        var pixels = new Color32[size * size];
        for (int i = 0; i < size; i++)
        {
            double v = (i + 0.5) / size;
            for (int j = 0; j < size; j++)
            {
                double x = j + 0.5;
                double alpha = RoundedAlpha(x, i + 0.5, size, radius);
                double g;
                if (v < 0.11)
                {
                    g = 0.5 + 0.14 * Math.Clamp(v / 0.11, 0, 1);
                }
                else
                {
                    g = 0.84 + 0.16 * Math.Clamp((v - 0.11) / 0.89, 0, 1);
                    double dt = (1 - v) * size, dl = x, dr = size - x, da = (i + 0.5) - size * 0.11;
                    if (Math.Min(Math.Min(dt, dl), Math.Min(dr, da)) < 6)
                    {
                        double k = x / size < 0.5 ? 1 : dt < 6 ? 1 : 0.72;
                        g = Math.Min(1, g * k * 1.06);
                    }

                    if (Math.Min(dl, dr) < 2)
                    {
                        g *= 0.85;
                    }
                }

                pixels[i * size + j] = Grey(g, alpha);
            }
        }

        return new PixelImage(size, size, pixels);
    }

    /// <summary>The corner radius (and nine-slice border) of a non-glossy skin: 34 for "candy", 12 for "gem", 20 otherwise.</summary>
    public static int SkinRadius(string? skinId) => skinId switch
    {
        "candy" => 34,
        "gem" => 12,
        _ => 20,
    };

    /// <summary>
    /// A grey block skin: "candy" (soft dome), "neon" (bright rim around dark glass), or faceted for "gem" and any
    /// other id.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The size is below 2.</exception>
    public static PixelImage CreateSkin(string? skinId, int size = BlockSize)
    {
        if (size < 2)
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "Boyut en az 2 olmalıdır.");
        }

        int radius = Math.Min(SkinRadius(skinId), size / 2);
        var pixels = new Color32[size * size];
        for (int i = 0; i < size; i++)
        {
            double y = i + 0.5, v = y / size, dy = v - 0.5;
            for (int j = 0; j < size; j++)
            {
                double x = j + 0.5, u = x / size, dx = u - 0.5;
                double g;
                switch (skinId)
                {
                    case "candy":
                        double r = Math.Min(1, Math.Sqrt(Sq(2 * (v - 0.56)) + Sq(2 * dx)));
                        g = 1 - 0.3 * r * r;
                        if (v < 0.12)
                        {
                            g *= 0.72;
                        }

                        break;
                    case "neon":
                        double e = Math.Min(Math.Min(x, size - x), Math.Min(y, size - y));
                        g = e < 9 ? 1 : e < 14 ? 0.85 - 0.47 * (e - 9) / 5 : 0.34 + 0.1 * v;
                        break;
                    default:
                        g = Math.Max(Math.Abs(dx), Math.Abs(dy)) < 0.26 ? 0.98
                            : dy > Math.Abs(dx) ? 1.0
                            : dx < -Math.Abs(dy) ? 0.82
                            : dx > Math.Abs(dy) ? 0.62
                            : 0.46;
                        break;
                }

                pixels[i * size + j] = Grey(g, RoundedAlpha(x, y, size, radius));
            }
        }

        return new PixelImage(size, size, pixels);
    }

    /// <summary>The 96 × 96 white gloss overlay: a soft highlight on the upper face and a thin streak near the top.</summary>
    public static PixelImage CreateBlockGloss()
    {
        const int size = BlockSize;
        var pixels = new Color32[size * size];
        for (int i = 0; i < size; i++)
        {
            double v = (i + 0.5) / size;
            double s = 0.03 + 0.21 * Math.Clamp((v - 0.58) / 0.36, 0, 1);
            for (int j = 0; j < size; j++)
            {
                double u = (j + 0.5) / size;
                double alpha = 0;
                if (v >= 0.58 && v < 0.94 && u > 0.12 && u < 0.88)
                {
                    alpha = s * Math.Clamp(Math.Min((u - 0.12) / 0.1, (0.88 - u) / 0.1), 0, 1);
                }

                if (v > 0.935 && v < 0.97 && u > 0.16 && u < 0.84)
                {
                    alpha = Math.Max(alpha, 0.4);
                }

                pixels[i * size + j] = new Color32(255, 255, 255, ToByte(alpha));
            }
        }

        return new PixelImage(size, size, pixels);
    }

    /// <summary>
    /// A 128 × 128 white icon: each pixel asks <paramref name="coverage"/> about 4 × 4 sub-samples in the unit square
    /// ((0, 0) at the bottom left) and its alpha is floor(hits × 255 / 16).
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="coverage"/> is null.</exception>
    public static PixelImage CreateIcon(Func<double, double, bool> coverage)
    {
        ArgumentNullException.ThrowIfNull(coverage);
        const int size = IconSize, n = Supersample, samples = n * n;
        const double scale = 1.0 / (size * n);
        var pixels = new Color32[size * size];
        for (int i = 0; i < size; i++)
        {
            for (int j = 0; j < size; j++)
            {
                int hits = 0;
                for (int k = 0; k < n; k++)
                {
                    double py = (n * i + k + 0.5) * scale;
                    for (int l = 0; l < n; l++)
                    {
                        if (coverage((n * j + l + 0.5) * scale, py))
                        {
                            hits++;
                        }
                    }
                }

                pixels[i * size + j] = new Color32(255, 255, 255, (byte)(hits * 255 / samples));
            }
        }

        return new PixelImage(size, size, pixels);
    }

    /// <summary>
    /// Converts a fraction to a byte: clamped to 0..1, multiplied by 255, rounded to the nearest integer with halves
    /// to even. NaN gives 0.
    /// </summary>
    public static byte ToByte(double fraction)
    {
        if (double.IsNaN(fraction) || fraction <= 0)
        {
            return 0;
        }

        return fraction >= 1 ? (byte)255 : (byte)Math.Round(fraction * 255, MidpointRounding.ToEven);
    }

    private static double RoundedAlpha(double x, double y, int size, int radius)
    {
        double cx = Math.Clamp(x, radius, size - radius), cy = Math.Clamp(y, radius, size - radius);
        return radius - Distance(x, y, cx, cy) + 0.5;
    }

    private static Color32 Grey(double grey, double alpha)
    {
        byte g = ToByte(grey);
        return new Color32(g, g, g, ToByte(alpha));
    }

    private static byte Mix(byte from, byte to, double f) => ToByte((from + (to - from) * f) / 255.0);

    private static double Distance(double ax, double ay, double bx, double by) => Math.Sqrt(Sq(ax - bx) + Sq(ay - by));

    private static double Sq(double value) => value * value;
}
