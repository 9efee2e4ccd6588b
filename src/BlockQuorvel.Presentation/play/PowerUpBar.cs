/*
 * Runs the three power-up buttons as a small state machine: idle, asking to buy, waiting for a
 * video, or armed. A click goes through HandleClick, which picks purchase, video or use from the
 * stored count and the coins; Use then strikes at once or arms. Arming lays a touch overlay on the
 * board and turns playfield input off, and taps, hover or keyboard aim lead to ApplyAt. Cancel is
 * the one way out of the armed state and gives the playfield its earlier input setting back. Build
 * must run before clicks can work, and Bind supplies the session they act on.
 */
using System.Globalization;
using System.Numerics;
using BlockQuorvel.Core;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The bottom band of both play screens: hammer, shuffle and bomb with their stored counts. A button with no
/// stock buys one for coins, or else offers a rewarded video. The hammer and the bomb then wait for a board cell
/// (a tap, or the arrow keys and Enter) while the playfield takes no drags; the shuffle acts at once. A power-up
/// is taken from the stock only when it changed something.
/// </summary>
public sealed class PowerUpBar : Component
{
    /// <summary>
    /// With ButtonGap this spaces the button centres 176 + 111 = 287 units apart, so the row spans
    /// 3 * 176 + 2 * 111 = 750 units around the middle.
    /// </summary>
    public const float ButtonSize = 176f;
    public const float ButtonGap = 111f;

    public static readonly Color32 HammerColor = new(255, 184, 0, 255);
    public static readonly Color32 ShuffleColor = new(168, 85, 247, 255);
    public static readonly Color32 BombColor = new(239, 68, 68, 255);
    public static readonly Color32 BadgeColor = new(59, 130, 246, 255);

    private static readonly Color32 TargetTint = Color32.FromFloats(0f, 0f, 0f, 0.28f);
    private static readonly Color32 AimTint = new(255, 255, 255, 110);
    private static readonly Color32 ArtSelected = Color32.FromFloats(1f, 0.92f, 0.6f, 1f);

    /// <summary>
    /// Indexed by the numeric value of PowerUpKind. The entries are null until Build fills them,
    /// which is why UpdateFrames skips nulls.
    /// </summary>
    private readonly Slot[] _slots = new Slot[3];
    private PlayServices _services = null!;
    private PlayfieldView _playfield = null!;
    private ThemePalette _palette = null!;
    private GameSession? _session;
    /// <summary>
    /// The overlay on the board while armed. It is a child of the board's node, not of this bar, so
    /// it can be destroyed along with the board; Cancel checks for that.
    /// </summary>
    private Node? _target;
    private Image? _aim;
    private GridCoord _aimCell;
    private bool _armed;
    private PowerUpKind _armedKind;
    /// <summary>
    /// The playfield's InputEnabled as it stood just before arming. It has meaning only while
    /// _armed is true.
    /// </summary>
    private bool _inputBefore;
    private bool _waitingForAd;
    /// <summary>
    /// Taken from the hammer's sprite alone, then used by UpdateFrames to choose the colouring for
    /// all three frames.
    /// </summary>
    private bool _art;
    private Node? _confirm;
    private PowerUpKind _confirmKind;

    /// <summary>
    /// Raised after every strike with the number of blocks it broke: a shuffle (0), or a hammer or bomb on a cell,
    /// also when it broke nothing (the power-up then stays armed and in stock).
    /// </summary>
    public event Action<PowerUpKind, int>? PowerUpStruck;

    public bool IsArmed => _armed;

    /// <summary>
    /// Keeps its last value after a cancel or a strike, so read it only together with IsArmed.
    /// </summary>
    public PowerUpKind ArmedKind => _armedKind;

    public bool IsWaitingForAd => _waitingForAd;

    public IReadOnlyList<Slot> Slots => _slots;

    /// <summary>Builds the bar on the application's services and their palette.</summary>
    public void Build(AppServices services, PlayfieldView playfield)
    {
        ArgumentNullException.ThrowIfNull(services);
        Build(PlayServices.From(services), playfield, services.Palette);
    }

