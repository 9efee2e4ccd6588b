namespace BlockQuorvel.Core;

/// <summary>
/// The standard catalogue of 37 shapes. Its order is the library order, the order of the default
/// weight table and the order in which fitting shapes are listed for a revive.
/// </summary>
public static class DefaultShapes
{
    /// <summary>Number of shapes in the standard catalogue.</summary>
    public const int Count = 37;

    /// <summary>A new list of the standard shapes, in catalogue order.</summary>
    public static List<BlockShape> Create() =>
    [
        BlockShape.FromRows(ShapeIds.Square1, "#"),
        BlockShape.FromRows(ShapeIds.Square2, "##", "##"),
        BlockShape.FromRows(ShapeIds.Square3, "###", "###", "###"),
        BlockShape.FromRows(ShapeIds.Rect6H, "###", "###"),
        BlockShape.FromRows(ShapeIds.Rect6V, "##", "##", "##"),
        BlockShape.FromRows(ShapeIds.Line2H, "##"),
        BlockShape.FromRows(ShapeIds.Line2V, "#", "#"),
        BlockShape.FromRows(ShapeIds.Line3H, "###"),
        BlockShape.FromRows(ShapeIds.Line3V, "#", "#", "#"),
        BlockShape.FromRows(ShapeIds.Line4H, "####"),
        BlockShape.FromRows(ShapeIds.Line4V, "#", "#", "#", "#"),
        BlockShape.FromRows(ShapeIds.Line5H, "#####"),
        BlockShape.FromRows(ShapeIds.Line5V, "#", "#", "#", "#", "#"),
        BlockShape.FromRows(ShapeIds.Corner3A, "#.", "##"),
        BlockShape.FromRows(ShapeIds.Corner3B, ".#", "##"),
        BlockShape.FromRows(ShapeIds.Corner3C, "##", "#."),
        BlockShape.FromRows(ShapeIds.Corner3D, "##", ".#"),
        BlockShape.FromRows(ShapeIds.L4A, "#.", "#.", "##"),
        BlockShape.FromRows(ShapeIds.L4B, "###", "#.."),
        BlockShape.FromRows(ShapeIds.L4C, "##", ".#", ".#"),
        BlockShape.FromRows(ShapeIds.L4D, "..#", "###"),
        BlockShape.FromRows(ShapeIds.J4A, ".#", ".#", "##"),
        BlockShape.FromRows(ShapeIds.J4B, "#..", "###"),
        BlockShape.FromRows(ShapeIds.J4C, "##", "#.", "#."),
        BlockShape.FromRows(ShapeIds.J4D, "###", "..#"),
        BlockShape.FromRows(ShapeIds.T4Up, ".#.", "###"),
        BlockShape.FromRows(ShapeIds.T4Down, "###", ".#."),
        BlockShape.FromRows(ShapeIds.T4Left, ".#", "##", ".#"),
        BlockShape.FromRows(ShapeIds.T4Right, "#.", "##", "#."),
        BlockShape.FromRows(ShapeIds.S4H, ".##", "##."),
        BlockShape.FromRows(ShapeIds.S4V, "#.", "##", ".#"),
        BlockShape.FromRows(ShapeIds.Z4H, "##.", ".##"),
        BlockShape.FromRows(ShapeIds.Z4V, ".#", "##", "#."),
        BlockShape.FromRows(ShapeIds.Corner5A, "#..", "#..", "###"),
        BlockShape.FromRows(ShapeIds.Corner5B, "..#", "..#", "###"),
        BlockShape.FromRows(ShapeIds.Corner5C, "###", "#..", "#.."),
        BlockShape.FromRows(ShapeIds.Corner5D, "###", "..#", "..#"),
    ];
}
