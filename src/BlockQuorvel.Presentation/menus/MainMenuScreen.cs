/*
 * Builds the home menu as a tree of nodes and fills it with the player's progress. Build creates
 * the parts back to front and stores the nodes that later change; OnShown then reads the services,
 * refreshes badges and points, and starts the entrance animations and the cube drift. The refresh
 * methods write into fields that Build assigns, so Build has to run first. The figures last shown
 * and the handles of running routines are kept between calls, so that a refresh can tell a rise
 * from a first fill and stop an older animation before starting another. The background picture
 * hangs outside this screen's own root, so showing, hiding and destroying it is done by hand.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The home screen: logo, top bar (level, experience bar, level star, coins, settings), ADVENTURE with the next
/// level, CLASSIC, MISSIONS, the dock (TROPHIES, DAILY REWARDS / EVENTS, LEADERBOARD) with badges, and floating
/// cubes. It changes no data itself: every button raises a callback that the application root wires, and the root
/// calls <see cref="RefreshBadges"/> and <see cref="RefreshPoints"/> when rewards or coins change. Every image may
/// come from an art image by name; without it a drawn sprite in a fallback colour is used.
/// </summary>
public sealed class MainMenuScreen : AppScreen
{
    /// <summary>Outline of the ADVENTURE title.</summary>
    public static readonly Color32 OutlinePurple = new(107, 20, 110, 255);

    /// <summary>Outline of the light labels.</summary>
    public static readonly Color32 OutlineNavy = new(30, 16, 90, 255);

    /// <summary>The gold of the logo, the crown and the fallback sprites.</summary>
    public static readonly Color32 GoldColor = new(255, 184, 0, 255);

    private static readonly Color32 Blue = UiKit.Blue;
    private static readonly Color32 Green = UiKit.Green;
    private static readonly Vector2 Centre = UiFactory.Center;

    /// <summary>
    /// Stays empty when no cube art is found; its count also spaces out the phases while the cubes
    /// are being built.
    /// </summary>
    private readonly List<Cube> _cubes = [];
    /// <summary>
    /// Null when the art or the expected parent nodes are missing, so later uses have to allow for
    /// that.
    /// </summary>
    private Node? _background;
    /// <summary>
    /// This field and the other null! fields below get their values in the Build methods; reading
    /// them earlier gives null despite their types.
    /// </summary>
    private Label _adventureInfo = null!;
    private Label _levelText = null!;
    private Label _coinsText = null!;
    private Label _coinCardsLeft = null!;
    private Label _starNumber = null!;
    private Image _levelFill = null!;
    private Node _topBar = null!;
    private Node _star = null!;
    private Node _coinPill = null!;
    private Node _logo = null!;
    private Node _adventureButton = null!;
    private Node _classicButton = null!;
    private Node _dock = null!;
    private Tile _missions = null!;
    private Tile _leaderboard = null!;
    private Tile _trophies = null!;
    private Tile _daily = null!;
    /// <summary>
    /// Exists only with the badge_free art; when it is set, it takes the place of the number on the
    /// daily tile.
    /// </summary>
    private Node? _freeBadge;
    /// <summary>
    /// Zero is a real coin count, so −1 marks that nothing has been shown yet and keeps the first
    /// fill from counting up.
    /// </summary>
    private long _shownCoins = -1;
    private int _shownLevel = -1;
    /// <summary>
    /// Handle of the running count-up. It is stopped before the coin label is written directly on a
    /// shown screen, since the routine would otherwise write over the new text.
    /// </summary>
    private Routine? _coinCount;

    /// <summary>ADVENTURE was pressed.</summary>
    public event Action? AdventureRequested;

    /// <summary>CLASSIC was pressed.</summary>
    public event Action? ClassicRequested;

    /// <summary>The settings gear was pressed.</summary>
    public event Action? SettingsRequested;

    /// <summary>MISSIONS was pressed.</summary>
    public event Action? MissionsRequested;

    /// <summary>LEADERBOARD was pressed.</summary>
    public event Action? LeaderboardRequested;

    /// <summary>TROPHIES or the level pill was pressed.</summary>
    public event Action? AchievementsRequested;

    /// <summary>DAILY REWARDS was pressed.</summary>
    public event Action? DailyGiftRequested;

    /// <summary>The coin counter was pressed.</summary>
    public event Action? CoinsRequested;

    /// <summary>Whether the coin counter offers rewarded cards, so its caption tells how many still pay today.</summary>
    public bool OffersCoinCards { get; set; } = true;

    /// <summary>The coin count last shown (−1 before the first refresh).</summary>
    public long ShownCoins => _shownCoins;

    /// <summary>The player level last shown (−1 before the first refresh).</summary>
    public int ShownLevel => _shownLevel;

    /// <inheritdoc/>
    protected override void Build()
    {
        // Children are added in this order, so the cubes come before the logo and buttons in Root,
        // and the top bar comes last.
        BuildBackground();
        BuildCubes();
        BuildLogo();
        BuildModeButtons();
        BuildDock();
        BuildTopBar();
    }

    private void BuildBackground()
    {
        var art = SpriteFactory.Art("menu_bg");
        // Climbs a fixed number of levels: two from Root to the safe area, one more to the canvas.
        // Adding or removing a wrapper node in between would make this pick the wrong nodes.
        var safeArea = Root.Parent?.Parent;
        var canvas = safeArea?.Parent;
        if (art is null || canvas is null || safeArea is null)
        {
            return;
        }

        // Created under the canvas rather than the safe area, so the picture can cover the full
        // canvas and not just the inset region that holds the menu.
        _background = canvas.CreateChild("MenuBackground");
        var image = _background.AddComponent<Image>();
        image.Set(art, ImageType.Simple, Color32.White);
        image.RaycastTarget = false;
        AppCanvas.CoverParent(_background, art.Rect.Width / art.Rect.Height);
        // Takes the index the safe area holds, so that the picture goes behind the menu content;
        // the two are siblings, not parent and child.
        _background.SetSiblingIndex(safeArea.SiblingIndex);
        // Built inactive, because building does not mean showing; OnShown turns it on and OnHidden
        // turns it off.
        _background.SetActive(false);
    }

    private void BuildCubes()
    {
        (string Art, float AnchorX, float AnchorY, float X, float W, float H, bool Mirror)[] cubes =
        [
            ("cube_pink", 0f, 0.83f, 84, 120, 129, false),
            ("cube_orange", 1f, 0.83f, -84, 126, 128, false),
            ("cube_blue_r", 1f, 0.5575f, -70, 140, 151, false),
            ("cube_blue_r", 0f, 0.5575f, 70, 140, 151, true),
        ];
        // AnchorX picks the left (0) or right (1) edge and X moves the centre inwards from it,
        // hence the opposite signs. The pink cube, 120 wide and 84 in, starts 24 units from the
        // left edge; the blue ones, 140 wide and 70 in, just touch theirs.
        foreach (var c in cubes)
        {
            var art = SpriteFactory.Art(c.Art);
            if (art is null)
            {
                continue;
            }

            // The node is named after its art, and the two blue cubes share one image, so a lookup
            // by name cannot tell them apart.
            var node = Root.CreateChild(c.Art);
            var image = node.AddComponent<Image>();
            image.Set(art, ImageType.Simple, Color32.White);
            image.RaycastTarget = false;
            var home = new Vector2(c.X, 0);
            node.Place(new Vector2(c.AnchorX, c.AnchorY), Centre, home, new Vector2(c.W, c.H));
            if (c.Mirror)
            {
                // A negative horizontal scale flips the picture. Float changes only position and
                // rotation, so the flip lasts.
                node.Scale = new Vector2(-1, 1);
            }

            // The count is read before the cube is added, so with all the art present the phases
            // are 0, 1.7, 3.4 and 5.1 and the cubes do not move in step. A cube skipped for lack
            // of art uses up no phase.
            _cubes.Add(new Cube(node, home, 1.7f * _cubes.Count));
        }
    }

    private void BuildLogo()
    {
        _logo = Root.CreateChild("Logo");
        // The holder has the same place and size for both versions of the logo, so OnShown can pop
        // in _logo without knowing which one was built.
        _logo.Place(new Vector2(0.5f, 0.735f), Centre, Vector2.Zero, new Vector2(700, 700));
        var art = SpriteFactory.Art("logo");
        if (art is not null)
        {
            var node = _logo.CreateChild("LogoArt");
            node.Stretch();
            var image = node.AddComponent<Image>();
            image.Set(art, ImageType.Simple, Color32.White);
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            return;
        }

        BuildDrawnLogo(_logo);
    }

    /// <summary>The letters of the logo's first word, one on each block.</summary>
    public const string LogoBlocks = "BLOCK";

    // Without art the logo is drawn: the first word's letters stand on glossy blocks of the piece colours,
    // stepped like a piece about to land, over a rimmed ribbon that carries the second word in gold.
    private static void BuildDrawnLogo(Node logo)
    {
        var palette = new ThemePalette();
        var word = logo.CreateChild("TitleTop");
        word.Place(new Vector2(0.5f, 0.63f), Centre, Vector2.Zero, new Vector2(860, 190));
        const float side = 150f, pitch = 164f;
        // Indexed by letter position, so it needs at least as many entries as LogoBlocks has
        // letters; a longer word alone would run past the end.
        int[] colours = [1, 2, 3, 4, 6];
        for (int i = 0; i < LogoBlocks.Length; i++)
        {
            var tile = word.CreateChild("Tile_" + LogoBlocks[i]);
            // Centres the row on zero: with five letters the middle index is 2, giving −328, −164,
            // 0, 164 and 328. Tiles 150 wide at a pitch of 164 leave gaps of 14.
            float x = (i - ((LogoBlocks.Length - 1) / 2f)) * pitch;
            // Even tiles sit 10 up and odd ones 10 down, with 16 more for the middle tile, so the
            // heights run 10, −10, 26, −10, 10.
            float y = (i % 2 == 0 ? 10f : -10f) + (i == 2 ? 16f : 0f);
            tile.Place(Centre, Centre, new Vector2(x, y), new Vector2(side, side));
            tile.Rotation = i % 2 == 0 ? -4f : 4f;
            var block = Img(tile, SpriteFactory.GlossyBlock, ImageType.Sliced, palette.GetPieceColor(colours[i]));
            block.SetShadow(new Color32(0, 0, 0, 110), new Vector2(0, -10));
            var gloss = tile.CreateChild("Gloss");
            gloss.Stretch();
            Img(gloss, SpriteFactory.BlockGloss, ImageType.Simple, Color32.White);
            var letter = Label(tile, "Letter", LogoBlocks[i].ToString(), 112, Color32.White, new Color32(30, 14, 60, 235), 5);
            letter.Node.Stretch();
        }

        var ribbon = logo.CreateChild("Ribbon");
        // The anchors of word and ribbon differ by 0.27 of the 700-unit holder, or 189 units.
        // Their half heights are 95 and 85, so 9 units remain between the two boxes.
        ribbon.Place(new Vector2(0.5f, 0.36f), Centre, Vector2.Zero, new Vector2(820, 170));
        var rim = Img(ribbon, SpriteFactory.Pill, ImageType.Sliced, new Color32(255, 200, 30, 255));
        rim.SetShadow(new Color32(0, 0, 0, 120), new Vector2(0, -10));
        var fill = ribbon.CreateChild("Fill");
        fill.StretchInset(8, 8, 8, 8);
        Img(fill, SpriteFactory.Pill, ImageType.Sliced, new Color32(58, 30, 140, 255));
        var bottom = Label(ribbon, "TitleBottom", "QUORVEL", 124, GoldColor, new Color32(90, 40, 0, 255), 6);
        bottom.Node.StretchInset(20, 6, 20, 6);
    }

    private void BuildModeButtons()
    {
        // The lambda looks up the event when the click happens, so a handler attached after Build
        // still gets called, and a click with no handler does nothing. The other buttons work the
        // same way.
        _adventureButton = ArtButton("Adventure", "btn_adventure", new Color32(255, 184, 28, 255), 0.44f, 0, 840, 279, () => AdventureRequested?.Invoke());
        var title = Label(_adventureButton, "Title", "ADVENTURE", 84, new Color32(255, 248, 225, 255), OutlinePurple, 6);
        title.Node.Place(Centre, Centre, new Vector2(0, 52), new Vector2(760, 100));
        _adventureInfo = Text(_adventureButton, "Info", string.Empty, 34, new Color32(138, 31, 110, 255));
        _adventureInfo.Node.Place(Centre, Centre, new Vector2(0, -22), new Vector2(700, 46));

        // CLASSIC is 360 wide around −198 and so ends at −18; MISSIONS is 400 wide around 218 and
        // starts at 18. That leaves 36 units between them, so a change to one width needs a new x
        // as well.
        _classicButton = ArtButton("Classic", "btn_classic", Green, 0.2875f, -198, 360, 154, () => ClassicRequested?.Invoke());
        var crown = _classicButton.CreateChild("Crown");
        crown.Place(new Vector2(0f, 0.5f), Centre, new Vector2(46, 0), new Vector2(60, 60));
        var crownImage = crown.AddComponent<Image>();
        crownImage.Set(SpriteFactory.Crown, ImageType.Simple, GoldColor);
        crownImage.RaycastTarget = false;
        crownImage.SetShadow(new Color32(0, 0, 0, 89), new Vector2(0, -4));
        var classic = Label(_classicButton, "Label", "CLASSIC", 40, Color32.White, new Color32(15, 92, 30, 255), 4);
        classic.Node.Place(Centre, Centre, new Vector2(44, 4), new Vector2(250, 80));

        var missions = ArtButton("Missions", "btn_missions", Blue, 0.2875f, 218, 400, 147, () => MissionsRequested?.Invoke());
        if (SpriteFactory.Art("btn_missions") is null)
        {
            // The label sits right of centre to leave room for an icon, as CLASSIC's does for its crown.
            var clipboard = UiKit.Icon(missions, "Icon", SpriteFactory.Clipboard, Color32.White, 76);
            clipboard.Node.Place(new Vector2(0f, 0.5f), Centre, new Vector2(56, 0), new Vector2(76, 76));
            clipboard.SetShadow(new Color32(0, 0, 0, 89), new Vector2(0, -4));
        }

        var missionsLabel = Label(missions, "Label", "MISSIONS", 40, Color32.White, OutlineNavy, 4);
        missionsLabel.Node.Place(Centre, Centre, new Vector2(38, 6), new Vector2(280, 80));
        // Wrapped as a Tile, unlike ADVENTURE and CLASSIC, because RefreshBadges gives it a count
        // and a pulse.
        _missions = new Tile(missions, CreateBadge(missions, 50));
    }

    private void BuildDock()
    {
        _dock = Root.CreateChild("Dock");
        // The two anchors span the full bottom edge, so a size delta of 0 in x means the parent's
        // whole width, while the height is fixed at 400.
        _dock.AnchorMin = Vector2.Zero;
        _dock.AnchorMax = new Vector2(1f, 0f);
        _dock.Pivot = new Vector2(0.5f, 0f);
        _dock.AnchoredPosition = Vector2.Zero;
        _dock.SizeDelta = new Vector2(0, 400);
        if (SpriteFactory.Art("menu_dock") is { } panelArt)
        {
            var panel = _dock.CreateChild("Panel");
            panel.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, -10), new Vector2(1180, 353));
            var image = panel.AddComponent<Image>();
            image.Set(panelArt, ImageType.Simple, Color32.White);
            image.RaycastTarget = false;
        }

        _trophies = DockButton("Trophies", "dock_trophies", new Color32(240, 62, 166, 255), -302, 226, 214, 219, "TROPHIES", -302, 124, () => AchievementsRequested?.Invoke(), SpriteFactory.Trophy);
        _daily = DockButton("DailyRewards", "dock_daily", Green, 302, 226, 214, 217, "DAILY REWARDS\nEVENTS", 302, 124, () => DailyGiftRequested?.Invoke(), SpriteFactory.Calendar);
        // Has to follow the creation of _daily, whose root is the parent of this badge.
        if (SpriteFactory.Art("badge_free") is { } free)
        {
            _freeBadge = _daily.Root.CreateChild("Free");
            _freeBadge.Place(Vector2.One, Centre, new Vector2(-18, -14), new Vector2(104, 104));
            var image = _freeBadge.AddComponent<Image>();
            image.Set(free, ImageType.Simple, Color32.White);
            image.RaycastTarget = false;
        }

        _leaderboard = DockButton("Leaderboard", "dock_leaderboard", GoldColor, 0, 282, 236, 240, "LEADERBOARD", 0, 150, () => LeaderboardRequested?.Invoke(), SpriteFactory.Podium);
    }

    private void BuildTopBar()
    {
        // DarkPill adds its pills to _topBar, so this node must exist before the first pill is
        // made.
        _topBar = Root.CreateChild("TopBar");
        _topBar.AnchorMin = new Vector2(0f, 1f);
        _topBar.AnchorMax = Vector2.One;
        _topBar.Pivot = new Vector2(0.5f, 1f);
        _topBar.AnchoredPosition = Vector2.Zero;
        _topBar.SizeDelta = new Vector2(0, 150);

        var levelPill = DarkPill("LevelPill", 100, -40, 232, 76);
        AddButton(levelPill, () => AchievementsRequested?.Invoke());
        // The text is a placeholder; RefreshPoints replaces it with the real level.
        _levelText = Label(levelPill, "Level", "LV. 1", 40, Color32.White, OutlineNavy, 3);
        _levelText.Alignment = TextAlign.MiddleLeft;
        _levelText.Node.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(62, 5), new Vector2(150, 56));
        var track = levelPill.CreateChild("XpTrack");
        track.Place(Vector2.Zero, Vector2.Zero, new Vector2(62, 9), new Vector2(150, 12));
        Img(track, SpriteFactory.Pill, ImageType.Sliced, new Color32(0, 0, 0, 115)).PixelsPerUnitMultiplier = 5f;
        var fill = track.CreateChild("XpFill");
        fill.Stretch();
        // A filled image shows only the FillAmount share of itself, so a refresh sets one number
        // from 0 to 1 and leaves the node's size alone.
        _levelFill = Img(fill, SpriteFactory.Pill, ImageType.Filled, new Color32(56, 189, 248, 255));
        _levelFill.FillMethod = FillMethod.Horizontal;
        _levelFill.FillAmount = 0f;

        _star = ArtImage("top_star", _topBar, SpriteFactory.Star, GoldColor).Node;
        // The star covers x from 26 to 142 while the level pill starts at 100, so they overlap by
        // 42 units; the star is created after the pill to lie on top. The level text begins at
        // 162, clear of the star.
        _star.Place(new Vector2(0f, 1f), Centre, new Vector2(84, -78), new Vector2(116, 116));
        _starNumber = Label(_star, "Number", "1", 48, Color32.White, new Color32(154, 58, 0, 255), 3);
        _starNumber.Node.StretchInset(0, 0, 0, 8);

        _coinPill = DarkPill("CoinPill", 650, -40, 280, 76);
        AddButton(_coinPill, () => CoinsRequested?.Invoke());
        _coinsText = Label(_coinPill, "Coins", "0", 40, Color32.White, OutlineNavy, 3);
        // The insets keep the number off its neighbours: the coin, 96 wide and centred on the left
        // end, reaches 48 in, and the plus takes 66 and a margin of 6 on the right, which leaves 6
        // more free.
        _coinsText.Node.StretchInset(48, 0, 78, 0);
        var coin = ArtImage("top_coin", _coinPill, SpriteFactory.Coin, GoldColor).Node;
        coin.Place(new Vector2(0f, 0.5f), Centre, Vector2.Zero, new Vector2(96, 96));
        var plus = ArtImage("top_plus", _coinPill, SpriteFactory.Plus, GoldColor).Node;
        plus.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-6, 0), new Vector2(66, 66));
        _coinCardsLeft = Label(_coinPill, "CardsLeft", string.Empty, 24, Color32.White, OutlineNavy, 2);
        // Hangs by its top edge 4 units below the pill, so it takes no room from the coin number.
        _coinCardsLeft.Node.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0, -4), new Vector2(280, 32));

        var settings = ArtImage("top_settings", _topBar, SpriteFactory.Gear, Color32.White);
        // ArtImage hands back an image that ignores the pointer. The gear is its own click target,
        // unlike the star, coin and plus, so it has to be switched on here.
        settings.RaycastTarget = true;
        settings.Node.Place(Vector2.One, Vector2.One, new Vector2(-26, -28), new Vector2(100, 100));
        AddButton(settings.Node, () => SettingsRequested?.Invoke());
    }

    /// <inheritdoc/>
    protected override void OnShown()
    {
        _background?.SetActive(true);
        int level = Services.Progress.GetHighestUnlockedLevel(Services.Levels.Count);
        // The number is filled in and the text upper-cased before translation, so Loc.T receives,
        // for example, \"LEVEL 7\". The invariant culture keeps that text the same whatever the
        // system's language.
        _adventureInfo.Text = Loc.T(string.Format(CultureInfo.InvariantCulture, "Level {0}", level).ToUpperInvariant());
        RefreshBadges();
        RefreshPoints(true);

        // A slide cut short by leaving the menu leaves its band displaced; slide in from home every time.
        _topBar.AnchoredPosition = Vector2.Zero;
        _dock.AnchoredPosition = Vector2.Zero;
        // The offsets are larger than the bands they move, 220 against a height of 150 here and
        // 420 against 400 for the dock, so each band starts wholly beyond its edge.
        UiAnim.Play(Root, UiAnim.SlideIn(_topBar, new Vector2(0, 220), 0f, 0.45f));
        UiAnim.Play(Root, UiAnim.PopIn(_logo, 0.05f, 0.6f, 0.6f));
        UiAnim.Play(Root, UiAnim.PopIn(_adventureButton, 0.18f, 0.45f, 0.7f));
        UiAnim.Play(Root, UiAnim.PopIn(_classicButton, 0.28f, 0.4f, 0.7f));
        UiAnim.Play(Root, UiAnim.PopIn(_missions.Root, 0.34f, 0.4f, 0.7f));
        UiAnim.Play(Root, UiAnim.SlideIn(_dock, new Vector2(0, -420), 0.2f, 0.5f));
        if (_cubes.Count > 0)
        {
            StartRoutine(Float());
        }
    }

    /// <inheritdoc/>
    protected override void OnHidden()
    {
        // The picture is not below Root, so hiding the screen's own nodes would leave it visible.
        _background?.SetActive(false);
        foreach (var tile in Tiles())
        {
            // Dropping the handle keeps the next SetTile from treating a pulse of an earlier
            // showing as current. The scale is put back because a pulse cut off midway would leave
            // the tile enlarged.
            tile.Pulse = null;
            tile.Root.Scale = Vector2.One;
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        // The background belongs to the canvas, so destroying Root does not remove it. The pattern
        // covers both a background that was never built and one that has already gone, for
        // instance along with its canvas.
        if (_background is { IsDestroyed: false })
        {
            _background.Destroy();
        }
    }

    private IEnumerator Float()
    {
        double start = Host.Time.RealElapsed;
        while (true)
        {
            // The difference is taken in double and only then narrowed, so the motion stays smooth
            // even when the clock has been running for long. It starts near 0 at each showing.
            float t = (float)(Host.Time.RealElapsed - start);
            // With reduced motion the cubes rest where they belong.
            bool still = Motion.IsReduced(Host);
            foreach (var cube in _cubes)
            {
                if (still)
                {
                    cube.Rect.AnchoredPosition = cube.Home;
                    cube.Rect.Rotation = 0f;
                    continue;
                }

                // Position is worked out from Home, not from the last position, so errors cannot
                // add up and the cube stays within 10 units of its place. At t = 0 a cube with
                // phase 1.7 stands about 9.9 units up and is turned by about 2.3.
                cube.Rect.AnchoredPosition = cube.Home + new Vector2(0, 10f * MathF.Sin((1.1f * t) + cube.Phase));
                cube.Rect.Rotation = 3f * MathF.Sin((0.6f * t) + (0.5f * cube.Phase));
            }

            // Hands control back after one pass over the cubes; without it the endless loop would
            // never return.
            yield return null;
        }
    }

    /// <summary>Sets the four tile badges from the progression services.</summary>
    public void RefreshBadges()
    {
        var progression = Services.Progression;
        SetTile(_missions, progression.PendingMissionCount);
        SetTile(_trophies, progression.Achievements.ClaimableCount);
        bool canClaim = progression.Login.CanClaim;
        // A daily reward can be claimed or not, so the count is only ever 1 or 0; the 1 is also
        // what starts the pulse.
        SetTile(_daily, canClaim ? 1 : 0);
        if (_freeBadge is not null)
        {
            // The number is cleared after SetTile, which has just written it. In this order the
            // tile keeps its pulse but shows the picture instead of a 1.
            _freeBadge.SetActive(canClaim);
            SetBadge(_daily.Badge, 0);
        }

        // The leaderboard has nothing to count; the call clears its badge and sets its scale to
        // normal.
        SetTile(_leaderboard, 0);
    }

    /// <summary>Sets coins, player level, experience bar and level star; counts coins up only while shown.</summary>
    public void RefreshPoints(bool animate)
    {
        var wallet = Services.Progression.Wallet;
        long coins = wallet.Coins;
        if (IsShown)
        {
            if (animate && _shownCoins >= 0 && _shownCoins < coins)
            {
                // Stopped first, because two counts would write to the same label. The new one
                // starts from _shownCoins, which is the target of the previous count even if that
                // had not got there yet.
                StopRoutine(_coinCount);
                // Uses the same N0 format as the direct write below. With 120 shown and 150 in the
                // wallet it counts from 120 to 150; a drop to 90 takes the other branch and is
                // written at once.
                _coinCount = StartRoutine(UiAnim.CountUp(_coinsText, _shownCoins, coins, 0.8f, "{0:N0}"));
                UiAnim.Play(Root, UiAnim.Punch(_coinPill, 0.12f, 0.5f));
            }
            else
            {
                StopRoutine(_coinCount);
                _coinsText.Text = coins.ToString("N0", Loc.Numbers);
            }
        }
        else if (_shownCoins < 0 || coins < _shownCoins || !animate)
        {
            _coinsText.Text = coins.ToString("N0", Loc.Numbers);
        }

        _shownCoins = coins;
        _coinCardsLeft.Text = OffersCoinCards
            ? Loc.T(string.Format(CultureInfo.InvariantCulture, "{0} left today", Services.Progression.CoinCard.RemainingToday))
            : string.Empty;

        // The level comes from the wallet's total points, not from its coins, so the two displays
        // can change independently.
        long total = wallet.TotalPoints;
        int level = PlayerLevel.LevelFor(total);
        _levelText.Text = Loc.T(string.Format(CultureInfo.InvariantCulture, "LV. {0}", level));
        // The clamp keeps the bar between empty and full whatever Progress returns.
        _levelFill.FillAmount = Math.Clamp(PlayerLevel.Progress(total), 0f, 1f);
        _starNumber.Text = level.ToString(CultureInfo.InvariantCulture);
        // Smaller type for more digits keeps the number inside the star: level 7 gets 48, level 42
        // gets 40 and level 100 gets 32.
        _starNumber.FontSize = level < 10 ? 48 : level < 100 ? 40 : 32;
        // The test for a level above 0 leaves out the first fill, when the field is −1. Going from
        // 5 to 6 on a shown screen punches the star; opening the menu at 5 for the first time does
        // not.
        if (_shownLevel > 0 && level > _shownLevel && IsShown)
        {
            UiAnim.Play(Root, UiAnim.Punch(_star, 0.4f, 0.6f));
        }

        _shownLevel = level;
    }

    /// <summary>Sets one tile's badge and its pulse (only while the screen is shown).</summary>
    private void SetTile(Tile tile, int count)
    {
        SetBadge(tile.Badge, count);
        // Each refresh comes through here, so the old pulse is stopped first; otherwise two
        // routines would fight over the same scale.
        if (tile.Pulse is not null)
        {
            StopRoutine(tile.Pulse);
            tile.Pulse = null;
        }

        // Comes after the stop and before the new start, because a stopped pulse leaves the tile
        // at whatever size it had reached.
        tile.Root.Scale = Vector2.One;
        if (count > 0 && IsShown)
        {
            tile.Pulse = StartRoutine(UiAnim.Pulse(tile.Root, 0.05f, 1.2f));
        }
    }

    /// <summary>
    /// OnHidden resets the tiles listed here, so a tile added to the menu must be added here too or
    /// it may keep a half-finished pulse's scale.
    /// </summary>
    private IEnumerable<Tile> Tiles()
    {
        yield return _missions;
        yield return _leaderboard;
        yield return _trophies;
        yield return _daily;
    }

    // ----- building blocks -----

    private static Label Text(Node parent, string name, string content, float size, Color32 color) =>
        TextFactory.Create(name, parent, content, size, color);

    private static Label Label(Node parent, string name, string content, float size, Color32 color, Color32 outline, float width)
    {
        var label = Text(parent, name, content, size, color);
        label.SetOutline(outline, new Vector2(width, -width));
        // The shadow falls 3 units further than the outline reaches, so it still shows below it: a
        // width of 3 gives −6, a width of 6 gives −9.
        label.SetShadow(new Color32(0, 0, 0, 102), new Vector2(0, -3 - width));
        return label;
    }

    private static Image Img(Node node, Sprite? sprite, ImageType type, Color32 color)
    {
        var image = node.AddComponent<Image>();
        image.Set(sprite, type, color);
        // Off by default, so that decorations laid over a button do not take its clicks; the
        // images meant to be clicked are switched on by the callers.
        image.RaycastTarget = false;
        return image;
    }

    private static Image ArtImage(string art, Node parent, Sprite fallback, Color32 fallbackColor)
    {
        // The node is named after the art even when the fallback is drawn. Art gets plain white so
        // its own colours show, and only the fallback sprite is tinted.
        var node = parent.CreateChild(art);
        var sprite = SpriteFactory.Art(art);
        return sprite is not null
            ? Img(node, sprite, ImageType.Simple, Color32.White)
            : Img(node, fallback, ImageType.Simple, fallbackColor);
    }

    private static Image PillImage(Node node, string art, Color32 fallbackColor)
    {
        var sprite = SpriteFactory.Art(art);
        if (sprite is not null)
        {
            var artImage = Img(node, sprite, ImageType.Simple, Color32.White);
            // Art keeps its proportions inside the node, whereas the drawn pill below is sliced
            // and so fills the whole width and height.
            artImage.PreserveAspect = true;
            return artImage;
        }

        var image = Img(node, SpriteFactory.Pill, ImageType.Sliced, fallbackColor);
        node.AddComponent<ArtSliceFit>().Border = 30;
        return image;
    }

    /// <summary>
    /// The node also needs a graphic that takes the pointer, which Img leaves off, so callers pair
    /// this with RaycastTarget set to true.
    /// </summary>
    private static void AddButton(Node node, Action action)
    {
        var button = node.AddComponent<Button>();
        button.Clicked += action;
    }

    private Node ArtButton(string name, string art, Color32 fallback, float anchorHeight, float x, float width, float height, Action action)
    {
        var node = Root.CreateChild(name);
        // The anchor is a share of Root's height and x is in units from the middle, so the buttons
        // move with the screen's height but keep their sideways spacing. The central pivot makes
        // the pop-in grow from the button's middle.
        node.Place(new Vector2(0.5f, anchorHeight), Centre, new Vector2(x, 0), new Vector2(width, height));
        PillImage(node, art, fallback).RaycastTarget = true;
        AddButton(node, action);
        return node;
    }

    private Node DarkPill(string name, float x, float y, float width, float height)
    {
        var node = _topBar.CreateChild(name);
        // Pinned by its top left corner: x runs from the bar's left edge and a negative y goes
        // down. A y of −40 with a height of 76 ends 116 units down, inside the bar's 150.
        node.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(x, y), new Vector2(width, height));
        Img(node, SpriteFactory.Pill, ImageType.Sliced, new Color32(76, 85, 184, 255)).RaycastTarget = true;
        node.AddComponent<ArtSliceFit>().Border = 30;
        var fill = node.CreateChild("Fill");
        // The outer pill shows as a rim 4 units wide around this darker one. Only the outer pill
        // takes the pointer.
        fill.StretchInset(4, 4, 4, 4);
        Img(fill, SpriteFactory.Pill, ImageType.Sliced, new Color32(23, 21, 74, 242));
        fill.AddComponent<ArtSliceFit>().Border = 30;
        return node;
    }

    private Tile DockButton(string name, string art, Color32 fallback, float x, float y, float width, float height, string label, float labelX, float labelY, Action action, Sprite icon)
    {
        var node = _dock.CreateChild(name);
        var bottom = new Vector2(0.5f, 0f);
        node.Place(bottom, Centre, new Vector2(x, y), new Vector2(width, height));
        PillImage(node, art, fallback).RaycastTarget = true;
        AddButton(node, action);
        if (SpriteFactory.Art(art) is null)
        {
            // Without the tile's art the drawn pill carries the tile's icon, so the dock still says what each tile is.
            var glyph = UiKit.Icon(node, "Icon", icon, Color32.White, MathF.Min(width, height) * 0.5f);
            glyph.SetShadow(new Color32(0, 0, 0, 89), new Vector2(0, -5));
        }

        // The caption is a child of the dock, not of the tile, so it does not swell with the
        // tile's pulse.
        var text = Label(_dock, name + "Label", label, 30, Color32.White, OutlineNavy, 3);
        text.LineSpacing = 0.85f;
        text.Alignment = TextAlign.UpperCenter;
        // Long or two-line captions shrink from size 30 down to 18 to fit their 280 by 70 box,
        // which leaves room for longer translations.
        text.BestFit = true;
        text.BestFitMinSize = 18;
        text.BestFitMaxSize = 30;
        // Hung by its top edge, so it grows downwards. For TROPHIES the top is at 142 while the
        // tile's lower edge is at 116.5, so the caption overlaps the tile by 25.5 units.
        text.Node.Place(bottom, new Vector2(0.5f, 1f), new Vector2(labelX, labelY + 18), new Vector2(280, 70));

        // The caption under a tile answers a click as the tile does: a pointer aimed at the word means the tile.
        text.RaycastTarget = true;
        AddButton(text.Node, action);
        // The lookup cannot give null, because AddButton has just added the component. With the
        // tint off, the caption keeps its colour when pressed.
        text.Node.GetComponent<Button>()!.TintTransition = false;
        return new Tile(node, CreateBadge(node, 50));
    }

    private static Node CreateBadge(Node parent, float size) => UiKit.CreateBadge(parent, size);

    private static void SetBadge(Node? badge, int count) => UiKit.SetBadge(badge, count);

    /// <summary>A menu or dock button with its badge and running pulse.</summary>
    private sealed class Tile(Node root, Node badge)
    {
        public Node Root { get; } = root;

        public Node Badge { get; } = badge;

        /// <summary>
        /// Null while the tile is at rest. SetTile starts and stops the routine, and OnHidden
        /// clears the handle.
        /// </summary>
        public Routine? Pulse { get; set; }
    }

    /// <summary>A floating decoration.</summary>
    private sealed record Cube(Node Rect, Vector2 Home, float Phase);
}
