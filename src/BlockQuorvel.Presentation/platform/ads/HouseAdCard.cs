using System.Globalization;
using System.Numerics;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The full-screen card of the game's own rewarded ad: the logo, a small board on which pieces drop and
/// lines clear in a loop, a countdown of <see cref="AdCountdown.Seconds"/> seconds of real time with its
/// bar (it stands still while the game is in the background, since nobody watches it then), and a close
/// button that is there from the start. Closing after the countdown reports the reward as
/// earned, closing earlier does not. The card covers the whole canvas and swallows every press; the back
/// key closes it as its close button does.
/// </summary>
public sealed class HouseAdCard : Component, IBackHandler
{
    /// <summary>Name of the card's node under the host's root.</summary>
    public const string NodeName = "QV_RewardedCard";

    /// <summary>Name of the close button's node inside the card.</summary>
    public const string CloseButtonName = "Close";

    private const int BoardCells = 8;
    private const float Cell = 88f;
    private const float Cycle = 2.8f;

    private static readonly Color32 Backdrop = new(10, 14, 36, 255);
    private static readonly Color32 Gold = new(255, 200, 40, 255);
    private static readonly Color32 Green = new(43, 200, 92, 255);
    private static readonly Color32 Grey = new(90, 96, 130, 255);

    private readonly string[] _countdownTexts = new string[(int)AdCountdown.Seconds + 1];
    private readonly Image[] _line = new Image[BoardCells];
    private readonly Image[] _piece = new Image[2];
    private Action<bool>? _closed;
    private Action? _earned;
    private Label _countdown = null!;
    private Label _hint = null!;
    private Label _cheer = null!;
    private Image _bar = null!;
    private Image _closeImage = null!;
    private Node _board = null!;
    private Color32[] _colors = [];
    private double _watched;
    private bool _away;
    private int _shownSeconds = -1;
    private int _cycle = -1;

    /// <summary>Real seconds the card has been on screen with the game in the foreground.</summary>
    public double Elapsed => _watched;

    /// <summary>Whether closing now earns the reward.</summary>
    public bool IsEarned => AdCountdown.IsEarned(Elapsed);

    /// <summary>The close button.</summary>
    public Button CloseButton { get; private set; } = null!;

    /// <summary>
    /// Opens a card over everything under the root of <paramref name="host"/>. <paramref name="earned"/>
    /// runs once, on the main thread, when the countdown ends with the card still open; <paramref name="closed"/>
    /// runs once when the player closes it, with whether the countdown had ended.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="host"/> or <paramref name="closed"/> is null.</exception>
    public static HouseAdCard Open(GameHost host, Action<bool> closed, Action? earned = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(closed);
        var node = host.Root.CreateChild(NodeName);
        node.Stretch();
        node.SetAsLastSibling();
        var card = node.AddComponent<HouseAdCard>();
        card._earned = earned;
        card.Build(closed);
        return card;
    }

    /// <summary>Closes the card as the close button does.</summary>
    public void Close()
    {
        var closed = _closed;
        _closed = null;
        bool earned = IsEarned;
        Node.Destroy();
        closed?.Invoke(earned);
    }

    /// <summary>The back key closes the card (without the reward before the countdown ends).</summary>
    public bool HandleBack()
    {
        if (Node.IsDestroyed)
        {
            return false;
        }

        Close();
        return true;
    }

    /// <summary>The open card of <paramref name="host"/>, or null.</summary>
    public static HouseAdCard? Find(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Root.Find(NodeName)?.GetComponent<HouseAdCard>();
    }

    /// <summary>Removes the card without reporting anything (its ad was released).</summary>
    public void Dismiss()
    {
        _closed = null;
        _earned = null;
        if (!Node.IsDestroyed)
        {
            Node.Destroy();
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!_away)
        {
            _watched += Host.Time.RealDelta;
        }

        double elapsed = _watched;
        int left = AdCountdown.SecondsLeft(elapsed);
        if (left != _shownSeconds)
        {
            _shownSeconds = left;
            _countdown.Text = _countdownTexts[left];
            bool earned = left == 0;
            _countdown.Color = earned ? Green : Color32.White;
            _hint.Node.SetActive(!earned);
            _closeImage.Color = earned ? Green : Grey;
            if (earned && _earned is { } onEarned)
            {
                _earned = null;
                onEarned();
            }
        }

        // The bar grows from a round dot at its left end to the whole track.
        float done = (float)Math.Clamp(elapsed / AdCountdown.Seconds, 0, 1);
        _bar.Node.AnchorMax = new Vector2(done, 1);
        _bar.Node.OffsetMax = new Vector2(28 * (1 - done), 0);
        Animate((float)elapsed);
    }

