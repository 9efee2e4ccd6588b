/*
 * Builds and drives the panel shown when a game ends, fading it in and out. Build must run before
 * the other methods, because it creates the nodes they write to, and it ends by hiding the panel.
 * Show goes through ShowCustom, which lays out the rows, fills in texts and art and sets _target
 * to 1; Hide sets it to 0. Update then moves the group's alpha towards _target and switches the
 * node off once it reaches 0. The buttons only raise events, so hiding the panel after a click is
 * left to the subscribers.
 */
using System.Globalization;
using System.Numerics;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The overlay at the end of a game: the title ("NO MORE SPACE" or "NEW BEST!"), the score, the best score with
/// its crown, the points the game earned, and the buttons to continue for a rewarded video (offered only when a
/// revive is possible), to play again and to go home. It fades in and out over 0.3 s and takes clicks only
/// while it is meant to be seen. The adventure screen reuses it with other labels.
/// </summary>
public sealed class GameOverScreen : Component
{
    public const float FadeDuration = 0.3f;

    public static readonly Color32 AccentColor = new(255, 184, 0, 255);
    public static readonly Color32 ReviveColor = new(34, 197, 94, 255);
    public static readonly Color32 ReplayColor = new(59, 130, 246, 255);

    private static readonly Color32 TitleOutline = Color32.FromFloats(0.12f, 0.04f, 0.2f, 0.9f);
    private static readonly Color32 PointsColor = new(43, 224, 92, 255);

    private GroupOpacity _group = null!;
    /// <summary>
    /// The alpha the fade is heading for: 1 after ShowCustom, 0 after Hide. Whether clicks are
    /// taken changes together with it, while the visible alpha catches up in Update.
    /// </summary>
    private float _target;
    private Label _title = null!;
    private Label _scoreLabel = null!;
    private Label _score = null!;
    private Label _best = null!;
    private Label _points = null!;
    private Image _crown = null!;
    private Image _ribbon = null!;
    private Image _character = null!;
    private Button _revive = null!;
    private Button _replay = null!;
    private Button _home = null!;
    private Label _replayLabel = null!;
    private Label _homeLabel = null!;
    /// <summary>
    /// Height shared by the crown and the best score, recomputed by each ShowCustom: 112 with the
    /// revive button, 112 - 90 - 62 = -40 without it.
    /// </summary>
    private float _bestY = 112f;
    private Node _panel = null!;
    /// <summary>
    /// Set only when Build finds no panel art, so it must be checked for null before it is moved.
    /// </summary>
    private Node? _band;

    public event Action? ReplayRequested;

    public event Action? HomeRequested;

    public event Action? ReviveRequested;

    /// <summary>
    /// Turns false as soon as Hide is called, even while the panel is still fading out.
    /// </summary>
    public bool IsVisible => _target > 0f;

    /// <summary>
    /// Reads the button's own active flag, which Hide leaves alone, so it can stay true after the
    /// panel is gone.
    /// </summary>
    public bool IsReviveShown => _revive.Node.ActiveSelf;

    public Button ReviveButton => _revive;

    public Label Title => _title;

    public Label Score => _score;

    public Label Best => _best;

    public Label Points => _points;

