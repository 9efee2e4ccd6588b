using System.Globalization;
using System.Numerics;
using BlockQuorvel.Core;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The adventure map: every level of the catalog as a round node on one long winding path read from the bottom
/// (level 1) upwards, a banner at the start of each chapter, three dots between two nodes, a pulsing ring around
/// the selected level and a card with its name, best stars, goals and PLAY. Locked levels refuse to be selected.
/// <para>
/// A frame costs the same whatever the number of levels: only the stretch of path in view exists as nodes. Three
/// <see cref="ViewPool{TView}"/>s of level nodes (<see cref="MapLevelNode"/>), dot stretches
/// (<see cref="MapDotStretch"/>) and chapter banners (<see cref="MapChapterBanner"/>), sized by the viewport, are
/// rebound as the path scrolls, and finding what is in view is a binary search (<see cref="PositionSearch"/>). Names
/// follow the level they show ("Level_12"), so a script or test finds a level node the way a player does, once
/// it is scrolled into view. The screen reads the progress and changes no stored data.
/// </para>
/// </summary>
public sealed class AdventureMapScreen : AppScreen
{
    public const float NodeSize = 136f;
    public const float BossScale = 1.24f;
    public const float NodeSpacing = 200f;
    public const float ChapterGap = 360f;
    public const float PathAmplitude = 250f;
    public const float EdgePadding = 260f;

    /// <summary>A chapter banner's height on the map.</summary>
    public const float BannerHeight = 108f;

    /// <summary>How far below the map's top edge a banner starts to fade out (it is gone at the edge).</summary>
    public const float BannerFadeDistance = 140f;
    public const int DotsBetweenNodes = 3;
    public const float SideMargin = 36f;

    public static readonly Color32 ActiveColor = new(255, 184, 0, 255);
    public static readonly Color32 ActiveRim = new(180, 90, 0, 255);
    public static readonly Color32 CompletedColor = new(34, 197, 94, 255);
    public static readonly Color32 CompletedRim = new(15, 107, 51, 255);
    public static readonly Color32 LockedColor = new(74, 60, 168, 255);
    public static readonly Color32 LockedRim = new(36, 27, 88, 255);
    public static readonly Color32 StarOff = Color32.White.WithAlpha(Color32.ToByte(0.22f));
    public static readonly Color32 DotDone = new(255, 213, 74, 230);
    public static readonly Color32 DotLocked = new(255, 255, 255, 51);
    public static readonly Color32 OutlineDark = new(30, 16, 90, 255);

    /// <summary>
    /// Indexed by (chapter - 1) modulo the count, so with five colours chapter 6 starts again at
    /// the first. The same index reads _ribbons, so a colour added here needs a longer ribbon array
    /// too.
    /// </summary>
    public static readonly IReadOnlyList<Color32> ChapterColors =
    [
        new(124, 58, 237, 255), new(219, 39, 119, 255), new(234, 106, 12, 255), new(13, 148, 136, 255), new(37, 99, 235, 255),
    ];

    private static readonly Color32 RingColor = Color32.FromFloats(1f, 0.95f, 0.7f, 0.45f);

    // Levels within this distance outside the viewport stay bound, so a node never pops in at the edge.
    private const float ViewMargin = 260f;

    private ViewPool<MapLevelNode> _nodes = null!;
    private ViewPool<MapDotStretch> _dots = null!;
    private ViewPool<MapChapterBanner> _banners = null!;
    private readonly Image[] _selectedStars = new Image[3];
    private LevelMapModel _model = null!;
    private ScrollView _scroll = null!;
    private Node _viewport = null!;
    private ChapterSceneryView _scenery = null!;
    private Node _content = null!;
    private Node _dotLayer = null!;
    private Node _bannerLayer = null!;
    private Node _nodeLayer = null!;
    private Image _ring = null!;
    private Label _totalStars = null!;
    private Label _selectedLabel = null!;
    private Node _goalRow = null!;
    private Button _play = null!;
    private int _levelCount;
    private int _chapterCount;
    private float _pulse;
    private OverlayWindows? _windows;
    private MapNodeArt _art = null!;
    /// <summary>
    /// An entry stays null when there is no art for that colour, and BindBanner then falls back to
    /// the drawn pill.
    /// </summary>
    private readonly Sprite?[] _ribbons = new Sprite?[5];
    /// <summary>
    /// This array and the three below are indexed by the 1-based level or chapter number, so they
    /// hold one extra element and index 0 is left unused.
    /// </summary>
    private string[] _levelNames = [];
    private string[] _chapterCaptions = [];
    private string[] _chapterNames = [];
    /// <summary>
    /// Filled by Refresh, not by Build, because the star counts change with progress while the
    /// captions and names do not.
    /// </summary>
    private string[] _chapterStarTexts = [];

