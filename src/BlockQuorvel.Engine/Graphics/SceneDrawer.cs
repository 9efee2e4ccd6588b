using System.Numerics;

namespace BlockQuorvel.Engine;

/// <summary>
/// Walks the interface tree once per frame and turns graphics into quads and glyphs. While drawing it records,
/// for each node, the bounds of everything its subtree drew (in the node's own coordinates); a later frame skips
/// a subtree whose recorded bounds lie outside the current clip (a clip mask or the window) as long as nothing
/// in it changed (<see cref="Node.InvalidateBounds"/>). Groups below full opacity are found through the host's
/// list of groups, not a walk: a group whose drawn parts do not overlap fades by tinting them, any other is
/// drawn into a layer that covers only its bounds.
/// </summary>
internal sealed class SceneDrawer
{
    private const int MaxTintedGraphics = 32;
    private const int ManyChildren = 16; // more children than this: their bounds are kept for skipping
    private readonly GameHost _host;
    private IRenderer _renderer = null!;
    private Rect _labelRect;
    private readonly List<Prepared> _prepared = new();
    private readonly SlicedBakes _bakes = new();
    private readonly List<Node> _tinted = new();
    private readonly List<Node> _chain = new();
    private readonly List<Rect> _parts = new();
    private readonly Dictionary<Node, Matrix3x2> _layerMatrices = new();

    public SceneDrawer(GameHost host) => _host = host;

    /// <summary>
    /// A group's layer drawn ahead of the frame. With a backdrop (the group's first graphic, under all the
    /// others and reaching past them) the layer covers only the others' bounds; the backdrop's part outside them
    /// is drawn faded by its colour, which is exact there because nothing else of the group is drawn there.
    /// </summary>
    private readonly record struct Prepared(Node Node, int Layer, Rect Region, Graphic? Backdrop, Matrix3x2 BackdropMatrix, Vector2 BackdropSize);

    private Graphic? _firstPart;
    private Matrix3x2 _firstPartMatrix;
    private Vector2 _firstPartSize;
    private bool _firstPartPlain;
    private Node? _collectRoot;

