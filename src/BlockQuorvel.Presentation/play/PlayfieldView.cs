using System.Numerics;
using BlockQuorvel.Core;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The playable area of both play screens: the board fitted into the board band, the tray in the tray band, and
/// the drag from tray to board. One piece is dragged at a time, by one pointer (or by the keyboard); the piece
/// trails the pointer smoothly, a rejected drop glides back to its slot, and a placed move plays the board
/// effects and the floating texts before <see cref="MovePlaced"/> is raised. Every drag decision is the
/// <see cref="DragController"/>'s, so mouse, finger and keyboard behave the same.
/// </summary>
public sealed class PlayfieldView : Component
{
    public const float BoardAreaFill = 0.93f;
    public const float CellSpacingRatio = 0.045f;
    /// <summary>How quickly a refused piece glides home: slow enough to be seen going back (about half a second).</summary>
    public const float ReturnSharpness = 10f;
    /// <summary>
    /// A gliding piece closer than this to its slot snaps home; without a threshold its entry would
    /// stay in _returning until the damped offset reached zero exactly.
    /// </summary>
    public const float SettleDistance = 0.5f;

    /// <summary>The pointer identifier of a drag driven by the keyboard.</summary>
    public const int KeyboardPointer = -2;

    public static readonly Color32 ComboColor = new(255, 184, 0, 255);

    /// <summary>
    /// Differs from KeyboardPointer (−2), so an idle view is not taken for a keyboard drag.
    /// </summary>
    private const int NoPointer = int.MinValue;
    private static readonly Color32 TrayPanelColor = new(15, 27, 51, 230);

    /// <summary>How far the tray's panel stands in from the tray band's sides (X) and its top and bottom (Y).</summary>
    public static readonly Vector2 TrayPanelInset = new(90, 6);

    private readonly List<ReturningPiece> _returning = new();
    private Node? _boardArea;
    private Node? _trayArea;
    private ThemePalette _palette = new();
    private IGameFeedback _feedback = NullGameFeedback.Instance;
    private GameSession? _session;
    private DragController? _drag;
    private TrayView? _tray;
    private Node? _trayPanel;
    private FloatingTextLayer? _texts;
    /// <summary>
    /// Non-null exactly while a piece is held; CanStart, DraggedSlot and the pointer handlers test
    /// this field, so it has to be cleared on every way out of a drag.
    /// </summary>
    private PieceView? _dragged;
    private int _pointer = NoPointer;
    private bool _inputEnabled = true;
    /// <summary>
    /// Cell origin of the keyboard ghost, meaningful only during a keyboard drag; KeyboardPick sets
    /// it and KeyboardStep moves it.
    /// </summary>
    private GridCoord _keyboardOrigin;

    /// <summary>Raised after every placed piece, once the views show it.</summary>
    public event Action<MoveResult>? MovePlaced;

    public BoardView? Board { get; private set; }

    public BoardLayout? Layout { get; private set; }

    public TrayView? Tray => _tray;

    public DragController? Drag => _drag;

    /// <summary>Where the play's sounds and vibrations go (power-up strikes use it too).</summary>
    public IGameFeedback Feedback => _feedback;

    public GameSession? Session => _session;

    /// <summary>The slot whose piece is being dragged; −1 when none.</summary>
    public int DraggedSlot => _dragged is null ? -1 : _drag!.SlotIndex;

    public bool IsKeyboardDrag => _dragged is not null && _pointer == KeyboardPointer;

    /// <summary>While false, the tray starts no drag (a drag in progress goes on to its release).</summary>
    public bool InputEnabled
    {
        get => _inputEnabled;
        set => _inputEnabled = value;
    }

    /// <summary>Pieces gliding back to their slots.</summary>
    public int ReturningCount => _returning.Count;

    /// <summary>
    /// Only stores its arguments, as nothing can be measured or built before Bind has a session.
    /// Null feedback becomes the do-nothing instance, so later code needs no null check.
    /// </summary>
    public void Initialize(Node boardArea, Node trayArea, ThemePalette palette, IGameFeedback? feedback)
    {
        ArgumentNullException.ThrowIfNull(boardArea);
        ArgumentNullException.ThrowIfNull(trayArea);
        ArgumentNullException.ThrowIfNull(palette);
        _boardArea = boardArea;
        _trayArea = trayArea;
        _palette = palette;
        _feedback = feedback ?? NullGameFeedback.Instance;
    }

