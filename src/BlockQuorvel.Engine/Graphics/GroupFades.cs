using System.Numerics;

namespace BlockQuorvel.Engine;

/// <summary>
/// The groups below full opacity of a frame, for <see cref="SceneDrawer"/>: found through the host's list of
/// groups (no walk when none fades). A group whose visible graphics do not overlap one another (and carry no
/// effects) fades by tinting them, exactly and at no cost; any other is drawn ahead of the frame into a layer
/// covering only its bounds (with a backdrop reaching past the rest, only what lies on it, the backdrop's rest
/// faded by colour) and composited when the walk reaches it. A layer whose group did not change since the
/// previous frame (only its opacity) is composited again instead of being drawn anew; so is one whose only
/// change is where its single part sits (a window popping in), stretched onto the part's new place.
/// </summary>
internal sealed class GroupFades
{
    private const int MaxTintedGraphics = 32;
    private readonly GameHost _host;
    private readonly SceneDrawer _drawer;
    private IRenderer _renderer = null!;
    private readonly List<Prepared> _prepared = new();
    private readonly List<Node> _tinted = new();
    private readonly List<Node> _chain = new();
    private readonly List<Rect> _parts = new();
    private readonly Dictionary<Node, Matrix3x2> _layerMatrices = new();

    public GroupFades(GameHost host, SceneDrawer drawer)
    {
        _host = host;
        _drawer = drawer;
    }

    /// <summary>
    /// A group's layer drawn ahead of the frame. With a backdrop (the group's first graphic, under all the
    /// others and reaching past them) the layer covers only the others' bounds; the backdrop's part outside them
    /// is drawn faded by its colour, which is exact there because nothing else of the group is drawn there.
    /// </summary>
    private readonly record struct Prepared(Node Node, int Layer, Rect Region, Graphic? Backdrop, Matrix3x2 BackdropMatrix, Vector2 BackdropSize, bool Stretched = false);

    /// <summary>
    /// What a layer kept for a group with one moving part was drawn from: the part (drawn at its natural scale),
    /// its size and matrix, the group's matrix and size, its backdrop's colour and the layer's region.
    /// </summary>
    private readonly record struct Placed(Node Part, Vector2 PartSize, Matrix3x2 Natural, Matrix3x2 GroupMatrix, Vector2 GroupSize, Color32 BackdropColor, Rect Source);

    private readonly Dictionary<Node, Placed> _placed = new();

    private Graphic? _firstPart;
    private Matrix3x2 _firstPartMatrix;
    private Vector2 _firstPartSize;
    private bool _firstPartPlain;
    private Node? _collectRoot;

    /// <summary>Starts a frame drawn by <paramref name="renderer"/>: nothing prepared or tinted yet.</summary>
    public void BeginFrame(IRenderer renderer)
    {
        _renderer = renderer;
        _prepared.Clear();
        _tinted.Clear();
    }

