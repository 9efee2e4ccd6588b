using System.Numerics;

namespace BlockQuorvel.Engine;

/// <summary>
/// Walks the interface tree once per frame and turns graphics into quads and glyphs. While drawing it records,
/// for each node, the bounds of everything its subtree drew (in the node's own coordinates); a later frame skips
/// a subtree whose recorded bounds lie outside the current clip (a clip mask or the window) as long as nothing
/// in it changed (<see cref="Node.InvalidateBounds"/>). Groups below full opacity are <see cref="GroupFades"/>'
/// job, images' quads <see cref="ImageQuads"/>'; this walk draws text, effects and clips itself.
/// </summary>
internal sealed class SceneDrawer
{
    private const int ManyChildren = 16; // more children than this: their bounds are kept for skipping
    private readonly GameHost _host;
    private readonly GroupFades _fades;
    private readonly ImageQuads _images = new();
    private IRenderer _renderer = null!;
    private Rect _labelRect;

    public SceneDrawer(GameHost host)
    {
        _host = host;
        _fades = new GroupFades(host, this);
    }

    public void Draw(IRenderer renderer)
    {
        _renderer = renderer;
        ScreenInfo screen = _host.Screen;
        Rect clip = screen.Viewport;
        Node root = _host.Root;
        Matrix3x2 rootMatrix = root.LocalMatrix * screen.CanvasToScreen;
        bool covered = !_host.AlwaysClear && FirstGraphicCovers(root, rootMatrix, root.Size, new Rect(0, 0, screen.WindowWidth, screen.WindowHeight));
        renderer.BeginFrame(screen.WindowWidth, screen.WindowHeight, _host.BackgroundColor, clear: !covered);
        _fades.BeginFrame(renderer);
        _images.BeginFrame(renderer);
        if (renderer.PrefersPreparedLayers && _host.HasFadingGroup())
        {
            _fades.Prepare(root, rootMatrix, clip);
        }

        if (_host.WindowBackdrop is { } backdrop && clip.Width < screen.WindowWidth)
        {
            DrawSideBands(renderer, screen.WindowWidth, screen.WindowHeight, clip, backdrop.Top, backdrop.Bottom);
        }

        _cover = FindCover(root, rootMatrix, root.Size, clip, 0);
        renderer.PushClip(clip);
        DrawNode(root, rootMatrix, root.Size, clip, 1f, 1f);
        _cover = null;
        renderer.PopClip();
        renderer.EndFrame();
        _images.EndFrame();
    }

    /// <summary>The strips of the gradient beside the column, per side.</summary>
    public const int SideBandStrips = 24;

    // The window left and right of the column, in horizontal strips shading from the bottom colour to the top one
    // (window pixels, y up): the game's background seems to go on to the window's edges.
    private static void DrawSideBands(IRenderer renderer, int width, int height, Rect column, Color32 top, Color32 bottom)
    {
        float left = column.X, right = column.X + column.Width;
        for (int i = 0; i < SideBandStrips; i++)
        {
            float y0 = height * i / (float)SideBandStrips;
            float y1 = height * (i + 1) / (float)SideBandStrips;
            float t = (i + 0.5f) / SideBandStrips;
            var color = new Color32(
                (byte)MathF.Round(bottom.R + ((top.R - bottom.R) * t)),
                (byte)MathF.Round(bottom.G + ((top.G - bottom.G) * t)),
                (byte)MathF.Round(bottom.B + ((top.B - bottom.B) * t)),
                255);
            if (left > 0f)
            {
                renderer.DrawQuad(null, new Vector2(0, y0), new Vector2(left, y0), new Vector2(left, y1), new Vector2(0, y1), default, default, default, default, color);
            }

            if (right < width)
            {
                renderer.DrawQuad(null, new Vector2(right, y0), new Vector2(width, y0), new Vector2(width, y1), new Vector2(right, y1), default, default, default, default, color);
            }
        }
    }

