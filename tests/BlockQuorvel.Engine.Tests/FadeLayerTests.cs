/*
 * Checks when a fading group is drawn into an offscreen layer, when a kept layer is composited
 * again instead, and when no layer is needed. LayerBackend stands between the host and a headless
 * backend: it draws nothing, but records per frame which layers were drawn, which were composited
 * and where, and which quads went straight into the frame. The tests step the host a few times so
 * that a layer exists, change opacity, content or placement, step once more and read those
 * records. They describe the latest frame only, so they must be read before the next step.
 */
using System.Numerics;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Engine.Tests;

public sealed class FadeLayerTests
{
    /// <summary>A headless backend whose renderer prepares layers as the real one does, and records them.</summary>
    private sealed class LayerBackend : IBackend, IRenderer
    {
        /// <summary>
        /// Supplies window size, input, text measuring and audio; the drawing calls are answered by
        /// this class itself.
        /// </summary>
        private readonly HeadlessBackend _inner = new(1080, 1920);
        /// <summary>
        /// For each owner, the region of its layer and the number of the frame in which it was last
        /// drawn or reused.
        /// </summary>
        private readonly Dictionary<object, (Rect Region, long Frame)> _kept = new();
        /// <summary>
        /// Goes up in EndFrame and is never reset, so that _kept can tell whether an entry dates
        /// from the frame just before.
        /// </summary>
        private long _frame;
        /// <summary>
        /// The next layer's index within the frame; drawn and reused layers take their numbers from
        /// the same count.
        /// </summary>
        private int _layers;

        public readonly List<Rect> Drawn = new();      // layers drawn (their regions), this frame
        public readonly List<int> Composited = new();  // layers composited this frame
        public readonly List<Color32> Quads = new();   // colours of the quads drawn into the frame itself
        /// <summary>
        /// Zero while drawing goes into the frame itself, higher inside a layer or a nested group.
        /// Each Begin call needs its End call, or later quads would be missing from Quads.
        /// </summary>
        public int LayerDepth;

        public int WindowWidth => _inner.WindowWidth;
        public int WindowHeight => _inner.WindowHeight;
        public bool CloseRequested => false;
        public bool IsMinimized => false;
        public bool IsFocused => true;
        public IRenderer Renderer => this;
        public ITextMeasurer TextMeasurer => _inner.TextMeasurer;
        public AudioOutput Audio => _inner.Audio;
        public string? Clipboard { get; set; }
        public double BeginFrame(InputFrame input) => _inner.BeginFrame(input);
        public void SetTargetFrameRate(int framesPerSecond) { }
        public bool OpenUrl(Uri address) => false;
        public void Present() { }
        public void WaitForNextFrame() { }
        public void Dispose() { }

        public void BeginFrame(int windowWidth, int windowHeight, Color32 clearColor)
        {
            // Only the per-frame records are emptied. _kept has to outlive the frame, or no layer
            // could ever be reused.
            Drawn.Clear();
            Composited.Clear();
            Destinations.Clear();
            Quads.Clear();
            _layers = 0;
        }

        public void DrawQuad(Texture? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color32 color)
        {
            // Quads inside a layer are left out, so Quads shows only what fades by its own colour.
            if (LayerDepth == 0)
            {
                Quads.Add(color);
            }
        }

        public void DrawGlyph(Font font, int codepoint, float size, Vector2 topLeft, in Matrix3x2 toScreen, Color32 color) { }
        public void PushClip(Rect screenRect) { }
        public void PopClip() { }
        public bool NestedGroups; // a group inside a fading group is drawn as a layer of the outer one's layer
        /// <summary>
        /// Throws unless nested groups are allowed and a layer is already open. A host that begins
        /// a group straight in the frame, instead of preparing its layer first, thus fails the
        /// test.
        /// </summary>
        public void BeginGroup(float alpha) => LayerDepth += NestedGroups && LayerDepth > 0 ? 1 : throw new InvalidOperationException("groups are prepared ahead");
        public void EndGroup() => LayerDepth--;
        public bool PrefersPreparedLayers => true;
        public int BeginLayer() => BeginLayer(new Rect(0, 0, WindowWidth, WindowHeight));

        public int BeginLayer(Rect screenRegion)
        {
            LayerDepth++;
            Drawn.Add(screenRegion);
            return _layers++;
        }