    /// <summary>
    /// Decides, for every outermost group below full opacity, between tinting and a layer, and draws each layer
    /// before the frame itself, so that the renderer can rasterise it while the rest of the frame is issued; the
    /// frame then only composites it.
    /// </summary>
    public void Prepare(Node root, Matrix3x2 rootMatrix, Rect viewport)
    {
        List<GroupOpacity> groups = _host.GroupList;
        if (_layerMatrices.Count > groups.Count)
        {
            _layerMatrices.Clear(); // groups that went away (a kept layer lives one frame without use at most)
        }

        if (_placed.Count > 2 * groups.Count)
        {
            _placed.Clear();
        }

        // Two passes: groups inside another fading group first (only a card that moves with its content unchanged is
        // kept, so that the outer group's layer composites it instead of drawing it), then the outermost ones.
        for (int pass = 0; pass < 2; pass++)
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

            Matrix3x2 m = rootMatrix, natural = rootMatrix;
            Vector2 size = root.Size;
            Rect clip = viewport;
            float alpha = 1f, tintAlpha = 1f;
            bool skip = false, nested = false;
            for (int i = _chain.Count - 1; i >= 0; i--)
            {
                Node n = _chain[i];
                if (i < _chain.Count - 1)
                {
                    Node parent = _chain[i + 1];
                    if (i == 0)
                    {
                        natural = n.LocalMatrixIn(size, parent.Pivot, Vector2.One) * m;
                    }

                    m = n.LocalMatrixIn(size, parent.Pivot) * m;
                    size = n.SizeIn(size);
                }

                if (i == 0)
                {
                    break;
                }

                if (n.Group is { Enabled: true } outer && outer.Alpha < 1f)
                {
                    // Inside another fading (or hidden) group: that group's own drawing takes care of this one,
                    // unless it is a moving card whose kept layer can stand in for it.
                    nested = true;
                    if (outer.Alpha <= 0f || pass == 1)
                    {
                        skip = true;
                        break;
                    }
                }

                if (n.Mask is { Enabled: true })
                {
                    clip = clip.Intersect(n.RectFor(size).TransformedBounds(m));
                }
            }

            if (skip || clip.Width <= 0 || clip.Height <= 0 || (pass == 0) != nested)
            {
                continue;
            }

            if (nested)
            {
                if (_renderer.CompositesPlacedLayers && !FadesByTint(node, m, size, clip, out _)
                    && TryMovedGroup(node, m, natural, size, clip, g.Alpha, out Prepared inner))
                {
                    _prepared.Add(inner);
                }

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
                    rest = SceneDrawer.Union(rest, _parts[i]);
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

            if (_renderer.CompositesPlacedLayers
                && (TryMovedGroup(node, m, natural, size, clip, g.Alpha, out Prepared placed) || TryPlaced(node, m, size, clip, g.Alpha, out placed)))
            {
                _prepared.Add(placed);
                continue;
            }

            _placed.Remove(node);
            int layer = _renderer.BeginLayer(region, node);
            _layerMatrices[node] = m;
            _renderer.PushClip(region);
            _drawer.DrawNode(node, m, size, region, alpha * g.Alpha, tintAlpha, ownGroupDone: true);
            _renderer.PopClip();
            _renderer.EndLayer();
            _prepared.Add(new Prepared(node, layer, region, backdrop, _firstPartMatrix, _firstPartSize));
        }
    }

