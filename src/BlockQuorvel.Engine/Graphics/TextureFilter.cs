namespace BlockQuorvel.Engine;

/// <summary>How a texture is sampled when drawn larger or smaller than its pixels.</summary>
public enum TextureFilter
{
    /// <summary>Nearest pixel (crisp, blocky).</summary>
    Point = 0,

    /// <summary>Bilinear interpolation (smooth).</summary>
    Bilinear = 1,

    /// <summary>Trilinear with mipmaps: smooth, and clean when drawn much smaller.</summary>
    Trilinear = 2,
}