    /// <summary>
    /// Call it once: each call adds another GroupOpacity and another full set of children. The
    /// heights used here are those of the layout with the revive button; ShowCustom sets them again
    /// for each result.
    /// </summary>
    public void Build(ThemePalette palette)
    {
        ArgumentNullException.ThrowIfNull(palette);
        Node.Stretch();
        _group = Node.AddComponent<GroupOpacity>();
        var dimmer = PlayNodes.Image(Node, "Dimmer", null, Color32.FromFloats(0f, 0f, 0f, 0.7f), raycast: true);
        dimmer.Node.Stretch();

        // Without art the panel is dressed as the windows are: their border, their fill and a title band.
        var panelArt = SpriteFactory.SlicedArt("window_panel", 92);
        var panel = PlayNodes.Image(Node, "Panel", panelArt ?? SpriteFactory.RoundedSquare, panelArt is null ? UiKit.Border : Color32.White, raycast: true);
        if (panelArt is not null)
        {
            panel.PixelsPerUnitMultiplier = 1.6428572f;
        }

        panel.Node.Place(PlayNodes.Center, PlayNodes.Center, Vector2.Zero, new Vector2(860, 1080));
        var p = panel.Node;
        _panel = p;
        if (panelArt is null)
        {
            var fill = PlayNodes.Image(p, "Fill", SpriteFactory.RoundedSquare, UiKit.Panel);
            fill.Node.StretchInset(4, 4, 4, 4);
            _band = PlayNodes.Image(p, "TitleBand", SpriteFactory.RoundedSquare, PopupWindow.TitleBandColor).Node;
            At(_band, 0, 440, 820, 120);
        }

        // The character and the ribbon start without a sprite and switched off, because their art
        // depends on the outcome passed to ShowCustom.
        _character = PlayNodes.Image(p, "Character", null, Color32.White, sliced: false);
        _character.PreserveAspect = true;
        At(_character.Node, 0, 610, 220, 220);
        _character.Node.SetActive(false);

        _ribbon = PlayNodes.Image(p, "Ribbon", null, Color32.White, sliced: false);
        At(_ribbon.Node, 0, 430, 820, 240);
        _ribbon.Node.SetActive(false);

        _title = PlayNodes.Label(p, "Title", "NO MORE SPACE", 64, Color32.White);
        PlayNodes.Fit(_title, 36, 64);
        _title.SetOutline(TitleOutline, new Vector2(3, -3));
        At(_title.Node, 0, 440, 560, 100);

        _scoreLabel = PlayNodes.Label(p, "ScoreLabel", "Score", 40, Color32.White.WithAlpha(Color32.ToByte(0.6f)));
        At(_scoreLabel.Node, 0, 300, 600, 60);

        _score = PlayNodes.Label(p, "Score", "0", 120, Color32.White);
        At(_score.Node, 0, 200, 800, 140);

        _crown = PlayNodes.Image(p, "Crown", SpriteFactory.Crown, AccentColor, sliced: false);
        At(_crown.Node, 0, 112, 64, 64);

        _best = PlayNodes.Label(p, "Best", "0", 52, AccentColor, TextAlign.MiddleLeft);
        At(_best.Node, 0, 112, 440, 70);
        // With the pivot on the left edge, the x that ShowCustom sets is where the text begins,
        // whatever the width of the box.
        _best.Node.Pivot = new Vector2(0f, 0.5f);

        _points = PlayNodes.Label(p, "Points", string.Empty, 44, PointsColor);
        At(_points.Node, 0, 38, 700, 56);

        _revive = PlayButtons.TextButton(p, "Revive", "CONTINUE", ReviveColor, 50);
        At(_revive.Node, 0, -80, 640, 150);
        var reviveArt = ButtonFactory.ApplyPillArt(_revive.Node.GetComponent<Image>()!, ReviveColor, "btn_orange_ad");
        var reviveText = _revive.Node.Find("Label")!;
        // The caption and the subtitle share the 150-high button: 150 - 52 - 8 = 90 for the
        // caption and 150 - 14 - 96 = 40 for the subtitle. Both start further right when the pill
        // art was applied.
        reviveText.StretchInset(reviveArt ? 90 : 24, 52, 24, 8);

        var watch = PlayNodes.Label(_revive.Node, "Subtitle", "Watch an ad", 30, Color32.White);
        watch.Node.StretchInset(reviveArt ? 90 : 24, 14, 24, 96);
        // The event is read at click time, so handlers may subscribe after Build; without any, the
        // click does nothing.
        _revive.Clicked += () => ReviveRequested?.Invoke();

        _replay = PlayButtons.TextButton(p, "Replay", "REPLAY", ReplayColor, 52);
        At(_replay.Node, 0, -260, 640, 130);
        _replayLabel = _replay.Node.Find("Label")!.GetComponent<Label>()!;
        _replay.Clicked += () => ReplayRequested?.Invoke();

        _home = PlayButtons.TextButton(p, "Home", "HOME", palette.EmptyCell, 44);
        At(_home.Node, 0, -420, 420, 110);
        _homeLabel = _home.Node.Find("Label")!.GetComponent<Label>()!;
        _home.Clicked += () => HomeRequested?.Invoke();

        Hide(true);
    }

    public void Show(long score, long best, bool isNewBest, bool canRevive, int pointsEarned = 0)
    {
        ShowCustom(isNewBest ? "NEW BEST!" : "NO MORE SPACE", isNewBest, score, best, canRevive);
        // Has to come after ShowCustom, which empties this line so that its direct callers show no
        // points.
        _points.Text = PointsText(pointsEarned);
    }

    /// <summary>"+1,234 points" for earned points ("+1 point" for one), empty for none.</summary>
    public static string PointsText(int pointsEarned)
    {
        var format = pointsEarned == 1 ? "+{0} point" : "+{0} points";
        // The number is grouped by Loc.Numbers before it goes into the translated pattern, so the
        // invariant culture only inserts a ready string. Zero and negative points both give an
        // empty text.
        return pointsEarned > 0
            ? string.Format(CultureInfo.InvariantCulture, Loc.T(format) ?? format, pointsEarned.ToString("N0", Loc.Numbers))
            : string.Empty;
    }