    /// <summary>
    /// For a group made of a plain-coloured backdrop (or none) and one part below a chain of single children
    /// (a window's dimmer and its panel): while only where the part sits changes (it pops in or out, it slides),
    /// its layer is drawn once with the part at its natural scale and stretched onto where the part is now. A
    /// part whose content changes, a second part, a mask or a rotation makes the layer drawn as usual.
    /// </summary>
    private bool TryPlaced(Node node, Matrix3x2 m, Vector2 size, Rect clip, float groupAlpha, out Prepared prepared)
    {
        prepared = default;
        Graphic? backdrop = node.Graphic is { Enabled: true } own ? own : null;
        if (node.Mask is { Enabled: true }
            || (backdrop is not null && (backdrop is not Image { Sprite: null, Type: ImageType.Simple } || backdrop.ShadowEnabled || backdrop.OutlineEnabled)))
        {
            return false;
        }

        Node parent = node;
        Vector2 parentSize = size;
        Matrix3x2 now = m, natural = m;
        Node part;
        while (true)
        {
            if (OnlyActiveChild(parent) is not { } child)
            {
                return false;
            }

            now = child.LocalMatrixIn(parentSize, parent.Pivot) * now;
            natural = child.LocalMatrixIn(parentSize, parent.Pivot, Vector2.One) * natural;
            parentSize = child.SizeIn(parentSize);
            if (child.Graphic is { Enabled: true } || child.Mask is { Enabled: true } || child.Group is { Enabled: true, Alpha: < 1f }
                || OnlyActiveChild(child) is null)
            {
                part = child;
                break;
            }

            parent = child;
        }

        if (!part.LookKnown || !part.TryGetDrawnBounds(parentSize, out Rect drawn, out bool hasContent) || !hasContent)
        {
            return false;
        }

        // A part fading in a group of its own (a panel that pops in while its window fades) is kept alone, at full
        // opacity; each frame the group's layer is then made of the backdrop and that kept layer at the part's
        // opacity, as drawing the part's group into it would make it.
        float partAlpha = part.Group is { Enabled: true, Alpha: < 1f } partGroup ? partGroup.Alpha : 1f;
        if (partAlpha <= 0f || (partAlpha < 1f && PreparedLayerOf(part) >= 0))
        {
            return false; // (a part kept as a moving card already: drawing the group as usual composites it)
        }

        Node owner = partAlpha < 1f ? part : node;
        Graphic? inLayer = partAlpha < 1f ? null : backdrop;

        // The layer kept from an earlier frame, when only where the part sits changed since; else one drawn now.
        Color32 backdropColor = inLayer?.EffectiveColor ?? default;
        Rect source;
        Matrix3x2 move;
        if (_placed.TryGetValue(owner, out Placed was) && was.Part == part && was.PartSize == parentSize && was.GroupMatrix == m
            && was.GroupSize == size && was.BackdropColor == backdropColor && Matrix3x2.Invert(was.Natural, out Matrix3x2 fromKept)
            && ScaleAndShift(move = fromKept * now) && _renderer.TryReuseLayer(owner, was.Source, out int layer))
        {
            source = was.Source;
        }
        else
        {
            source = PixelAligned(drawn.TransformedBounds(natural));
            if (!Matrix3x2.Invert(natural, out Matrix3x2 fromNatural) || !ScaleAndShift(move = fromNatural * now)
                || source.Width <= 1f || source.Height <= 1f || source.Intersect(clip) != source)
            {
                return false;
            }

            layer = _renderer.BeginLayer(source, owner);
            _renderer.PushClip(source);
            if (inLayer is not null)
            {
                _drawer.DrawGraphic(inLayer, node.RectFor(size), m, source, groupAlpha, 1f);
            }

            _drawer.DrawNode(part, natural, parentSize, source, groupAlpha, 1f, ownGroupDone: partAlpha < 1f);
            _renderer.PopClip();
            _renderer.EndLayer();
            _placed[owner] = new Placed(part, parentSize, natural, m, size, backdropColor, source);
            _layerMatrices.Remove(node);
        }

        Rect destination = Moved(source, move);
        if (partAlpha < 1f)
        {
            int group = _renderer.BeginLayer(destination);
            _renderer.PushClip(destination);
            if (backdrop is not null)
            {
                _drawer.DrawGraphic(backdrop, node.RectFor(size), m, destination, groupAlpha, 1f);
            }

            _renderer.CompositeLayer(layer, partAlpha, destination);
            _renderer.PopClip();
            _renderer.EndLayer();
            prepared = new Prepared(node, group, destination, backdrop, m, size);
            return true;
        }

        prepared = new Prepared(node, layer, destination, backdrop, m, size, Stretched: true);
        return true;
    }

    /// <summary>
    /// For a group that itself moves or scales while it fades (a card sliding or popping in) and whose content did
    /// not change: its layer is drawn once at the group's natural scale and stretched onto where it is now.
    /// </summary>
    private bool TryMovedGroup(Node node, Matrix3x2 m, Matrix3x2 natural, Vector2 size, Rect clip, float groupAlpha, out Prepared prepared)
    {
        prepared = default;
        if (!node.LookKnown || !node.TryGetDrawnBounds(size, out Rect drawn, out bool hasContent) || !hasContent)
        {
            return false;
        }

        Rect source;
        Matrix3x2 move;
        if (_placed.TryGetValue(node, out Placed was) && was.Part == node && was.PartSize == size
            && Matrix3x2.Invert(was.Natural, out Matrix3x2 fromKept) && ScaleAndShift(move = fromKept * m)
            && _renderer.TryReuseLayer(node, was.Source, out int layer))
        {
            source = was.Source;
        }
        else
        {
            source = PixelAligned(drawn.TransformedBounds(natural));
            if (!Matrix3x2.Invert(natural, out Matrix3x2 fromNatural) || !ScaleAndShift(move = fromNatural * m)
                || source.Width <= 1f || source.Height <= 1f || source.Intersect(clip) != source)
            {
                return false; // (a layer cut by the clip would lack what slides into view)
            }

            layer = _renderer.BeginLayer(source, node);
            _renderer.PushClip(source);
            _drawer.DrawNode(node, natural, size, source, groupAlpha, 1f, ownGroupDone: true);
            _renderer.PopClip();
            _renderer.EndLayer();
            _placed[node] = new Placed(node, size, natural, natural, size, default, source);
            _layerMatrices.Remove(node);
        }

        prepared = new Prepared(node, layer, Moved(source, move), null, m, size, Stretched: true);
        return true;
    }