    /// <inheritdoc />
    protected override void OnApplicationFocus(bool focused) => _away = !focused;

    /// <summary>A card taken away with the rest of the interface (a restart) counts as closed early.</summary>
    protected override void OnDestroy()
    {
        var closed = _closed;
        _closed = null;
        _earned = null;
        closed?.Invoke(false);
    }

    /// <inheritdoc />
    protected override void OnApplicationPause(bool paused) => _away = paused;

    private void Build(Action<bool> closed)
    {
        _closed = closed;
        for (int s = 0; s < _countdownTexts.Length; s++)
        {
            _countdownTexts[s] = s == 0
                ? Loc.T("Reward earned!")
                : Loc.T(string.Format(CultureInfo.InvariantCulture, "Reward in {0} s", s));
        }

        var palette = ThemeCatalog.Find(null).Palette;
        _colors = new Color32[ThemePalette.PieceColorCount];
        for (int i = 0; i < _colors.Length; i++)
        {
            _colors[i] = palette.GetPieceColor(i + 1);
        }

        var backdrop = Node.AddComponent<Image>();
        backdrop.Color = Backdrop;
        backdrop.RaycastTarget = true;

        var logo = Text(Node, "Logo", "BlockQuorvel", 96, Gold);
        logo.Node.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 590), new Vector2(1000, 130));
        logo.SetShadow(new Color32(0, 0, 0, 160), new Vector2(0, -6));
        var tagline = Text(Node, "Tagline", Loc.T("THINK · PLACE · BLAST"), 40, new Color32(200, 210, 255, 255));
        tagline.Node.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 500), new Vector2(1000, 60));

        BuildBoard(palette);

        _cheer = Text(_board, "Cheer", Loc.T("GREAT!"), 84, Gold);
        _cheer.Node.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 120));
        _cheer.SetOutline(new Color32(120, 40, 0, 255), new Vector2(4, -4));
        _cheer.Node.SetActive(false);

        _countdown = Text(Node, "Countdown", _countdownTexts[^1], 56, Color32.White);
        _countdown.Node.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -430), new Vector2(1000, 80));

        var track = Node.CreateChild("Bar");
        track.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -510), new Vector2(720, 28));
        var trackImage = track.AddComponent<Image>();
        trackImage.Set(SpriteFactory.Pill, ImageType.Sliced, new Color32(40, 46, 90, 255));
        var fill = track.CreateChild("Fill");
        fill.Stretch();
        _bar = fill.AddComponent<Image>();
        _bar.Set(SpriteFactory.Pill, ImageType.Sliced, Gold);
        fill.AnchorMax = new Vector2(0, 1);

        _hint = Text(Node, "Hint", Loc.T("Closing now gives no reward"), 34, new Color32(170, 176, 210, 255));
        _hint.Node.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -580), new Vector2(1000, 50));

        var close = Node.CreateChild(CloseButtonName);
        close.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-36, -36), new Vector2(230, 96));
        _closeImage = close.AddComponent<Image>();
        _closeImage.Set(SpriteFactory.Pill, ImageType.Sliced, Grey);
        _closeImage.RaycastTarget = true;
        var closeLabel = Text(close, "Label", Loc.T("Close"), 40, Color32.White);
        closeLabel.Node.StretchInset(16, 0, 16, 0);
        CloseButton = close.AddComponent<Button>();
        CloseButton.TargetGraphic = _closeImage;
        CloseButton.Clicked += Close;
    }

    private void BuildBoard(ThemePalette palette)
    {
        _board = Node.CreateChild("Showcase");
        _board.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(BoardCells * Cell + 24, BoardCells * Cell + 24));
        var frame = _board.AddComponent<Image>();
        frame.Set(SpriteFactory.RoundedSquare, ImageType.Sliced, palette.BoardBackground);

        // Pieces drop in from the board's top edge, not from across the logo.
        _board.AddComponent<ClipMask>();

        var block = SpriteFactory.BlockSprite(SpriteFactory.CurrentSkin);
        for (int row = 0; row < BoardCells; row++)
        {
            for (int col = 0; col < BoardCells; col++)
            {
                var cell = CellNode("Cell", col, row);
                cell.AddComponent<Image>().Set(SpriteFactory.RoundedSquare, ImageType.Simple, palette.EmptyCell);

                // A few settled blocks, away from the lines that clear, so the board looks mid-game.
                if (((col * 5) + (row * 3)) % 7 == 0 && row != 5 && col != 2 && row > 2)
                {
                    var settled = CellNode("Settled", col, row);
                    settled.AddComponent<Image>().Set(block, ImageType.Simple, _colors[(col + row) % _colors.Length]);
                }
            }
        }

        for (int i = 0; i < _line.Length; i++)
        {
            _line[i] = CellNode("Line", i, 5).AddComponent<Image>();
            _line[i].Set(block, ImageType.Simple, _colors[0]);
        }

        for (int i = 0; i < _piece.Length; i++)
        {
            _piece[i] = CellNode("Piece", 3 + i, 5).AddComponent<Image>();
            _piece[i].Set(block, ImageType.Simple, _colors[1 % _colors.Length]);
        }
    }

    private Node CellNode(string name, int col, int row)
    {
        var node = _board.CreateChild(name);
        node.Place(new Vector2(0, 1), new Vector2(0.5f, 0.5f), CellCentre(col, row), new Vector2(Cell - 6, Cell - 6));
        return node;
    }

    private static Vector2 CellCentre(float col, float row) => new(12 + ((col + 0.5f) * Cell), -12 - ((row + 0.5f) * Cell));

    // One loop: the line's other blocks pop in, a two-block piece drops into the gap, the full line
    // flashes and clears with a cheer, then a short pause. Even loops fill a row, odd loops a column.
    private void Animate(float elapsed)
    {
        int cycle = (int)(elapsed / Cycle);
        float t = elapsed - (cycle * Cycle);
        bool column = (cycle & 1) == 1;
        if (cycle != _cycle)
        {
            _cycle = cycle;
            var lineColor = _colors[(cycle * 2) % _colors.Length];
            var pieceColor = _colors[((cycle * 2) + 1) % _colors.Length];
            for (int i = 0; i < _line.Length; i++)
            {
                _line[i].Node.AnchoredPosition = column ? CellCentre(2, i) : CellCentre(i, 5);
                _line[i].Color = lineColor;
                _line[i].Node.SetActive(i != 3 && i != 4);
            }

            for (int i = 0; i < _piece.Length; i++)
            {
                _piece[i].Color = pieceColor;
            }
        }

        float pop = Motion.OutBack(Host, Math.Clamp(t / 0.3f, 0, 1));
        float fall = Ease.OutCubic(Math.Clamp((t - 0.3f) / 0.8f, 0, 1));
        float flash = t is >= 1.1f and < 1.5f ? 0.5f + (0.5f * MathF.Sin((t - 1.1f) * 40f)) : 0f;
        float clear = 1f - Math.Clamp((t - 1.5f) / 0.35f, 0, 1);
        float lineScale = t < 1.5f ? pop : clear;
        for (int i = 0; i < _line.Length; i++)
        {
            var node = _line[i].Node;
            bool inGap = i == 3 || i == 4;
            node.SetActive(!inGap || t >= 1.1f);
            node.Scale = new Vector2(lineScale, lineScale);
            node.Rotation = t >= 1.5f ? (1f - clear) * 90f : 0f;
            _line[i].Color = Tint(_line[i].Color, flash);
        }

        for (int i = 0; i < _piece.Length; i++)
        {
            var node = _piece[i].Node;
            node.SetActive(t >= 0.3f && t < 1.1f);
            var target = column ? CellCentre(2, 3 + i) : CellCentre(3 + i, 5);
            node.AnchoredPosition = target + new Vector2(0, (1f - fall) * 900f);
        }

        bool cheering = t is >= 1.5f and < 2.5f;
        _cheer.Node.SetActive(cheering);
        if (cheering)
        {
            float rise = (t - 1.5f) / 1.0f;
            _cheer.Node.AnchoredPosition = new Vector2(0, 40 + (rise * 120f));
            _cheer.Color = Gold.WithAlpha(Color32.ToByte(1f - (rise * rise)));
        }
    }

    private Color32 Tint(Color32 current, float flash)
    {
        var baseColor = _colors[(_cycle * 2) % _colors.Length];
        if (flash <= 0)
        {
            return baseColor;
        }

        return new Color32(
            (byte)(baseColor.R + ((255 - baseColor.R) * flash)),
            (byte)(baseColor.G + ((255 - baseColor.G) * flash)),
            (byte)(baseColor.B + ((255 - baseColor.B) * flash)),
            current.A);
    }

    private static Label Text(Node parent, string name, string text, float size, Color32 color)
    {
        var node = parent.CreateChild(name);
        var label = node.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = TextAlign.MiddleCenter;
        label.Bold = true;
        return label;
    }
}
