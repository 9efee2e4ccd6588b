using System.Numerics;
using BlockQuorvel.Core;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The tray: n equal columns, each a transparent touch area holding at most one piece view, shrunk to the tray
/// scale and centred. <see cref="Sync"/> makes the views match the session's tray.
/// </summary>
public sealed class TrayView : Component
{
    private Node[] _slots = [];
    private PieceView?[] _views = [];
    private BoardLayout _layout = null!;
    private ThemePalette _palette = null!;

    public int SlotCount => _slots.Length;

    public float TrayScale { get; private set; } = 0.5f;

    /// <summary>Room a piece keeps to its slot's edges, as a share of the slot.</summary>
    public const float SlotFill = 0.84f;

    private float[] _scales = [];
    private Vector2[] _rests = [];

    /// <summary>
    /// How far the tray's panel stands in from the tray's left and right edges (X) and from its top and bottom (Y),
    /// in units. Pieces rest inside the panel: each in its own equal share of the panel's width, so that a long
    /// piece in an end slot does not run past the panel's edge, while its whole column stays its touch area.
    /// </summary>
    public Vector2 PanelInset { get; set; }

    public void Build(BoardLayout layout, ThemePalette palette, int slotCount, float trayScale, Action<TraySlotInput>? configureInput)
    {
        ArgumentNullException.ThrowIfNull(layout);
        ArgumentNullException.ThrowIfNull(palette);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(slotCount);
        _layout = layout;
        _palette = palette;
        TrayScale = Math.Clamp(trayScale, 0.3f, 1f);
        _slots = new Node[slotCount];
        _views = new PieceView?[slotCount];
        _scales = new float[slotCount];
        _rests = new Vector2[slotCount];
        Array.Fill(_scales, TrayScale);
        for (var i = 0; i < slotCount; i++)
        {
            var slot = PlayNodes.Image(Node, "Slot_" + i, null, Color32.Clear, raycast: true).Node;
            slot.Stretch();
            slot.AnchorMin = new Vector2((float)i / slotCount, 0f);
            slot.AnchorMax = new Vector2((float)(i + 1) / slotCount, 1f);
            var input = slot.AddComponent<TraySlotInput>();
            input.SlotIndex = i;
            configureInput?.Invoke(input);
            _slots[i] = slot;
        }
    }

    /// <summary>Destroys views of used slots and creates views for pieces not shown yet.</summary>
    public void Sync(PieceTray tray)
    {
        ArgumentNullException.ThrowIfNull(tray);
        for (var i = 0; i < _slots.Length; i++)
        {
            var slot = i < tray.SlotCount ? tray.Slots[i] : null;
            var view = Alive(i);
            if (slot is null || !slot.IsAvailable)
            {
                ConsumeView(i);
                continue;
            }

            if (view is null || !ReferenceEquals(view.Piece, slot.Piece))
            {
                ConsumeView(i);
                CreateView(i, slot.Piece!);
            }
        }
    }

    /// <summary>The shuffle's flourish: each new piece grows into its slot, one after another.</summary>
    public void PlayShuffle()
    {
        for (int slot = 0; slot < _views.Length; slot++)
        {
            if (Alive(slot) is { } view)
            {
                StartRoutine(GrowIn(view, slot, 0.07f * slot));
            }
        }
    }

    private System.Collections.IEnumerator GrowIn(PieceView view, int slot, float delay)
    {
        var node = view.Node;
        float target = ScaleOf(slot);
        node.Scale = new Vector2(0.15f * target, 0.15f * target);
        float elapsed = -delay;
        while (elapsed < 0.32f)
        {
            yield return null;
            elapsed += Host.Time.Delta;
            if (node.IsDestroyed || !ReferenceEquals(Alive(slot), view))
            {
                yield break; // picked up or replaced meanwhile: the drag owns its scale
            }

            float t = Math.Clamp(elapsed / 0.32f, 0f, 1f);
            float s = target * (0.15f + (0.85f * Motion.OutBack(Host, t)));
            node.Scale = new Vector2(s, s);
        }

        if (!node.IsDestroyed && ReferenceEquals(Alive(slot), view))
        {
            node.Scale = new Vector2(target, target);
        }
    }

    public PieceView? GetView(int slot) => slot >= 0 && slot < _views.Length ? Alive(slot) : null;

    public Node GetSlotRect(int slot) => _slots[slot];

    /// <summary>
    /// The scale a slot's piece rests at: <see cref="TrayScale"/>, or less for a piece that would otherwise run
    /// past its slot (a five-long line is taller than the tray band).
    /// </summary>
    public float ScaleOf(int slot) => slot >= 0 && slot < _scales.Length ? _scales[slot] : TrayScale;

    /// <summary>Where a slot's piece rests, from its slot's centre: the centre of its share of the panel.</summary>
    public Vector2 RestOf(int slot) => slot >= 0 && slot < _rests.Length ? _rests[slot] : Vector2.Zero;

    /// <summary>The largest scale up to <paramref name="trayScale"/> at which a piece of <paramref name="piece"/> size fits <paramref name="slot"/> with <see cref="SlotFill"/> room.</summary>
    public static float FitScale(float trayScale, Vector2 piece, Vector2 slot)
    {
        float scale = trayScale;
        if (slot.X > 1f && piece.X > 0f)
        {
            scale = MathF.Min(scale, SlotFill * slot.X / piece.X);
        }

        if (slot.Y > 1f && piece.Y > 0f)
        {
            scale = MathF.Min(scale, SlotFill * slot.Y / piece.Y);
        }

        return scale;
    }

    public void ConsumeView(int slot)
    {
        if (slot < 0 || slot >= _views.Length)
        {
            return;
        }

        var view = _views[slot];
        _views[slot] = null;
        if (view is not null && !view.Node.IsDestroyed)
        {
            view.Node.Destroy();
        }
    }

    /// <summary>Moves a view back under its slot without moving it on screen; its position becomes its offset from the slot's centre.</summary>
    public void AttachToSlot(int slot, PieceView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        PlayNodes.Reparent(view.Node, _slots[slot], PlayNodes.Center);
        _views[slot] = view;
    }

    /// <summary>Forgets a slot's view without destroying it (it is being dragged elsewhere).</summary>
    public void Release(int slot)
    {
        if (slot >= 0 && slot < _views.Length)
        {
            _views[slot] = null;
        }
    }

    private PieceView? Alive(int slot)
    {
        var view = _views[slot];
        return view is null || view.Node.IsDestroyed ? null : view;
    }

    private void CreateView(int slot, Piece piece)
    {
        var node = _slots[slot].CreateChild("Piece_" + piece.Shape.Id);
        node.AnchorMin = PlayNodes.Center;
        node.AnchorMax = PlayNodes.Center;
        var view = node.AddComponent<PieceView>();
        view.Build(piece, _layout, _palette);
        var slotSize = _slots[slot].Size;
        var n = _slots.Length;
        float inner = MathF.Max(1f, (slotSize.X * n) - (2f * PanelInset.X));
        var rest = new Vector2(PanelInset.X + (inner * (slot + 0.5f) / n) - (slotSize.X * (slot + 0.5f)), 0f);
        var room = new Vector2(inner / n, MathF.Max(1f, slotSize.Y - (2f * PanelInset.Y)));
        node.AnchoredPosition = rest;
        float scale = FitScale(TrayScale, new Vector2(view.Size.X, view.Size.Y), room);
        _scales[slot] = scale;
        _rests[slot] = rest;
        node.Scale = new Vector2(scale, scale);
        _views[slot] = view;
    }
}