    /// <summary>
    /// Fills the slots before the closing Refresh, which reads them. No session is needed yet:
    /// clicks are ignored until Bind passes one.
    /// </summary>
    public void Build(PlayServices services, PlayfieldView playfield, ThemePalette palette)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(playfield);
        ArgumentNullException.ThrowIfNull(palette);
        _services = services;
        _playfield = playfield;
        _palette = palette;
        Node.Stretch();
        _art = SpriteFactory.Art("powerup_hammer") is not null;
        for (var i = 0; i < 3; i++)
        {
            // Declared inside the loop so that each button's click handler captures its own kind.
            var kind = (PowerUpKind)i;
            var art = SpriteFactory.Art("powerup_" + kind.ToString().ToLowerInvariant());
            // With art, the sprite is the whole button, drawn untinted and unsliced. Without it, a
            // sliced rounded square takes the board's background colour and the separate icon
            // below is switched on.
            var frame = PlayNodes.Image(Node, "PowerUp_" + kind, art ?? SpriteFactory.RoundedSquare, art is null ? palette.BoardBackground : Color32.White, sliced: art is null, raycast: true);
            frame.Node.Place(PlayNodes.Center, PlayNodes.Center, new Vector2((i - 1) * (ButtonSize + ButtonGap), 19), new Vector2(ButtonSize, ButtonSize));
            var button = frame.Node.AddComponent<Button>();
            // UpdateFrames sets the frame's colour to show selection and stock, so the button's
            // own tinting is kept out of it.
            button.TintTransition = false;
            button.Clicked += () => HandleClick(kind);

            var icon = PlayNodes.Image(frame.Node, "Icon", IconOf(kind), ColorOf(kind), sliced: false);
            icon.PreserveAspect = true;
            icon.Node.StretchInset(18, 18, 18, 18);
            icon.Node.SetActive(art is null);

            var badge = PlayNodes.Image(frame.Node, "Badge", SpriteFactory.RoundedSquare, BadgeColor);
            badge.Node.Place(new Vector2(1f, 0f), PlayNodes.Center, new Vector2(-4f, 4f), new Vector2(58, 58));
            var count = PlayNodes.Label(badge.Node, "Count", "0", 34, Color32.White);
            count.Node.Stretch();
            _slots[i] = new Slot(kind, frame, icon, count);
        }

