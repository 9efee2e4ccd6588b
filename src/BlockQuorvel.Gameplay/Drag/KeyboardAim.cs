using BlockQuorvel.Core;

namespace BlockQuorvel.Gameplay;

/// <summary>
/// Playing with the keyboard through the same drag rules as a finger: the ghost of the picked piece stands on
/// a board origin that the arrow keys move cell by cell, and the drag controller is fed the pointer position
/// that puts the floating piece exactly over that origin.
/// </summary>
public static class KeyboardAim
{
    /// <summary>Where the ghost starts: the shape centred on the board (rounded towards the top-left).</summary>
    public static GridCoord Start(BoardLayout layout, BlockShape shape)
    {
        ArgumentNullException.ThrowIfNull(layout);
        ArgumentNullException.ThrowIfNull(shape);
        return Clamp(layout, shape, new GridCoord((layout.Columns - shape.Width) / 2, (layout.Rows - shape.Height) / 2));
    }

    /// <summary>The origin one step away, kept so the whole shape stays on the board.</summary>
    public static GridCoord Step(BoardLayout layout, BlockShape shape, GridCoord origin, int dx, int dy)
    {
        ArgumentNullException.ThrowIfNull(layout);
        ArgumentNullException.ThrowIfNull(shape);
        return Clamp(layout, shape, new GridCoord(origin.Column + dx, origin.Row + dy));
    }

    /// <summary>The pointer (layout space) for which <see cref="DragController.ComputeTopLeft"/> puts the shape's corner on the origin's cell.</summary>
    public static Float2 PointerFor(BoardLayout layout, DragSettings settings, BlockShape shape, GridCoord origin)
    {
        ArgumentNullException.ThrowIfNull(layout);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(shape);
        var corner = layout.GetCellTopLeft(origin);
        var size = layout.GetShapeSize(shape);
        return new Float2(corner.X + (size.X / 2f), corner.Y + (settings.FingerOffsetCells * layout.Pitch) + size.Y);
    }

    private static GridCoord Clamp(BoardLayout layout, BlockShape shape, GridCoord origin) =>
        new(
            Math.Clamp(origin.Column, 0, Math.Max(0, layout.Columns - shape.Width)),
            Math.Clamp(origin.Row, 0, Math.Max(0, layout.Rows - shape.Height)));
}
