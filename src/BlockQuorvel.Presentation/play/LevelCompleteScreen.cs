/*
 * Shows the result of a won level and animates its score and stars. Build creates the nodes once
 * and must come first; Show then resets what the last result left behind, fills in the new one and
 * starts two routines side by side, one counting the score and one revealing the stars. SetLit is
 * the one place that paints a star after Build, and LitStars reads the count back from that paint.
 * Show and Hide both stop the running routines first, so two results cannot animate the same
 * labels. The buttons only raise events and leave the screen open.
 */
using System.Collections;
using System.Numerics;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The overlay of a won level: the stars lit one after another, the score counting up, the level's best, the
/// reward chips, and the buttons to the next level (only when there is one) and back to the map. It takes clicks
/// only while shown; hiding it stops its animations at once.
/// </summary>
public sealed class LevelCompleteScreen : Component
{
    /// <summary>
    /// Wait before each star, the first included. With StarPopDuration the stars light at about
    /// 0.25, 0.70 and 1.15 s, and the third settles at about 1.35 s, after the score has finished
    /// counting.
    /// </summary>
    public const float StarInterval = 0.25f;
    public const float StarPopDuration = 0.2f;
    public const float CountDuration = 0.9f;

    /// <summary>A won star without art: gold, as the map's stars are.</summary>
    public static readonly Color32 StarOn = new(255, 200, 30, 255);
    /// <summary>
    /// Tint of an unlit star when there is no art for the unlit state; with that art the star is
    /// drawn white instead.
    /// </summary>
    public static readonly Color32 StarOff = Color32.White.WithAlpha(Color32.ToByte(0.15f));
    public static readonly Color32 CrownGold = new(255, 184, 0, 255);

    private static readonly Color32 GlowColor = new(59, 130, 246, 192);
    private static readonly Color32 PanelColor = new(8, 15, 32, 255);
    private static readonly Color32 PlateColor = new(11, 18, 32, 255);

    private readonly Image[] _stars = new Image[3];
    private GroupOpacity _group = null!;
    private Label _title = null!;
    private Label _score = null!;
    private Label _best = null!;
    private Node _chips = null!;
    private Button _next = null!;
    private Button _map = null!;
    /// <summary>
    /// Null when the art is missing. SetLit and LitStars both branch on it, so it must not change
    /// while stars are painted.
    /// </summary>
    private Sprite? _starOnArt;
    private Sprite? _starOffArt;

    public event Action? NextRequested;

    public event Action? MapRequested;

    /// <summary>
    /// Hide clears both conditions at once, as this screen has no fade-out.
    /// </summary>
    public bool IsShown => Node.ActiveSelf && _group.Interactable;

    public Label Title => _title;

    public Label Score => _score;

    public Label Best => _best;

    public Node Chips => _chips;

    public Button NextButton => _next;

    public Button MapButton => _map;

    public IReadOnlyList<Image> Stars => _stars;

    /// <summary>How many stars are lit now.</summary>
    public int LitStars
    {
        // Counts what is painted, so the result climbs while RevealStars runs and is not yet the
        // number passed to Show.
        get
        {
            var lit = 0;
            foreach (var star in _stars)
            {
                // Without lit art the gold tint alone marks a lit star. With it the colour is not
                // enough, since unlit art is white too, so the sprite is compared as well; and if
                // only the unlit art is missing, the StarOff tint tells them apart.
                if (star.Color == (_starOnArt is null ? StarOn : Color32.White) && (_starOnArt is null || star.Sprite == _starOnArt))
                {
                    lit++;
                }
            }

            return lit;
        }
    }

