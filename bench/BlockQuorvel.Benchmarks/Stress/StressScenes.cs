/*
 * Builds the named test scenes as node trees under a host's root. StressBench passes Build to the
 * host at start; Build picks the scene method, which lays down a background and then adds its
 * nodes through the small helpers Rect, Img and Text. The moving scenes end by attaching a motion
 * component to the root and handing it the nodes to animate through Setup. These components count
 * their own updates and compute positions or opacity from that count, not from a clock. The popup
 * scene is the play scene with a dialog added, so both animate together.
 */
using System.Collections;
using System.Numerics;
using BlockQuorvel.Engine;
using BlockQuorvel.Presentation;

namespace BlockQuorvel.Benchmarks.Stress;

/// <summary>
/// The scenes of the frame stress run, built on a host of 540 × 960 px. Motion is driven by the frame number,
/// so that the same frame of a scene looks the same in every run (screenshots can be compared).
/// </summary>
internal static class StressScenes
{
    /// <summary>
    /// The order here is the order of a full run. Each name needs a matching case in Build, or the
    /// run ends in its ArgumentException.
    /// </summary>
    public static readonly string[] Names = { "images-1000", "labels-300", "play", "map-150", "map-1000", "popup" };

    public static void Build(string name, GameHost host)
    {
        switch (name)
        {
            case "images-1000":
                Images(host.Root, 1000);
                break;
            case "labels-300":
                Labels(host.Root, 300);
                break;
            case "play":
                Play(host.Root);
                break;
            case "map-150":
                Map(host.Root, 150);
                break;
            case "map-1000":
                Map(host.Root, 1000);
                break;
            case "popup":
                // Play comes first because Popup only adds its dimmed layer and panel to a root
                // that is already filled.
                Play(host.Root);
                Popup(host.Root);
                break;
            default:
                throw new ArgumentException("unknown scene " + name, nameof(name));
        }
    }

    /// <summary>
    /// Creates a child whose pivot is its centre. Without an anchor it is tied to the parent's
    /// centre too, so positions in the scenes are offsets from the middle of the parent.
    /// </summary>
    private static Node Rect(Node parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        Node n = parent.CreateChild(name);
        Vector2 a = anchor ?? new Vector2(0.5f, 0.5f);
        n.Place(a, new Vector2(0.5f, 0.5f), position, size);
        return n;
    }

    private static Image Img(Node parent, string name, Sprite? sprite, Color32 color, Vector2 position, Vector2 size, bool sliced = false)
    {
        Image image = Rect(parent, name, position, size).AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        // Turned off for images made through this helper. The button backgrounds and full-screen
        // layers add their Image directly and keep the component's default.
        image.RaycastTarget = false;
        if (sliced)
        {
            image.Type = ImageType.Sliced;
        }

        return image;
    }

    /// <summary>
    /// With effects the label gets both an outline and a shadow; without them it is plain text, so
    /// scenes can mix both kinds.
    /// </summary>
    private static Label Text(Node parent, string name, string text, float size, Vector2 position, Vector2 box, bool effects)
    {
        Label label = Rect(parent, name, position, box).AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        if (effects)
        {
            label.SetOutline(new Color32(30, 20, 60, 255), new Vector2(2.5f, -2.5f));
            label.SetShadow(new Color32(0, 0, 0, 140), new Vector2(0, -5));
        }

        return label;
    }

    /// <summary>
    /// The zero position and size do not matter, since Stretch is applied straight afterwards.
    /// Scenes call this before adding anything else, which makes the gradient the first child of
    /// the root.
    /// </summary>
    private static void Background(Node root) =>
        Img(root, "Background", SpriteFactory.VerticalGradient(new Color32(60, 40, 120, 255), new Color32(20, 30, 80, 255)), Color32.White, Vector2.Zero, Vector2.Zero)
            .Node.Stretch();