    /// <summary>
    /// Whether the first graphic of the frame (in drawing order) is an opaque image, neither rotated nor faded nor
    /// clipped, covering <paramref name="window"/>: then clearing the window first would be wasted.
    /// </summary>
    private static bool FirstGraphicCovers(Node node, in Matrix3x2 toScreen, Vector2 size, Rect window)
    {
        if (!node.ActiveSelf || node.IsDestroyed || node.Group is { Enabled: true, Alpha: < 1f } || toScreen.M12 != 0f || toScreen.M21 != 0f)
        {
            return false;
        }

        if (node.Graphic is { Enabled: true } g)
        {
            if (g is not Image image || g.EffectiveColor.A != 255 || g.ShadowEnabled || g.OutlineEnabled
                || image.Type == ImageType.Filled || (image.Sprite is { } sprite && !sprite.Texture.IsOpaque))
            {
                return false;
            }

            Rect r = image.DrawRectIn(node.RectFor(size)).TransformedBounds(toScreen);
            const float Slack = 0.01f; // rounding of the canvas scale, far below a pixel
            return r.XMin <= window.XMin + Slack && r.YMin <= window.YMin + Slack && r.XMax >= window.XMax - Slack && r.YMax >= window.YMax - Slack;
        }

        if (node.Mask is { Enabled: true })
        {
            return false;
        }

        // No graphic here: what is drawn first lies in the first active child.
        List<Node> children = node.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            Node next = children[i];
            if (next.ActiveSelf && !next.IsDestroyed)
            {
                return FirstGraphicCovers(next, next.LocalMatrixIn(size, node.Pivot) * toScreen, next.SizeIn(size), window);
            }
        }