    /// <summary>
    /// Call it once, before Show or Hide: it fills the fields they use, and a second call would add
    /// the whole set of children again.
    /// </summary>
    public void Build(ThemePalette palette)
    {
        ArgumentNullException.ThrowIfNull(palette);
        Node.Stretch();
        _group = Node.AddComponent<GroupOpacity>();
        var dimmer = PlayNodes.Image(Node, "Dimmer", null, Color32.FromFloats(0f, 0f, 0f, 0.72f), raycast: true);
        dimmer.Node.Stretch();

        var panelArt = SpriteFactory.SlicedArt("window_panel", 92);
        var glow = PlayNodes.Image(Node, "Glow", SpriteFactory.RoundedSquare, GlowColor);
        At(glow.Node, 0, 0, 912, 1456);
        glow.Node.SetActive(false);

        // Without art the panel is dressed as the windows are: their border, their fill and a title band.
        var panel = PlayNodes.Image(Node, "Panel", panelArt ?? SpriteFactory.RoundedSquare, panelArt is null ? UiKit.Border : Color32.White, raycast: true);
        if (panelArt is not null)
        {
            panel.PixelsPerUnitMultiplier = 1.6428572f;
        }

        At(panel.Node, 0, 0, 896, 1440);
        var p = panel.Node;
        if (panelArt is null)
        {
            var fill = PlayNodes.Image(p, "Fill", SpriteFactory.RoundedSquare, UiKit.Panel);
            fill.Node.StretchInset(4, 4, 4, 4);
            var band = PlayNodes.Image(p, "TitleBand", SpriteFactory.RoundedSquare, PopupWindow.TitleBandColor);
            At(band.Node, 0, 132, 856, 120);
        }

        // Uses the character, or the logo if that art is missing; with neither, the space above
        // the stars stays empty.
        if ((SpriteFactory.Art("char_happy") ?? SpriteFactory.Art("logo")) is { } logoArt)
        {
            var logo = PlayNodes.Image(p, "Logo", logoArt, Color32.White, sliced: false);
            logo.PreserveAspect = true;
            At(logo.Node, 0, 560, 260, 260);
        }

        var ribbonArt = SpriteFactory.Art("ribbon_victory");
        if (ribbonArt is not null)
        {
            var ribbon = PlayNodes.Image(p, "Ribbon", ribbonArt, Color32.White, sliced: false);
            At(ribbon.Node, 0, 110, 760, 234);
        }

        var congrats = PlayNodes.Label(p, "Congrats", "Congratulations!", 72, Color32.White);
        PlayNodes.Fit(congrats, 40, 72);
        congrats.SetOutline(Color32.FromFloats(0.45f, 0.18f, 0f, 0.9f), new Vector2(3, -3));
        // With the ribbon the text gets 520 of the ribbon's 760 width, to keep it off the ends;
        // without it the text may use nearly the whole title band.
        At(congrats.Node, 0, 132, ribbonArt is null ? 840 : 520, 96);

        _title = PlayNodes.Label(p, "Title", "Level completed", 42, Color32.White.WithAlpha(Color32.ToByte(0.8f)));
        PlayNodes.Fit(_title, 26, 42);
        At(_title.Node, 0, -56, 840, 64);

        _chips = p.CreateChild("Chips");
        At(_chips, 0, -136, 800, 70);

        _starOnArt = SpriteFactory.Art("star_on");
        _starOffArt = SpriteFactory.Art("star_off");
        // The middle star is larger and higher. It spans -115 to 115 and the outer ones begin at
        // 220 - 88 = 132 on either side, which leaves gaps of 17.
        float[] xs = [-220, 0, 220];
        float[] ys = [300, 330, 300];
        float[] sizes = [176, 230, 176];
        for (var i = 0; i < 3; i++)
        {
            // The look given here is provisional: Show repaints the three stars through SetLit
            // before a result appears.
            var star = PlayNodes.Image(p, "Star_" + i, _starOnArt ?? SpriteFactory.Star, StarOff, sliced: false);
            star.PreserveAspect = true;
            At(star.Node, xs[i], ys[i], sizes[i], sizes[i]);
            _stars[i] = star;
        }

        var plateArt = SpriteFactory.SlicedArt("score_plate", 80);
        var plate = PlayNodes.Image(p, "ScoreBox", plateArt ?? SpriteFactory.RoundedSquare, plateArt is null ? PlateColor : Color32.White);
        if (plateArt is not null)
        {
            plate.PixelsPerUnitMultiplier = 2f;
        }

        At(plate.Node, 0, -290, 780, 180);
        var box = plate.Node;
        var muted = Color32.White.WithAlpha(Color32.ToByte(0.7f));
        At(PlayNodes.Label(box, "ScoreLabel", "Score", 36, muted).Node, -190, 50, 360, 56);
        _score = PlayNodes.Label(box, "Score", "0", 76, Color32.White);
        PlayNodes.Fit(_score, 40, 76);
        At(_score.Node, -190, -28, 360, 100);
        var crown = PlayNodes.Image(box, "Crown", SpriteFactory.Crown, CrownGold, sliced: false);
        At(crown.Node, 146, 50, 44, 44);
        var bestLabel = PlayNodes.Label(box, "BestLabel", "High Score", 32, muted, TextAlign.MiddleLeft);
        PlayNodes.Fit(bestLabel, 20, 32);
        // From just right of the crown to the plate's inner edge, so a long translation shrinks instead of spilling out.
        At(bestLabel.Node, 273, 50, 194, 56);
        _best = PlayNodes.Label(box, "Best", "0", 76, Color32.White);
        PlayNodes.Fit(_best, 40, 76);
        At(_best.Node, 190, -28, 360, 100);

        _next = IconTextButton(p, "Next", "Next Level", palette.GetPieceColor(4), 56, SpriteFactory.Play);
        At(_next.Node, 0, -470, 680, 130);
        _next.Clicked += () => NextRequested?.Invoke();
        _map = IconTextButton(p, "Map", UiText.Map, palette.GetPieceColor(6), 52, SpriteFactory.Home);
        At(_map.Node, 0, -605, 600, 110);
        _map.Clicked += () => MapRequested?.Invoke();

        // Leaves the finished screen inactive and deaf to clicks until the first Show.
        Hide();
    }