        /// <summary>
        /// Remembers the region under its owner, replacing any earlier entry, and then counts as an
        /// ordinary drawn layer.
        /// </summary>
        public int BeginLayer(Rect screenRegion, object owner)
        {
            _kept[owner] = (screenRegion, _frame);
            return BeginLayer(screenRegion);
        }

        /// <summary>
        /// A layer can be reused only if its owner drew or reused it in the previous frame with
        /// exactly the same region. Reuse renews the entry: drawn in frame 5 and reused in 6, it is
        /// still good in 7, but had 6 been skipped, 7 would have to draw it again. On refusal the
        /// index stays -1.
        /// </summary>
        public bool TryReuseLayer(object owner, Rect screenRegion, out int layer)
        {
            layer = -1;
            if (!_kept.TryGetValue(owner, out var k) || k.Frame != _frame - 1 || k.Region != screenRegion)
            {
                return false;
            }

            _kept[owner] = (screenRegion, _frame);
            layer = _layers++;
            return true;
        }

        public void EndLayer() => LayerDepth--;
        public void CompositeLayer(int layer, float alpha) => Composited.Add(layer);

        /// <summary>
        /// Off by default, so a test must switch it on before its first step to let the host place
        /// a kept layer on another rectangle.
        /// </summary>
        public bool Stretches;                          // composites a kept layer onto another rectangle
        public readonly List<Rect> Destinations = new(); // where stretched layers went, this frame
        public bool CompositesPlacedLayers => Stretches;

        /// <summary>
        /// Counts in Composited as well, so that list holds both kinds of composite while
        /// Destinations holds just the stretched ones.
        /// </summary>
        public void CompositeLayer(int layer, float alpha, Rect destination)
        {
            Composited.Add(layer);
            Destinations.Add(destination);
        }
        public void OnGraphic(Graphic graphic, Rect screenBounds, Color32 color, float groupAlpha) { }
        public void EndFrame() => _frame++;
    }