        return false;
    }

    // The last node of the frame, in drawing order, whose own graphic hides the whole view (an opaque card over
    // everything): what is drawn before it is not drawn at all. Null when there is none.
    private Node? _cover;
    private const int CoverDepth = 8;

    private static Node? FindCover(Node node, in Matrix3x2 toScreen, Vector2 size, Rect view, int depth)
    {
        if (depth > CoverDepth || !node.ActiveSelf || node.IsDestroyed || node.Group is { Enabled: true, Alpha: < 1f }
            || node.Mask is { Enabled: true } || toScreen.M12 != 0f || toScreen.M21 != 0f
            || (node.TryGetDrawnBounds(size, out Rect known, out bool has) && (!has || !Covers(known.TransformedBounds(toScreen), view))))
        {
            return null; // nothing in it can hide the whole view
        }

        List<Node> children = node.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            Node child = children[i];
            if (FindCover(child, child.LocalMatrixIn(size, node.Pivot) * toScreen, child.SizeIn(size), view, depth + 1) is { } found)
            {
                return found;
            }
        }

        if (depth > 0 && node.Graphic is Image { Enabled: true } image && image.EffectiveColor.A == 255 && !image.ShadowEnabled && !image.OutlineEnabled
            && image.Type is ImageType.Simple or ImageType.Sliced && (image.Sprite is null || image.Sprite.Texture.IsOpaque)
            && Covers(image.DrawRectIn(node.RectFor(size)).TransformedBounds(toScreen), view))
        {
            return node;
        }

        return null;
    }

    private static bool Covers(Rect r, Rect view)
    {
        const float Slack = 0.01f; // rounding of the canvas scale, far below a pixel
        return r.XMin <= view.XMin + Slack && r.YMin <= view.YMin + Slack && r.XMax >= view.XMax - Slack && r.YMax >= view.YMax - Slack;
    }

    /// <summary>Whether <paramref name="node"/> is drawn before the frame's cover and under it: not drawn.</summary>
    private bool Hidden(Node node)
    {
        if (_cover is null || node == _cover)
        {
            if (node == _cover)
            {
                _cover = null; // from here on everything shows
            }

            return false;
        }

        for (Node? n = _cover.Parent; n is not null; n = n.Parent)
        {
            if (n == node)
            {
                return false; // an ancestor of the cover: its children are walked, its own graphic is hidden
            }
        }

        return true;
    }

    internal static Rect Union(Rect a, Rect b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new Rect(x0, y0, MathF.Max(a.XMax, b.XMax) - x0, MathF.Max(a.YMax, b.YMax) - y0);
    }

    private static bool Visible(Rect bounds, Rect clip) =>
        bounds.Overlaps(clip) || ((bounds.Width <= 0 || bounds.Height <= 0) && clip.Contains(bounds.Min));

    /// <param name="alpha">The product of every enclosing group's opacity (what the player sees).</param>
    /// <param name="tintAlpha">The part of it applied to each element's colour (group layers apply the rest).</param>
    /// <param name="ownGroupDone">The node's own group opacity is applied by the layer this subtree is drawn into.</param>
    /// <returns>Whether the node's drawn bounds are known now (drawn, or skipped with bounds still valid).</returns>
    internal bool DrawNode(Node node, Matrix3x2 toScreen, Vector2 size, Rect clip, float alpha, float tintAlpha, bool ownGroupDone = false)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return true;
        }

        bool wasKnown = node.TryGetDrawnBounds(size, out Rect known, out bool hasContent);
        if (wasKnown && (!hasContent || !Visible(known.TransformedBounds(toScreen), clip)))
        {
            return true; // nothing of it can show, and nothing in it changed
        }

        bool underCover = false;
        if (_cover is not null)
        {
            if (Hidden(node))
            {
                return false; // under an opaque cover: its bounds are not recorded this frame
            }

            underCover = _cover is not null; // an ancestor of the cover
        }

        bool group = false;
        if (!ownGroupDone && node.Group is { Enabled: true } g)
        {
            if (g.Alpha <= 0f)
            {
                return false;
            }

            if (g.Alpha < 1f && _fades.PreparedLayerOf(node) is int prepared and >= 0)
            {
                _fades.Composite(prepared, clip, alpha, tintAlpha, g.Alpha);
                return node.TryGetDrawnBounds(size, out _, out _);
            }

            if (g.Alpha < 1f)
            {
                alpha *= g.Alpha;
                if (_fades.IsTinted(node) || _fades.FadesByTint(node, toScreen, size, clip, out _))
                {
                    // Parts that do not overlap cannot show through each other: fading their colours is exact.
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
        Rect content = default;
        bool any = false, complete = true;
        if (underCover)
        {
            complete = false;
        }
        else if (node.Graphic is { Enabled: true } graphic)
        {
            content = DrawGraphic(graphic, local, toScreen, clip, alpha, tintAlpha);
            any = true;
        }

        Rect childClip = clip;
        bool masked = false;
        if (node.Mask is { Enabled: true })
        {
            childClip = clip.Intersect(local.TransformedBounds(toScreen));
            masked = true;
            _renderer.PushClip(childClip);
        }

        List<Node> children = node.ChildList;
        if (wasKnown && !group && node.ChildBounds is { } cached && cached.Length == children.Count && childClip.Width > 0 && childClip.Height > 0
            && Matrix3x2.Invert(toScreen, out Matrix3x2 toLocal))
        {
            // Nothing below changed since the children's bounds were kept: only those that reach into the clip
            // are visited (a long scrolled list costs what its visible rows cost).
            Rect clipLocal = childClip.TransformedBounds(toLocal);
            for (int i = 0; i < children.Count; i++)
            {
                Rect cb = cached[i];
                if (cb.Width < 0 || !(cb.Overlaps(clipLocal) || ((cb.Width == 0 || cb.Height == 0) && clipLocal.Contains(cb.Min))))
                {
                    continue;
                }

                Node child = children[i];
                DrawNode(child, child.LocalMatrixIn(size, node.Pivot) * toScreen, child.SizeIn(size), childClip, alpha, tintAlpha);
            }

            if (masked)
            {
                _renderer.PopClip();
            }

            node.MarkLookDrawn();
            return true;
        }

        Rect[]? childBounds = null;
        if (children.Count > ManyChildren)
        {
            childBounds = node.ChildBounds is { } old && old.Length == children.Count ? old : new Rect[children.Count];
        }

        if (childClip.Width > 0 && childClip.Height > 0)
        {
            Rect inner = default;
            bool anyInner = false;
            for (int i = 0; i < children.Count; i++)
            {
                Node child = children[i];
                Matrix3x2 childMatrix = child.LocalMatrixIn(size, node.Pivot);
                Vector2 childSize = child.SizeIn(size);
                if (childBounds is not null)
                {
                    childBounds[i] = new Rect(0, 0, -1, -1); // draws nothing (until known otherwise)
                }

                if (!DrawNode(child, childMatrix * toScreen, childSize, childClip, alpha, tintAlpha))
                {
                    complete = false;
                }
                else if (child.ActiveSelf && child.TryGetDrawnBounds(childSize, out Rect cb, out bool childHas) && childHas)
                {
                    Rect inParent = cb.TransformedBounds(childMatrix);
                    inner = anyInner ? Union(inner, inParent) : inParent;
                    anyInner = true;
                    if (childBounds is not null)
                    {
                        childBounds[i] = inParent;
                    }
                }
            }

            if (anyInner && masked)
            {
                // Nothing of the children shows outside the mask.
                inner = inner.Intersect(local);
                anyInner = inner.Width > 0 && inner.Height > 0;
            }

            if (anyInner)
            {
                content = any ? Union(content, inner) : inner;
                any = true;
            }
        }
        else if (children.Count > 0)
        {
            complete = false;
        }

        if (masked)
        {
            _renderer.PopClip();
        }

        if (group)
        {
            _renderer.EndGroup();
        }

        if (complete)
        {
            node.SetDrawnBounds(size, content, any);
            node.ChildBounds = childBounds;
        }

        return complete;
    }

    /// <summary>
    /// The rectangle a graphic draws in (node coordinates): an image's (aspect-kept) rectangle, a label's text
    /// extents; <paramref name="drawRect"/> without, the return value with its effects and the node's rectangle.
    /// </summary>
    internal Rect DrawnRect(Graphic graphic, Rect local, out Rect drawRect)
    {
        drawRect = graphic is Image img ? img.DrawRectIn(local) : local;
        if (graphic is Label label)
        {
            label.EnsureLayout(local);
            TextLayout l = label.Layout;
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

                drawRect = new Rect(minX, origin.Y - l.TotalHeight, MathF.Max(0, maxX - minX), l.TotalHeight);
            }
            else
            {
                drawRect = new Rect(local.X, local.Y, l.MaxLineWidth, 0);
            }
        }

        Rect inflated = Inflate(drawRect, graphic);
        return local.Width > 0 || local.Height > 0 ? Union(inflated, local) : inflated;
    }

    /// <returns>What the graphic covers, in node coordinates (for the node's drawn bounds).</returns>
    internal Rect DrawGraphic(Graphic graphic, Rect local, Matrix3x2 toScreen, Rect clip, float groupAlpha, float tintAlpha, bool record = true)
    {
        Color32 color = graphic.EffectiveColor;
        Color32 recorded = groupAlpha < 1f ? color.WithAlphaScaled(groupAlpha) : color;
        if (tintAlpha < 1f)
        {
            color = color.WithAlphaScaled(tintAlpha);
        }

        Label? label = graphic as Label;
        if (label is not null)
        {
            _labelRect = local;
        }

        Rect covered = DrawnRect(graphic, local, out Rect drawRect);
        Rect bounds = Inflate(drawRect, graphic).TransformedBounds(toScreen);
        if (!Visible(bounds, clip))
        {
            return covered;
        }

        if (record)
        {
            _renderer.OnGraphic(graphic, drawRect.TransformedBounds(toScreen), recorded, groupAlpha);
        }

        if (color.A == 0 && !(graphic.ShadowEnabled && graphic.ShadowColor.A > 0) && !(graphic.OutlineEnabled && graphic.OutlineColor.A > 0))
        {
            return covered;
        }

        float a = color.A / 255f;
        bool effects = label is not null && graphic.OutlineEnabled && graphic.OutlineColor.A > 0;
        if (effects)
        {
            _renderer.BeginTextEffects(label!.EffectiveFont, label.Layout.FontSize, graphic.OutlineOffset);
        }

        bool shadow = graphic.ShadowEnabled && graphic.ShadowColor.A > 0;
        bool outline = graphic.OutlineEnabled && graphic.OutlineColor.A > 0;
        if (effects && shadow && !(label!.Bold && !label.EffectiveFont.IsBold))
        {
            // Shadow and outline of a label in one run where the renderer can.
            GlyphRun run = label.EnsureRun(_labelRect);
            if (run.Count == 0 || _renderer.DrawTextEffects(label.EffectiveFont, label.Layout.FontSize, run.Codepoints, run.Positions, toScreen,
                graphic.ShadowOffset, graphic.ShadowColor, graphic.OutlineOffset, graphic.OutlineColor, a))
            {
                shadow = false;
                outline = false;
            }
        }

        if (shadow)
        {
            Color32 sc = graphic.ShadowColor.WithAlphaScaled(a);
            DrawShape(graphic, label, drawRect, Offset(toScreen, graphic.ShadowOffset), sc);
        }

        if (outline && label is not null)
        {
            // Text outlines are one run (renderers may draw the four copies as one).
            GlyphRun run = label.EnsureRun(_labelRect);
            if (run.Count > 0)
            {
                Color32 oc = graphic.OutlineColor.WithAlphaScaled(a);
                Font font = label.EffectiveFont;
                float size = label.Layout.FontSize;
                _renderer.DrawGlyphOutline(font, size, run.Codepoints, run.Positions, toScreen, graphic.OutlineOffset, oc);
                if (label.Bold && !font.IsBold)
                {
                    _renderer.DrawGlyphOutline(font, size, run.Codepoints, run.Positions, Offset(toScreen, new Vector2(size * 0.035f, 0)), graphic.OutlineOffset, oc);
                }
            }
        }
        else if (outline)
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

        if (effects)
        {
            _renderer.EndTextEffects();
        }

        return covered;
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
            _images.Draw((Image)graphic, rect, m, color);
        }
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