    public void Bind(GameSession session, DragSettings settings)
    {
        ArgumentNullException.ThrowIfNull(session, nameof(session));
        ArgumentNullException.ThrowIfNull(settings);
        if (_boardArea is null || _trayArea is null)
        {
            throw new InvalidOperationException("Oyun alanı bağlanmadan önce hazırlanmalı.");
        }

        CancelDrag();
        Board?.Node.Destroy();
        _tray?.Node.Destroy();
        _trayPanel?.Destroy();
        _returning.Clear();
        _drag = null;

        // The dragged piece rides on the board; the board band draws after the tray band so the piece stays
        // above the tray panel while it is lifted out of the tray.
        if (ReferenceEquals(_boardArea.Parent, _trayArea.Parent) && _boardArea.SiblingIndex < _trayArea.SiblingIndex)
        {
            _boardArea.SetSiblingIndex(_trayArea.SiblingIndex);
        }

        Host.UpdateLayout();
        var band = _boardArea.Size;
        var side = Math.Max(1f, BoardAreaFill * Math.Min(band.X, band.Y));
        Layout = BoardLayout.FitWidth(session.Board.Width, session.Board.Height, side, CellSpacingRatio);
        _session = session;

        var boardNode = _boardArea.CreateChild("Board");
        Board = boardNode.AddComponent<BoardView>();
        Board.Build(session.Board, Layout, _palette);

        var textNode = boardNode.CreateChild("FloatingText");
        textNode.SetSiblingIndex(Board.DragLayer.SiblingIndex);
        _texts = textNode.AddComponent<FloatingTextLayer>();
        _texts.Build();

        var panelArt = SpriteFactory.SlicedArt("tray_panel", 90);
        var panel = PlayNodes.Image(_trayArea, "TrayPanel", panelArt ?? SpriteFactory.RoundedSquare, panelArt is null ? TrayPanelColor : Color32.White);
        if (panelArt is not null)
        {
            panel.PixelsPerUnitMultiplier = 1.4f;
        }

        panel.Node.StretchInset(TrayPanelInset.X, TrayPanelInset.Y, TrayPanelInset.X, TrayPanelInset.Y);
        _trayPanel = panel.Node;

        var trayNode = _trayArea.CreateChild("Tray");
        trayNode.Stretch();
        _tray = trayNode.AddComponent<TrayView>();
        _tray.Build(Layout, _palette, session.Tray.SlotCount, settings.TrayScale, input =>
        {
            input.PointerDown += OnSlotDown;
            input.Dragged += OnSlotDrag;
            input.PointerUp += OnSlotUp;
        });
        _tray.PanelInset = TrayPanelInset;

        _drag = new DragController(session, Layout, settings, _feedback);
        RefreshAll();
    }

    /// <summary>Re-renders the board and makes the tray show the session's tray.</summary>
    public void RefreshAll()
    {
        if (_session is null || Board is null || _tray is null)
        {
            return;
        }

        // During a drag the preview is drawn again in place of the plain board, so a refresh does
        // not wipe the ghost.
        if (_dragged is not null && _drag is { IsDragging: true })
        {
            Board.ShowPreview(_drag.Preview, _drag.Piece!.ColorId);
        }
        else
        {
            Board.Render();
        }

        _tray.Sync(_session.Tray);
    }

    /// <summary>
    /// Affects the controller at once, even in mid-drag, but leaves the tray at the scale it was
    /// built with. Null settings, or a call before Bind, change nothing.
    /// </summary>
    public void SetDragSettings(DragSettings? settings)
    {
        if (settings is not null && _drag is not null)
        {
            _drag.Settings = settings;
        }
    }

    /// <summary>Ends a drag without a move: the piece glides back to its slot.</summary>
    public void CancelDrag()
    {
        // With nothing held this only resets the pointer, so callers need not check first.
        if (_dragged is null || _drag is null || _tray is null)
        {
            _pointer = NoPointer;
            return;
        }

        // Read before Cancel ends the drag this index belongs to.
        var slot = _drag.SlotIndex;
        _drag.Cancel();
        Board?.ClearPreview();
        SendBack(slot, _dragged);
        _dragged = null;
        _pointer = NoPointer;
    }

    /// <summary>The board cell under a screen point.</summary>
    public bool TryScreenToCell(Vector2 screenPoint, out GridCoord cell)
    {
        // Assigned up front because the chain below may stop before the last call fills it, as it
        // does before Bind.
        cell = default;
        return Board is not null && Layout is not null && Board.TryScreenToLayout(screenPoint, out var point) && Layout.TryGetCellAt(point, out cell);
    }

