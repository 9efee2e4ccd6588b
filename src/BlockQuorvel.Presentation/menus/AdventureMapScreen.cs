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
/// A frame costs the same whatever the number of levels: only the stretch of path in view exists as nodes. A
/// small pool of level nodes, dot stretches and banners, sized by the viewport, is rebound as the path scrolls
/// (level n always uses pool entry n mod the pool size), and finding what is in view is a binary search. Names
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

    public static readonly IReadOnlyList<Color32> ChapterColors =
    [
        new(124, 58, 237, 255), new(219, 39, 119, 255), new(234, 106, 12, 255), new(13, 148, 136, 255), new(37, 99, 235, 255),
    ];

    private static readonly Color32 CrownColor = new(255, 200, 30, 255);
    private static readonly Color32 LockedCrown = Color32.FromFloats(1f, 0.85f, 0.3f, 0.45f);
    private static readonly Color32 RingColor = Color32.FromFloats(1f, 0.95f, 0.7f, 0.45f);

    // Levels within this distance outside the viewport stay bound, so a node never pops in at the edge.
    private const float ViewMargin = 260f;

    private readonly List<NodeView> _nodes = [];
    private readonly List<Image[]> _dots = [];
    private readonly List<BannerView> _banners = [];
    private readonly Image[] _selectedStars = new Image[3];
    private LevelMapModel _model = null!;
    private ScrollView _scroll = null!;
    private Node _viewport = null!;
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
    private Sprite? _artBoss;
    private Sprite? _artDone;
    private Sprite? _artCurrent;
    private Sprite? _artLocked;
    private readonly Sprite?[] _ribbons = new Sprite?[5];
    private string[] _levelNames = [];
    private string[] _chapterCaptions = [];
    private string[] _chapterNames = [];
    private string[] _chapterStarTexts = [];

    public event Action? BackRequested;

    public event Action<int>? PlayRequested;

    /// <summary>The level screen, whose stored unfinished attempt the map selects when it is shown.</summary>
    public AdventureLevelScreen? LevelScreen { get; set; }

    public LevelMapModel Model => _model;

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
        var n = Math.Max(1, level);
        var x = MathF.Round(MathF.Sin((n - 1) * 0.8f) * PathAmplitude, MidpointRounding.ToEven);
        var y = ((n - 1) * NodeSpacing) + EdgePadding + (ChapterBook.ChapterOfLevel(n) * ChapterGap);
        return new Vector2(x, y);
    }

    /// <summary>The bound node of a level when it is in view (or near it), else null.</summary>
    public Node? NodeOf(int level)
    {
        if (_nodes.Count == 0 || level < 1 || level > _levelCount)
        {
            return null;
        }

        var view = _nodes[level % _nodes.Count];
        return view.Level == level && view.Slot.ActiveSelf ? view.Rim.Node : null;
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

        _artBoss = SpriteFactory.Art("lvl_boss");
        _artDone = SpriteFactory.Art("lvl_done");
        _artCurrent = SpriteFactory.Art("lvl_current");
        _artLocked = SpriteFactory.Art("lvl_locked");
        for (var k = 0; k < _ribbons.Length; k++)
        {
            _ribbons[k] = SpriteFactory.Art("chapter_ribbon_" + k.ToString(CultureInfo.InvariantCulture));
        }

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
        var title = Label(top, "Title", "ADVENTURE", 58, Color32.White, 4);
        title.Node.Place(PlayNodes.Center, PlayNodes.Center, Vector2.Zero, new Vector2(560, 90));

        var pill = UiFactory.CreateImage("StarPill", top, new Color32(76, 85, 184, 255), SpriteFactory.Pill);
        pill.Node.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-SideMargin, 0), new Vector2(230, 84));
        var fill = UiFactory.CreateImage("Fill", pill.Node, new Color32(23, 21, 74, 242), SpriteFactory.Pill);
        fill.Node.StretchInset(4, 4, 4, 4);
        var star = UiFactory.CreateImage("Star", pill.Node, ActiveColor, SpriteFactory.Star);
        star.Type = ImageType.Simple;
        star.PreserveAspect = true;
        star.Node.Place(new Vector2(0f, 0.5f), PlayNodes.Center, new Vector2(44, 2), new Vector2(64, 64));
        _totalStars = Label(pill.Node, "TotalStars", "0", 38, Color32.White, 3);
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
        _ring = Circle("Selection", _content, RingColor);
        _ring.Node.Place(new Vector2(0.5f, 0f), PlayNodes.Center, NodePosition(1), new Vector2(180, 180));
        _nodeLayer = Layer("Nodes");
    }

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
        _selectedLabel = Label(group, "Selected", string.Empty, 52, Color32.White, 4);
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
        Refresh();
        if (LevelScreen is { StoredLevel: > 0 } screen)
        {
            _model.Select(screen.StoredLevel);
            UpdateSelection();
        }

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

        foreach (var view in _nodes)
        {
            view.Level = 0;
        }

        foreach (var banner in _banners)
        {
            banner.Chapter = 0;
        }

        _boundDots.AsSpan().Clear();
        BindVisible();
        UpdateSelection();
    }

    /// <summary>The click of node <paramref name="level"/>: selects a playable level; a locked one only shrinks briefly.</summary>
    public void Select(int level)
    {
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
        var text = (boss ? "BOSS · " : string.Empty) + string.Format(CultureInfo.InvariantCulture, "Level {0}", level).ToUpperInvariant();
        _selectedLabel.Text = Loc.T(text) ?? text;
        _play.Interactable = _model.CanPlay(level);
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
                LevelGoalType.ReachScore => (SpriteFactory.Crown, ActiveColor, goal.Target.ToString("N0", CultureInfo.InvariantCulture)),
                _ => (SpriteFactory.GlossyBlock, UiKit.Blue, UiText.Lines(goal.Target)),
            };
            var icon = UiFactory.CreateImage("Icon", chip.Node, color, sprite);
            icon.Type = ImageType.Simple;
            icon.PreserveAspect = true;
            icon.Node.Place(new Vector2(0f, 0.5f), PlayNodes.Center, new Vector2(42, 0), new Vector2(50, 50));
            var label = Label(chip.Node, "Target", text, 32, Color32.White, 2);
            label.Node.StretchInset(70, 0, 14, 0);
            label.BestFit = true;
            label.BestFitMinSize = 18;
            label.BestFitMaxSize = 32;
        }
    }

    /// <summary>Scrolls so that the level's node sits low in the viewport.</summary>
    public void ScrollTo(int level)
    {
        Host.UpdateLayout();
        var v = _viewport.Size.Y;
        var h = _content.Size.Y;
        var p = (NodePosition(level).Y - (0.45f * v)) / Math.Max(1f, h - v);
        _scroll.StopMovement();
        _scroll.VerticalNormalizedPosition = Math.Clamp(p, 0f, 1f);
        BindVisible();
    }

    protected override void Update()
    {
        _pulse += Host.Time.RealDelta * 3f;
        var scale = Motion.IsReduced(Host) ? 1f : 1f + (0.05f * MathF.Sin(_pulse));
        _ring.Node.Scale = new Vector2(scale, scale);
        HandleKeys();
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
            if (_play.Interactable)
            {
                PlayRequested?.Invoke(_model.SelectedLevel);
            }
        }
    }

    // ----- the part of the path in view -----

    private int[] _boundDots = [];

    private void BindVisible()
    {
        var viewHeight = _viewport.Size.Y;
        if (viewHeight <= 0f)
        {
            return;
        }

        var low = -_content.AnchoredPosition.Y - ViewMargin;
        var high = -_content.AnchoredPosition.Y + viewHeight + ViewMargin;
        var first = FirstLevelAbove(low);
        var last = FirstLevelAbove(high) - 1;
        first = Math.Max(1, first);
        last = Math.Min(_levelCount, last);
        EnsurePool(Math.Max(1, last - first + 3));

        var pool = _nodes.Count;
        foreach (var view in _nodes)
        {
            if (view.Level < first || view.Level > last)
            {
                view.Level = 0;
                view.Slot.SetActive(false);
            }
        }

        for (var n = first; n <= last; n++)
        {
            var view = _nodes[n % pool];
            if (view.Level != n)
            {
                BindNode(view, n);
            }
        }

        // Dot stretches n (from n to n + 1) touching the range.
        var dotFirst = Math.Max(1, first - 1);
        var dotLast = Math.Min(_levelCount - 1, last);
        for (var i = 0; i < _dots.Count; i++)
        {
            var s = _boundDots[i];
            if (s < dotFirst || s > dotLast)
            {
                _boundDots[i] = 0;
                foreach (var dot in _dots[i])
                {
                    dot.Node.SetActive(false);
                }
            }
        }

        for (var n = dotFirst; n <= dotLast; n++)
        {
            var i = n % _dots.Count;
            if (_boundDots[i] != n)
            {
                BindDots(i, n);
            }
        }

        // Banners of the chapters whose start lies in the range.
        var chapterFirst = ChapterBook.ChapterOfLevel(first);
        var chapterLast = Math.Min(_chapterCount, ChapterBook.ChapterOfLevel(Math.Min(_levelCount, last + 1)));
        foreach (var banner in _banners)
        {
            if (banner.Chapter < chapterFirst || banner.Chapter > chapterLast)
            {
                banner.Chapter = 0;
                banner.Root.SetActive(false);
            }
        }

        for (var c = chapterFirst; c <= chapterLast; c++)
        {
            var banner = _banners[c % _banners.Count];
            if (banner.Chapter != c)
            {
                BindBanner(banner, c);
            }
        }
    }

    // The first level whose node lies at or above content height y (levelCount + 1 when none does).
    private int FirstLevelAbove(float y)
    {
        int lo = 1, hi = _levelCount + 1;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (NodePosition(mid).Y >= y)
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }

        return lo;
    }

    private void EnsurePool(int needed)
    {
        if (needed <= _nodes.Count)
        {
            return;
        }

        // Growing rebinds everything, since level n moves to entry n mod the new size; it happens on a resize only.
        var size = needed + 2;
        while (_nodes.Count < size)
        {
            _nodes.Add(CreateNodeView(_nodes.Count));
        }

        while (_dots.Count < size)
        {
            var set = new Image[DotsBetweenNodes];
            for (var d = 0; d < DotsBetweenNodes; d++)
            {
                set[d] = Circle("Dot", _dotLayer, DotLocked);
                set[d].Node.Place(new Vector2(0.5f, 0f), PlayNodes.Center, Vector2.Zero, new Vector2(22, 22));
                set[d].Node.SetActive(false);
            }

            _dots.Add(set);
        }

        _boundDots = new int[_dots.Count];
        var banners = Math.Max(3, (size / 10) + 2);
        while (_banners.Count < banners)
        {
            _banners.Add(CreateBanner());
        }

        foreach (var view in _nodes)
        {
            view.Level = 0;
            view.Slot.SetActive(false);
        }

        foreach (var banner in _banners)
        {
            banner.Chapter = 0;
            banner.Root.SetActive(false);
        }

        foreach (var set in _dots)
        {
            foreach (var dot in set)
            {
                dot.Node.SetActive(false);
            }
        }
    }

    private NodeView CreateNodeView(int index)
    {
        var slot = UiFactory.CreateRect("Slot", _nodeLayer);
        slot.Place(new Vector2(0.5f, 0f), PlayNodes.Center, Vector2.Zero, new Vector2(NodeSize, NodeSize));
        var shadow = Circle("Shadow", slot, new Color32(0, 0, 0, 89));
        shadow.Node.Place(PlayNodes.Center, PlayNodes.Center, new Vector2(0, -10), new Vector2(NodeSize, NodeSize));
        var rim = Circle("Level", slot, LockedRim);
        rim.RaycastTarget = true;
        rim.Node.Stretch();
        var button = rim.Node.AddComponent<Button>();
        button.TargetGraphic = null;
        var fill = Circle("Fill", rim.Node, LockedColor);
        fill.Node.StretchInset(8, 8, 8, 8);
        var art = UiFactory.CreateImage("Art", rim.Node, Color32.White);
        art.Type = ImageType.Simple;
        art.Node.Place(PlayNodes.Center, PlayNodes.Center, Vector2.Zero, new Vector2(NodeSize, NodeSize));
        art.Node.SetActive(false);
        var number = Label(rim.Node, "Number", string.Empty, 54, Color32.White, 4);
        number.Node.Stretch();
        var crown = UiFactory.CreateImage("BossCrown", rim.Node, CrownColor, SpriteFactory.Crown);
        crown.Type = ImageType.Simple;
        crown.PreserveAspect = true;
        crown.SetShadow(Color32.FromFloats(0f, 0f, 0f, 0.4f), new Vector2(0, -4));
        crown.Node.Place(new Vector2(0.5f, 1f), PlayNodes.Center, new Vector2(0, 14), new Vector2(78, 78));
        var lockIcon = UiFactory.CreateImage("Lock", rim.Node, Color32.White.WithAlpha(Color32.ToByte(0.7f)), SpriteFactory.Lock);
        lockIcon.Type = ImageType.Simple;
        lockIcon.PreserveAspect = true;
        lockIcon.Node.Place(PlayNodes.Center, PlayNodes.Center, Vector2.Zero, new Vector2(64, 64));
        var stars = new Image[3];
        for (var i = 0; i < 3; i++)
        {
            var star = UiFactory.CreateImage("Star", rim.Node, StarOff, SpriteFactory.Star);
            star.Type = ImageType.Simple;
            star.PreserveAspect = true;
            star.SetOutline(Color32.FromFloats(0f, 0f, 0f, 0.45f), new Vector2(2, -2));
            var size = i == 1 ? 50f : 42f;
            star.Node.Place(new Vector2(0.5f, 0f), PlayNodes.Center, new Vector2((i - 1) * 46, i == 1 ? -14 : -4), new Vector2(size, size));
            stars[i] = star;
        }

        var view = new NodeView(slot, shadow, rim, fill, number, crown, lockIcon, stars) { Art = art };
        button.Clicked += () => Select(view.Level);
        slot.SetActive(false);
        _ = index;
        return view;
    }

    private void BindNode(NodeView view, int level)
    {
        view.Level = level;
        var boss = level % 10 == 0;
        var size = boss ? NodeSize * BossScale : NodeSize;
        view.Rim.Node.Name = _levelNames[level];
        view.Slot.AnchoredPosition = NodePosition(level);
        view.Slot.SizeDelta = new Vector2(size, size);
        view.Slot.Scale = Vector2.One;
        view.Shadow.Node.SizeDelta = new Vector2(size, size);
        view.Number.SetNumber(level);
        view.Number.FontSize = boss ? 62 : 54;
        view.Crown.Node.SetActive(boss);

        var node = _model.Get(level);
        var state = node.State;
        view.Fill.Color = state switch { LevelNodeState.Active => ActiveColor, LevelNodeState.Completed => CompletedColor, _ => LockedColor };
        view.Rim.Color = state switch { LevelNodeState.Active => ActiveRim, LevelNodeState.Completed => CompletedRim, _ => LockedRim };
        view.Number.Node.SetActive(state != LevelNodeState.Locked);
        view.Lock.Node.SetActive(state == LevelNodeState.Locked);
        view.Crown.Color = state == LevelNodeState.Locked ? LockedCrown : CrownColor;
        for (var j = 0; j < 3; j++)
        {
            view.Stars[j].Node.SetActive(state == LevelNodeState.Completed);
            view.Stars[j].Color = j < node.Stars ? ActiveColor : StarOff;
        }

        ApplyNodeArt(view, state, boss, size);
        view.Slot.SetActive(true);
    }

    // Optional art for a node: the drawn circles give way to it, the rim still taking clicks.
    private void ApplyNodeArt(NodeView view, LevelNodeState state, bool boss, float size)
    {
        var art = boss ? _artBoss : state switch { LevelNodeState.Completed => _artDone, LevelNodeState.Active => _artCurrent, _ => _artLocked };
        if (art is null)
        {
            view.Art.Node.SetActive(false);
            view.Fill.Node.SetActive(true);
            return;
        }

        var aspect = art.Rect.Height / art.Rect.Width;
        view.Art.Sprite = art;
        view.Rim.Color = Color32.White.WithAlpha(0);
        view.Fill.Node.SetActive(false);
        if (boss)
        {
            var width = size * 1.17f;
            var height = aspect * width;
            view.Art.Node.SizeDelta = new Vector2(width, height);
            view.Art.Node.AnchoredPosition = new Vector2(0, 0.15f * height);
            view.Art.Color = state == LevelNodeState.Locked ? Color32.FromFloats(0.55f, 0.5f, 0.7f, 1f) : Color32.White;
            view.Crown.Node.SetActive(false);
        }
        else
        {
            view.Art.Node.SizeDelta = new Vector2(size, aspect * size);
            view.Art.Node.AnchoredPosition = new Vector2(0, state == LevelNodeState.Locked ? -aspect * size * 0.08f : 0f);
            view.Art.Color = Color32.White;
            view.Lock.Node.SetActive(false);
        }

        view.Art.Node.SetActive(true);
    }

    private void BindDots(int index, int segment)
    {
        _boundDots[index] = segment;
        var a = NodePosition(segment);
        var b = NodePosition(segment + 1);
        var color = _model.Get(segment + 1).State != LevelNodeState.Locked ? DotDone : DotLocked;
        var set = _dots[index];
        for (var d = 0; d < set.Length; d++)
        {
            var t = (d + 1) / (float)(DotsBetweenNodes + 1);
            set[d].Node.AnchoredPosition = a + ((b - a) * t);
            set[d].Color = color;
            set[d].Node.SetActive(true);
        }
    }

    private BannerView CreateBanner()
    {
        var root = UiFactory.CreateRect("Chapter", _bannerLayer);
        root.Place(new Vector2(0.5f, 0f), PlayNodes.Center, Vector2.Zero, new Vector2(860, 108));
        var shadow = UiFactory.CreateImage("ChapterShadow", root, Color32.FromFloats(0f, 0f, 0f, 0.3f), SpriteFactory.Pill);
        shadow.Node.Place(PlayNodes.Center, PlayNodes.Center, new Vector2(0, -8), new Vector2(860, 108));
        var pill = UiFactory.CreateImage("Banner", root, ChapterColors[0], SpriteFactory.Pill);
        pill.Node.Stretch();
        var number = Circle("Number", pill.Node, Color32.FromFloats(0f, 0f, 0f, 0.28f));
        number.Node.Place(new Vector2(0f, 0.5f), PlayNodes.Center, new Vector2(64, 0), new Vector2(80, 80));
        var value = Label(number.Node, "Value", string.Empty, 40, Color32.White, 3);
        value.Node.Stretch();
        var caption = Label(pill.Node, "Caption", string.Empty, 24, Color32.White.WithAlpha(Color32.ToByte(0.8f)), 2);
        caption.Node.Place(PlayNodes.Center, PlayNodes.Center, new Vector2(0, 22), new Vector2(520, 36));
        var name = Label(pill.Node, "Name", string.Empty, 38, Color32.White, 3);
        name.BestFit = true;
        name.BestFitMinSize = 22;
        name.BestFitMaxSize = 38;
        name.Node.Place(PlayNodes.Center, PlayNodes.Center, new Vector2(0, -16), new Vector2(520, 52));
        var star = UiFactory.CreateImage("Star", pill.Node, ActiveColor, SpriteFactory.Star);
        star.Type = ImageType.Simple;
        star.PreserveAspect = true;
        star.Node.Place(new Vector2(1f, 0.5f), PlayNodes.Center, new Vector2(-64, 18), new Vector2(46, 46));
        var stars = Label(pill.Node, "Stars", "0/30", 26, Color32.White, 2);
        stars.Node.Place(new Vector2(1f, 0.5f), PlayNodes.Center, new Vector2(-64, -22), new Vector2(120, 36));

        var ribbon = UiFactory.CreateImage("Ribbon", root, Color32.White);
        ribbon.Type = ImageType.Simple;
        ribbon.Node.Place(PlayNodes.Center, PlayNodes.Center, Vector2.Zero, new Vector2(640, 210));
        var ribbonCaption = Label(ribbon.Node, "Caption", string.Empty, 24, Color32.White.WithAlpha(Color32.ToByte(0.85f)), 2);
        ribbonCaption.Node.Place(PlayNodes.Center, PlayNodes.Center, new Vector2(0, 44), new Vector2(360, 34));
        var ribbonName = Label(ribbon.Node, "Name", string.Empty, 36, Color32.White, 3);
        ribbonName.BestFit = true;
        ribbonName.BestFitMinSize = 22;
        ribbonName.BestFitMaxSize = 36;
        ribbonName.Node.Place(PlayNodes.Center, PlayNodes.Center, new Vector2(0, 6), new Vector2(360, 46));
        var ribbonStars = Label(ribbon.Node, "Stars", "0/30", 26, new Color32(255, 213, 74, 255), 2);
        ribbonStars.Node.Place(PlayNodes.Center, PlayNodes.Center, new Vector2(0, -34), new Vector2(200, 34));
        ribbon.Node.SetActive(false);

        root.SetActive(false);
        return new BannerView(root, pill, value, caption, name, stars) { Ribbon = ribbon, RibbonCaption = ribbonCaption, RibbonName = ribbonName, RibbonStars = ribbonStars, Shadow = shadow };
    }

    private void BindBanner(BannerView banner, int chapter)
    {
        banner.Chapter = chapter;
        banner.Root.AnchoredPosition = new Vector2(0, NodePosition(ChapterBook.FirstLevel(chapter)).Y - 280);
        var k = (chapter - 1) % ChapterColors.Count;
        var stars = _chapterStarTexts[chapter] ?? "0/30";
        // With the ribbon art of its colour a chapter shows the ribbon; the others the drawn pill.
        var ribbon = _ribbons[k];
        banner.Ribbon.Node.SetActive(ribbon is not null);
        banner.Pill.Node.SetActive(ribbon is null);
        banner.Shadow.Node.SetActive(ribbon is null);
        if (ribbon is not null)
        {
            banner.Ribbon.Sprite = ribbon;
            banner.RibbonCaption.Text = _chapterCaptions[chapter];
            banner.RibbonName.Text = _chapterNames[chapter];
            banner.RibbonStars.Text = stars;
        }
        else
        {
            banner.Pill.Color = ChapterColors[k];
            banner.Value.SetNumber(chapter);
            banner.Caption.Text = _chapterCaptions[chapter];
            banner.Name.Text = _chapterNames[chapter];
            banner.Stars.Text = stars;
        }

        banner.Root.SetActive(true);
    }

    // ----- builders -----

    private static Label Label(Node parent, string name, string? content, float size, Color32 color, float outline)
    {
        var label = TextFactory.Create(name, parent, content, size, color);
        label.SetOutline(OutlineDark, new Vector2(outline, -outline));
        label.SetShadow(Color32.FromFloats(0f, 0f, 0f, 0.35f), new Vector2(0, -2 - outline));
        return label;
    }

    // A sliced pill stretched into a circle shows its straight shoulders and shading bands as facets at node
    // size, so the round shapes of the map use a disc of their own, drawn once, with the pill's light from above.
    private static Sprite? _disc;

    private static Sprite Disc => _disc ??= CreateDisc();

    private static Sprite CreateDisc()
    {
        const int size = 128;
        var pixels = new Color32[size * size];
        const float r = size / 2f;
        for (var row = 0; row < size; row++)
        {
            // Row 0 is the bottom row: a little darker at the bottom, as the pills are.
            var v = (row + 0.5f) / size;
            var grey = 0.78f + (0.22f * v);
            for (var column = 0; column < size; column++)
            {
                var dx = column + 0.5f - r;
                var dy = row + 0.5f - r;
                var alpha = Math.Clamp(r - MathF.Sqrt((dx * dx) + (dy * dy)) + 0.5f, 0f, 1f);
                pixels[(row * size) + column] = Color32.FromFloats(grey, grey, grey, alpha);
            }
        }

        var texture = new Texture("QV_MapDisc", size, size, pixels) { Filter = TextureFilter.Bilinear };
        return Sprite.FromTexture(texture);
    }

    // The disc is drawn whole at any size: the caller sizes the image to the diameter.
    private static Image Circle(string name, Node parent, Color32 color)
    {
        var image = UiFactory.CreateImage(name, parent, color, Disc);
        image.Type = ImageType.Simple;
        return image;
    }

    private sealed class NodeView(Node slot, Image shadow, Image rim, Image fill, Label number, Image crown, Image lockIcon, Image[] stars)
    {
        public int Level { get; set; }

        public Node Slot { get; } = slot;

        public Image Shadow { get; } = shadow;

        public Image Rim { get; } = rim;

        public Image Fill { get; } = fill;

        public Label Number { get; } = number;

        public Image Crown { get; } = crown;

        public Image Lock { get; } = lockIcon;

        public Image[] Stars { get; } = stars;

        public Image Art { get; init; } = null!;
    }

    private sealed class BannerView(Node root, Image pill, Label value, Label caption, Label name, Label stars)
    {
        public int Chapter { get; set; }

        public Node Root { get; } = root;

        public Image Pill { get; } = pill;

        public Label Value { get; } = value;

        public Label Caption { get; } = caption;

        public Label Name { get; } = name;

        public Label Stars { get; } = stars;

        public Image Shadow { get; init; } = null!;

        public Image Ribbon { get; init; } = null!;

        public Label RibbonCaption { get; init; } = null!;

        public Label RibbonName { get; init; } = null!;

        public Label RibbonStars { get; init; } = null!;
    }
}
