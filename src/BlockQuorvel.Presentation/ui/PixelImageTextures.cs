using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>Drawn pictures handed to the engine.</summary>
public static class PixelImageTextures
{
    /// <summary>A texture holding a copy of the picture's pixels.</summary>
    public static Texture ToTexture(this PixelImage image, string name)
    {
        ArgumentNullException.ThrowIfNull(image);
        return new(name, image.Width, image.Height, image.Pixels, TextureFilter.Bilinear);
    }
}