    /// <summary>Picks a tray piece with the keyboard; its ghost starts centred on the board. A second pick of another slot swaps.</summary>
    public bool KeyboardPick(int slot)
    {
        // A pointer's drag is never interrupted from the keyboard, and picking the held slot again
        // returns false. With slot 0 held by keyboard, picking 2 first sends 0 back, since
        // CanStart demands an empty hand; if slot 2 is then refused, nothing stays held.
        if (_dragged is not null)
        {
            if (_pointer != KeyboardPointer || _drag!.SlotIndex == slot)
            {
                return false;
            }

            CancelDrag();
        }

        // The order matters: CanStart vouches for the tray and session before they are read, and
        // the index is validated before Slots is indexed.
        if (!CanStart() || _tray!.GetView(slot) is not PieceView view || !_session!.Tray.IsValidSlotIndex(slot) || !_session.Tray.Slots[slot].IsAvailable)
        {
            return false;
        }

        var shape = _session.Tray.Slots[slot].Piece!.Shape;
        // KeyboardAim turns the cell origin into the pointer position that would hold the piece
        // there, so the controller follows the same path as for a mouse.
        _keyboardOrigin = KeyboardAim.Start(Layout!, shape);
        return StartDrag(slot, view, KeyboardAim.PointerFor(Layout!, _drag!.Settings, shape, _keyboardOrigin), KeyboardPointer);
    }

    /// <summary>Moves the keyboard ghost by whole cells.</summary>
    public void KeyboardStep(int dx, int dy)
    {
        if (!IsKeyboardDrag)
        {
            return;
        }

        var shape = _drag!.Piece!.Shape;
        _keyboardOrigin = KeyboardAim.Step(Layout!, shape, _keyboardOrigin, dx, dy);
        _drag.Move(KeyboardAim.PointerFor(Layout!, _drag.Settings, shape, _keyboardOrigin));
        Board!.ShowPreview(_drag.Preview, _drag.Piece.ColorId);
        _dragged!.SetWontFit(_drag.WontFit);
    }

    /// <summary>Drops the keyboard ghost where its preview stands; with no preview the ghost stays up.</summary>
    public bool KeyboardPlace()
    {
        // Checked before Release, which always ends the drag and would send a ghost without a
        // preview back to the tray.
        if (!IsKeyboardDrag || _drag!.Preview is null)
        {
            return false;
        }

        return Release();
    }

    protected override void Update()
    {
        var dt = Host.Time.RealDelta;
        if (_dragged is not null && _drag is { IsDragging: true } && !_dragged.Node.IsDestroyed)
        {
            var node = _dragged.Node;
            var target = _dragged.CenterForTopLeft(_drag.TargetTopLeft);
            var sharpness = _drag.Settings.FollowSharpness;
            var position = node.AnchoredPosition;
            node.AnchoredPosition = new Vector2(
                MotionMath.Damp(position.X, target.X, sharpness, dt),
                MotionMath.Damp(position.Y, target.Y, sharpness, dt));
            var scale = MotionMath.Damp(node.Scale.X, 1f, sharpness, dt);
            node.Scale = new Vector2(scale, scale);
        }

        if (_tray is null)
        {
            return;
        }

        for (var i = _returning.Count - 1; i >= 0; i--)
        {
            var node = _returning[i].View.Node;
            if (node.IsDestroyed)
            {
                _returning.RemoveAt(i);
                continue;
            }

            var trayScale = _tray.ScaleOf(_returning[i].SlotIndex);
            var rest = _tray.RestOf(_returning[i].SlotIndex);

            var offset = node.AnchoredPosition;
            var next = new Vector2(
                MotionMath.Damp(offset.X, rest.X, ReturnSharpness, dt),
                MotionMath.Damp(offset.Y, rest.Y, ReturnSharpness, dt));
            var scale = MotionMath.Damp(node.Scale.X, trayScale, ReturnSharpness, dt);
            if (Vector2.Distance(next, rest) < SettleDistance)
            {
                node.AnchoredPosition = rest;
                node.Scale = new Vector2(trayScale, trayScale);
                _returning.RemoveAt(i);
                continue;
            }

            node.AnchoredPosition = next;
            node.Scale = new Vector2(scale, scale);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        // The release that would end the drag may not arrive after a pause.
        if (paused)
        {
            CancelDrag();
        }
    }

    protected override void OnDisable() => CancelDrag();

    /// <summary>
    /// The one gate for starting by pointer or keyboard. It lets callers use the tray, board and
    /// controller without null checks, and the session too, since Bind sets that before the
    /// controller. A second finger is refused here because _dragged is set.
    /// </summary>
    private bool CanStart() => _inputEnabled && _drag is not null && _tray is not null && Board is not null && _dragged is null;

    private void OnSlotDown(int slot, PointerEvent e)
    {
        if (!CanStart() || !Board!.TryScreenToLayout(e.Position, out var point) || _tray!.GetView(slot) is not PieceView view)
        {
            return;
        }

        StartDrag(slot, view, point, e.PointerId);
    }

    private bool StartDrag(int slot, PieceView view, Float2 point, int pointer)
    {
        if (!_drag!.Begin(slot, point))
        {
            return false;
        }

        _dragged = view;
        _pointer = pointer;
        _tray!.Release(slot);
        for (var i = _returning.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_returning[i].View, view))
            {
                _returning.RemoveAt(i);
            }
        }

