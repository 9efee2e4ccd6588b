/*
 * Holds one pre-filled cell as an immutable value: the constructor rejects a colour, durability or
 * item out of range, and equality compares all four properties, so two cells built alike are
 * interchangeable.
 */
using System.Globalization;

namespace BlockQuorvel.Core;

/// <summary>A pre-filled cell of a level: where it is, its colour, its item and how many clears it takes.</summary>
public sealed class LevelCell : IEquatable<LevelCell>
{
    public LevelCell(GridCoord coord, int colorId, CellItem item, int durability)
    {
        // Colour ids start at 1, so 0 is refused. The coordinate is not checked here because a
        // cell knows no board size; LevelDefinition checks it against its own width and height.
        if (colorId < 1 || colorId > GameConstants.PieceColorCount)
        {
            throw new ArgumentOutOfRangeException(nameof(colorId), colorId, $"Renk kimliği 1..{GameConstants.PieceColorCount} aralığında olmalı.");
        }

        if (durability < 1 || durability > GameConstants.MaxCellDurability)
        {
            throw new ArgumentOutOfRangeException(nameof(durability), durability, $"Dayanıklılık 1..{GameConstants.MaxCellDurability} aralığında olmalı.");
        }

        if (!Enum.IsDefined(item))
        {
            throw new ArgumentOutOfRangeException(nameof(item), item, "Geçersiz eşya.");
        }

        Coord = coord;
        ColorId = colorId;
        Item = item;
        Durability = durability;
    }

    public GridCoord Coord { get; }

    public int ColorId { get; }

    public CellItem Item { get; }

    public int Durability { get; }

    public bool Equals(LevelCell? other) =>
        other is not null && Coord == other.Coord && ColorId == other.ColorId && Item == other.Item && Durability == other.Durability;

    public override bool Equals(object? obj) => Equals(obj as LevelCell);

    /// <summary>
    /// Combines the same four properties that Equals compares; a property added to one must go into
    /// the other, or equal cells could hash apart.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Coord, ColorId, Item, Durability);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Coord} #{ColorId} {Item} x{Durability}");
}
