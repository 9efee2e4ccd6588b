using BlockQuorvel.Core;

namespace BlockQuorvel.Gameplay;

/// <summary>
/// Turns a finger on the screen into a move: lifts a tray piece, floats it above the finger,
/// snaps it to the nearest board origin (searching a little around a near miss), previews the
/// covered cells and completed lines, and on release places it through the game session.
/// </summary>
public sealed class DragController
{
    private readonly GameSession _session;
    private readonly IGameFeedback _feedback;
    private DragSettings _settings;

    // The previews built during the current drag, one per origin, kept while the shape and the board's block
    // count stay the same, so that sweeping the finger back and forth over the board builds each only once.
    private readonly PlacementPreview[] _previews;
    private readonly bool[] _previewFilled;
    private BlockShape? _cachedShape;
    private int _cachedFilledCount;

    public DragController(GameSession session, BoardLayout layout, DragSettings settings, IGameFeedback? feedback = null)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(layout);
        ArgumentNullException.ThrowIfNull(settings);
        if (layout.Columns != session.Board.Width || layout.Rows != session.Board.Height)
        {
            throw new ArgumentException("Yerleşim boyutu ızgara boyutuyla aynı olmalı.", nameof(layout));
        }

        _session = session;
        // One preview per origin, made now so that no drag makes one.
        _previews = new PlacementPreview[layout.Columns * layout.Rows];
        for (var i = 0; i < _previews.Length; i++)
        {
            _previews[i] = PlacementPreview.Reusable();
        }

