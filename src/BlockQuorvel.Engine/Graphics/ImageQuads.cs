/*
 * Draw computes where a sprite sits in its texture, picks a way to draw it from the image's type,
 * and hands corners and texture coordinates to the renderer. BeginFrame must run first, since it
 * supplies the renderer that the drawing methods use, and EndFrame closes the frame for the bake
 * cache, which is kept from frame to frame. Rectangles are in node coordinates with y up, and the
 * matrix is applied only when the corners of a quad are built. Positions and texture coordinates
 * are cut by matching steps, so a partial image shows part of the sprite instead of squeezing it.
 */
using System.Numerics;

namespace BlockQuorvel.Engine;

/// <summary>
/// Turns an image into the renderer's quads: a plain or simple image is one quad, a nine-sliced one nine (or one
/// quad of a texture baked at its pixel size, where the renderer bakes slices: <see cref="SlicedBakes"/>), a filled
/// one the filled part, horizontal, vertical or radial (a sweep from the top split at every 45 degrees).
/// </summary>
internal sealed class ImageQuads
{
    private readonly SlicedBakes _bakes = new();
    /// <summary>
    /// Null until the first BeginFrame, so drawing before that fails.
    /// </summary>
    private IRenderer _renderer = null!;

    /// <summary>Starts a frame drawn by <paramref name="renderer"/>.</summary>
    public void BeginFrame(IRenderer renderer) => _renderer = renderer;

    /// <summary>Ends a frame (bakes not drawn for a while are let go).</summary>
    public void EndFrame() => _bakes.EndFrame();

    /// <summary>Draws <paramref name="image"/> in <paramref name="r"/> (node coordinates) through <paramref name="m"/>.</summary>
    public void Draw(Image image, Rect r, in Matrix3x2 m, Color32 color)
    {
        Sprite? sprite = image.Sprite;
        // Later code relies on a positive width and height, for instance when borders are shrunk
        // to fit.
        if (r.Width <= 0 || r.Height <= 0)
        {
            return;
        }

        if (sprite is null)
        {
            Quad(null, m, r.XMin, r.YMin, r.XMax, r.YMax, 0, 0, 1, 1, color);
            return;
        }

        Texture tex = sprite.Texture;
        Rect sr = sprite.Rect;
        // Pixel edges become shares of the texture: a sprite from x 64 to 128 in a 256 wide
        // texture gets u 0.25 to 0.5.
        float u0 = sr.XMin / tex.Width, v0 = sr.YMin / tex.Height, u1 = sr.XMax / tex.Width, v1 = sr.YMax / tex.Height;
        switch (image.Type)
        {
            // A sliced image whose sprite has no border fails the guard and reaches the default
            // case, a single stretched quad.
            case ImageType.Sliced when sprite.HasBorder:
                DrawSliced(image, sprite, r, m, color, u0, v0, u1, v1);
                break;
            case ImageType.Filled:
                DrawFilled(image, tex, r, m, color, u0, v0, u1, v1);
                break;
            default:
                Quad(tex, m, r.XMin, r.YMin, r.XMax, r.YMax, u0, v0, u1, v1, color);
                break;
        }
    }

    private void DrawSliced(Image image, Sprite sprite, Rect r, in Matrix3x2 m, Color32 color, float u0, float v0, float u1, float v1)
    {
        Texture tex = sprite.Texture;
        SpriteBorder b = sprite.Border;
        // One canvas unit is one sprite pixel at the reference 100 pixels per unit.
        float ppu = sprite.PixelsPerUnit * image.PixelsPerUnitMultiplier / Image.ReferencePixelsPerUnit;
        // Border pixels become canvas units: at 200 pixels per unit and multiplier 1, ppu is 2 and
        // a 20 pixel border is 10 units wide.
        float l = b.Left / ppu, rr = b.Right / ppu, bt = b.Bottom / ppu, tp = b.Top / ppu;
        // Borders too wide for the rectangle shrink in proportion, so they meet without
        // overlapping: 30 and 10 in a width of 20 give k = 0.5, hence 15 and 5.
        if (l + rr > r.Width && l + rr > 0)
        {
            float k = r.Width / (l + rr);
            l *= k;
            rr *= k;
        }

        if (bt + tp > r.Height && bt + tp > 0)
        {
            float k = r.Height / (bt + tp);
            bt *= k;
            tp *= k;
        }

        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + l, r.XMax - rr, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + bt, r.YMax - tp, r.YMax };
        // Texture cuts use the unshrunk border pixels, so a shrunk border still shows its whole
        // artwork, only smaller.
        Span<float> us = stackalloc float[] { u0, u0 + b.Left / tex.Width, u1 - b.Right / tex.Width, u1 };
        Span<float> vs = stackalloc float[] { v0, v0 + b.Bottom / tex.Height, v1 - b.Top / tex.Height, v1 };
        // The bake is looked up only if the renderer wants it. Its pixel rectangle is taken back
        // to node coordinates with just the scale and offset of m, which undoes m only when it has
        // no rotation or skew.
        if (_renderer.BakesSlicedImages && _bakes.TryGet(sprite, m, xs, ys, us, vs, out Texture baked, out Rect px))
        {
            // The baked texture covers whole window pixels around the image.
            Quad(baked, m, (px.XMin - m.M31) / m.M11, (px.YMin - m.M32) / m.M22, (px.XMax - m.M31) / m.M11, (px.YMax - m.M32) / m.M22, 0, 0, 1, 1, color);
            return;
        }

