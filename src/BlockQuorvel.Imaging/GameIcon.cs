namespace BlockQuorvel.Imaging;

/// <summary>
/// The game's icon, drawn by the game's own sprite code: six glossy blocks in the piece colours on a night-blue
/// rounded square, with a gold star in the free corner. A pure function of the size; row 0 is the bottom row.
/// </summary>
public static class GameIcon
{
    /// <summary>The sizes the icon file carries.</summary>
    public static IReadOnlyList<int> IcoSizes { get; } = Array.AsReadOnly(new[] { 16, 24, 32, 48, 64, 128, 256 });

    // The blocks, column and row from the top left of a 3 × 3 grid, with their piece colour.
    private static readonly (int Column, int Row, int ColorId)[] Blocks =
    [
        (0, 0, 1), (1, 0, 2),
        (0, 1, 3), (1, 1, 4), (2, 1, 5),
        (1, 2, 6), (2, 2, 7),
    ];

    private static readonly Color32 Top = new(78, 52, 170, 255);
    private static readonly Color32 Bottom = new(26, 22, 74, 255);
    private static readonly Color32 Gold = new(255, 206, 48, 255);

    /// <summary>The icon at <paramref name="size"/> × <paramref name="size"/> pixels.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="size"/> is below 8 or above 1024.</exception>
    public static PixelImage Render(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, 1024);
        var block = SpriteImages.CreateGlossyBlock();
        var gloss = SpriteImages.CreateBlockGloss();
        const int n = 4;
        var pixels = new Color32[size * size];
        const double grid0 = 0.15, cell = 0.70 / 3, inset = 0.022;
        for (int i = 0; i < size; i++)
        {
            for (int j = 0; j < size; j++)
            {
                double r = 0, g = 0, b = 0, a = 0;
                for (int k = 0; k < n; k++)
                {
                    for (int l = 0; l < n; l++)
                    {
                        double x = (j + (l + 0.5) / n) / size, y = (i + (k + 0.5) / n) / size;
                        var c = Sample(x, y);
                        r += c.R * c.A;
                        g += c.G * c.A;
                        b += c.B * c.A;
                        a += c.A;
                    }
                }

                pixels[i * size + j] = a <= 0
                    ? new Color32(0, 0, 0, 0)
                    : new Color32(SpriteImages.ToByte(r / a), SpriteImages.ToByte(g / a), SpriteImages.ToByte(b / a), SpriteImages.ToByte(a / (n * n)));
            }
        }

        return new PixelImage(size, size, pixels);

        // The colour (0..1, straight alpha) at a point of the unit square, (0, 0) at the bottom left.
        (double R, double G, double B, double A) Sample(double x, double y)
        {
            if (!RoundedSquare(x, y, 0.02, 0.98, 0.2))
            {
                return (0, 0, 0, 0);
            }

            double t = y;
            var c = (R: Mix(Bottom.R, Top.R, t), G: Mix(Bottom.G, Top.G, t), B: Mix(Bottom.B, Top.B, t), A: 1.0);
            double top = 1 - grid0;
            foreach (var (column, row, colorId) in Blocks)
            {
                double x0 = grid0 + column * cell + inset, x1 = grid0 + (column + 1) * cell - inset;
                double y1 = top - row * cell - inset, y0 = top - (row + 1) * cell + inset;
                if (x < x0 || x >= x1 || y < y0 || y >= y1)
                {
                    continue;
                }

                double u = (x - x0) / (x1 - x0), v = (y - y0) / (y1 - y0);
                var face = At(block, u, v);
                var tint = DefaultPieceColors.Of(colorId);
                c = Over(c, (face.R * tint.R / 255.0, face.G * tint.G / 255.0, face.B * tint.B / 255.0, face.A));
                var shine = At(gloss, u, v);
                c = Over(c, shine);
            }

            // The star sits in the free top-right cell.
            double sx0 = grid0 + 2 * cell, sy0 = top - cell;
            double su = (x - sx0) / cell, sv = (y - sy0) / cell;
            if (su is >= 0 and < 1 && sv is >= 0 and < 1 && IconShapes.Star(su, sv))
            {
                c = (Gold.R / 255.0, Gold.G / 255.0, Gold.B / 255.0, 1.0);
            }

            return c;
        }
    }

    private static bool RoundedSquare(double x, double y, double lo, double hi, double radius)
    {
        if (x < lo || x > hi || y < lo || y > hi)
        {
            return false;
        }

        double cx = Math.Clamp(x, lo + radius, hi - radius), cy = Math.Clamp(y, lo + radius, hi - radius);
        return ((x - cx) * (x - cx)) + ((y - cy) * (y - cy)) <= radius * radius;
    }

    private static double Mix(byte from, byte to, double t) => (from + ((to - from) * t)) / 255.0;

    // Bilinear sample of an image at (u, v) in 0..1, (0, 0) at the bottom left; colour 0..1, straight alpha.
    private static (double R, double G, double B, double A) At(PixelImage image, double u, double v)
    {
        double fx = Math.Clamp((u * image.Width) - 0.5, 0, image.Width - 1), fy = Math.Clamp((v * image.Height) - 0.5, 0, image.Height - 1);
        int x0 = (int)fx, y0 = (int)fy, x1 = Math.Min(x0 + 1, image.Width - 1), y1 = Math.Min(y0 + 1, image.Height - 1);
        double tx = fx - x0, ty = fy - y0;
        double r = 0, g = 0, b = 0, a = 0;
        void Add(Color32 p, double w)
        {
            double pa = p.A / 255.0 * w;
            r += p.R / 255.0 * pa;
            g += p.G / 255.0 * pa;
            b += p.B / 255.0 * pa;
            a += pa;
        }

        Add(image[x0, y0], (1 - tx) * (1 - ty));
        Add(image[x1, y0], tx * (1 - ty));
        Add(image[x0, y1], (1 - tx) * ty);
        Add(image[x1, y1], tx * ty);
        return a <= 0 ? (0, 0, 0, 0) : (r / a, g / a, b / a, a);
    }

    private static (double R, double G, double B, double A) Over((double R, double G, double B, double A) under, (double R, double G, double B, double A) over)
    {
        double a = over.A + (under.A * (1 - over.A));
        if (a <= 0)
        {
            return (0, 0, 0, 0);
        }

        return (
            ((over.R * over.A) + (under.R * under.A * (1 - over.A))) / a,
            ((over.G * over.A) + (under.G * under.A * (1 - over.A))) / a,
            ((over.B * over.A) + (under.B * under.A * (1 - over.A))) / a,
            a);
    }
}
