namespace BlockQuorvel.Engine;

/// <summary>How an image draws its sprite.</summary>
public enum ImageType
{
    /// <summary>The whole sprite stretched over the rectangle (or a plain colour without a sprite).</summary>
    Simple = 0,

    /// <summary>Nine-sliced: the sprite's borders keep their size, the middle stretches.</summary>
    Sliced = 1,

    /// <summary>Only a part given by <see cref="Image.FillAmount"/> is drawn.</summary>
    Filled = 2,
}
