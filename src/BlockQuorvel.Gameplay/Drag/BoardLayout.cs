using BlockQuorvel.Core;

namespace BlockQuorvel.Gameplay;

/// <summary>
/// Maps board cells to layout space: the origin is the board's top-left corner, x grows to the
/// right and y downwards. Cells are <see cref="CellSize"/> wide with <see cref="Spacing"/> between them.
/// </summary>
public sealed class BoardLayout
{
    public BoardLayout(int columns, int rows, float cellSize, float spacing)
    {
        if (columns <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(columns), columns, "Pozitif olmalı.");
        }

        if (rows <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(rows), rows, "Pozitif olmalı.");
        }

        if (!(cellSize > 0f) || !float.IsFinite(cellSize))
        {
            throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "Pozitif ve sonlu olmalı.");
        }

        if (!(spacing >= 0f) || !float.IsFinite(spacing))
        {
            throw new ArgumentOutOfRangeException(nameof(spacing), spacing, "Negatif olmayan ve sonlu olmalı.");
        }

        Columns = columns;
        Rows = rows;
        CellSize = cellSize;
        Spacing = spacing;
    }

    public int Columns { get; }

    public int Rows { get; }

    public float CellSize { get; }

    public float Spacing { get; }

    /// <summary>Distance from one cell's corner to the next one's.</summary>
    public float Pitch => CellSize + Spacing;

    public float Width => (CellSize * Columns) + (Spacing * (Columns - 1));

    public float Height => (CellSize * Rows) + (Spacing * (Rows - 1));

    /// <summary>
    /// The layout whose <see cref="Width"/> is <paramref name="totalWidth"/>, with spacing
    /// <paramref name="spacingRatio"/> times the cell size.
    /// </summary>
    public static BoardLayout FitWidth(int columns, int rows, float totalWidth, float spacingRatio)
    {
        if (columns <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(columns), columns, "Pozitif olmalı.");
        }

        if (!(totalWidth > 0f) || !float.IsFinite(totalWidth))
        {
            throw new ArgumentOutOfRangeException(nameof(totalWidth), totalWidth, "Pozitif ve sonlu olmalı.");
        }

        if (!(spacingRatio >= 0f) || !float.IsFinite(spacingRatio))
        {
            throw new ArgumentOutOfRangeException(nameof(spacingRatio), spacingRatio, "Negatif olmayan ve sonlu olmalı.");
        }

        var cellSize = totalWidth / (columns + ((columns - 1) * spacingRatio));
        return new BoardLayout(columns, rows, cellSize, cellSize * spacingRatio);
    }

    public Float2 GetCellTopLeft(GridCoord cell) => new(Pitch * cell.Column, Pitch * cell.Row);

    public Float2 GetCellCenter(GridCoord cell) => new((CellSize / 2f) + (Pitch * cell.Column), (CellSize / 2f) + (Pitch * cell.Row));

    /// <summary>The size a shape takes when drawn at board scale.</summary>
    public Float2 GetShapeSize(BlockShape shape)
    {
        ArgumentNullException.ThrowIfNull(shape);
        return new Float2(
            (CellSize * shape.Width) + (Spacing * (shape.Width - 1)),
            (CellSize * shape.Height) + (Spacing * (shape.Height - 1)));
    }

    /// <summary>The cell under a point; a point in the gap after a cell belongs to that cell.</summary>
    public bool TryGetCellAt(Float2 point, out GridCoord cell)
    {
        // Written so that a NaN coordinate is outside too.
        if (!(point.X >= 0f && point.Y >= 0f && point.X < Width && point.Y < Height))
        {
            cell = new GridCoord(0, 0);
            return false;
        }

        var column = Math.Min((int)MathF.Floor(point.X / Pitch), Columns - 1);
        var row = Math.Min((int)MathF.Floor(point.Y / Pitch), Rows - 1);
        cell = new GridCoord(column, row);
        return true;
    }

    /// <summary>The cell origin nearest to a shape's top-left corner, halves rounding up; it may lie off the board.</summary>
    public GridCoord SnapOrigin(Float2 shapeTopLeft) =>
        new((int)MathF.Floor((shapeTopLeft.X / Pitch) + 0.5f), (int)MathF.Floor((shapeTopLeft.Y / Pitch) + 0.5f));
}
