using System.Globalization;

namespace BlockQuorvel.Core;

/// <summary>A cell of a board or shape: column 0 is the left edge, row 0 the top edge, rows grow downwards.</summary>
public readonly struct GridCoord : IEquatable<GridCoord>
{
    public GridCoord(int column, int row)
    {
        Column = column;
        Row = row;
    }

    public int Column { get; }

    public int Row { get; }

    public static bool operator ==(GridCoord left, GridCoord right) => left.Equals(right);

    public static bool operator !=(GridCoord left, GridCoord right) => !left.Equals(right);

    /// <summary>This coordinate moved by <paramref name="delta"/>.</summary>
    public GridCoord Offset(GridCoord delta) => new(unchecked(Column + delta.Column), unchecked(Row + delta.Row));

    public bool Equals(GridCoord other) => Column == other.Column && Row == other.Row;

    public override bool Equals(object? obj) => obj is GridCoord other && Equals(other);

    public override int GetHashCode() => unchecked(Column * 397) ^ Row;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({Column}, {Row})");
}