    public event Action? BackRequested;

    public event Action<int>? PlayRequested;

    /// <summary>The level screen, whose stored unfinished attempt the map selects when it is shown.</summary>
    public AdventureLevelScreen? LevelScreen { get; set; }

    public LevelMapModel Model => _model;

    /// <summary>
    /// Comes straight from the model, so it can change when Refresh builds a new one.
    /// </summary>
    public int SelectedLevel => _model.SelectedLevel;

    public ScrollView Scroll => _scroll;

    public Node Content => _content;

    public Button PlayButton => _play;

    public Image SelectionRing => _ring;

    public Node GoalRow => _goalRow;

    public Label TotalStarsLabel => _totalStars;

    public Label SelectedLabel => _selectedLabel;

    /// <summary>How many level nodes exist (the pool), whatever the number of levels.</summary>
    public int NodePoolSize => _nodes.Count;

    /// <summary>The node centre of a level in content coordinates (x from the centre, y up from the bottom).</summary>
    public static Vector2 NodePosition(int level)
    {
        // Numbers below 1 are treated as level 1, so the content height can be worked out even
        // when the catalog is empty.
        var n = Math.Max(1, level);
        // The sine argument grows by 0.8 per level, which makes the path wind: level 1 is at 0,
        // level 2 at sin(0.8) × 250 ≈ 179 and level 3 at sin(1.6) × 250 ≈ 250. Rounding keeps the
        // centres on whole units.
        var x = MathF.Round(MathF.Sin((n - 1) * 0.8f) * PathAmplitude, MidpointRounding.ToEven);
        // Height must keep rising with the level number, since FirstLevelAbove does a binary
        // search on it. With level 2 in chapter 1 this gives 200 + 260 + 360 = 820.
        var y = ((n - 1) * NodeSpacing) + EdgePadding + (ChapterBook.ChapterOfLevel(n) * ChapterGap);
        return new Vector2(x, y);
    }

    /// <summary>The bound node of a level when it is in view (or near it), else null.</summary>
    public Node? NodeOf(int level)
    {
        if (level > _levelCount)
        {
            return null;
        }

        return _nodes.ViewOf(level) is { Slot.ActiveSelf: true } view ? view.Rim.Node : null;
    }

    protected override void Build()
    {
        // The arrow keys and the gamepad's directions move the selection along the path, not the focus.
        Root.AddComponent<OwnsDirections>();
        _levelCount = Services.Levels.Count;
        _chapterCount = ChapterBook.ChapterCount(_levelCount);
        _levelNames = new string[_levelCount + 1];
        for (var n = 1; n <= _levelCount; n++)
        {
            _levelNames[n] = "Level_" + n.ToString(CultureInfo.InvariantCulture);
        }

        _chapterCaptions = new string[_chapterCount + 1];
        _chapterNames = new string[_chapterCount + 1];
        _chapterStarTexts = new string[_chapterCount + 1];
        for (var c = 1; c <= _chapterCount; c++)
        {
            _chapterCaptions[c] = Loc.T("CHAPTER " + c.ToString(CultureInfo.InvariantCulture)) ?? string.Empty;
            // Turkish names take the Turkish capitals (i → İ); English ones the invariant ones.
            var name = Loc.T(ChapterBook.NameOf(c)) ?? string.Empty;
            _chapterNames[c] = Loc.IsTurkish ? Loc.Upper(name) : name.ToUpperInvariant();
        }

        _art = MapNodeArt.Load();
        for (var k = 0; k < _ribbons.Length; k++)
        {
            _ribbons[k] = SpriteFactory.Art("chapter_ribbon_" + k.ToString(CultureInfo.InvariantCulture));
        }

        // Behind everything, the scenery of the chapter in the middle of the view.
        _scenery = ChapterSceneryView.Create(Root, ground: 0.2f);
        var top = AppCanvas.CreateBand("Top", Root, 0.9f, 1f);
        var mapBand = AppCanvas.CreateBand("Map", Root, 0.22f, 0.9f);
        var bottom = AppCanvas.CreateBand("Bottom", Root, 0f, 0.22f);
        BuildTop(top);
        BuildMap(mapBand);
        BuildCard(bottom);
        _model = new LevelMapModel(Services.Progress, _levelCount);
    }

