namespace BlockQuorvel.Engine;

/// <summary>How a filled image reveals its sprite as the amount grows from 0 to 1.</summary>
public enum FillMethod
{
    /// <summary>From the left edge to the right (or from the right with <see cref="Image.FillFromEnd"/>).</summary>
    Horizontal = 0,

    /// <summary>From the bottom edge to the top (or from the top with <see cref="Image.FillFromEnd"/>).</summary>
    Vertical = 1,

    /// <summary>A sweep around the centre, starting at the top, clockwise (counter-clockwise with <see cref="Image.FillFromEnd"/>).</summary>
    Radial = 2,
}