        _previewFilled = new bool[_previews.Length];
        Layout = layout;
        _settings = settings;
        _feedback = feedback ?? NullGameFeedback.Instance;
    }

    public BoardLayout Layout { get; }

    public DragSettings Settings
    {
        get => _settings;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _settings = value;
        }
    }

    public bool IsDragging { get; private set; }

    /// <summary>The slot of the dragged piece; −1 when idle.</summary>
    public int SlotIndex { get; private set; } = -1;

    public Piece? Piece { get; private set; }

    /// <summary>Where the dragged piece's top-left corner should be drawn, in layout space.</summary>
    public Float2 TargetTopLeft { get; private set; }

    /// <summary>Where the piece would land if released now; null when it would not fit anywhere near.</summary>
    public PlacementPreview? Preview { get; private set; }

    /// <summary>
    /// Whether the held piece is over the board where it cannot go (a cell of it lands on the board, yet no
    /// placement is near): the "won't fit" state. False off the board, where letting go simply puts it back.
    /// </summary>
    public bool WontFit { get; private set; }

    /// <summary>Lifts the piece of a tray slot; false when dragging already, the game is not running or the slot has no piece.</summary>
    public bool Begin(int slotIndex, Float2 pointer)
    {
        if (IsDragging || !_session.IsStarted || _session.IsGameOver || !_session.Tray.IsValidSlotIndex(slotIndex))
        {
            return false;
        }

        var slot = _session.Tray.GetSlot(slotIndex);
        if (!slot.IsAvailable)
        {
            return false;
        }

        Piece = slot.Piece!;
        SlotIndex = slotIndex;
        IsDragging = true;
        _feedback.OnPiecePicked(Piece);
        Move(pointer);
        return true;
    }

    /// <summary>Follows the pointer: recomputes the floating position and the preview.</summary>
    public void Move(Float2 pointer)
    {
        if (!IsDragging || Piece is null)
        {
            return;
        }

        TargetTopLeft = ComputeTopLeft(Piece.Shape, pointer);
        Preview = FindPreview(Piece.Shape, TargetTopLeft);
        WontFit = Preview is null && float.IsFinite(TargetTopLeft.X) && float.IsFinite(TargetTopLeft.Y)
            && OverlapsBoard(Piece.Shape, Layout.SnapOrigin(TargetTopLeft));
    }

    private bool OverlapsBoard(BlockShape shape, GridCoord origin)
    {
        var board = _session.Board;
        var cells = shape.Cells;
        for (var i = 0; i < cells.Count; i++)
        {
            int column = origin.Column + cells[i].Column, row = origin.Row + cells[i].Row;
            if (column >= 0 && column < board.Width && row >= 0 && row < board.Height)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Releases the piece: places it at the preview, or rejects the drop so it glides back to its slot.</summary>
    public DragOutcome End()
    {
        if (!IsDragging || Piece is null)
        {
            return DragOutcome.None;
        }

        var piece = Piece;
        var slot = SlotIndex;
        var preview = Preview;
        ClearState();

        if (preview is null)
        {
            _feedback.OnPieceDropRejected(piece);
            return new DragOutcome(false, slot, null);
        }

        var move = _session.TryPlace(slot, preview.Origin);
        if (move.Success)
        {
            return new DragOutcome(true, slot, move);
        }

        _feedback.OnPieceDropRejected(piece);
        return new DragOutcome(false, slot, move);
    }

    /// <summary>Drops the drag without feedback and without a move (input interrupted).</summary>
    public void Cancel() => ClearState();

    /// <summary>Drops the drag without feedback and without a move (the session is being replaced).</summary>
    public void Reset() => ClearState();

    /// <summary>The top-left corner that centres the shape on the finger with its bottom edge the finger offset above it.</summary>
    public Float2 ComputeTopLeft(BlockShape shape, Float2 pointer)
    {
        var size = Layout.GetShapeSize(shape);
        return new Float2(pointer.X - (size.X / 2f), pointer.Y - (_settings.FingerOffsetCells * Layout.Pitch) - size.Y);
    }

    /// <summary>
    /// The preview at the snapped origin when the shape fits there; otherwise at the nearest fitting
    /// origin within the assist radius (ties keep the first in row-then-column scan order); null when none fits.
    /// </summary>
    public PlacementPreview? FindPreview(BlockShape shape, Float2 topLeft)
    {
        ArgumentNullException.ThrowIfNull(shape);

        // A position that is not a number would snap onto cell 0 (the conversion to int saturates):
        // it lands nowhere instead, so the drop is rejected.
        if (!float.IsFinite(topLeft.X) || !float.IsFinite(topLeft.Y))
        {
            return null;
        }

        var board = _session.Board;
        var origin = Layout.SnapOrigin(topLeft);
        if (board.CanPlace(shape, origin))
        {
            return PreviewAt(board, shape, origin);
        }

        var radius = _settings.SnapAssistRadius;
        var pitch = Layout.Pitch;
        var bestDistance = float.MaxValue;
        var found = false;
        var best = origin;
        for (var dy = -radius; dy <= radius; dy++)
        {
            for (var dx = -radius; dx <= radius; dx++)
            {
                if (dx == 0 && dy == 0)
                {
                    continue;
                }

                var candidate = new GridCoord(origin.Column + dx, origin.Row + dy);
                if (!board.CanPlace(shape, candidate))
                {
                    continue;
                }

                var ex = (pitch * candidate.Column) - topLeft.X;
                var ey = (pitch * candidate.Row) - topLeft.Y;
                var distance = (ex * ex) + (ey * ey);
                if (distance < bestDistance)
                {
                    bestDistance = distance;
                    best = candidate;
                    found = true;
                }
            }
        }

        return found ? PreviewAt(board, shape, best) : null;
    }

    private PlacementPreview PreviewAt(Board board, BlockShape shape, GridCoord origin)
    {
        if (!ReferenceEquals(_cachedShape, shape) || _cachedFilledCount != board.FilledCellCount)
        {
            Array.Clear(_previewFilled);
            _cachedShape = shape;
            _cachedFilledCount = board.FilledCellCount;
        }

        // A fitting origin lies on the board, so it has a place in the cache. The previews themselves are kept
        // from drag to drag and filled again, so a drag allocates nothing once every origin has been met.
        var index = origin.Column + (origin.Row * Layout.Columns);
        var preview = _previews[index];
        if (!_previewFilled[index])
        {
            preview.Refill(board, shape, origin);
            _previewFilled[index] = true;
        }

        return preview;
    }

    private void ClearState()
    {
        Array.Clear(_previewFilled);
        _cachedShape = null;
        IsDragging = false;
        SlotIndex = -1;
        Piece = null;
        Preview = null;
        WontFit = false;
    }
}