    /// <summary>
    /// Builds a translucent full-window dim that carries the fading group, a 600 x 600 panel on it
    /// and a 200 x 200 star on the panel. The parts overlap, so fading each by its own colour would
    /// let the lower ones show through; that is why a layer is needed. The caller disposes the
    /// host.
    /// </summary>
    private static (GameHost Host, LayerBackend Backend, GroupOpacity Group, Node Dim, Node Panel, Node Star) Popup()
    {
        var backend = new LayerBackend();
        var host = new GameHost(backend, new HostOptions { DefaultFont = Font.Builtin, DataDirectory = Path.Combine(Path.GetTempPath(), "bq-fade-" + Guid.NewGuid().ToString("N")) });
        Node dim = host.Root.CreateChild("Dim");
        dim.Stretch();
        dim.AddComponent<Image>().Color = new Color32(0, 0, 0, 140);
        GroupOpacity group = dim.AddComponent<GroupOpacity>();
        Node panel = dim.CreateChild("Panel");
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 600));
        panel.AddComponent<Image>();
        Node star = panel.CreateChild("Star");
        star.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        star.AddComponent<Image>();
        return (host, backend, group, dim, panel, star);
    }

    /// <summary>
    /// The action runs again before each of three frames, so a case that expects a redraw has to
    /// change something each time. The colour case therefore swaps between 200 and 100 rather than
    /// setting one value.
    /// </summary>
    public static TheoryData<string, Action<Node, Node>, bool> Changes => new()
    {
        { "only the opacity changes", (panel, star) => { }, false },
        { "a part moves", (panel, star) => star.AnchoredPosition += new Vector2(3, 0), true },
        { "a part changes colour", (panel, star) => { Image i = star.GetComponent<Image>()!; i.Color = new Color32((byte)(i.Color.R == 200 ? 100 : 200), 0, 0, 255); }, true },
        { "a part is added", (panel, star) => panel.CreateChild("New").AddComponent<Image>(), true },
        { "a label's text changes", (panel, star) => (star.GetComponent<Label>() ?? star.CreateChild("T").AddComponent<Label>()).Text = "x" + star.ChildCount, true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_fading_popup_draws_its_layer_again_only_when_its_content_changed(string what, Action<Node, Node> change, bool redrawn)
    {
        (GameHost host, LayerBackend backend, GroupOpacity group, _, Node panel, Node star) = Popup();
        using (host)
        {
            // Two steps at a steady opacity leave a kept layer behind, so the first frame of the
            // loop can already be judged.
            group.Alpha = 0.5f;
            host.Step(2);
            for (int frame = 0; frame < 3; frame++)
            {
                // The opacity is 0.3, 0.5 and 0.7 in turn. It is applied when the layer is
                // composited, so it is no reason to draw the layer again.
                group.Alpha = 0.3f + frame * 0.2f;
                change(panel, star);
                host.Step();
                Assert.True(backend.Composited.Count == 1, $"{what}: the layer is composited every frame");
                Assert.True(redrawn == (backend.Drawn.Count == 1), $"{what}: the layer was {(backend.Drawn.Count == 1 ? "" : "not ")}drawn again");
            }
        }
    }

    /// <summary>
    /// Here f runs from 0 to 3: the scale goes 0.82, 0.88, 0.94, 1 and the slide ends at (10, -75).
    /// A turned panel is no longer an upright rectangle, so a kept layer cannot be stretched onto
    /// it and has to be drawn again.
    /// </summary>
    public static TheoryData<string, Action<Node, Node, int>, bool> Placements => new()
    {
        { "the panel pops in", (panel, star, f) => panel.Scale = new Vector2(0.82f + 0.06f * f), false },
        { "the panel slides", (panel, star, f) => panel.AnchoredPosition = new Vector2(40 - 10 * f, -25 * f), false },
        { "the panel pops in while a part changes colour", (panel, star, f) => { panel.Scale = new Vector2(0.82f + 0.06f * f); star.GetComponent<Image>()!.Color = new Color32((byte)(100 + f), 0, 0, 255); }, true },
        { "the panel turns", (panel, star, f) => panel.Rotation = 2f * (f + 1), true },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_popup_whose_panel_only_moves_composites_its_kept_layer_where_the_panel_is(string what, Action<Node, Node, int> change, bool redrawn)
    {
        (GameHost host, LayerBackend backend, GroupOpacity group, _, Node panel, Node star) = Popup();
        backend.Stretches = true;
        using (host)
        {
            group.Alpha = 0.2f;
            host.Step(2);
            for (int frame = 0; frame < 4; frame++)
            {
                group.Alpha = 0.3f + frame * 0.1f;
                change(panel, star, frame);
                host.Step();
                Assert.True(backend.Composited.Count == 1, $"{what}: the layer is composited every frame");
                if (frame == 0)
                {
                    continue; // the first change draws the layer it keeps
                }

                Assert.True(redrawn == (backend.Drawn.Count == 1), $"{what}, frame {frame}: the layer was {(backend.Drawn.Count == 1 ? "" : "not ")}drawn again");
                if (!redrawn)
                {
                    // Stretched onto the panel's place now, to the pixel; the dim around it fades by colour.
                    Rect to = Assert.Single(backend.Destinations);
                    // The layer covers whole pixels, so its target may reach up to one pixel
                    // beyond the panel on each side but must not cut into it.
                    Rect panelOnScreen = panel.ScreenRect;
                    Assert.InRange(to.X, panelOnScreen.X - 1f, panelOnScreen.X);
                    Assert.InRange(to.XMax, panelOnScreen.XMax, panelOnScreen.XMax + 1f);
                    Assert.InRange(to.Y, panelOnScreen.Y - 1f, panelOnScreen.Y);
                    Assert.InRange(to.YMax, panelOnScreen.YMax, panelOnScreen.YMax + 1f);
                    // One quad for each strip of the dim around the panel: above, below, left and
                    // right.
                    Assert.Equal(4, backend.Quads.Count);
                }
            }
        }
    }

    [Fact]
    public void A_panel_fading_in_its_own_group_while_it_pops_in_is_kept_and_the_window_layer_is_made_of_it_each_frame()
    {
        (GameHost host, LayerBackend backend, GroupOpacity group, _, Node panel, _) = Popup();
        backend.Stretches = true;
        backend.NestedGroups = true;
        // The panel now fades by its own group inside the dim's group, so two opacities and a
        // scale change in every frame.
        GroupOpacity panelGroup = panel.AddComponent<GroupOpacity>();
        using (host)
        {
            group.Alpha = 0.2f;
            panelGroup.Alpha = 0.3f;
            host.Step(2);
            for (int frame = 0; frame < 4; frame++)
            {
                group.Alpha = 0.3f + frame * 0.1f;
                panelGroup.Alpha = 0.4f + frame * 0.1f;
                panel.Scale = new Vector2(0.82f + 0.06f * frame);
                host.Step();
                if (frame == 0)
                {
                    continue; // the first change draws the panel's layer it keeps
                }

                // Only the window's layer is made (the dim and the kept panel stretched into it), then composited.
                Rect made = Assert.Single(backend.Drawn);
                Rect to = Assert.Single(backend.Destinations);
                Assert.True(made.Contains(to.Center), $"frame {frame}: the panel goes into the window's layer");
                // One composite puts the kept panel into the window's layer, the other puts that
                // layer into the frame. Only the first is stretched, hence the single destination.
                Assert.Equal(2, backend.Composited.Count);
                Assert.Equal(4, backend.Quads.Count);
            }
        }
    }

    /// <summary>
    /// With f from 0 to 3 the card slides from -60 to -15 or grows from 0.7 to full size. Child 0
    /// is the star; its new colour alters the content, so that case must redraw.
    /// </summary>
    public static TheoryData<string, Action<Node, int>, bool> OwnMoves => new()
    {
        { "the card slides in", (card, f) => card.AnchoredPosition = new Vector2(0, -60 + 15 * f), false },
        { "the card pops in", (card, f) => card.Scale = new Vector2(0.7f + 0.1f * f), false },
        { "the card slides while its star changes colour", (card, f) => { card.AnchoredPosition = new Vector2(0, -60 + 15 * f); card.GetChild(0).GetComponent<Image>()!.Color = new Color32((byte)(100 + f), 0, 0, 255); }, true },
    };

    [Theory]
    [MemberData(nameof(OwnMoves))]
    public void A_fading_card_that_itself_moves_composites_its_kept_layer_where_it_is(string what, Action<Node, int> change, bool redrawn)
    {
        // There is no backdrop here: the group sits on the very node that moves, so the whole
        // layer travels with it.
        var backend = new LayerBackend { Stretches = true };
        using var host = new GameHost(backend, new HostOptions { DefaultFont = Font.Builtin, DataDirectory = Path.Combine(Path.GetTempPath(), "bq-fade-" + Guid.NewGuid().ToString("N")) });
        Node card = host.Root.CreateChild("Card");
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        card.AddComponent<Image>();
        Node star = card.CreateChild("Star");
        star.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        star.AddComponent<Image>();
        GroupOpacity group = card.AddComponent<GroupOpacity>();
        group.Alpha = 0.2f;
        host.Step(2);
        for (int frame = 0; frame < 4; frame++)
        {
            group.Alpha = 0.3f + frame * 0.1f;
            change(card, frame);
            host.Step();
            Assert.True(backend.Composited.Count == 1, $"{what}: the layer is composited every frame");
            if (frame == 0)
            {
                // As with the popup, the first move may draw the layer that the later frames keep.
                continue;
            }

            Assert.True(redrawn == (backend.Drawn.Count == 1), $"{what}, frame {frame}: the layer was {(backend.Drawn.Count == 1 ? "" : "not ")}drawn again");
            if (!redrawn)
            {
                Rect to = Assert.Single(backend.Destinations);
                Rect onScreen = card.ScreenRect;
                // The target may lie up to a pixel outside the card or half a pixel inside it, a
                // little looser than for a panel on a dim.
                Assert.InRange(to.X, onScreen.X - 1f, onScreen.X + 0.5f);
                Assert.InRange(to.XMax, onScreen.XMax - 0.5f, onScreen.XMax + 1f);
                Assert.InRange(to.Y, onScreen.Y - 1f, onScreen.Y + 0.5f);
                Assert.InRange(to.YMax, onScreen.YMax - 0.5f, onScreen.YMax + 1f);
            }
        }
    }

    [Fact]
    public void A_card_sliding_in_inside_a_fading_popup_is_kept_and_the_popups_layer_composites_it()
    {
        (GameHost host, LayerBackend backend, GroupOpacity group, _, Node panel, Node star) = Popup();
        backend.Stretches = true;
        backend.NestedGroups = true;
        GroupOpacity starGroup = star.AddComponent<GroupOpacity>();
        Node shine = star.CreateChild("Shine"); // over the star: the card needs a layer to fade
        shine.Stretch();
        shine.AddComponent<Image>();
        using (host)
        {
            // The star's opacity stays at 0.5 throughout; only its place and the popup's opacity
            // change.
            group.Alpha = 0.2f;
            starGroup.Alpha = 0.5f;
            host.Step(2);
            for (int frame = 0; frame < 4; frame++)
            {
                group.Alpha = 0.3f + frame * 0.1f;
                star.AnchoredPosition = new Vector2(0, -40 + 10 * frame);
                host.Step();
                if (frame == 0)
                {
                    continue;
                }

                // The popup's layer is drawn again (its content moved), the star's kept layer is only composited.
                Assert.Equal(panel.ScreenRect.Width, Assert.Single(backend.Drawn).Width, 1f);
                Rect to = Assert.Single(backend.Destinations);
                Assert.Equal(star.ScreenRect.Y, to.Y, 1f);
                // The star's kept layer goes into the popup's layer, and that one into the frame.
                Assert.Equal(2, backend.Composited.Count);
            }
        }
    }

    [Fact]
    public void After_a_colour_change_the_layer_is_drawn_once_and_then_kept_again_with_every_bound_still_known()
    {
        (GameHost host, LayerBackend backend, GroupOpacity group, Node dim, Node panel, Node star) = Popup();
        using (host)
        {
            group.Alpha = 0.5f;
            host.Step(2);
            // Read after the layout has settled, so that a difference below could only come from
            // the colour change.
            long treeVersion = host.TreeVersion;
            star.GetComponent<Image>()!.Color = new Color32(10, 200, 10, 255);

            // A colour moves nothing: sizes, matrices and the kept bounds of the popup stay valid.
            Assert.Equal(treeVersion, host.TreeVersion);
            // Asked before the next step, so the bounds must still be the kept ones and not newly
            // worked out by drawing.
            Assert.True(dim.TryGetDrawnBounds(dim.Size, out _, out _));
            host.Step();
            // The first step draws the new colour into the layer. In the second nothing has
            // changed, so the layer is reused and merely composited, which shows that one change
            // does not cause lasting redraws.
            Assert.Single(backend.Drawn);
            host.Step();
            Assert.Empty(backend.Drawn);
            Assert.Single(backend.Composited);
        }
    }

    [Fact]
    public void The_layer_covers_what_lies_on_the_backdrop_and_the_rest_of_the_backdrop_fades_by_colour()
    {
        (GameHost host, LayerBackend backend, GroupOpacity group, _, Node panel, _) = Popup();
        using (host)
        {
            group.Alpha = 0.5f;
            host.Step();

            Rect region = Assert.Single(backend.Drawn);
            Rect panelOnScreen = panel.ScreenRect;
            // The region is the panel's rectangle rounded outward to whole pixels. The star lies
            // inside the panel and adds nothing, and the dim does not widen the region to the
            // whole window.
            Assert.Equal((MathF.Floor(panelOnScreen.X), MathF.Ceiling(panelOnScreen.XMax)), (region.X, region.XMax));
            Assert.Equal((MathF.Floor(panelOnScreen.Y), MathF.Ceiling(panelOnScreen.YMax)), (region.Y, region.YMax));
            // Around the panel the dim is drawn into the frame (four strips) at half its alpha: 140 × 0.5.
            Assert.Equal(4, backend.Quads.Count);
            Assert.All(backend.Quads, c => Assert.Equal(70, c.A));
        }
    }

    [Fact]
    public void A_group_whose_parts_do_not_overlap_fades_by_colour_without_a_layer()
    {
        var backend = new LayerBackend();
        using var host = new GameHost(backend, new HostOptions { DefaultFont = Font.Builtin, DataDirectory = Path.Combine(Path.GetTempPath(), "bq-fade-" + Guid.NewGuid().ToString("N")) });
        Node row = host.Root.CreateChild("Row");
        row.Stretch();
        GroupOpacity group = row.AddComponent<GroupOpacity>();
        for (int i = 0; i < 3; i++)
        {
            Node b = row.CreateChild("B" + i);
            // The boxes are 200 wide with centres 300 apart, which leaves gaps of 100. No part
            // shows through another, so fading each by colour looks the same as fading the whole.
            b.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-300 + i * 300, 0), new Vector2(200, 200));
            b.AddComponent<Image>().Color = new Color32(255, 255, 255, 200);
        }

        group.Alpha = 0.5f;
        host.Step();

        Assert.Empty(backend.Drawn);
        // Each box's own alpha is multiplied by the group's: 200 x 0.5 = 100.
        Assert.Equal(new[] { 100, 100, 100 }, backend.Quads.Select(c => (int)c.A));
    }
}