    private void BuildTop(Node top)
    {
        var back = ButtonFactory.CreateIconButton("Back", top, SpriteFactory.BackArrow, Color32.White, () => BackRequested?.Invoke());
        back.Node.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(SideMargin, 0), new Vector2(104, 104));
        var title = MapParts.Label(top, "Title", "ADVENTURE", 58, Color32.White, 4);
        title.Node.Place(PlayNodes.Center, PlayNodes.Center, Vector2.Zero, new Vector2(560, 90));

        var pill = UiFactory.CreateImage("StarPill", top, new Color32(76, 85, 184, 255), SpriteFactory.Pill);
        pill.Node.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-SideMargin, 0), new Vector2(230, 84));
        var fill = UiFactory.CreateImage("Fill", pill.Node, new Color32(23, 21, 74, 242), SpriteFactory.Pill);
        fill.Node.StretchInset(4, 4, 4, 4);
        var star = UiFactory.CreateImage("Star", pill.Node, ActiveColor, SpriteFactory.Star);
        star.Type = ImageType.Simple;
        star.PreserveAspect = true;
        star.Node.Place(new Vector2(0f, 0.5f), PlayNodes.Center, new Vector2(44, 2), new Vector2(64, 64));
        _totalStars = MapParts.Label(pill.Node, "TotalStars", "0", 38, Color32.White, 3);
        _totalStars.Node.StretchInset(80, 0, 16, 0);
        _totalStars.BestFit = true;
        _totalStars.BestFitMinSize = 22;
        _totalStars.BestFitMaxSize = 38;
    }

    private void BuildMap(Node band)
    {
        var viewportImage = UiFactory.CreateImage("Viewport", band, Color32.Clear, null, raycastTarget: true);
        _viewport = viewportImage.Node;
        _viewport.Stretch();
        _viewport.AddComponent<ClipMask>();

        _content = UiFactory.CreateRect("Content", _viewport);
        _content.AnchorMin = Vector2.Zero;
        _content.AnchorMax = new Vector2(1f, 0f);
        _content.Pivot = new Vector2(0.5f, 0f);
        _content.AnchoredPosition = Vector2.Zero;
        _content.SizeDelta = new Vector2(0f, NodePosition(_levelCount).Y + EdgePadding);

        _scroll = band.AddComponent<ScrollView>();
        _scroll.Content = _content;
        _scroll.Viewport = _viewport;
        _scroll.Vertical = true;
        _scroll.Horizontal = false;
        _scroll.Movement = ScrollMovement.Elastic;
        _scroll.ScrollSensitivity = 30f;

        // Drawing order: dots beneath banners, banners beneath the ring, the ring beneath the nodes.
        _dotLayer = Layer("Dots");
        _bannerLayer = Layer("Banners");
        _ring = MapParts.Circle("Selection", _content, RingColor);
        _ring.Node.Place(new Vector2(0.5f, 0f), PlayNodes.Center, NodePosition(1), new Vector2(180, 180));
        _nodeLayer = Layer("Nodes");
        _nodes = new ViewPool<MapLevelNode>(() => MapLevelNode.Create(_nodeLayer, Select), BindNode, static view => view.Hide());
        _dots = new ViewPool<MapDotStretch>(() => MapDotStretch.Create(_dotLayer), BindDots, static dots => dots.Hide());
        _banners = new ViewPool<MapChapterBanner>(() => MapChapterBanner.Create(_bannerLayer), BindBanner, static banner => banner.Hide());
    }

    /// <summary>
    /// A layer covers the whole content, so children anchored to its bottom centre can use
    /// NodePosition values unchanged. Layers draw in the order they are created.
    /// </summary>
    private Node Layer(string name)
    {
        var layer = UiFactory.CreateRect(name, _content);
        layer.Stretch();
        return layer;
    }

    private void BuildCard(Node bottom)
    {
        var card = UiKit.CreateCard(bottom, "Card", Vector2.Zero, UiKit.Panel, UiKit.Border, 4);
        card.Root.StretchInset(SideMargin, 24, SideMargin, 8);
        var group = UiFactory.CreateRect("Group", card.Content);
        group.Place(PlayNodes.Center, PlayNodes.Center, Vector2.Zero, new Vector2(940, 352));
        var top = new Vector2(0.5f, 1f);
        _selectedLabel = MapParts.Label(group, "Selected", string.Empty, 52, Color32.White, 4);
        _selectedLabel.Node.Place(top, top, Vector2.Zero, new Vector2(600, 66));
        for (var i = 0; i < 3; i++)
        {
            var star = UiFactory.CreateImage("BestStar", group, StarOff, SpriteFactory.Star);
            star.Type = ImageType.Simple;
            star.PreserveAspect = true;
            star.Node.Place(top, PlayNodes.Center, new Vector2((i - 1) * 52, -94), new Vector2(44, 44));
            _selectedStars[i] = star;
        }

        _goalRow = UiFactory.CreateRect("Goals", group);
        _goalRow.Place(top, PlayNodes.Center, new Vector2(0, -164), new Vector2(940, 76));
        _play = ButtonFactory.CreateTextButton("Play", group, "PLAY", UiKit.Green, Color32.White, 58, () => PlayRequested?.Invoke(_model.SelectedLevel));
        var bottomCentre = new Vector2(0.5f, 0f);
        _play.Node.Place(bottomCentre, bottomCentre, Vector2.Zero, new Vector2(480, 124));
    }

    protected override void OnShown()
    {
        // Has to come before the stored level is selected, because it replaces the model and a
        // selection made earlier would be lost with the old one.
        Refresh();
        if (LevelScreen is { StoredLevel: > 0 } screen)
        {
            // The model may refuse the level; the card and ring are then refreshed for whatever is
            // still selected, since UpdateSelection reads the model and not the stored number.
            _model.Select(screen.StoredLevel);
            UpdateSelection();
        }

        // Uses the final selection, so the path is scrolled once, after both possible sources of
        // the selection have been handled.
        ScrollTo(_model.SelectedLevel);
    }

    /// <summary>Esc goes home.</summary>
    public override void OnBack() => BackRequested?.Invoke();

    /// <summary>Rebuilds the model from the stored progress and recolours what is in view.</summary>
    public void Refresh()
    {
        _model = new LevelMapModel(Services.Progress, _levelCount);
        _totalStars.Text = _model.TotalStars.ToString(CultureInfo.InvariantCulture) + "/" + (_levelCount * 3).ToString(CultureInfo.InvariantCulture);
        var chapters = Services.Progression.Chapters;
        for (var c = 1; c <= _chapterCount; c++)
        {
            _chapterStarTexts[c] = chapters.StarsIn(c).ToString(CultureInfo.InvariantCulture) + "/30";
        }

        _nodes.Rebind();
        _dots.Rebind();
        _banners.Rebind();
        BindVisible();
        UpdateSelection();
    }

    /// <summary>The click of node <paramref name="level"/>: selects a playable level; a locked one only shrinks briefly.</summary>
    public void Select(int level)
    {
        // Looks up the node for the animation. Unlike MoveSelection this does not scroll, because
        // a node that was clicked is already in view.
        var node = NodeOf(level);
        if (_model.Select(level))
        {
            UpdateSelection();
            UiAnim.Play(Root, UiAnim.Punch(node, 0.12f, 0.25f));
        }
        else
        {
            UiAnim.Play(Root, UiAnim.Punch(node, -0.08f, 0.2f));
        }
    }

    /// <summary>Moves the selection by <paramref name="step"/> levels, skipping nothing: a locked level is not selected.</summary>
    public void MoveSelection(int step)
    {
        // The sum may be 0 or one past the last level. The model's answer decides, and on a
        // refusal the card, the ring and the scroll position stay as they are.
        var level = _model.SelectedLevel + step;
        if (_model.Select(level))
        {
            UpdateSelection();
            ScrollTo(level);
        }
    }

    /// <summary>Moves the ring and fills the card for the selected level.</summary>
    public void UpdateSelection()
    {
        var level = _model.SelectedLevel;
        var boss = level % 10 == 0;
        // The English text is completed and capitalised before it is looked up, so the
        // localisation gets "BOSS · LEVEL 20" as one string; where it returns null the English
        // text is shown.
        var text = (boss ? "BOSS · " : string.Empty) + string.Format(CultureInfo.InvariantCulture, "Level {0}", level).ToUpperInvariant();
        _selectedLabel.Text = Loc.T(text) ?? text;
        _play.Interactable = _model.CanPlay(level);
        // The ring is 22 wider than the node on each side: 180 for a normal level, 168.64 + 44 =
        // 212.64 for a boss. It lies beneath the nodes, so this margin is the part that shows.
        var size = (boss ? NodeSize * BossScale : NodeSize) + 44f;
        _ring.Node.AnchoredPosition = NodePosition(level);
        _ring.Node.SizeDelta = new Vector2(size, size);
        var stars = _model.Get(level).Stars;
        for (var i = 0; i < 3; i++)
        {
            _selectedStars[i].Color = i < stars ? ActiveColor : StarOff;
        }

        BuildGoalChips(Services.Levels.Get(level));
    }

    /// <summary>Refills the goal row with one chip per goal of the level.</summary>
    public void BuildGoalChips(LevelDefinition level)
    {
        ArgumentNullException.ThrowIfNull(level);
        for (var i = _goalRow.ChildCount - 1; i >= 0; i--)
        {
            _goalRow.GetChild(i).Destroy();
        }

        var g = level.Goals.Count;
        for (var i = 0; i < g; i++)
        {
            var goal = level.Goals[i];
            var chip = UiFactory.CreateImage("Goal_" + goal.Type, _goalRow, UiKit.Track, SpriteFactory.Pill);
            chip.Node.Place(PlayNodes.Center, PlayNodes.Center, new Vector2(((1 - g) * 224 * 0.5f) + (i * 224), 0), new Vector2(210, 72));
            var (sprite, color, text) = goal.Type switch
            {
                LevelGoalType.CollectDiamonds => (BoardView.ItemSprite(CellItem.Diamond), BoardView.ItemColor(CellItem.Diamond), "×" + goal.Target.ToString(CultureInfo.InvariantCulture)),
                LevelGoalType.CollectStars => (BoardView.ItemSprite(CellItem.Star), BoardView.ItemColor(CellItem.Star), "×" + goal.Target.ToString(CultureInfo.InvariantCulture)),
                LevelGoalType.ReachScore => (SpriteFactory.Crown, ActiveColor, goal.Target.ToString("N0", Loc.Numbers)),
                _ => (SpriteFactory.GlossyBlock, UiKit.Blue, UiText.Lines(goal.Target)),
            };
            var icon = UiFactory.CreateImage("Icon", chip.Node, color, sprite);
            icon.Type = ImageType.Simple;
            icon.PreserveAspect = true;
            icon.Node.Place(new Vector2(0f, 0.5f), PlayNodes.Center, new Vector2(42, 0), new Vector2(50, 50));
            var label = MapParts.Label(chip.Node, "Target", text, 32, Color32.White, 2);
            label.Node.StretchInset(70, 0, 14, 0);
            label.BestFit = true;
            label.BestFitMinSize = 18;
            label.BestFitMaxSize = 32;
        }
    }

    /// <summary>Scrolls so that the level's node sits low in the viewport.</summary>
    public void ScrollTo(int level)
    {
        // Brings the sizes read below up to date, which matters when the screen has only just been
        // shown.
        Host.UpdateLayout();
        var v = _viewport.Size.Y;
        var h = _content.Size.Y;
        // Puts the node 45% of the way up the viewport. With a node at 3000, a viewport of 1000
        // and a content height of 5000, p is (3000 - 450) / 4000 = 0.6375, which scrolls by 2550
        // and leaves the node at 450. The Max avoids dividing by zero or a negative number when
        // the content is no taller than the viewport.
        var p = (NodePosition(level).Y - (0.45f * v)) / Math.Max(1f, h - v);
        // Stops any movement still running, which would otherwise carry the path away from the
        // position set next.
        _scroll.StopMovement();
        // Near either end of the path p falls outside 0 to 1, so the first and last nodes sit
        // lower or higher than 45%.
        _scroll.VerticalNormalizedPosition = Math.Clamp(p, 0f, 1f);
        // Binds at once instead of waiting for Update, so NodeOf can find the level as soon as
        // this returns.
        BindVisible();
    }

    protected override void Update()
    {
        _pulse += Host.Time.RealDelta * 3f;
        // The scale swings between 0.95 and 1.05, and stays at 1 when reduced motion is on.
        var scale = Motion.IsReduced(Host) ? 1f : 1f + (0.05f * MathF.Sin(_pulse));
        _ring.Node.Scale = new Vector2(scale, scale);
        HandleKeys();
        // Runs each frame because dragging and scroll movement shift the content without telling
        // this class. When nothing has moved, the stored numbers match and no view is rebound.
        BindVisible();
    }

    private void HandleKeys()
    {
        // A key the focus ring took (Enter on a focused button) is not also a press here.
        if (!IsShown || Host.Focus.TookInputThisFrame || (_windows ??= new OverlayWindows(Root)).AnyOpen())
        {
            return;
        }

        var input = Host.Input;
        // The branches exclude each other, so one frame performs at most one action: forward is
        // tested before back, and back before play.
        if (input.WasPressed(Key.Up) || input.WasPressed(Key.Right) || input.WasPadPressed(PadButton.Up) || input.WasPadPressed(PadButton.Right))
        {
            MoveSelection(1);
        }
        else if (input.WasPressed(Key.Down) || input.WasPressed(Key.Left) || input.WasPadPressed(PadButton.Down) || input.WasPadPressed(PadButton.Left))
        {
            MoveSelection(-1);
        }
        else if (input.WasPressed(Key.Enter) || input.WasPressed(Key.KeypadEnter) || input.WasPadPressed(PadButton.A))
        {
            // The key does not go through the button, so the button's own condition has to be
            // checked here as well.
            if (_play.Interactable)
            {
                PlayRequested?.Invoke(_model.SelectedLevel);
            }
        }
    }

    // ----- the part of the path in view -----

    private void BindVisible()
    {
        var viewHeight = _viewport.Size.Y;
        if (viewHeight <= 0f)
        {
            return;
        }

        var low = -_content.AnchoredPosition.Y - ViewMargin;
        var high = -_content.AnchoredPosition.Y + viewHeight + ViewMargin;
        var first = Math.Max(1, PositionSearch.FirstAtOrAbove(_levelCount, static n => NodePosition(n).Y, low));
        var last = Math.Min(_levelCount, PositionSearch.FirstAtOrAbove(_levelCount, static n => NodePosition(n).Y, high) - 1);

        // A resize may need more; growing rebinds everything, since level n moves to entry n mod the new size.
        var needed = Math.Max(1, last - first + 3);
        if (needed > _nodes.Count)
        {
            var size = needed + 2;
            _nodes.Reserve(size);
            _dots.Reserve(size);
            _banners.Reserve(Math.Max(3, (size / 10) + 2));
        }

        _nodes.Show(first, last);
        _scenery.Show(ChapterBook.ChapterOfLevel(Math.Clamp((first + last) / 2, 1, Math.Max(1, _levelCount))));

        // Dot stretches n (from n to n + 1) touching the range.
        _dots.Show(Math.Max(1, first - 1), Math.Min(_levelCount - 1, last));

        // Banners of the chapters whose start lies in the range.
        int firstChapter = ChapterBook.ChapterOfLevel(first);
        int lastChapter = Math.Min(_chapterCount, ChapterBook.ChapterOfLevel(Math.Min(_levelCount, last + 1)));
        _banners.Show(firstChapter, lastChapter);

        // A banner nearing the header fades out before the map's edge would cut it.
        for (int c = firstChapter; c <= lastChapter; c++)
        {
            if (_banners.ViewOf(c) is { } banner)
            {
                float top = banner.Root.AnchoredPosition.Y + _content.AnchoredPosition.Y + (BannerHeight / 2f);
                banner.SetFade((viewHeight - top) / BannerFadeDistance);
            }
        }
    }

    /// <summary>The chapter scenery behind the map.</summary>
    public ChapterSceneryView Scenery => _scenery;

    private void BindNode(MapLevelNode view, int level) => view.Bind(level, _levelNames[level], _model.Get(level), _art);

    private void BindDots(MapDotStretch dots, int segment) => dots.Bind(segment, _model.Get(segment + 1).State != LevelNodeState.Locked);

    private void BindBanner(MapChapterBanner banner, int chapter) =>
        banner.Bind(chapter, _chapterCaptions[chapter], _chapterNames[chapter], _chapterStarTexts[chapter] ?? "0/30", _ribbons[(chapter - 1) % ChapterColors.Count]);
}