    // 1,000 images, each on a texture of its own (the worst case for texture changes).
    private static void Images(Node root, int count)
    {
        Background(root);
        int columns = 25;
        for (int i = 0; i < count; i++)
        {
            var pixels = new Color32[24 * 24];
            // Multiplication and remainder run left to right, so i = 10 gives red 40 + 370 % 200 =
            // 210, green 60 + 530 % 180 = 230 and blue 80 + 710 % 170 = 110. The highest possible
            // values are 239, 239 and 249, so the byte casts do not overflow.
            var c = new Color32((byte)(40 + i * 37 % 200), (byte)(60 + i * 53 % 180), (byte)(80 + i * 71 % 170), 255);
            for (int p = 0; p < pixels.Length; p++)
            {
                int x = p % 24, y = p / 24;
                // True for x and y both in 0..2 or 21..23, which leaves a transparent 3×3 square
                // in each corner of the 24×24 texture.
                bool corner = (x < 3 || x > 20) && (y < 3 || y > 20);
                pixels[p] = corner ? default : c;
            }

            // A new Texture per image, even where colours look alike, is what keeps the images
            // from sharing one; moving this out of the loop would defeat the scene.
            var tex = new Texture("stress-" + i, 24, 24, pixels) { Filter = TextureFilter.Bilinear };
            Sprite sprite = Sprite.FromTexture(tex);
            // Fills rows of 25 from left to right. With 1,000 images there are 40 rows, running
            // from y = 900 to 900 - 39 × 46 = -894, and x runs from -520 to about 519.
            int col = i % columns, row = i / columns;
            Img(root, "I" + i, sprite, Color32.White, new Vector2(-520 + col * 43.3f, 900 - row * 46), new Vector2(38, 38));
        }
    }

    private static void Labels(Node root, int count)
    {
        Background(root);
        for (int i = 0; i < count; i++)
        {
            // Six labels a row make 50 rows for 300 labels, from y = 900 to 900 - 49 × 37 = -913.
            // The boxes are 40 high at a pitch of 37, so neighbouring rows overlap by 3.
            int col = i % 6, row = i / 6;
            Text(root, "L" + i, "Level " + (i + 1), 34, new Vector2(-450 + col * 180, 900 - row * 37), new Vector2(170, 40), effects: true);
        }
    }