        Refresh();
    }

    /// <summary>
    /// Disarms and closes the question before the session changes, so an aim or purchase begun in
    /// one game does not carry over to the next. Null leaves the bar visible but deaf to clicks. It
    /// may run before Build, as Refresh then returns early and UpdateFrames skips the empty slots.
    /// </summary>
    public void Bind(GameSession? session)
    {
        Cancel();
        CloseConfirm();
        _session = session;
        Refresh();
    }

    /// <summary>
    /// Rereads the stored counts, so call it after anything that changes them. A count of 3 shows
    /// "3" on a full-strength icon; 0 or less shows "+" on an icon at 0.45 alpha.
    /// </summary>
    public void Refresh()
    {
        if (_services is null)
        {
            return;
        }

        foreach (var slot in _slots)
        {
            var count = _services.Progress.LoadPowerUpCount(slot.Kind);
            var text = count <= 0 ? Loc.T("+") ?? "+" : count.ToString(CultureInfo.InvariantCulture);
            if (slot.Count.Text != text)
            {
                slot.Count.Text = text;
            }

            slot.Icon.Color = ColorOf(slot.Kind).WithAlpha(Color32.ToByte(count <= 0 ? 0.45f : 1f));
        }

        UpdateFrames();
    }

    /// <summary>A click on a power-up button (also H, B and S on the keyboard).</summary>
    public void HandleClick(PowerUpKind kind)
    {
        var session = _session;
        // Disabled playfield input blocks a click only when the bar is not armed. While armed, the
        // bar itself has turned that input off, and the click must still get through to disarm or
        // switch power-up.
        if (session is null || !session.IsStarted || session.IsGameOver || _waitingForAd || (!_armed && !_playfield.InputEnabled))
        {
            return;
        }

        CloseConfirm();
        switch (PowerUpClick.Decide(_services.Progress.LoadPowerUpCount(kind), _services.Wallet.Coins))
        {
            case PowerUpClick.Action.AskToBuy:
                // Disarming here means nothing is armed while the question is open, so the Use
                // after a purchase arms the hammer or bomb instead of toggling it off.
                Cancel();
                OpenConfirm(kind);
                return;
            case PowerUpClick.Action.OfferVideo:
                RequestAdReward(kind);
                return;
        }

        Use(kind, session);
    }

    /// <summary>Whether the question before a purchase is showing.</summary>
    public bool IsConfirming => _confirm is { IsDestroyed: false };

    /// <summary>The power-up the open question is about.</summary>
    public PowerUpKind ConfirmingKind => _confirmKind;

    /// <summary>The open question's BUY: spends the coins and uses the power-up bought; false when it was not bought.</summary>
    public bool ConfirmPurchase()
    {
        var session = _session;
        if (!IsConfirming || session is null || session.IsGameOver)
        {
            CloseConfirm();
            return false;
        }

        // The question closes before the coins are spent, so a second press on BUY finds nothing
        // open and cannot buy again.
        var kind = _confirmKind;
        CloseConfirm();
        if (!_services.Wallet.TryBuyPowerUp(kind))
        {
            Refresh();
            return false;
        }

        // The purchase is saved before the power-up is used, so the bought stock is on record even
        // if the player never picks a cell.
        _services.Progress.Flush();
        Refresh();
        Use(kind, session);
        return true;
    }

    /// <summary>Closes the question without buying; false when none was open.</summary>
    public bool CloseConfirm()
    {
        // A panel destroyed by other means counts as not open, but the stale reference is still
        // dropped.
        if (!IsConfirming)
        {
            _confirm = null;
            return false;
        }

        _confirm!.Destroy();
        _confirm = null;
        return true;
    }

    /// <summary>
    /// Assumes no question is open: HandleClick closes any earlier one first, otherwise its panel
    /// would be left behind without a reference.
    /// </summary>
    private void OpenConfirm(PowerUpKind kind)
    {
        _confirmKind = kind;
        var panel = UiKit.CreateCard(Node, "BuyConfirm", new Vector2(900, 230), UiKit.Panel, UiKit.Gold, 4f);
        panel.Root.AnchorMin = new Vector2(0.5f, 1f);
        panel.Root.AnchorMax = new Vector2(0.5f, 1f);
        panel.Root.AnchoredPosition = new Vector2(0f, 250f);
        _confirm = panel.Root;
        var question = TextFactory.Create("Question", panel.Root, PowerUpClick.Question(kind), 40, Color32.White);
        UiKit.PlaceTop(question.Node, 0, -18, 840, 70);
        question.BestFit = true;
        question.BestFitMinSize = 24;
        question.BestFitMaxSize = 40;
        var buy = ButtonFactory.CreateTextButton("Buy", panel.Root, "BUY", UiKit.Green, Color32.White, 38, () => ConfirmPurchase());
        // The two 380-wide buttons sit 215 to either side of the middle, which leaves 430 - 380 =
        // 50 units between them and fills 810 of the card's 900.
        UiKit.PlaceAnchored(buy.Node, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), -215, 22, 380, 100);
        var no = ButtonFactory.CreateTextButton("No", panel.Root, "NO THANKS", UiKit.Card, Color32.White, 34, () => CloseConfirm());
        UiKit.PlaceAnchored(no.Node, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), 215, 22, 380, 100);
        UiAnim.Play(panel.Root, UiAnim.Punch(panel.Root, 0.08f, 0.3f));
    }

    /// <summary>
    /// Expects stock to be present; the callers check or buy it first. The shuffle first drops any
    /// armed hammer or bomb, and when the session refuses it, nothing is consumed and no event is
    /// raised.
    /// </summary>
    private void Use(PowerUpKind kind, GameSession session)
    {
        if (kind == PowerUpKind.Shuffle)
        {
            Cancel();
            if (session.UseShuffle())
            {
                Consume(PowerUpKind.Shuffle);
                _playfield.RefreshAll();
                // PlayShuffle animates the tray views that exist when it is called, so it has to
                // follow RefreshAll.
                _playfield.Tray?.PlayShuffle();
                _playfield.Feedback.OnPowerUpStruck(kind, 0);
                PowerUpStruck?.Invoke(kind, 0);
            }

            return;
        }

        // A second click on the armed button puts the power-up away unused; a click on the other
        // one goes to Arm, which replaces it.
        if (_armed && _armedKind == kind)
        {
            Cancel();
            return;
        }

        Arm(kind);
    }

    /// <summary>Applies the armed hammer or bomb on a cell; false (still armed) when it would change nothing.</summary>
    public bool ApplyAt(GridCoord cell)
    {
        if (!_armed || _session is null)
        {
            return false;
        }

        var kind = _armedKind;
        var affected = kind == PowerUpKind.Bomb ? _session.UseBomb(cell) : _session.UseHammer(cell);
        // An empty result leaves stock, overlay and aim as they are, so the player can try another
        // cell. Listeners still hear of it, with a count of 0.
        if (affected.Count == 0)
        {
            _playfield.Feedback.OnPowerUpStruck(kind, 0);
            PowerUpStruck?.Invoke(kind, 0);
            return false;
        }

        // Disarming and consuming come before the event, so listeners see the bar idle and the new
        // count.
        Cancel();
        Consume(kind);
        _playfield.RefreshAll();
        _playfield.Board?.PlayStrike(kind, cell, affected);
        _playfield.Feedback.OnPowerUpStruck(kind, affected.Count);
        PowerUpStruck?.Invoke(kind, affected.Count);
        return true;
    }

    /// <summary>Moves the keyboard aim of the armed hammer or bomb.</summary>
    public void MoveAim(int dx, int dy)
    {
        var layout = _playfield.Layout;
        if (!_armed || layout is null)
        {
            return;
        }

        // The aim stops at the board's edge and does not wrap: on 8 columns, moving right from
        // column 7 stays at 7.
        _aimCell = new GridCoord(Math.Clamp(_aimCell.Column + dx, 0, layout.Columns - 1), Math.Clamp(_aimCell.Row + dy, 0, layout.Rows - 1));
        PlaceAim();
    }

    /// <summary>Enter while aiming: applies at the aimed cell.</summary>
    public bool ApplyAim() => ApplyAt(_aimCell);

    public GridCoord AimCell => _aimCell;

    /// <summary>
    /// Can be called at any time, even when nothing is armed. Input is restored only when the bar
    /// was armed, because otherwise _inputBefore is stale and would overwrite the playfield's
    /// current setting.
    /// </summary>
    public void Cancel()
    {
        if (_target is not null)
        {
            if (!_target.IsDestroyed)
            {
                _target.Destroy();
            }

            _target = null;
            _aim = null;
        }

        if (_armed)
        {
            _armed = false;
            _playfield.InputEnabled = _inputBefore;
        }

        UpdateFrames();
    }

    private void Arm(PowerUpKind kind)
    {
        // Must come before the next line. When switching from hammer to bomb, input is already
        // off; saving it without cancelling first would record false, and the playfield would stay
        // disabled afterwards.
        Cancel();
        _inputBefore = _playfield.InputEnabled;
        _playfield.InputEnabled = false;
        _armed = true;
        _armedKind = kind;
        var board = _playfield.Board;
        if (board is not null)
        {
            var overlay = PlayNodes.Image(board.Node, "PowerUpTarget", null, TargetTint, raycast: true);
            overlay.Node.Stretch();
            overlay.Node.SetAsLastSibling();
            var catcher = overlay.Node.AddComponent<TapCatcher>();
            catcher.Clicked += HandleBoardTap;
            catcher.Hovered += HandleBoardHover;
            _target = overlay.Node;
            _aim = PlayNodes.Image(overlay.Node, "Aim", SpriteFactory.RoundedSquare, AimTint);
            // Integer division starts the aim at the middle, or just past it on an even size: 8
            // columns give column 4, counted from 0.
            _aimCell = new GridCoord(board.Layout.Columns / 2, board.Layout.Rows / 2);
            PlaceAim();
        }

        UpdateFrames();
    }

    private void PlaceAim()
    {
        var layout = _playfield.Layout;
        if (_aim is null || layout is null)
        {
            return;
        }

        // The bomb's mark covers the cell and its neighbours, 3 by 3, cut off at the board's
        // edges: aimed at column 0, row 0 it spans cells 0 to 1 both ways, so 2 by 2. The hammer
        // marks one cell.
        var radius = _armedKind == PowerUpKind.Bomb ? 1 : 0;
        var first = new GridCoord(Math.Max(0, _aimCell.Column - radius), Math.Max(0, _aimCell.Row - radius));
        var last = new GridCoord(Math.Min(layout.Columns - 1, _aimCell.Column + radius), Math.Min(layout.Rows - 1, _aimCell.Row + radius));
        var topLeft = layout.GetCellTopLeft(first);
        var bottomRight = layout.GetCellTopLeft(last);
        // The difference between the two top-left corners leaves out the last cell, so one
        // CellSize is added; for a single cell the difference is 0 and the mark is exactly one
        // cell.
        PlayNodes.PlaceAtLayout(_aim.Node, topLeft, bottomRight.X - topLeft.X + layout.CellSize, bottomRight.Y - topLeft.Y + layout.CellSize);
    }

    // The mark follows the mouse over the board, so that it shows where a click will strike.
    private void HandleBoardHover(Vector2 position)
    {
        if (_armed && _playfield.TryScreenToCell(position, out var cell) && cell != _aimCell)
        {
            _aimCell = cell;
            PlaceAim();
        }
    }

    private void HandleBoardTap(PointerEvent e)
    {
        if (_armed && _playfield.TryScreenToCell(e.Position, out var cell))
        {
            _aimCell = cell;
            // The mark moves before the strike so that, if nothing breaks, it stays on the tapped
            // cell and Enter or the arrow keys go on from there.
            PlaceAim();
            ApplyAt(cell);
        }
    }

    /// <summary>
    /// Called only after the session reported a change; takes one from the stock, tells the
    /// progression, and redraws the counts.
    /// </summary>
    private void Consume(PowerUpKind kind)
    {
        _services.Wallet.TryConsume(kind);
        _services.Progression.OnPowerUpUsed();
        Refresh();
    }

    private void RequestAdReward(PowerUpKind kind)
    {
        var ads = _services.Ads;
        if (ads is null || !ads.IsReady)
        {
            return;
        }

        // Set before Show, so that an answer arriving during the call itself is not overwritten
        // and the bar left waiting.
        _waitingForAd = true;
        ads.Show(rewarded =>
        {
            _waitingForAd = false;
            if (rewarded)
            {
                // The reward goes into the stock and is saved even if the bar has been destroyed
                // meanwhile; only the redraw needs a live node. Unlike a purchase, it is not used
                // at once: the player clicks again.
                _services.Wallet.Grant(Reward.OfPowerUp(kind, 1));
                _services.Progress.Flush();
            }

            if (!Node.IsDestroyed)
            {
                Refresh();
            }
        });
    }

    private void UpdateFrames()
    {
        foreach (var slot in _slots)
        {
            if (slot is null)
            {
                continue;
            }

            var selected = _armed && _armedKind == slot.Kind;
            if (_art)
            {
                var empty = _services.Progress.LoadPowerUpCount(slot.Kind) <= 0;
                // Selection wins over stock: an armed button takes the warm tint, and the others
                // are white, at half alpha when empty.
                slot.Frame.Color = selected ? ArtSelected : Color32.White.WithAlpha(Color32.ToByte(empty ? 0.5f : 1f));
            }
            else
            {
                slot.Frame.Color = selected ? _palette.EmptyCell : _palette.BoardBackground;
            }

            var scale = selected ? 1.12f : 1f;
            slot.Frame.Node.Scale = new Vector2(scale, scale);
        }
    }

    private static Sprite IconOf(PowerUpKind kind) => kind switch
    {
        PowerUpKind.Hammer => SpriteFactory.Hammer,
        PowerUpKind.Shuffle => SpriteFactory.Shuffle,
        _ => SpriteFactory.Bomb,
    };

    private static Color32 ColorOf(PowerUpKind kind) => kind switch
    {
        PowerUpKind.Hammer => HammerColor,
        PowerUpKind.Shuffle => ShuffleColor,
        _ => BombColor,
    };

    /// <summary>One power-up button.</summary>
    public sealed record Slot(PowerUpKind Kind, Image Frame, Image Icon, Label Count);

    /// <summary>Raises <see cref="Clicked"/> when pressed and released on it, and <see cref="Hovered"/> when the mouse moves.</summary>
    public sealed class TapCatcher : Component, IPointerClickHandler
    {
        /// <summary>
        /// NaN equals nothing, itself included, so the first Update with the mouse inside passes
        /// the comparison below and can be recognised as the first.
        /// </summary>
        private Vector2 _last = new(float.NaN);

        public event Action<PointerEvent>? Clicked;

        /// <summary>The mouse moved to this screen point (y up) while over the window.</summary>
        public event Action<Vector2>? Hovered;

        public void OnPointerClick(PointerEvent e) => Clicked?.Invoke(e);

        protected override void Update()
        {
            var input = Host.Input;
            if (!input.MouseInside || input.MousePosition == _last)
            {
                return;
            }

            bool first = float.IsNaN(_last.X);
            _last = input.MousePosition;
            // The first position is only recorded. A mouse resting over the board when the overlay
            // appears therefore does not pull the aim from the centre; it takes a real move, which
            // leaves keyboard aiming undisturbed.
            if (!first)
            {
                Hovered?.Invoke(_last);
            }
        }
    }
}