    public void ShowCustom(string title, bool highlightTitle, long score, long best, bool canRevive)
    {
        // Without the revive button the rows close up and the panel loses the space below them: d closes the
        // gap the button leaves, s re-centres what is left in the shorter panel.
        var d = canRevive ? 0f : 90f;
        var s = canRevive ? 0f : -62f;
        // Both heights are set each time, since the same panel may be shown with the revive button
        // once and without it the next time.
        _panel.SizeDelta = new Vector2(_panel.SizeDelta.X, canRevive ? 1080f : 960f);
        SetY(_title.Node, 440 + s);
        SetY(_ribbon.Node, 430 + s);
        SetY(_character.Node, 610 + s);
        if (_band is not null)
        {
            SetY(_band, 440 + s);
        }

        // Without the revive button this row goes from 300 to 300 - 90 - 62 = 148, while the title
        // above it only drops by 62, to 378.
        SetY(_scoreLabel.Node, 300 - d + s);
        SetY(_score.Node, 200 - d + s);
        _bestY = 112 - d + s;
        SetY(_points.Node, 38 - d + s);
        // Without the revive button the buttons move up, but not so far that REPLAY covers the points line.
        SetY(_replay.Node, (canRevive ? -260 : -150) + s);
        // HOME stays 160 below REPLAY in both layouts. Without the revive button REPLAY is centred
        // at -150 - 62 = -212, so its top edge is at -147, just under the points line, which ends
        // at -114 - 28 = -142.
        SetY(_home.Node, (canRevive ? -420 : -310) + s);

        _title.Text = Loc.T(title) ?? string.Empty;
        _points.Text = string.Empty;
        _title.Color = highlightTitle ? AccentColor : Color32.White;
        _score.Text = HudView.Format(score);

        // A negative best means there is none to show and hides the whole row; 0 is still shown.
        var showBest = best >= 0;
        _crown.Node.SetActive(showBest);
        _best.Node.SetActive(showBest);
        if (showBest)
        {
            _best.Text = HudView.Format(best);
            // Centres the crown and the number as one group: 64 for the crown, a gap of 12, then
            // the text, capped at its box of 440. For w = 124, left is -100, the crown spans -100
            // to -36 and the text runs from -24 to 100.
            var w = Math.Min(_best.PreferredWidth, 440f);
            var left = -(w + 76f) / 2f;
            _crown.Node.AnchoredPosition = new Vector2(left + 32f, _bestY);
            _best.Node.AnchoredPosition = new Vector2(left + 76f, _bestY);
        }

        var character = SpriteFactory.Art(highlightTitle ? "char_happy" : "char_sad");
        _character.Sprite = character;
        _character.Node.SetActive(character is not null);
        var ribbon = SpriteFactory.Art(highlightTitle ? "ribbon_victory" : "ribbon_failed");
        _ribbon.Sprite = ribbon;
        _ribbon.Node.SetActive(ribbon is not null);
        // The ribbon art takes over the role of the highlight colour, so this must come after the
        // title colour is chosen above.
        if (ribbon is not null)
        {
            _title.Color = Color32.White;
        }

        _revive.Node.SetActive(canRevive);
        Node.SetActive(true);
        Node.SetAsLastSibling();
        // Alpha is left as it is, so showing the panel during a fade-out carries on from the
        // current opacity instead of jumping.
        _target = 1f;
        _group.Interactable = true;
        _group.BlocksClicks = true;
    }

    /// <summary>
    /// The labels stay until the next call; neither Show nor ShowCustom resets them.
    /// </summary>
    public void SetButtonLabels(string replay, string home)
    {
        _replayLabel.Text = Loc.T(replay) ?? string.Empty;
        _homeLabel.Text = Loc.T(home) ?? string.Empty;
    }

    /// <summary>
    /// Showing the panel does not reset this, so a button disabled here stays disabled until it is
    /// enabled again.
    /// </summary>
    public void SetReviveInteractable(bool interactable) => _revive.Interactable = interactable;

    /// <summary>
    /// Clicks stop at once in both cases. With immediate false the node stays active, because
    /// Update has to finish the fade and then switch it off.
    /// </summary>
    public void Hide(bool immediate)
    {
        _target = 0f;
        _group.Interactable = false;
        _group.BlocksClicks = false;
        if (immediate)
        {
            _group.Alpha = 0f;
            Node.SetActive(false);
        }
    }

    protected override void Update()
    {
        var alpha = _group.Alpha;
        // Exact comparison works because the step below is clamped to _target. The check for 0
        // covers a Hide that comes before the first fade-in step, when alpha is already 0 but the
        // node is still active.
        if (alpha == _target)
        {
            if (_target <= 0f)
            {
                Node.SetActive(false);
            }

            return;
        }

        // Real time, not game time: a frame of 0.06 s moves alpha by 0.06 / 0.3 = 0.2, so a full
        // fade takes five such frames.
        var step = Host.Time.RealDelta / FadeDuration;
        _group.Alpha = _target > alpha ? Math.Min(_target, alpha + step) : Math.Max(_target, alpha - step);
        if (_target <= 0f && _group.Alpha <= 0f)
        {
            Node.SetActive(false);
        }
    }

    private static void At(Node node, float x, float y, float width, float height) =>
        node.Place(PlayNodes.Center, PlayNodes.Center, new Vector2(x, y), new Vector2(width, height));

    private static void SetY(Node node, float y) => node.AnchoredPosition = new Vector2(node.AnchoredPosition.X, y);
}