        PlayNodes.Reparent(view.Node, Board!.DragLayer, PlayNodes.TopLeft);
        Board.ShowPreview(_drag.Preview, view.Piece.ColorId);
        view.SetWontFit(_drag.WontFit);
        view.SetGhost(pointer == KeyboardPointer);
        return true;
    }

    private void OnSlotDrag(int slot, PointerEvent e)
    {
        if (_dragged is null || e.PointerId != _pointer || slot != _drag!.SlotIndex)
        {
            return;
        }

        if (Board!.TryScreenToLayout(e.Position, out var point))
        {
            _drag.Move(point);
            Board.ShowPreview(_drag.Preview, _dragged.Piece.ColorId);
            _dragged.SetWontFit(_drag.WontFit);
        }
    }

    /// <summary>
    /// The event's position is not read: the piece drops where the last move left its preview.
    /// </summary>
    private void OnSlotUp(int slot, PointerEvent e)
    {
        if (_dragged is null || e.PointerId != _pointer)
        {
            return;
        }

        Release();
    }

    private bool Release()
    {
        var view = _dragged!;
        var slot = _drag!.SlotIndex;
        // State is cleared before the move is carried out, so a MovePlaced handler sees no drag in
        // progress and may start or bind anew.
        _dragged = null;
        _pointer = NoPointer;
        var outcome = _drag.End();
        Board!.ClearPreview();
        if (!outcome.Placed || outcome.Move is null)
        {
            SendBack(slot, view);
            return false;
        }

        var move = outcome.Move;
        // The board draws the placed cells from here on, so the floating view would only double
        // them.
        if (!view.Node.IsDestroyed)
        {
            view.Node.Destroy();
        }

        // The board is drawn in its new state before the effect plays over it, and the tray is
        // synced before the event goes out.
        Board.Render();
        Board.PlayClearEffect(move.LineClear, move.Piece!.ColorId);
        _tray!.Sync(_session!.Tray);
        ShowMoveTexts(move);
        MovePlaced?.Invoke(move);
        return true;
    }

    private void SendBack(int slot, PieceView view)
    {
        if (view.Node.IsDestroyed || _tray is null)
        {
            return;
        }

        view.SetWontFit(false);
        view.SetGhost(false);
        _tray.ConsumeView(slot);
        _tray.AttachToSlot(slot, view);
        _returning.Add(new ReturningPiece(view, slot));
    }

    private void ShowMoveTexts(MoveResult move)
    {
        var clear = move.LineClear;
        if (_texts is null || Layout is null || move.Score is null || (clear.ClearedCells.Count == 0 && clear.DamagedCells.Count == 0))
        {
            return;
        }

        var anchor = Average(clear.ClearedCells.Count > 0 ? clear.ClearedCells : clear.DamagedCells);
        _texts.Show("+" + move.Score.Total.ToString(System.Globalization.CultureInfo.InvariantCulture), anchor, 72, _palette.GetPieceColor(move.Piece!.ColorId));
        if (move.Score.ComboAfter.IsActive)
        {
            // The callout is large, rimmed dark and kept inside the board, so that it reads over any blocks.
            var text = string.Format(System.Globalization.CultureInfo.InvariantCulture, Loc.T("COMBO x{0}") ?? "COMBO x{0}", move.Score.ComboAfter.Level);
            _texts.Show(text, ComboAnchor(anchor), ComboFontSize, ComboColor, 0.12f);
        }
    }

    /// <summary>The size of the combo callout.</summary>
    public const float ComboFontSize = 96f;

    // Below the points, but never so near an edge of the board that the callout runs off it.
    private Float2 ComboAnchor(Float2 points)
    {
        var layout = Layout!;
        float halfWidth = 0.5f * Math.Min(layout.Width, FloatingTextLayer.LabelWidth);
        float x = Math.Clamp(points.X, halfWidth, layout.Width - halfWidth);
        float y = Math.Clamp(points.Y + (1.3f * layout.CellSize), ComboFontSize, layout.Height - ComboFontSize);
        return new Float2(x, y);
    }

    /// <summary>
    /// Mean of the cell centres in layout space: (50, 50) and (150, 50) give (100, 50). An empty
    /// list gives the board's centre and avoids dividing by zero.
    /// </summary>
    private Float2 Average(IReadOnlyList<GridCoord> cells)
    {
        if (cells.Count == 0)
        {
            return new Float2(Layout!.Width / 2f, Layout.Height / 2f);
        }

        float x = 0f, y = 0f;
        foreach (var cell in cells)
        {
            var center = Layout!.GetCellCenter(cell);
            x += center.X;
            y += center.Y;
        }

        return new Float2(x / cells.Count, y / cells.Count);
    }

    /// <summary>A piece gliding back to its slot.</summary>
    public readonly record struct ReturningPiece(PieceView View, int SlotIndex);
}