    /// <summary>A layer's region moved by <paramref name="move"/>, in whole pixels.</summary>
    private static Rect Moved(Rect source, in Matrix3x2 move)
    {
        float x0 = MathF.Round(source.X * move.M11 + move.M31), x1 = MathF.Round(source.XMax * move.M11 + move.M31);
        float y0 = MathF.Round(source.Y * move.M22 + move.M32), y1 = MathF.Round(source.YMax * move.M22 + move.M32);
        return new Rect(x0, y0, MathF.Max(1f, x1 - x0), MathF.Max(1f, y1 - y0));
    }

    // Only a positive scale and a shift: a layer stretched so stays upright and looks like the part drawn there.
    private static bool ScaleAndShift(in Matrix3x2 move)
    {
        const float Tiny = 1e-4f;
        return MathF.Abs(move.M12) <= Tiny && MathF.Abs(move.M21) <= Tiny && move.M11 > 0f && move.M22 > 0f;
    }

    private static Node? OnlyActiveChild(Node node)
    {
        Node? only = null;
        List<Node> children = node.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            Node c = children[i];
            if (c.ActiveSelf && !c.IsDestroyed)
            {
                if (only is not null)
                {
                    return null;
                }

                only = c;
            }
        }

        return only;
    }

    private static Rect PixelAligned(Rect r)
    {
        float x0 = MathF.Floor(r.X), y0 = MathF.Floor(r.Y), x1 = MathF.Ceiling(r.XMax), y1 = MathF.Ceiling(r.YMax);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The index of the layer prepared for <paramref name="node"/>'s group this frame, or -1.</summary>
    public int PreparedLayerOf(Node node)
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
    public void Composite(int prepared, Rect clip, float alpha, float tintAlpha, float groupAlpha)
    {
        Prepared p = _prepared[prepared];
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
                _drawer.DrawGraphic(backdrop, local, p.BackdropMatrix, strip, alpha * groupAlpha, tintAlpha * groupAlpha, record: false);
                _renderer.PopClip();
            }
        }

        // Inside a group faded by tint (a kept card among others) the tint's part of the opacity applies too.
        if (p.Stretched)
        {
            _renderer.CompositeLayer(p.Layer, groupAlpha * tintAlpha, p.Region);
        }
        else
        {
            _renderer.CompositeLayer(p.Layer, groupAlpha * tintAlpha);
        }
    }

    /// <summary>
    /// Whether fading a group by its elements' colours looks exactly like fading it as one layer: true when its
    /// visible graphics do not overlap one another (an effect overlaps its own graphic). Gives the screen bounds
    /// of what it draws either way.
    /// </summary>
    public bool FadesByTint(Node node, in Matrix3x2 toScreen, Vector2 size, Rect clip, out Rect bounds)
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
            bounds = any ? SceneDrawer.Union(bounds, _parts[i]) : _parts[i];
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
            Rect b = _drawer.DrawnRect(graphic, local, out _).TransformedBounds(toScreen).Intersect(clip);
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

    /// <summary>Whether <paramref name="node"/>'s group was found to fade by tinting this frame.</summary>
    public bool IsTinted(Node node)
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
}
