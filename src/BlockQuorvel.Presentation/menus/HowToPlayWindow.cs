using System.Collections;
using System.Numerics;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The four-page tutorial, each page with a small animated demonstration on a 5 × 5 miniature board. It always
/// opens on the first page; a page's demonstration loops until the page changes or the window closes, and the
/// stage is cleared before the next page's starts. NEXT on the last page reads GOT IT! and closes the window.
/// </summary>
public sealed class HowToPlayWindow : PopupWindow
{
    /// <summary>The key the root sets once the window was shown automatically.</summary>
    public const string SeenKey = BlockQuorvelApp.TutorialSeenKey;

    /// <summary>Cells per side of the miniature board.</summary>
    public const int BoardSize = 5;

    /// <summary>The pitch of the miniature board's cells.</summary>
    public const float Cell = 88f;

    /// <summary>The page titles.</summary>
    public static readonly IReadOnlyList<string> Titles = ["DRAG & DROP", "BLAST LINES", "CHAIN COMBOS", "POWER-UPS"];

    /// <summary>The page texts.</summary>
    public static readonly IReadOnlyList<string> Texts =
    [
        "Drag a block from the tray and drop it on the board. Blocks can't be rotated.",
        "Fill a whole row or column to blast it and score points.",
        "Clear lines move after move for a combo bonus. Clear several lines at once for even more!",
        "Hammer breaks one block, Bomb clears a 3×3 area, Shuffle gives new blocks. Out of stock? Buy one for 150 coins.",
    ];

    /// <summary>The demonstration block colours 1 to 5.</summary>
    public static readonly IReadOnlyList<Color32> BlockColors =
    [
        new(255, 77, 109, 255),
        new(59, 130, 246, 255),
        new(34, 197, 94, 255),
        new(255, 184, 0, 255),
        new(168, 85, 247, 255),
    ];

    private static readonly Color32 EmptyColor = Color32.White.WithAlpha(Color32.ToByte(0.06f));
    private static readonly Color32 BoardBack = new(20, 14, 58, 255);
    private static readonly Color32 DotIdle = Color32.White.WithAlpha(Color32.ToByte(0.25f));
    private static readonly Color32 ComboPink = new(255, 107, 213, 255);
    private static readonly Color32 ComboOutline = new(122, 63, 0, 255);

    private Node _stage = null!;
    private Label _pageTitle = null!;
    private Label _pageText = null!;
    private Label _nextLabel = null!;
    private Image[] _dots = [];
    private int _page;
    private Routine? _animation;

    /// <summary>The page shown.</summary>
    public int Page => _page;

    /// <summary>Where the demonstrations are drawn.</summary>
    public Node Stage => _stage;

    /// <summary>The NEXT / GOT IT! button.</summary>
    public Button NextButton { get; private set; } = null!;

    /// <summary>Whether a demonstration routine is running.</summary>
    public bool IsAnimating => _animation is { IsRunning: true };

