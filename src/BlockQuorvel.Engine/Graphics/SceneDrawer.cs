using System.Numerics;

namespace BlockQuorvel.Engine;

/// <summary>Walks the interface tree once per frame and turns graphics into quads and glyphs.</summary>
internal sealed class SceneDrawer
{
    private readonly GameHost _host;
    private IRenderer _renderer = null!;
    private Rect _labelRect;
    private readonly List<(Node Node, int Layer)> _prepared = new();

    public SceneDrawer(GameHost host) => _host = host;

    public void Draw(IRenderer renderer)
    {
        _renderer = renderer;
        ScreenInfo screen = _host.Screen;
        renderer.BeginFrame(screen.WindowWidth, screen.WindowHeight, _host.BackgroundColor);
        Rect clip = screen.Viewport;
        Node root = _host.Root;
        Matrix3x2 rootMatrix = root.LocalMatrix * screen.CanvasToScreen;
        _prepared.Clear();
        if (renderer.PrefersPreparedLayers)
        {
            PrepareLayers(root, rootMatrix, root.Size, clip, 1f, 1f);
        }

        renderer.PushClip(clip);
        DrawNode(root, rootMatrix, root.Size, clip, 1f, 1f);
        renderer.PopClip();
        renderer.EndFrame();
    }

    /// <summary>
    /// Draws the layer of every outermost group that needs one before the frame itself, so that the renderer
    /// can rasterise it while the rest of the frame is issued; the frame then only composites it.
    /// </summary>
    private void PrepareLayers(Node node, Matrix3x2 toScreen, Vector2 size, Rect clip, float alpha, float tintAlpha)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return;
        }

        if (node.Group is { Enabled: true } g)
        {
            if (g.Alpha <= 0f)
            {
                return;
            }

            if (g.Alpha < 1f)
            {
                if (CountGraphics(node, 2) > 1)
                {
                    int layer = _renderer.BeginLayer();
                    _renderer.PushClip(clip);
                    DrawNode(node, toScreen, size, clip, alpha * g.Alpha, tintAlpha, ownGroupDone: true);
                    _renderer.PopClip();
                    _renderer.EndLayer();
                    _prepared.Add((node, layer));
                    return;
                }

                alpha *= g.Alpha;
                tintAlpha *= g.Alpha;
            }
        }

        Rect childClip = clip;
        if (node.Mask is { Enabled: true })
        {
            childClip = clip.Intersect(node.RectFor(size).TransformedBounds(toScreen));
        }

        if (childClip.Width <= 0 || childClip.Height <= 0)
        {
            return;
        }

        List<Node> children = node.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            Node child = children[i];
            PrepareLayers(child, child.LocalMatrixIn(size, node.Pivot) * toScreen, child.SizeIn(size), childClip, alpha, tintAlpha);
        }
    }

    private int PreparedLayerOf(Node node)
    {
        for (int i = 0; i < _prepared.Count; i++)
        {
            if (_prepared[i].Node == node)
            {
                return _prepared[i].Layer;
            }
        }

        return -1;
    }

    /// <param name="alpha">The product of every enclosing group's opacity (what the player sees).</param>
    /// <param name="tintAlpha">The part of it applied to each element's colour (group layers apply the rest).</param>
    /// <param name="ownGroupDone">The node's own group opacity is applied by the layer this subtree is drawn into.</param>
    private void DrawNode(Node node, Matrix3x2 toScreen, Vector2 size, Rect clip, float alpha, float tintAlpha, bool ownGroupDone = false)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return;
        }

        bool group = false;
        if (!ownGroupDone && node.Group is { Enabled: true } g)
        {
            if (g.Alpha <= 0f)
            {
                return;
            }

            if (g.Alpha < 1f && _prepared.Count > 0 && PreparedLayerOf(node) is int layer and >= 0)
            {
                _renderer.CompositeLayer(layer, g.Alpha);
                return;
            }

            if (g.Alpha < 1f)
            {
                alpha *= g.Alpha;
                if (CountGraphics(node, 2) <= 1)
                {
                    // One element cannot show through itself: fading its colour is exact and much cheaper.
                    tintAlpha *= g.Alpha;
                }
                else
                {
                    group = true;
                    _renderer.BeginGroup(g.Alpha);
                }
            }
        }

        Rect local = node.RectFor(size);
        if (node.Graphic is { Enabled: true } graphic)
        {
            DrawGraphic(graphic, local, toScreen, clip, alpha, tintAlpha);
        }

        Rect childClip = clip;
        bool masked = false;
        if (node.Mask is { Enabled: true })
        {
            childClip = clip.Intersect(local.TransformedBounds(toScreen));
            masked = true;
            _renderer.PushClip(childClip);
        }

        if (childClip.Width > 0 && childClip.Height > 0)
        {
            List<Node> children = node.ChildList;
            for (int i = 0; i < children.Count; i++)
            {
                Node child = children[i];
                DrawNode(child, child.LocalMatrixIn(size, node.Pivot) * toScreen, child.SizeIn(size), childClip, alpha, tintAlpha);
            }
        }

        if (masked)
        {
            _renderer.PopClip();
        }

        if (group)
        {
            _renderer.EndGroup();
        }
    }

    /// <summary>Counts drawn graphics in a subtree (an effect counts as another), stopping at <paramref name="limit"/>.</summary>
    private static int CountGraphics(Node node, int limit)
    {
        int count = 0;
        if (node.Graphic is { Enabled: true } g)
        {
            count += 1 + (g.ShadowEnabled ? 1 : 0) + (g.OutlineEnabled ? 1 : 0);
        }

        List<Node> children = node.ChildList;
        for (int i = 0; i < children.Count && count < limit; i++)
        {
            if (children[i].ActiveSelf)
            {
                count += CountGraphics(children[i], limit - count);
            }
        }

        return count;
    }

    private void DrawGraphic(Graphic graphic, Rect local, Matrix3x2 toScreen, Rect clip, float groupAlpha, float tintAlpha)
    {
        Color32 color = graphic.EffectiveColor;
        Color32 recorded = groupAlpha < 1f ? color.WithAlphaScaled(groupAlpha) : color;
        if (tintAlpha < 1f)
        {
            color = color.WithAlphaScaled(tintAlpha);
        }

        Label? label = graphic as Label;
        Rect drawRect = graphic is Image img ? img.DrawRectIn(local) : local;
        if (label is not null)
        {
            _labelRect = local;
            label.EnsureLayout(local);
            TextLayout l = label.Layout;
            float w = l.MaxLineWidth, h = l.TotalHeight;
            if (l.LineCount > 0)
            {
                Vector2 origin = label.LineOrigin(0, local);
                float minX = float.MaxValue, maxX = float.MinValue;
                for (int i = 0; i < l.LineCount; i++)
                {
                    Vector2 o = label.LineOrigin(i, local);
                    minX = MathF.Min(minX, o.X);
                    maxX = MathF.Max(maxX, o.X + l.LineWidth(i));
                }

                drawRect = new Rect(minX, origin.Y - h, MathF.Max(0, maxX - minX), h);
            }
            else
            {
                drawRect = new Rect(local.X, local.Y, w, 0);
            }
        }

        Rect bounds = Inflate(drawRect, graphic).TransformedBounds(toScreen);
        if (!bounds.Overlaps(clip) && !(bounds.Width == 0 && bounds.Height == 0 && clip.Contains(bounds.Min)))
        {
            return;
        }

        _renderer.OnGraphic(graphic, drawRect.TransformedBounds(toScreen), recorded, groupAlpha);
        if (color.A == 0 && !(graphic.ShadowEnabled && graphic.ShadowColor.A > 0) && !(graphic.OutlineEnabled && graphic.OutlineColor.A > 0))
        {
            return;
        }

        float a = color.A / 255f;
        if (graphic.ShadowEnabled && graphic.ShadowColor.A > 0)
        {
            Color32 sc = graphic.ShadowColor.WithAlphaScaled(a);
            DrawShape(graphic, label, drawRect, Offset(toScreen, graphic.ShadowOffset), sc);
        }

        if (graphic.OutlineEnabled && graphic.OutlineColor.A > 0)
        {
            Color32 oc = graphic.OutlineColor.WithAlphaScaled(a);
            Vector2 d = graphic.OutlineOffset;
            DrawShape(graphic, label, drawRect, Offset(toScreen, new Vector2(d.X, d.Y)), oc);
            DrawShape(graphic, label, drawRect, Offset(toScreen, new Vector2(d.X, -d.Y)), oc);
            DrawShape(graphic, label, drawRect, Offset(toScreen, new Vector2(-d.X, d.Y)), oc);
            DrawShape(graphic, label, drawRect, Offset(toScreen, new Vector2(-d.X, -d.Y)), oc);
        }

        if (color.A > 0)
        {
            DrawShape(graphic, label, drawRect, toScreen, color);
        }
    }

    private static Rect Inflate(Rect r, Graphic g)
    {
        float dx = 0, dy = 0;
        if (g.ShadowEnabled)
        {
            dx = MathF.Abs(g.ShadowOffset.X);
            dy = MathF.Abs(g.ShadowOffset.Y);
        }

        if (g.OutlineEnabled)
        {
            dx = MathF.Max(dx, MathF.Abs(g.OutlineOffset.X));
            dy = MathF.Max(dy, MathF.Abs(g.OutlineOffset.Y));
        }

        return new Rect(r.X - dx, r.Y - dy, r.Width + 2 * dx, r.Height + 2 * dy);
    }

    private static Matrix3x2 Offset(in Matrix3x2 m, Vector2 offset) => Matrix3x2.CreateTranslation(offset) * m;

    private void DrawShape(Graphic graphic, Label? label, Rect rect, in Matrix3x2 m, Color32 color)
    {
        if (label is not null)
        {
            DrawText(label, _labelRect, m, color);
        }
        else
        {
            DrawImage((Image)graphic, rect, m, color);
        }
    }

    private void DrawImage(Image image, Rect r, in Matrix3x2 m, Color32 color)
    {
        Sprite? sprite = image.Sprite;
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
        float u0 = sr.XMin / tex.Width, v0 = sr.YMin / tex.Height, u1 = sr.XMax / tex.Width, v1 = sr.YMax / tex.Height;
        switch (image.Type)
        {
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
        float l = b.Left / ppu, rr = b.Right / ppu, bt = b.Bottom / ppu, tp = b.Top / ppu;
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
        Span<float> us = stackalloc float[] { u0, u0 + b.Left / tex.Width, u1 - b.Right / tex.Width, u1 };
        Span<float> vs = stackalloc float[] { v0, v0 + b.Bottom / tex.Height, v1 - b.Top / tex.Height, v1 };
        for (int j = 0; j < 3; j++)
        {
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
        for (float start = 0f; start < sweep - 1e-5f; start += step)
        {
            float end = MathF.Min(start + step, sweep);
            Vector2 next = SquarePoint(end, sign);
            Vector2 c = new(0.5f, 0.5f);
            Vector2 pc = Map(r, c), pa = Map(r, previous), pb = Map(r, next);
            Vector2 tc = MapUv(c, u0, v0, u1, v1), ta = MapUv(previous, u0, v0, u1, v1), tb = MapUv(next, u0, v0, u1, v1);
            Vector2 sc = Vector2.Transform(pc, m), sa = Vector2.Transform(pa, m), sb = Vector2.Transform(pb, m);
            _renderer.DrawQuad(tex, sc, sa, sb, sb, tc, ta, tb, tb, color);
            previous = next;
        }

        static Vector2 SquarePoint(float angle, float sign)
        {
            Vector2 d = new(MathF.Sin(angle) * sign, MathF.Cos(angle));
            float k = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
            return new Vector2(0.5f, 0.5f) + d * k;
        }

        static Vector2 Map(Rect r, Vector2 p) => new(r.X + r.Width * p.X, r.Y + r.Height * p.Y);

        static Vector2 MapUv(Vector2 p, float u0, float v0, float u1, float v1) => new(u0 + (u1 - u0) * p.X, v0 + (v1 - v0) * p.Y);
    }

    private void Quad(Texture? tex, in Matrix3x2 m, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color32 color)
    {
        _renderer.DrawQuad(tex,
            Vector2.Transform(new Vector2(x0, y0), m), Vector2.Transform(new Vector2(x1, y0), m),
            Vector2.Transform(new Vector2(x1, y1), m), Vector2.Transform(new Vector2(x0, y1), m),
            new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u1, v1), new Vector2(u0, v1), color);
    }

    private void DrawText(Label label, Rect rect, in Matrix3x2 m, Color32 color)
    {
        GlyphRun run = label.EnsureRun(rect);
        if (run.Count == 0)
        {
            return;
        }

        Font font = label.EffectiveFont;
        float size = label.Layout.FontSize;
        _renderer.DrawGlyphs(font, size, run.Codepoints, run.Positions, m, color);
        if (label.Bold && !font.IsBold)
        {
            _renderer.DrawGlyphs(font, size, run.Codepoints, run.Positions, Offset(m, new Vector2(size * 0.035f, 0)), color);
        }
    }
}