    public void Draw(IRenderer renderer)
    {
        _renderer = renderer;
        ScreenInfo screen = _host.Screen;
        Rect clip = screen.Viewport;
        Node root = _host.Root;
        Matrix3x2 rootMatrix = root.LocalMatrix * screen.CanvasToScreen;
        bool covered = !_host.AlwaysClear && FirstGraphicCovers(root, rootMatrix, root.Size, new Rect(0, 0, screen.WindowWidth, screen.WindowHeight));
        renderer.BeginFrame(screen.WindowWidth, screen.WindowHeight, _host.BackgroundColor, clear: !covered);
        _prepared.Clear();
        _tinted.Clear();
        if (renderer.PrefersPreparedLayers && _host.HasFadingGroup())
        {
            PrepareFadingGroups(root, rootMatrix, clip);
        }

        renderer.PushClip(clip);
        DrawNode(root, rootMatrix, root.Size, clip, 1f, 1f);
        renderer.PopClip();
        renderer.EndFrame();
        _bakes.EndFrame();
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

    /// <summary>
    /// Decides, for every outermost group below full opacity, between tinting and a layer, and draws each layer
    /// before the frame itself, so that the renderer can rasterise it while the rest of the frame is issued; the
    /// frame then only composites it.
    /// </summary>
    private void PrepareFadingGroups(Node root, Matrix3x2 rootMatrix, Rect viewport)
    {
        List<GroupOpacity> groups = _host.GroupList;
        if (_layerMatrices.Count > groups.Count)
        {
            _layerMatrices.Clear(); // groups that went away (a kept layer lives one frame without use at most)
        }

        for (int gi = 0; gi < groups.Count; gi++)
        {
            GroupOpacity g = groups[gi];
            Node node = g.Node;
            if (!g.Enabled || g.Alpha >= 1f || g.Alpha <= 0f || !node.ActiveInHierarchy || node.IsDestroyed)
            {
                continue;
            }

            // Where the group sits: the chain of ancestors gives its matrix, size, clip and outer opacity.
            _chain.Clear();
            for (Node? n = node; n is not null; n = n.Parent)
            {
                _chain.Add(n);
            }

            Matrix3x2 m = rootMatrix;
            Vector2 size = root.Size;
            Rect clip = viewport;
            float alpha = 1f, tintAlpha = 1f;
            bool skip = false;
            for (int i = _chain.Count - 1; i >= 0; i--)
            {
                Node n = _chain[i];
                if (i < _chain.Count - 1)
                {
                    Node parent = _chain[i + 1];
                    m = n.LocalMatrixIn(size, parent.Pivot) * m;
                    size = n.SizeIn(size);
                }

                if (i == 0)
                {
                    break;
                }

                if (n.Group is { Enabled: true } outer && outer.Alpha < 1f)
                {
                    // Inside another fading (or hidden) group: that group's own drawing takes care of this one.
                    skip = true;
                    break;
                }

                if (n.Mask is { Enabled: true })
                {
                    clip = clip.Intersect(n.RectFor(size).TransformedBounds(m));
                }
            }

            if (skip || clip.Width <= 0 || clip.Height <= 0)
            {
                continue;
            }

            if (FadesByTint(node, m, size, clip, out Rect bounds))
            {
                _tinted.Add(node);
                continue;
            }

            Rect region = PixelAligned(bounds.Intersect(clip));
            if (region.Width <= 0 || region.Height <= 0)
            {
                _tinted.Add(node); // nothing of it shows
                continue;
            }

            Graphic? backdrop = null;
            if (_firstPartPlain && _parts.Count > 1)
            {
                Rect rest = _parts[1];
                for (int i = 2; i < _parts.Count; i++)
                {
                    rest = Union(rest, _parts[i]);
                }

                Rect restRegion = PixelAligned(rest.Intersect(clip));
                if (restRegion.Width * restRegion.Height < region.Width * region.Height * 0.9f)
                {
                    backdrop = _firstPart;
                    region = restRegion;
                }
            }

            // Nothing in the group changed since its layer was drawn (its drawn bounds and look are still valid):
            // the previous frame's layer is composited again at the new opacity.
            if (node.TryGetDrawnBounds(size, out _, out _) && node.LookKnown && _layerMatrices.TryGetValue(node, out Matrix3x2 drawnAt) && drawnAt == m
                && _renderer.TryReuseLayer(node, region, out int kept))
            {
                _prepared.Add(new Prepared(node, kept, region, backdrop, _firstPartMatrix, _firstPartSize));
                continue;
            }

            int layer = _renderer.BeginLayer(region, node);
            _layerMatrices[node] = m;
            _renderer.PushClip(region);
            DrawNode(node, m, size, region, alpha * g.Alpha, tintAlpha, ownGroupDone: true);
            _renderer.PopClip();
            _renderer.EndLayer();
            _prepared.Add(new Prepared(node, layer, region, backdrop, _firstPartMatrix, _firstPartSize));
        }
    }

    private static Rect PixelAligned(Rect r)
    {
        float x0 = MathF.Floor(r.X), y0 = MathF.Floor(r.Y), x1 = MathF.Ceiling(r.XMax), y1 = MathF.Ceiling(r.YMax);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    private int PreparedLayerOf(Node node)
    {
        for (int i = 0; i < _prepared.Count; i++)
        {
            if (_prepared[i].Node == node)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Composites a prepared layer, with the part of its backdrop outside the layer faded by colour.</summary>
    private void Composite(in Prepared p, Rect clip, float alpha, float tintAlpha, float groupAlpha)
    {
        if (p.Backdrop is { } backdrop)
        {
            Rect r = p.Region;
            Span<Rect> strips = stackalloc Rect[4];
            strips[0] = new Rect(clip.X, r.YMax, clip.Width, clip.YMax - r.YMax);
            strips[1] = new Rect(clip.X, clip.Y, clip.Width, r.Y - clip.Y);
            strips[2] = new Rect(clip.X, r.Y, r.X - clip.X, r.Height);
            strips[3] = new Rect(r.XMax, r.Y, clip.XMax - r.XMax, r.Height);
            Rect local = backdrop.Node.RectFor(p.BackdropSize);
            for (int i = 0; i < strips.Length; i++)
            {
                Rect strip = strips[i].Intersect(clip);
                if (strip.Width <= 0 || strip.Height <= 0)
                {
                    continue;
                }

                _renderer.PushClip(strip);
                DrawGraphic(backdrop, local, p.BackdropMatrix, strip, alpha * groupAlpha, tintAlpha * groupAlpha, record: false);
                _renderer.PopClip();
            }
        }

        _renderer.CompositeLayer(p.Layer, groupAlpha);
    }

    /// <summary>
    /// Whether fading a group by its elements' colours looks exactly like fading it as one layer: true when its
    /// visible graphics do not overlap one another (an effect overlaps its own graphic). Gives the screen bounds
    /// of what it draws either way.
    /// </summary>
    private bool FadesByTint(Node node, in Matrix3x2 toScreen, Vector2 size, Rect clip, out Rect bounds)
    {
        _parts.Clear();
        _firstPart = null;
        _firstPartPlain = false;
        _collectRoot = node;
        bool separate = CollectParts(node, toScreen, size, clip, top: true);
        bounds = default;
        bool any = false;
        for (int i = 0; i < _parts.Count; i++)
        {
            bounds = any ? Union(bounds, _parts[i]) : _parts[i];
            any = true;
        }

        if (!separate || _parts.Count > MaxTintedGraphics)
        {
            return false;
        }

        for (int i = 0; i < _parts.Count; i++)
        {
            // Shared edges do not count: half a pixel in from each side.
            Rect a = Shrink(_parts[i]);
            for (int j = i + 1; j < _parts.Count; j++)
            {
                if (a.Overlaps(Shrink(_parts[j])))
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static Rect Shrink(Rect r) => new(r.X + 0.5f, r.Y + 0.5f, MathF.Max(0f, r.Width - 1f), MathF.Max(0f, r.Height - 1f));

    /// <summary>Adds the screen bounds of every visible graphic of the subtree; false when one overlaps itself (effects).</summary>
    private bool CollectParts(Node node, in Matrix3x2 toScreen, Vector2 size, Rect clip, bool top)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return true;
        }

        if (!top && node.Group is { Enabled: true } g && g.Alpha <= 0f)
        {
            return true;
        }

        bool separate = true;
        Rect local = node.RectFor(size);
        if (node.Graphic is { Enabled: true } graphic)
        {
            Rect b = DrawnRect(graphic, local, out _).TransformedBounds(toScreen).Intersect(clip);
            if (b.Width > 0 && b.Height > 0)
            {
                separate = !(graphic.ShadowEnabled && graphic.ShadowColor.A > 0) && !(graphic.OutlineEnabled && graphic.OutlineColor.A > 0);
                if (_parts.Count == 0)
                {
                    // A possible backdrop: the group's own graphic or its first child's, without effects or a
                    // group of its own, under no clip mask of the group.
                    _firstPart = graphic;
                    _firstPartMatrix = toScreen;
                    _firstPartSize = size;
                    _firstPartPlain = separate
                        && (top || (node.Parent is { } parent && parent == _collectRoot && parent.Mask is not { Enabled: true } && node.Group is null));
                }

                _parts.Add(b);
            }
        }

        if (node.Mask is { Enabled: true })
        {
            clip = clip.Intersect(local.TransformedBounds(toScreen));
        }

        if (clip.Width <= 0 || clip.Height <= 0 || _parts.Count > MaxTintedGraphics)
        {
            return separate;
        }

        List<Node> children = node.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            Node child = children[i];
            separate &= CollectParts(child, child.LocalMatrixIn(size, node.Pivot) * toScreen, child.SizeIn(size), clip, top: false);
        }

        return separate;
    }

    private static Rect Union(Rect a, Rect b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new Rect(x0, y0, MathF.Max(a.XMax, b.XMax) - x0, MathF.Max(a.YMax, b.YMax) - y0);
    }

    private bool IsTinted(Node node)
    {
        for (int i = 0; i < _tinted.Count; i++)
        {
            if (_tinted[i] == node)
            {
                return true;
            }
        }

        return false;
    }

    private static bool Visible(Rect bounds, Rect clip) =>
        bounds.Overlaps(clip) || ((bounds.Width <= 0 || bounds.Height <= 0) && clip.Contains(bounds.Min));

    /// <param name="alpha">The product of every enclosing group's opacity (what the player sees).</param>
    /// <param name="tintAlpha">The part of it applied to each element's colour (group layers apply the rest).</param>
    /// <param name="ownGroupDone">The node's own group opacity is applied by the layer this subtree is drawn into.</param>
    /// <returns>Whether the node's drawn bounds are known now (drawn, or skipped with bounds still valid).</returns>
    private bool DrawNode(Node node, Matrix3x2 toScreen, Vector2 size, Rect clip, float alpha, float tintAlpha, bool ownGroupDone = false)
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

        bool group = false;
        if (!ownGroupDone && node.Group is { Enabled: true } g)
        {
            if (g.Alpha <= 0f)
            {
                return false;
            }

            if (g.Alpha < 1f && _prepared.Count > 0 && PreparedLayerOf(node) is int prepared and >= 0)
            {
                Composite(_prepared[prepared], clip, alpha, tintAlpha, g.Alpha);
                return node.TryGetDrawnBounds(size, out _, out _);
            }

            if (g.Alpha < 1f)
            {
                alpha *= g.Alpha;
                if (IsTinted(node) || FadesByTint(node, toScreen, size, clip, out _))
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
        if (node.Graphic is { Enabled: true } graphic)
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
    private Rect DrawnRect(Graphic graphic, Rect local, out Rect drawRect)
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
    private Rect DrawGraphic(Graphic graphic, Rect local, Matrix3x2 toScreen, Rect clip, float groupAlpha, float tintAlpha, bool record = true)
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
        if (_renderer.BakesSlicedImages && _bakes.TryGet(sprite, m, xs, ys, us, vs, out Texture baked, out Rect px))
        {
            // The baked texture covers whole window pixels around the image.
            Quad(baked, m, (px.XMin - m.M31) / m.M11, (px.YMin - m.M32) / m.M22, (px.XMax - m.M31) / m.M11, (px.YMax - m.M32) / m.M22, 0, 0, 1, 1, color);
            return;
        }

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