    /// <summary>Builds the window, closed.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="palette"/> is null.</exception>
    public void Build(ThemePalette palette)
    {
        BuildFrame("HOW TO PLAY", 940, 1340, palette);
        _stage = UiFactory.CreateRect("Stage", Body);
        UiKit.PlaceTop(_stage, 0, -10, 860, 620);

        _pageTitle = TextFactory.Create("PageTitle", Body, Titles[0], 54, UiKit.Gold);
        UiKit.PlaceTop(_pageTitle.Node, 0, -650, 860, 76);
        _pageTitle.BestFit = true;
        _pageTitle.BestFitMinSize = 34;
        _pageTitle.BestFitMaxSize = 54;
        _pageText = TextFactory.Create("PageText", Body, Texts[0], 36, Color32.White, TextAlign.UpperCenter);
        UiKit.PlaceTop(_pageText.Node, 0, -740, 800, 200);
        _pageText.Wrap = true;
        _pageText.BestFit = true;
        _pageText.BestFitMinSize = 26;
        _pageText.BestFitMaxSize = 36;

        _dots = new Image[Titles.Count];
        for (int i = 0; i < _dots.Length; i++)
        {
            _dots[i] = UiFactory.CreateImage("Dot" + i, Body, DotIdle, SpriteFactory.Pill);
            UiKit.PlaceAnchored(_dots[i].Node, new Vector2(0.5f, 0f), UiFactory.Center, (i - 1.5f) * 44f, 170f, 22, 22);
        }

        NextButton = ButtonFactory.CreateTextButton("Next", Body, "NEXT", UiKit.Green, Color32.White, 50, Next);
        UiKit.PlaceAnchored(NextButton.Node, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), 0, 20, 520, 120);
        _nextLabel = NextButton.Node.Find("Label")!.GetComponent<Label>()!;
    }

    /// <summary>
    /// Over a game that starts, the panel keeps between the tray and the HUD's top row, so the tray it speaks of,
    /// the board's sides and the HUD show around it under a lighter dimmer.
    /// </summary>
    public static readonly (float Bottom, float Top) OverGameBand = (0.28f, 0.87f);

    /// <summary>The dimmer over a game that starts: the game shows through it.</summary>
    public static readonly Color32 OverGameDimmer = Color32.FromFloats(0.05f, 0.02f, 0.14f, 0.55f);

    private bool _overGame;

    /// <summary>Opens the window over a game that is starting (see <see cref="OverGameBand"/>).</summary>
    public void OpenOverGame()
    {
        _overGame = true;
        Open();
    }

    /// <inheritdoc />
    protected override void OnOpening()
    {
        PanelBand = _overGame ? OverGameBand : null;
        SetDimmer(_overGame ? OverGameDimmer : DimmerColor);
        _overGame = false;
        ShowPage(0);
    }

    /// <summary>The next page, or closes the window after the last one.</summary>
    public void Next()
    {
        if (_page >= Titles.Count - 1)
        {
            Close();
            return;
        }

        ShowPage(_page + 1);
    }

    /// <summary>Shows a page (clamped to the four): texts, dots, a cleared stage and, while open, its demonstration.</summary>
    public void ShowPage(int page)
    {
        _page = Math.Clamp(page, 0, Titles.Count - 1);
        _pageTitle.Text = Loc.T(Titles[_page]);
        _pageText.Text = Loc.T(Texts[_page]);
        _nextLabel.Text = Loc.T(_page == Titles.Count - 1 ? "GOT IT!" : "NEXT");
        for (int i = 0; i < _dots.Length; i++)
        {
            bool current = i == _page;
            _dots[i].Color = current ? UiKit.Gold : DotIdle;
            _dots[i].Node.SizeDelta = new Vector2(current ? 44 : 22, 22);
        }

        StopRoutine(_animation);
        _animation = null;
        _stage.StopAllRoutines();
        _stage.DestroyChildren();
        _stage.Scale = Vector2.One;
        if (_stage.GetComponent<GroupOpacity>() is { } group)
        {
            group.Alpha = 1f;
        }

        if (!Node.ActiveInHierarchy)
        {
            return;
        }

        // Opening, the stage waits for the window to have faded in; its demonstration keeps its time (nothing on
        // the first page moves in its first 0.3 s).
        UiAnim.Play(_stage, UiAnim.PopIn(_stage, EntranceLead, 0.3f, 0.85f));
        switch (_page)
        {
            case 0:
                _animation = StartRoutine(DragDemo());
                break;
            case 1:
                _animation = StartRoutine(LineDemo());
                break;
            case 2:
                _animation = StartRoutine(ComboDemo());
                break;
            default:
                BuildPowerUps();
                break;
        }
    }

    /// <summary>The miniature board placed from the stage's top centre at (0, y), with the given cells filled.</summary>
    public Image[,] BuildBoard(float y, int[,]? filled)
    {
        var board = UiFactory.CreateRect("Board", _stage);
        UiKit.PlaceTop(board, 0, y, 456, 456);
        var back = UiFactory.CreateImage("Back", board, BoardBack, SpriteFactory.RoundedSquare);
        back.Node.Stretch();
        var cells = new Image[BoardSize, BoardSize];
        for (int r = 0; r < BoardSize; r++)
        {
            for (int c = 0; c < BoardSize; c++)
            {
                var cell = UiFactory.CreateImage("Cell", board, EmptyColor, SpriteFactory.RoundedSquare);
                UiKit.PlaceAnchored(cell.Node, new Vector2(0f, 1f), new Vector2(0f, 1f), 11 + Cell * c, -11 - Cell * r, 82, 82);
                cells[r, c] = cell;
                int v = filled is null ? 0 : filled[r, c];
                if (v > 0)
                {
                    Fill(cell, ColorOf(v));
                }
            }
        }

        return cells;
    }

    /// <summary>The block colour of a board value v above 0 (1 to 5, taken modulo 5).</summary>
    public static Color32 ColorOf(int v) => BlockColors[(v - 1) % BlockColors.Count];

    /// <summary>Shows a block of <paramref name="color"/> in a cell.</summary>
    public static void Fill(Image cell, Color32 color)
    {
        cell.Set(SpriteFactory.GlossyBlock, ImageType.Simple, color);
        ShowSymbol(cell, color);
    }

    // "Shapes on blocks": a demo block carries the symbol of its colour (a white flash none).
    private static void ShowSymbol(Image cell, Color32 color)
    {
        int id = 0;
        for (int i = 0; i < BlockColors.Count; i++)
        {
            if (BlockColors[i] == color)
            {
                id = i + 1;
                break;
            }
        }

        var symbol = cell.Node.Find("Symbol")?.GetComponent<Image>();
        if (symbol is null && id > 0 && BlockSymbols.IsShown(cell.Node.Host))
        {
            symbol = BlockSymbols.Create(cell.Node);
        }

        BlockSymbols.Apply(symbol, id, id > 0);
    }

    /// <summary>Empties a cell.</summary>
    public static void Empty(Image cell)
    {
        cell.Set(SpriteFactory.RoundedSquare, ImageType.Sliced, EmptyColor);
        BlockSymbols.Apply(cell.Node.Find("Symbol")?.GetComponent<Image>(), 0, false);
    }

    /// <summary>The power-up page: hammer, bomb and shuffle, popping in one after another.</summary>
    public void BuildPowerUps()
    {
        (string Name, string Art, Sprite Drawn)[] kinds =
        [
            ("HAMMER", "powerup_hammer", SpriteFactory.Hammer),
            ("BOMB", "powerup_bomb", SpriteFactory.Bomb),
            ("SHUFFLE", "powerup_shuffle", SpriteFactory.Shuffle),
        ];
        for (int i = 0; i < kinds.Length; i++)
        {
            var art = SpriteFactory.Art(kinds[i].Art);
            var image = UiFactory.CreateImage(kinds[i].Name, _stage, art is null ? UiKit.Gold : Color32.White, art ?? kinds[i].Drawn);
            image.Type = ImageType.Simple;
            image.PreserveAspect = true;
            UiKit.PlaceTop(image.Node, (i - 1) * 280f, -150, 230, 230);
            UiAnim.Play(image.Node, UiAnim.PopIn(image.Node, 0.1f + 0.12f * i, 0.4f, 0.4f));
            var label = TextFactory.Create("Label", _stage, kinds[i].Name, 40, Color32.White);
            UiKit.PlaceTop(label.Node, (i - 1) * 280f, -400, 260, 60);
            label.BestFit = true;
            label.BestFitMinSize = 24;
            label.BestFitMaxSize = 40;
        }
    }

    /// <summary>Page 0: an L piece glides from the tray onto the board, led by a hand, and lands.</summary>
    public IEnumerator DragDemo()
    {
        var filled = new int[BoardSize, BoardSize];
        filled[3, 0] = 3;
        filled[4, 0] = 2;
        filled[4, 1] = 2;
        var cells = BuildBoard(0, filled);
        (int Row, int Column)[] shape = [(0, 0), (1, 0), (2, 0), (2, 1)];

        var piece = UiFactory.CreateRect("Piece", _stage);
        piece.Place(new Vector2(0.5f, 1f), new Vector2(0f, 1f), new Vector2(250, -540), new Vector2(176, 264));
        foreach (var (row, column) in shape)
        {
            var block = UiFactory.CreateImage("Block", piece, ColorOf(5), SpriteFactory.GlossyBlock);
            block.Type = ImageType.Simple;
            UiKit.PlaceAnchored(block.Node, new Vector2(0f, 1f), new Vector2(0f, 1f), 61.6f * column, -61.6f * row, 57.6f, 57.6f);
            ShowSymbol(block, ColorOf(5));
        }

        var hand = UiFactory.CreateImage("Hand", _stage, Color32.White.WithAlpha(Color32.ToByte(0.85f)), SpriteFactory.Touch);
        hand.Type = ImageType.Simple;
        UiKit.PlaceAnchored(hand.Node, new Vector2(0.5f, 1f), UiFactory.Center, 0, 0, 56, 56);

        var from = new Vector2(250, -540);
        var to = new Vector2(-30, -90);
        while (true)
        {
            foreach (var (row, column) in shape)
            {
                Empty(cells[row + 1, column + 2]);
            }

            piece.SetActive(true);
            float t = 0f;
            while (t < 1.4f)
            {
                float u = Ease.InOutSine(Math.Clamp((t - 0.3f) / 0.9f, 0f, 1f));
                var position = from + (to - from) * u;
                float scale = 1f + 3f / 7f * u;
                piece.AnchoredPosition = position;
                piece.Scale = new Vector2(scale);
                hand.Node.AnchoredPosition = new Vector2(position.X + 70f, position.Y - 200f * scale);
                yield return null;
                t += Host.Time.RealDelta;
            }

            piece.SetActive(false);
            foreach (var (row, column) in shape)
            {
                Fill(cells[row + 1, column + 2], ColorOf(5));
            }

            yield return Wait(1.2f);
        }
    }

    /// <summary>Page 1: the last block completes a row, which flashes and blasts.</summary>
    public IEnumerator LineDemo()
    {
        var filled = new int[BoardSize, BoardSize];
        for (int c = 0; c < 4; c++)
        {
            filled[2, c] = c + 1;
        }

        filled[3, 1] = 2;
        filled[4, 1] = 2;
        filled[4, 2] = 3;
        var cells = BuildBoard(20, filled);
        var board = cells[0, 0].Node.Parent!;
        yield return Wait(0.6f);
        while (true)
        {
            Fill(cells[2, 4], ColorOf(4));
            yield return Wait(0.3f);
            for (int flash = 0; flash < 3; flash++)
            {
                for (int c = 0; c < BoardSize; c++)
                {
                    Fill(cells[2, c], Color32.White);
                }

                yield return Wait(0.12f);
                for (int c = 0; c < BoardSize; c++)
                {
                    Fill(cells[2, c], ColorOf(c + 1));
                }

                yield return Wait(0.12f);
            }

            // The centre of cell (2, 2) relative to the board's centre.
            var centre = new Vector2(11 + Cell * 2 + 44 - 228, -11 - Cell * 2 - 44 + 228);
            UiAnim.Play(board, UiAnim.Burst(board, centre, 18, BlockColors, 260f, 0.6f));
            for (int c = 0; c < BoardSize; c++)
            {
                Empty(cells[2, c]);
            }

            yield return Wait(1.2f);
            for (int c = 0; c < 4; c++)
            {
                Fill(cells[2, c], ColorOf(c + 1));
            }

            yield return Wait(0.6f);
        }
    }

    /// <summary>Page 2: COMBO x2, x3, x4 with growing bursts, again and again.</summary>
    public IEnumerator ComboDemo()
    {
        BuildBoard(20, null);
        var combo = TextFactory.Create("Combo", _stage, string.Empty, 110, UiKit.Gold);
        UiKit.PlaceTop(combo.Node, 0, -200, 860, 160);
        combo.SetOutline(ComboOutline, new Vector2(5, -5));
        int n = 2;
        while (true)
        {
            combo.Text = Loc.T(UiText.Format(UiText.ComboFormat, n));
            combo.Color = n == 4 ? ComboPink : UiKit.Gold;
            UiAnim.Play(combo.Node, UiAnim.Punch(combo.Node, 0.35f, 0.35f));
            // (0, −280) from the stage's top edge, as an offset from its centre.
            UiAnim.Play(_stage, UiAnim.Burst(_stage, new Vector2(0, -280 + 310), 4 * n + 10, BlockColors, 300f, 0.6f));
            yield return Wait(0.9f);
            n++;
            if (n > 4)
            {
                yield return Wait(0.6f);
                n = 2;
            }
        }
    }

    // The demos' pauses, made once: a wait holds only its length, so the looping demos allocate nothing per loop.
    private static readonly float[] PauseLengths = [0.12f, 0.3f, 0.6f, 0.9f, 1.2f];
    private static readonly Engine.Wait[] Pauses = Array.ConvertAll(PauseLengths, Engine.Wait.RealSeconds);

    /// <summary>Waits <paramref name="seconds"/> of real time (the demos' own lengths come ready made).</summary>
    public static Engine.Wait Wait(float seconds)
    {
        int i = Array.IndexOf(PauseLengths, seconds);
        return i >= 0 ? Pauses[i] : Engine.Wait.RealSeconds(seconds);
    }
}