    /// <summary>A play screen: board, tray, labels, buttons, a dragged piece with its preview, a counting score, particles.</summary>
    public static Node Play(Node root)
    {
        Background(root);
        Node board = Rect(root, "Board", new Vector2(0, 80), new Vector2(1000, 1000));
        Img(board, "Frame", SpriteFactory.RoundedSquare, new Color32(30, 30, 70, 255), Vector2.Zero, new Vector2(1000, 1000), sliced: true);
        Sprite cell = SpriteFactory.RoundedSquare, block = SpriteFactory.GlossyBlock, gloss = SpriteFactory.BlockGloss;
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 8; x++)
            {
                // Cell centres lie 124 apart and symmetric about the board's centre: 3.5 × 124 =
                // 434, so x = 0 gives -434 and x = 7 gives 434. Cells of 116 leave gaps of 8.
                var at = new Vector2(-434 + x * 124, -434 + y * 124);
                Img(board, $"Cell{x}{y}", cell, new Color32(50, 50, 100, 255), at, new Vector2(116, 116), sliced: true);
                // Each of the 64 cells gets a background, a block and a gloss, 192 images in all.
                // The tint varies by cell and stays in byte range, with a maximum of 225 red and
                // 220 green.
                Img(board, $"Block{x}{y}", block, new Color32((byte)(120 + x * 15), (byte)(80 + y * 20), 200, 255), at, new Vector2(112, 112));
                Img(board, $"Gloss{x}{y}", gloss, new Color32(255, 255, 255, 120), at, new Vector2(112, 112));
            }
        }

        Node tray = Rect(root, "Tray", new Vector2(0, -620), new Vector2(1000, 300));
        for (int p = 0; p < 3; p++)
        {
            for (int c = 0; c < 9; c++)
            {
                // p picks the piece centre at -330, 0 or 330, and c walks a 3×3 block around it.
                // For c = 5 the offset is ((5 % 3 - 1) × 62, (5 / 3 - 1) × 62) = (62, 0).
                Img(tray, $"Tray{p}{c}", block, new Color32(240, 160, 60, 255), new Vector2(-330 + p * 330 + (c % 3 - 1) * 62, (c / 3 - 1) * 62), new Vector2(58, 58));
            }
        }

        for (int i = 0; i < 30; i++)
        {
            // Ten labels a row in three rows; i = 27 lands at x = -450 + 700 = 250 and y = 740 +
            // 80 = 820. Every third label has outline and shadow, 10 of the 30.
            Text(root, "Info" + i, "Goal " + i, 28, new Vector2(-450 + i % 10 * 100, 740 + i / 10 * 40), new Vector2(100, 36), effects: i % 3 == 0);
        }

        Sprite[] icons = { SpriteFactory.Hammer, SpriteFactory.Bomb, SpriteFactory.Shuffle, SpriteFactory.Pause, SpriteFactory.Star };
        for (int i = 0; i < 10; i++)
        {
            // Ten buttons share five icons, so the remainder below uses each icon twice.
            Node button = Rect(root, "Button" + i, new Vector2(-450 + i * 100, -860), new Vector2(92, 80));
            Image bg = button.AddComponent<Image>();
            bg.Sprite = SpriteFactory.Pill;
            bg.Type = ImageType.Sliced;
            bg.Color = new Color32(90, 200, 120, 255);
            button.AddComponent<Button>();
            Img(button, "Icon", icons[i % icons.Length], Color32.White, new Vector2(0, 8), new Vector2(44, 44));
            Text(button, "Text", "x" + i, 20, new Vector2(0, -26), new Vector2(90, 24), effects: false);
        }

        // The position given here lasts only until the first PlayMotion update, which overwrites
        // it.
        Node drag = Rect(root, "Dragged", new Vector2(0, -300), new Vector2(200, 200));
        for (int c = 0; c < 9; c++)
        {
            Img(drag, "D" + c, block, new Color32(200, 90, 230, 255), new Vector2((c % 3 - 1) * 70, (c / 3 - 1) * 70), new Vector2(66, 66));
        }

        for (int c = 0; c < 9; c++)
        {
            // Uses the cell formula of the board with columns 2..4 and rows 3..5, so the
            // translucent preview lines up with real cells. For c = 0 the centre is (-434 + 248,
            // -434 + 372) = (-186, -62).
            Img(board, "Preview" + c, cell, new Color32(255, 255, 255, 90), new Vector2(-434 + (2 + c % 3) * 124, -434 + (3 + c / 3) * 124), new Vector2(112, 112), sliced: true);
        }

        Label score = Text(root, "Score", "0", 64, new Vector2(0, 860), new Vector2(600, 80), effects: true);
        var particles = new List<Image>();
        for (int i = 0; i < 40; i++)
        {
            // The particles all start at the centre; PlayMotion spreads them out on its first
            // update.
            particles.Add(Img(root, "Particle" + i, SpriteFactory.Star, new Color32(255, 230, 120, 220), Vector2.Zero, new Vector2(24, 24)));
        }

        // Attached last because Setup needs the dragged node, the particle list and the score
        // label to exist.
        root.AddComponent<PlayMotion>().Setup(drag, particles, score);
        return root;
    }

    /// <summary>
    /// Animates the dragged piece and the particles while a routine counts the score up. Update
    /// uses the fields without null checks, so Setup has to follow AddComponent before the first
    /// update.
    /// </summary>
    private sealed class PlayMotion : Component
    {
        private Node _drag = null!;
        private List<Image> _particles = null!;
        private Label _score = null!;
        private int _frame;

        public void Setup(Node drag, List<Image> particles, Label score)
        {
            _drag = drag;
            _particles = particles;
            _score = score;
            // Started once here rather than in Update, so the cost of creating the routine is not
            // repeated per frame.
            Node.StartRoutine(Count());
        }

        // One long count-up, so that the frames measured show the steady cost of a counting score (starting a
        // count-up allocates its routine once).
        private IEnumerator Count() => UiAnim.CountUp(_score, 0, 90_000_000, 600f);

        protected override void Update()
        {
            int f = _frame++;
            // Sixty updates advance t by 1 whatever the real frame rate is. An unpaced run
            // therefore moves faster on screen but shows the same picture at the same frame
            // number.
            float t = f / 60f;
            // The factor 1.3 gives the two axes different periods, so the piece traces a wandering
            // loop within 300 across and 120 up or down. Frame 0 puts it at (0, -180).
            _drag.AnchoredPosition = new Vector2(MathF.Sin(t) * 300, -300 + MathF.Cos(t * 1.3f) * 120);
            for (int i = 0; i < _particles.Count; i++)
            {
                float a = t * 2 + i * 0.7f;
                // The radius swings between 50 and 350, and the 0.7 step in the angle above keeps
                // particles apart. They circle (0, 80), the board's centre; particle 0 starts at
                // (200, 80).
                float r = 200 + 150 * MathF.Sin(t + i);
                _particles[i].Node.AnchoredPosition = new Vector2(MathF.Cos(a) * r, 80 + MathF.Sin(a) * r);
                _particles[i].Node.Rotation = a * 57f;
            }
        }
    }

    /// <summary>
    /// Nests scroll view, clipped viewport and tall content, then puts the level buttons on the
    /// content. The number of nodes grows with levels while the area scrolled through stays the
    /// same, so map-150 and map-1000 show what content outside the view costs.
    /// </summary>
    private static void Map(Node root, int levels)
    {
        Background(root);
        Node view = Rect(root, "Scroll", Vector2.Zero, Vector2.Zero);
        view.Stretch();
        view.AddComponent<Image>().Color = new Color32(0, 0, 0, 0);
        ScrollView scroll = view.AddComponent<ScrollView>();
        Node viewport = view.CreateChild("Viewport");
        viewport.Stretch();
        viewport.AddComponent<ClipMask>();
        Node content = viewport.CreateChild("Content");
        // Both anchors lie on y = 0 and the pivot is on the same edge, so the content is tied to
        // that edge and level offsets count up from it.
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = new Vector2(0.5f, 0);
        float spacing = 170;
        // Each level takes 170 and 200 is added for margins: 150 levels make 25,700 and 1,000
        // levels make 170,200.
        content.SizeDelta = new Vector2(0, levels * spacing + 200);
        scroll.Content = content;
        scroll.Viewport = viewport;
        Sprite disc = SpriteFactory.RoundedSquare, star = SpriteFactory.Star, lockIcon = SpriteFactory.Lock;
        for (int i = 0; i < levels; i++)
        {
            Node level = content.CreateChild("Level" + i);
            // Levels climb by 170 while the sine swings them up to 280 to either side; level index
            // 10 sits at y = 150 + 1,700 = 1,850.
            level.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(MathF.Sin(i * 0.9f) * 280, 150 + i * spacing), new Vector2(130, 130));
            Image bg = level.AddComponent<Image>();
            bg.Sprite = disc;
            bg.Type = ImageType.Sliced;
            // Integer halving splits the map: of 150 levels, indexes 0..74 are gold and 75..149
            // grey. The lock further down uses the same boundary, so change both together.
            bg.Color = i < levels / 2 ? new Color32(250, 190, 60, 255) : new Color32(120, 120, 150, 255);
            level.AddComponent<Button>();
            Text(level, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 44, Vector2.Zero, new Vector2(130, 60), effects: true);
            for (int s = 0; s < 3; s++)
            {
                // Levels in both halves get three stars, so the halves differ only in tint and the
                // extra lock image.
                Img(level, "Star" + s, star, new Color32(255, 220, 80, 255), new Vector2(-40 + s * 40, -78), new Vector2(36, 36));
            }

            if (i >= levels / 2)
            {
                Img(level, "Lock", lockIcon, Color32.White, new Vector2(50, 50), new Vector2(40, 40));
            }
        }

        root.AddComponent<MapMotion>().Setup(content, levels * spacing + 200);
    }

    /// <summary>
    /// Moves the content by frame number, bypassing any scroll input. Setup must run before the
    /// first update because _content has no fallback.
    /// </summary>
    private sealed class MapMotion : Component
    {
        private Node _content = null!;
        private float _height;
        private int _frame;

        public void Setup(Node content, float height)
        {
            _content = content;
            _height = height;
        }

        protected override void Update()
        {
            // Scrolls up and down through the lower levels (the same region for every map size).
            float t = _frame++ / 60f;
            // The offset stays between -500 and -3,500 and starts at -2,000. Even the 150-level
            // map, 25,700 high, is far taller than that.
            _content.AnchoredPosition = new Vector2(0, -(2000 + MathF.Sin(t) * 1500));
        }
    }

    private static void Popup(Node root)
    {
        Node dim = Rect(root, "Dim", Vector2.Zero, Vector2.Zero);
        dim.Stretch();
        dim.AddComponent<Image>().Color = new Color32(0, 0, 0, 140);
        // Sits on the dim layer, which is the parent of the panel, so a single alpha applies to
        // the whole dialog.
        GroupOpacity group = dim.AddComponent<GroupOpacity>();
        Node panel = Rect(dim, "Panel", new Vector2(0, 0), new Vector2(860, 900));
        Image bg = panel.AddComponent<Image>();
        bg.Sprite = SpriteFactory.RoundedSquare;
        bg.Type = ImageType.Sliced;
        bg.Color = new Color32(70, 60, 150, 255);
        Text(panel, "Title", "Level Complete!", 60, new Vector2(0, 360), new Vector2(800, 90), effects: true);
        for (int s = 0; s < 3; s++)
        {
            // The stars stand at x = -200, 0 and 200, the same spacing rule as the two buttons
            // below at -200 and 200.
            Img(panel, "Star" + s, SpriteFactory.Star, new Color32(255, 220, 80, 255), new Vector2(-200 + s * 200, 180), new Vector2(160, 160));
        }

        Text(panel, "Score", "Score 12,340", 48, new Vector2(0, 0), new Vector2(800, 70), effects: true);
        for (int b = 0; b < 2; b++)
        {
            Node button = Rect(panel, "Button" + b, new Vector2(-200 + b * 400, -300), new Vector2(340, 120));
            Image pill = button.AddComponent<Image>();
            pill.Sprite = SpriteFactory.Pill;
            pill.Type = ImageType.Sliced;
            pill.Color = b == 0 ? new Color32(90, 200, 120, 255) : new Color32(240, 120, 80, 255);
            button.AddComponent<Button>();
            Text(button, "Text", b == 0 ? "Next" : "Home", 44, Vector2.Zero, new Vector2(320, 80), effects: true);
        }

        // Goes on the root next to PlayMotion, so the fade runs while the play screen underneath
        // keeps moving.
        root.AddComponent<FadeMotion>().Setup(group);
    }

    private sealed class FadeMotion : Component
    {
        private GroupOpacity _group = null!;
        private int _frame;

        public void Setup(GroupOpacity group) => _group = group;

        protected override void Update()
        {
            float t = _frame++ / 60f;
            // The alpha swings between 0.15 and 0.95, one cycle taking about 188 frames, so the
            // dialog is neither fully hidden nor fully opaque in any frame.
            _group.Alpha = 0.55f + 0.4f * MathF.Sin(t * 2);
        }
    }
}