    /// <summary>Shows the result of a won level (or the daily challenge, with its note as the title).</summary>
    public void Show(int level, int stars, long score, long best, bool hasNextLevel, Reward? earned, string? chapterText, bool useNoteAsTitle)
    {
        // Stops a count or reveal still running from an earlier Show, which would go on writing to
        // the same score label and stars.
        StopAllRoutines();
        chapterText ??= string.Empty;
        // A non-empty note wins when it is asked for, even on the last level. Otherwise the
        // chapter text is used only if a next level exists: with the text "Chapter 2", no next
        // level and useNoteAsTitle false, the title is "All levels complete!".
        string title = useNoteAsTitle && chapterText.Length > 0
            ? chapterText
            : hasNextLevel ? (chapterText.Length > 0 ? chapterText : "Level completed") : "All levels complete!";
        _title.Text = Loc.T(title) ?? string.Empty;

        // Clears the chips of the previous result. Going from last to first keeps the remaining
        // indices valid even if a destroyed child leaves the list at once.
        for (var i = _chips.ChildCount - 1; i >= 0; i--)
        {
            _chips.GetChild(i).Destroy();
        }

        // A null or empty reward leaves the row cleared, so no chips from an earlier win remain.
        if (earned is not null && !earned.IsEmpty)
        {
            UiKit.AddRewardChips(_chips, earned, 60, 0, 0, darkChips: true, maxWidth: 800);
        }

        _best.Text = HudView.Format(best);
        _next.Node.SetActive(hasNextLevel);
        foreach (var star in _stars)
        {
            SetLit(star, false);
            // A reveal stopped in mid-pop leaves its star at some other scale, so the size is
            // reset along with the paint.
            star.Node.Scale = Vector2.One;
        }

        Node.SetActive(true);
        Node.SetAsLastSibling();
        // Appears at full opacity at once; only the score and the stars are animated.
        _group.Alpha = 1f;
        _group.Interactable = true;
        _group.BlocksClicks = true;
        StartRoutine(UiAnim.CountUp(_score, 0, score, CountDuration));
        // Runs alongside the count, not after it: each routine keeps its own time.
        StartRoutine(RevealStars(stars));
    }

    /// <summary>
    /// Can be called in any state after Build. The score label may be left at a half-counted value,
    /// which the next Show replaces by counting from 0 again.
    /// </summary>
    public void Hide()
    {
        StopAllRoutines();
        _group.Interactable = false;
        _group.BlocksClicks = false;
        _group.Alpha = 0f;
        Node.SetActive(false);
    }

    /// <summary>
    /// Lights the stars from left to right, each popping fully before the wait for the next one
    /// starts. Zero or fewer lights none, and anything above 3 is treated as 3.
    /// </summary>
    private IEnumerator RevealStars(int stars)
    {
        for (var i = 0; i < stars && i < 3; i++)
        {
            yield return Wait.RealSeconds(StarInterval);
            var star = _stars[i];
            SetLit(star, true);
            var start = Host.Time.RealElapsed;
            while (true)
            {
                // Capped at 1, so a long frame cannot push the scale past the end of the curve.
                var t = Math.Min(1f, (float)(Host.Time.RealElapsed - start) / StarPopDuration);
                // Grows from 0.6 to 1.25 in the first half and settles back to 1 in the second: t
                // = 0.25 gives 0.925, t = 0.5 gives 1.25 and t = 1 gives 1. The halves meet at
                // 1.25, so there is no jump.
                var scale = t < 0.5f ? 0.6f + (0.65f * 2f * t) : 1.25f - (0.25f * 2f * (t - 0.5f));
                star.Node.Scale = new Vector2(scale, scale);
                // Tested after the scale is written, so the star ends at exactly 1.
                if (t >= 1f)
                {
                    break;
                }

                yield return null;
            }
        }
    }

    /// <summary>
    /// Sets sprite and colour together in each branch, because a star may come from any of the
    /// other looks. LitStars recognises a lit star by this pair, so a change to the lit look must
    /// be made there too.
    /// </summary>
    private void SetLit(Image star, bool lit)
    {
        if (lit)
        {
            star.Sprite = _starOnArt ?? SpriteFactory.Star;
            star.Color = _starOnArt is null ? StarOn : Color32.White;
        }
        else if (_starOffArt is not null)
        {
            star.Sprite = _starOffArt;
            star.Color = Color32.White;
        }
        else
        {
            // Without unlit art the lit shape is reused and only the faint tint marks it as unlit.
            star.Sprite = _starOnArt ?? SpriteFactory.Star;
            star.Color = StarOff;
        }
    }

    private static Button IconTextButton(Node parent, string name, string text, Color32 color, float fontSize, Sprite icon)
    {
        var button = ButtonFactory.CreateTextButton(name, parent, text, color, Color32.White, fontSize);
        var label = button.Node.Find("Label");
        // The icon is 70 wide and centred 80 from the left edge, so it ends at 115; the text
        // starts at 130 to stay clear of it.
        label?.StretchInset(130, 4, 40, 4);
        var image = PlayNodes.Image(button.Node, "Icon", icon, Color32.White, sliced: false);
        image.PreserveAspect = true;
        image.Node.Place(new Vector2(0f, 0.5f), PlayNodes.Center, new Vector2(80, 0), new Vector2(70, 70));
        return button;
    }

    private static void At(Node node, float x, float y, float width, float height) =>
        node.Place(PlayNodes.Center, PlayNodes.Center, new Vector2(x, y), new Vector2(width, height));
}