        for (int j = 0; j < 3; j++)
        {
            // Rows without height are skipped, such as a missing border or a middle used up by
            // shrunk borders; columns are treated alike below.
            if (ys[j + 1] - ys[j] <= 0.0001f)
            {
                continue;
            }

            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0.0001f)
                {
                    continue;
                }

                Quad(tex, m, xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1], color);
            }
        }
    }

    private void DrawFilled(Image image, Texture tex, Rect r, in Matrix3x2 m, Color32 color, float u0, float v0, float u1, float v1)
    {
        float amount = image.FillAmount;
        if (amount <= 0f)
        {
            return;
        }

        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
            {
                // Position and u are cut by the same share: at amount 0.25 and width 200, filling
                // from the end keeps the last 50 units and the last quarter of u.
                float x0 = r.XMin, x1 = r.XMax, a0 = u0, a1 = u1;
                if (image.FillFromEnd)
                {
                    x0 = r.XMax - r.Width * amount;
                    a0 = u1 - (u1 - u0) * amount;
                }
                else
                {
                    x1 = r.XMin + r.Width * amount;
                    a1 = u0 + (u1 - u0) * amount;
                }

                Quad(tex, m, x0, r.YMin, x1, r.YMax, a0, v0, a1, v1, color);
                break;
            }

            case FillMethod.Vertical:
            {
                // With y up, the normal fill grows from the bottom edge and FillFromEnd from the
                // top.
                float y0 = r.YMin, y1 = r.YMax, b0 = v0, b1 = v1;
                if (image.FillFromEnd)
                {
                    y0 = r.YMax - r.Height * amount;
                    b0 = v1 - (v1 - v0) * amount;
                }
                else
                {
                    y1 = r.YMin + r.Height * amount;
                    b1 = v0 + (v1 - v0) * amount;
                }

                Quad(tex, m, r.XMin, y0, r.XMax, y1, u0, b0, u1, b1, color);
                break;
            }

            default:
                DrawRadial(image, tex, r, m, color, u0, v0, u1, v1, amount);
                break;
        }
    }

    private void DrawRadial(Image image, Texture tex, Rect r, in Matrix3x2 m, Color32 color, float u0, float v0, float u1, float v1, float amount)
    {
        // Work in the unit square: the sweep starts at the top and covers amount × 360°, split at every 45°
        // so that each triangle ends on a single edge.
        float sweep = amount * MathF.Tau;
        float sign = image.FillFromEnd ? -1f : 1f;
        Vector2 previous = SquarePoint(0f, sign);
        float step = MathF.PI / 4f;
        // The small tolerance stops rounding in the summed start from adding a sliver at the end.
        // An amount of 0.3 is 108°, giving wedges 0–45, 45–90 and 90–108.
        for (float start = 0f; start < sweep - 1e-5f; start += step)
        {
            float end = MathF.Min(start + step, sweep);
            Vector2 next = SquarePoint(end, sign);
            Vector2 c = new(0.5f, 0.5f);
            Vector2 pc = Map(r, c), pa = Map(r, previous), pb = Map(r, next);
            Vector2 tc = MapUv(c, u0, v0, u1, v1), ta = MapUv(previous, u0, v0, u1, v1), tb = MapUv(next, u0, v0, u1, v1);
            Vector2 sc = Vector2.Transform(pc, m), sa = Vector2.Transform(pa, m), sb = Vector2.Transform(pb, m);
            // The last corner is repeated, which turns the quad into a triangle from the centre to
            // the edge.
            _renderer.DrawQuad(tex, sc, sa, sb, sb, tc, ta, tb, tb, color);
            previous = next;
        }

        static Vector2 SquarePoint(float angle, float sign)
        {
            // Angle 0 points up and grows clockwise; a sign of -1 mirrors x, so the sweep runs the
            // other way.
            Vector2 d = new(MathF.Sin(angle) * sign, MathF.Cos(angle));
            // Scaling the larger component to 0.5 puts the point on the square's edge: 45° lands
            // on the corner (1, 1). Sine and cosine are never both zero, so the divisor stays
            // positive.
            float k = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
            return new Vector2(0.5f, 0.5f) + d * k;
        }

        static Vector2 Map(Rect r, Vector2 p) => new(r.X + r.Width * p.X, r.Y + r.Height * p.Y);

        static Vector2 MapUv(Vector2 p, float u0, float v0, float u1, float v1) => new(u0 + (u1 - u0) * p.X, v0 + (v1 - v0) * p.Y);
    }

    private void Quad(Texture? tex, in Matrix3x2 m, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color32 color)
    {
        // Corners go round the rectangle from (x0, y0), and texture coordinates must keep the same
        // order. Transforming all four lets rotated nodes draw correctly.
        _renderer.DrawQuad(tex,
            Vector2.Transform(new Vector2(x0, y0), m), Vector2.Transform(new Vector2(x1, y0), m),
            Vector2.Transform(new Vector2(x1, y1), m), Vector2.Transform(new Vector2(x0, y1), m),
            new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u1, v1), new Vector2(u0, v1), color);
    }
}
