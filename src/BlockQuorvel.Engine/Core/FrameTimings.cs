namespace BlockQuorvel.Engine;

/// <summary>
/// Where the last frame's time went, in seconds: our update (input, components, routines, layout), issuing
/// the draw calls, and presenting (the driver's buffer swap).
/// </summary>
public readonly record struct FrameTimings(double Update, double Draw, double Present)
{
    /// <summary>Update plus draw: the time spent in our own code.</summary>
    public double OwnCode => Update + Draw;
}
