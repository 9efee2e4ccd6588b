/*
 * Counts and samples the quads a headless host draws, to tell whether a nine-sliced image still
 * draws its nine slices or one baked texture. Show builds a host with one sliced image, and a test
 * then steps frames, changes the scene between steps, and reads capture.Quads, which holds the
 * quads of the last frame. Nine quads mean not baked yet, or not allowed to be; one quad carrying
 * its own texture means baked. Waiting times and sizes come from the SlicedBakes constants, so the
 * later tests on budgets, sharing and release follow those limits when they change.
 */
using System.Numerics;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Engine.Tests;

/// <summary>A nine-sliced image drawn at one size frame after frame becomes one quad of a texture baked at that size.</summary>
public sealed class SlicedBakeTests
{
    // 12 × 12 texels, 3-texel borders: each of the nine regions its own colour (row 0 at the bottom).
    private static readonly Color32[] Regions =
    {
        new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255),       // bottom: left corner, edge, right corner
        new(255, 255, 0, 255), new(255, 255, 255, 255), new(0, 255, 255, 255), // middle: left edge, centre, right edge
        new(255, 0, 255, 255), new(128, 0, 0, 255), new(0, 128, 0, 255),       // top: left corner, edge, right corner
    };

    /// <summary>
    /// Splits an axis of 12 texels at the 3-texel borders: 0 to 2 give 0, 3 to 8 give 1, 9 to 11
    /// give 2. The split must agree with SpriteBorder.All(3) in Show, or the colours would no
    /// longer mark the slices.
    /// </summary>
    private static int Region(int texel) => texel < 3 ? 0 : texel < 9 ? 1 : 2;

    /// <summary>
    /// Paints each texel with the colour of its region, so that a sampled pixel tells which slice
    /// it came from. Texel (10, 4) has column region 2 and row region 1, which gives index 1 * 3 +
    /// 2 = 5, the right edge.
    /// </summary>
    private static Texture Quilt(TextureFilter filter)
    {
        var pixels = new Color32[12 * 12];
        for (int y = 0; y < 12; y++)
        {
            for (int x = 0; x < 12; x++)
            {
                pixels[y * 12 + x] = Regions[Region(y) * 3 + Region(x)];
            }
        }

        return new Texture("Quilt", 12, 12, pixels, filter);
    }

    // Frames from an image's first draw until its bake is shown, with one to spare.
    private const int UntilBaked = SlicedBakes.FramesBeforeBaking + 3;

    /// <summary>
    /// Centres one sliced image of the given size in a fresh host. The host comes back undisposed,
    /// so each caller wraps it in a using block; no frame has been stepped yet, so the caller's
    /// first Step is the image's first draw.
    /// </summary>
    private static (GameHost Host, QuadCaptureBackend Capture, Node Node) Show(Texture texture, Vector2 size, bool bakes = true)
    {
        // 1080 px wide: one canvas unit is one window pixel.
        var capture = new QuadCaptureBackend { Bakes = bakes };
        var host = new GameHost(capture, new HostOptions { DefaultFont = Font.Builtin, DataDirectory = Path.GetTempPath() });
        Node node = host.Root.CreateChild("Sliced");
        node.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var sprite = new Sprite("Quilt", texture, new Rect(0, 0, 12, 12), new Vector2(0.5f, 0.5f), 100f, SpriteBorder.All(3));
        node.AddComponent<Image>().Set(sprite, ImageType.Sliced, Color32.White);
        return (host, capture, node);
    }

    [Fact]
    public void Drawn_frame_after_frame_the_nine_slices_become_one_pixel_aligned_quad_showing_the_same_slices()
    {
        (GameHost host, QuadCaptureBackend capture, _) = Show(Quilt(TextureFilter.Point), new Vector2(60, 30));
        using (host)
        {
            host.Step();
            Assert.Equal(9, capture.Quads.Count);
            // One frame was already stepped above, so this completes UntilBaked frames in all.
            host.Step(UntilBaked - 1);
            var quad = Assert.Single(capture.Quads);
            Texture baked = quad.Texture!;
            Assert.Equal((60, 30), (baked.Width, baked.Height));
            // The image is centred on (540, 960): half of 60 × 30 taken off gives (510, 945) for
            // the lower left corner, and added gives (570, 975) for the upper right. Whole numbers
            // here mean that each baked pixel covers one window pixel.
            Assert.Equal(new Vector2(510, 945), quad.Corners[0]);
            Assert.Equal(new Vector2(570, 975), quad.Corners[2]);

            // Corners keep their 3 pixels, edges and centre stretch between them.
            (int X, int Y, int Region)[] probes =
            {
                (0, 0, 0), (2, 2, 0), (3, 0, 1), (56, 2, 1), (57, 0, 2), (59, 2, 2),
                (0, 3, 3), (2, 26, 3), (3, 3, 4), (30, 15, 4), (56, 26, 4), (57, 15, 5),
                (0, 27, 6), (3, 29, 7), (56, 27, 7), (57, 27, 8), (59, 29, 8),
            };
            // The probes sit on both sides of the slice borders. In a 60 × 30 bake the right
            // corners start at column 57 and the top ones at row 27, so (56, 26) is the last pixel
            // of the centre and (57, 27) the first of the top right corner. A border off by one
            // pixel fails here.
            foreach ((int x, int y, int region) in probes)
            {
                Assert.True(Regions[region] == baked.GetPixel(x, y), $"pixel ({x}, {y}) should show region {region}, shows {baked.GetPixel(x, y)}");
            }
        }
    }

    [Fact]
    public void Bilinear_slices_bake_to_the_colours_the_driver_would_sample()
    {
        // With every texel alike, filtering cannot change the colour, so a difference can only
        // come from the alpha handling. At alpha 128, a red of 200 premultiplies to about 100 in 8
        // bits, and 100 * 255 / 128 comes back as about 199, hence the tolerance of one below.
        var texture = new Texture("Soft", 12, 12, Enumerable.Repeat(new Color32(200, 100, 50, 128), 144).ToArray());
        (GameHost host, QuadCaptureBackend capture, _) = Show(texture, new Vector2(40, 40));
        using (host)
        {
            host.Step(UntilBaked);
            Texture baked = Assert.Single(capture.Quads).Texture!;
            foreach ((int x, int y) in new[] { (0, 0), (20, 20), (39, 39) })
            {
                Color32 c = baked.GetPixel(x, y);
                Assert.Equal(128, c.A);
                Assert.InRange(c.R, 199, 201); // straight colour back from the premultiplied mix
                Assert.InRange(c.G, 99, 101);
            }
        }
    }

    /// <summary>
    /// Each row gives a reason for the failure message, a change made before each frame (null for
    /// none), the filter, the size and whether the renderer asks for bakes. A row departs from the
    /// baking case of the first test in one respect only, so a failure points at that respect. The
    /// pulsing row draws frames 0 to 2 at scale 1, 3 to 5 at 1.05, 6 to 8 at 1 again.
    /// </summary>
    public static TheoryData<string, Action<Node, int>?, TextureFilter, Vector2, bool> StaysSliced() => new()
    {
        { "moving by part of a pixel each frame", (node, frame) => node.AnchoredPosition = new Vector2(frame * 0.37f, 0), TextureFilter.Point, new Vector2(60, 30), true },
        { "pulsing, holding each size three frames at a turn", (node, frame) => node.Scale = new Vector2(frame / 3 % 2 == 0 ? 1f : 1.05f), TextureFilter.Point, new Vector2(60, 30), true },
        { "rotated", (node, _) => node.Rotation = 10f, TextureFilter.Point, new Vector2(60, 30), true },
        { "mip-mapped texture", null, TextureFilter.Trilinear, new Vector2(60, 30), true },
        { "larger than a baked texture may be", null, TextureFilter.Point, new Vector2(SlicedBakes.MaxSide + 1, 30), true },
        { "a renderer that does not ask for it", null, TextureFilter.Point, new Vector2(60, 30), false },
    };

    [Theory]
    [MemberData(nameof(StaysSliced))]
    public void Images_that_would_not_look_the_same_or_do_not_stay_put_keep_their_nine_quads(string why, Action<Node, int>? change, TextureFilter filter, Vector2 size, bool bakes)
    {
        (GameHost host, QuadCaptureBackend capture, Node node) = Show(Quilt(filter), size, bakes);
        using (host)
        {
            for (int frame = 0; frame < 12; frame++)
            {
                // The change comes before the step, so that the frame about to be drawn already
                // shows it.
                change?.Invoke(node, frame);
                host.Step();
            }

            Assert.True(capture.Quads.Count == 9, $"{why}: {capture.Quads.Count} quads");
        }
    }

    [Fact]
    public void A_texture_that_changes_is_baked_again()
    {
        Texture texture = Quilt(TextureFilter.Point);
        (GameHost host, QuadCaptureBackend capture, _) = Show(texture, new Vector2(60, 30));
        using (host)
        {
            host.Step(UntilBaked);
            // Pixel (30, 15) lies in the stretched centre, region 4, which is white before the
            // change and grey after it.
            Assert.Equal(Regions[4], Assert.Single(capture.Quads).Texture!.GetPixel(30, 15));
            var grey = new Color32(90, 90, 90, 255);
            // The pixels are replaced inside the same Texture object, while sprite, image and size
            // stay as they were. The bake must therefore notice the new contents, not just a new
            // reference.
            texture.SetPixels(Enumerable.Repeat(grey, 144).ToArray());
            host.Step();
            Assert.Equal(9, capture.Quads.Count); // counted again from the change
            host.Step(UntilBaked - 1);
            Assert.Equal(grey, Assert.Single(capture.Quads).Texture!.GetPixel(30, 15));
        }
    }

    [Fact]
    public void An_image_drawn_again_after_a_while_shows_its_kept_bake_from_its_first_frame_back()
    {
        (GameHost host, QuadCaptureBackend capture, Node node) = Show(Quilt(TextureFilter.Point), new Vector2(60, 30));
        using (host)
        {
            host.Step(UntilBaked);
            Texture first = Assert.Single(capture.Quads).Texture!;
            node.SetActive(false); // a window closed for a while, then opened again
            // The node is not drawn in these frames, which outlast IdleFrames. A single small bake
            // is still kept after that, because idle bakes are dropped only when they exceed the
            // kept budget.
            host.Step(SlicedBakes.IdleFrames + 61);
            node.SetActive(true);
            host.Step();
            // The same texture object after a single step proves that the kept bake was used; a
            // fresh one would first have shown nine quads for some frames.
            Assert.Same(first, Assert.Single(capture.Quads).Texture);
        }
    }

    [Fact]
    public void Past_the_kept_budget_the_bakes_drawn_longest_ago_go_first_and_lend_their_texture_to_the_next_bake()
    {
        // Bakes of 160 × 160 pixels, each of its own sprite: more than the kept budget holds.
        const int side = SlicedBakes.MaxSide;
        // Whole bakes of the largest size that the budget holds, rounded down. The loop below
        // brings the images to fits + 10, so at least ten bakes cannot be kept once all are idle.
        int fits = SlicedBakes.KeptPixels / (side * side);
        (GameHost host, QuadCaptureBackend capture, Node first) = Show(Quilt(TextureFilter.Point), new Vector2(side, side));
        using (host)
        {
            Texture quilt = first.GetComponent<Image>()!.Sprite!.Texture;
            var nodes = new List<Node> { first };
            for (int i = 1; i < fits + 10; i++)
            {
                Node node = host.Root.CreateChild("Sliced" + i);
                node.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(side, side));
                // The sprites share one texture but are separate objects, which gives each image a
                // bake of its own; the distinct count below relies on that.
                var sprite = new Sprite("Quilt" + i, quilt, new Rect(0, 0, 12, 12), new Vector2(0.5f, 0.5f), 100f, SpriteBorder.All(3));
                node.AddComponent<Image>().Set(sprite, ImageType.Sliced, Color32.White);
                nodes.Add(node);
            }

            // One bake a frame at this size: every image baked after as many frames as there are images.
            host.Step(nodes.Count + UntilBaked);
            // The set keeps strong references to the textures, so a dropped bake's texture can
            // still be recognised when it comes back under another bake.
            var baked = new HashSet<Texture>(BakedQuads(capture).Select(q => q.Texture!));
            Assert.Equal(nodes.Count, baked.Count);

            // The first ten leave first; the others a little later.
            Node[] early = nodes.Take(10).ToArray(), late = nodes.Skip(10).ToArray();
            foreach (Node node in early)
            {
                node.SetActive(false);
            }

            // These frames make the late bakes' last draw 30 frames more recent than the early
            // ones', which settles who is dropped first.
            host.Step(30);
            foreach (Node node in late)
            {
                node.SetActive(false);
            }

            host.Step(SlicedBakes.IdleFrames + 91);
            late[^1].SetActive(true);
            early[0].SetActive(true);
            host.Step();
            // A late one still kept (one quad), the early one dropped (nine again): drawn in node order.
            Assert.Equal(1 + 9, capture.Quads.Count);
            // The late node was created last and so is drawn last, which makes the final quad its
            // baked one.
            Assert.Contains(capture.Quads[^1].Texture!, baked);

            // The early image now waits out its baking delay again. Its new bake must take over a
            // texture from the set, as the last check shows.
            host.Step(UntilBaked);
            Assert.Equal(2, BakedQuads(capture).Count());
            Assert.All(BakedQuads(capture), q => Assert.Contains(q.Texture!, baked)); // no new texture
        }
    }

    [Fact]
    public void Images_that_settle_in_the_same_frame_are_baked_a_frames_share_at_a_time()
    {
        const int count = 12, side = 100;
        // How many 100 × 100 bakes may appear in one frame: the first one, plus as many more as
        // the rest of the pixel budget holds. A budget of 35000 would give 1 + 25000 / 10000 = 3.
        // A positive budget smaller than one bake still gives 1, since the division rounds towards
        // zero.
        int share = 1 + (SlicedBakes.PixelsPerFrame - side * side) / (side * side);
        (GameHost host, QuadCaptureBackend capture, Node first) = Show(Quilt(TextureFilter.Point), new Vector2(side, side));
        using (host)
        {
            Image image = first.GetComponent<Image>()!;
            for (int i = 1; i < count; i++)
            {
                Node node = host.Root.CreateChild("Sliced" + i);
                node.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(side, side));
                var sprite = new Sprite("Quilt" + i, image.Sprite!.Texture, new Rect(0, 0, 12, 12), new Vector2(0.5f, 0.5f), 100f, SpriteBorder.All(3));
                node.AddComponent<Image>().Set(sprite, ImageType.Sliced, Color32.White);
            }

            int before = 0;
            for (int frame = 0; frame < 20; frame++)
            {
                host.Step();
                int now = BakedQuads(capture).Count();
                // The lower bound of 0 also means that an image once baked does not fall back to
                // its slices while it stays put.
                Assert.InRange(now - before, 0, share);
                // An unbaked image counts nine quads and a baked one counts one. With 3 of 12
                // baked there are 9 * 9 + 3 = 84 quads, and (84 - 3) / 9 + 3 is 12 again, so no
                // image is missing or drawn twice.
                Assert.Equal(count, (capture.Quads.Count - now) / 9 + now); // the others still draw their slices
                before = now;
            }

            Assert.Equal(count, before);
        }
    }

    [Fact]
    public void Bakes_not_drawn_for_a_while_are_let_go_beyond_the_kept_budget_and_the_few_kept_for_reuse()
    {
        (GameHost host, QuadCaptureBackend capture, Node first) = Show(Quilt(TextureFilter.Point), new Vector2(60, 160));
        using (host)
        {
            // One image per size, so that every bake has a size of its own: well over the kept budget and the spares.
            var nodes = new List<Node> { first };
            Image image = first.GetComponent<Image>()!;
            foreach (int height in new[] { 160, 150 })
            {
                for (int width = 60; width <= SlicedBakes.MaxSide; width++)
                {
                    // Show already made the 60 × 160 image. The condition holds only in the very
                    // first round, so 60 × 150 is still created.
                    if (nodes.Count == 1 && width == 60)
                    {
                        continue;
                    }

                    Node node = host.Root.CreateChild("Sliced" + width + "x" + height);
                    node.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));
                    node.AddComponent<Image>().Set(image.Sprite!, ImageType.Sliced, Color32.White);
                    nodes.Add(node);
                }
            }

            host.Step(nodes.Count + UntilBaked);
            // Only weak references are taken, because a strong one held by this test would keep
            // the textures alive through the collection below.
            List<WeakReference> baked = BakedTextures(capture);
            Assert.Equal(nodes.Count, baked.Count);
            foreach (Node node in nodes)
            {
                node.SetActive(false);
            }

            host.Step(SlicedBakes.IdleFrames + 61);
            // The captured quads refer to their textures too, so they must go before the
            // collection.
            capture.Quads.Clear();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            long alivePixels = baked.Where(w => w.IsAlive).Sum(w => (long)((Texture)w.Target!).Width * ((Texture)w.Target!).Height);
            // At least one bake must survive, and the survivors may fill no more than the kept
            // budget plus MaxSpare textures of the largest size. The cast to long comes first so
            // that the product cannot overflow an int.
            Assert.InRange(alivePixels, 1, SlicedBakes.KeptPixels + (long)SlicedBakes.MaxSpare * SlicedBakes.MaxSide * SlicedBakes.MaxSide);
            Assert.True(baked.Count(w => w.IsAlive) < nodes.Count, "some bakes must have been let go");
        }
    }

    /// <summary>
    /// Picks baked quads by their texture's name and skips untextured ones. The query is lazy and
    /// reads capture.Quads on each enumeration, so it must be consumed before the next Step if that
    /// frame is meant.
    /// </summary>
    private static IEnumerable<(Texture? Texture, Vector2[] Corners, Vector2[] Uvs, Color32 Color)> BakedQuads(QuadCaptureBackend capture) =>
        capture.Quads.Where(q => q.Texture is { } t && t.Name.StartsWith("QV_Baked_", StringComparison.Ordinal));

    /// <summary>
    /// Kept out of line so that the strong texture references used while building the list stay in
    /// this method's own frame and are gone when it returns. Inlined, they could linger in the
    /// caller and keep a texture alive past GC.Collect.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static List<WeakReference> BakedTextures(QuadCaptureBackend capture) =>
        capture.Quads.Where(q => q.Texture is { } t && t.Name.StartsWith("QV_Baked_", StringComparison.Ordinal)).Select(q => new WeakReference(q.Texture)).ToList();

}
