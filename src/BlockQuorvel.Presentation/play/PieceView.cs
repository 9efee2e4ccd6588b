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
            BlockSymbols.Apply(symbol, piece.ColorId);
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
