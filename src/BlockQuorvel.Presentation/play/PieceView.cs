using System.Numerics;
using BlockQuorvel.Core;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>
/// One piece drawn at the board's cell size: a block per shape cell in the piece colour, with gloss and a drop
/// shadow. Its pivot is its centre; the tray shrinks it by scaling the whole view.
/// </summary>
public sealed class PieceView : Component
{
    private static readonly Color32 ShadowColor = Color32.FromFloats(0f, 0f, 0f, 0.45f);

    public Piece Piece { get; private set; } = null!;

    /// <summary>The shape's size at board scale, in units.</summary>
    public Float2 Size { get; private set; }

    public Rect Rect => Node.Rect;

    private readonly List<Image> _symbols = [];
    private readonly List<Image> _cells = [];
    private Color32 _color;

    /// <summary>The blocks' tint while a piece is held where it won't fit: its colour drained towards red, see-through.</summary>
    public static Color32 WontFitTint(Color32 color) => new(
        (byte)((color.R * 0.35f) + (255 * 0.65f)),
        (byte)((color.G * 0.35f) + (70 * 0.65f)),
        (byte)((color.B * 0.35f) + (80 * 0.65f)),
        175);

    /// <summary>Whether the blocks show the "won't fit" tint.</summary>
    public bool ShowsWontFit { get; private set; }

    public void Build(Piece piece, BoardLayout layout, ThemePalette palette)
    {
        ArgumentNullException.ThrowIfNull(piece);
        ArgumentNullException.ThrowIfNull(layout);
        ArgumentNullException.ThrowIfNull(palette);
        Piece = piece;
        Size = layout.GetShapeSize(piece.Shape);
        Node.Pivot = PlayNodes.Center;
        Node.SizeDelta = new Vector2(Size.X, Size.Y);

        var cells = Node.CreateChild("Cells");
        cells.Stretch();
        var size = layout.CellSize;
        var color = palette.GetPieceColor(piece.ColorId);
        _color = color;
        var block = SpriteFactory.GlossyBlock;
        foreach (var cell in piece.Shape.Cells)
        {
            var image = PlayNodes.Image(cells, "Cell", block, color);
            PlayNodes.PlaceAtLayout(image.Node, layout.GetCellTopLeft(cell), size, size);
            image.SetShadow(ShadowColor, new Vector2(0f, -0.08f * size));
            var gloss = PlayNodes.Image(image.Node, "Gloss", SpriteFactory.BlockGloss, Color32.White, sliced: false);
            gloss.Node.Stretch();
            var symbol = BlockSymbols.Create(image.Node);
            _symbols.Add(symbol);
            _cells.Add(image);
            BlockSymbols.Apply(symbol, piece.ColorId);
        }
    }

    /// <summary>Whether the blocks are see-through like the board's preview (the keyboard's ghost).</summary>
    public bool IsGhost { get; private set; }

    /// <summary>The alpha of a ghost's blocks.</summary>
    public const byte GhostAlpha = 120;

    /// <summary>Tints the blocks as "won't fit" or back to the piece's colour; nothing happens when the state stays.</summary>
    public void SetWontFit(bool wontFit) => SetLook(IsGhost, wontFit);

    /// <summary>Makes the blocks see-through (the keyboard's ghost over the board) or solid again.</summary>
    public void SetGhost(bool ghost) => SetLook(ghost, ShowsWontFit);

    private void SetLook(bool ghost, bool wontFit)
    {
        if (wontFit == ShowsWontFit && ghost == IsGhost)
        {
            return;
        }

        ShowsWontFit = wontFit;
        IsGhost = ghost;
        var color = wontFit ? WontFitTint(_color) : _color;
        if (ghost)
        {
            color = color.WithAlpha(GhostAlpha);
        }

        for (int i = 0; i < _cells.Count; i++)
        {
            _cells[i].Color = color;
            _cells[i].ShadowEnabled = !ghost;
            if (_cells[i].Node.Find("Gloss") is { } gloss)
            {
                gloss.SetActive(!ghost);
            }
        }
    }

    /// <summary>Shows or hides the blocks' symbols as "Shapes on blocks" now says.</summary>
    public void RefreshSymbols()
    {
        if (Piece is null)
        {
            return;
        }

        foreach (var symbol in _symbols)
        {
            BlockSymbols.Apply(symbol, Piece.ColorId);
        }
    }

    /// <summary>Where the view's centre goes (in a parent pivoted at the board's top-left) for a shape top-left corner in layout space.</summary>
    public Vector2 CenterForTopLeft(Float2 topLeft) => new(topLeft.X + (Size.X / 2f), -topLeft.Y - (Size.Y / 2f));
}
