/*
 * Pairs a shape with a colour and checks both in the constructor, so holders can rely on a
 * non-null shape and a colour in range. LevelTextFormat.ColorFor yields the same range for level
 * cells.
 */
using System.Globalization;

namespace BlockQuorvel.Core;

/// <summary>A shape with a colour id 1..7. Immutable and shared freely.</summary>
public sealed class Piece
{
    public Piece(BlockShape shape, int colorId)
    {
        ArgumentNullException.ThrowIfNull(shape);
        if (colorId < 1 || colorId > GameConstants.PieceColorCount)
        {
            throw new ArgumentOutOfRangeException(nameof(colorId), colorId, string.Create(CultureInfo.InvariantCulture, $"Renk kimliği 1..{GameConstants.PieceColorCount} aralığında olmalı."));
        }

        Shape = shape;
        ColorId = colorId;
    }

    public BlockShape Shape { get; }

    public int ColorId { get; }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Shape.Id}#{ColorId}");
}
