namespace BlockQuorvel.Engine;

/// <summary>How an <see cref="AspectKeeper"/> keeps its rectangle's width-to-height ratio.</summary>
public enum AspectMode
{
    /// <summary>Keeps the width; sets the height from it.</summary>
    WidthControlsHeight,

    /// <summary>Keeps the height; sets the width from it.</summary>
    HeightControlsWidth,

    /// <summary>The largest rectangle of that ratio inside the parent, centred on the pivot.</summary>
    FitInParent,

    /// <summary>The smallest rectangle of that ratio that covers the parent, overflowing evenly.</summary>
    EnvelopeParent,
}
