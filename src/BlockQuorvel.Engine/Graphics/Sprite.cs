using System.Numerics;

namespace BlockQuorvel.Engine;

/// <summary>
/// A part of a texture used as an image: a rectangle in texture pixels (y up), nine-slice borders, a pivot
/// (fractions of the rectangle, (0.5, 0.5) = centre) and the number of texture pixels per interface unit.
/// Immutable.
/// </summary>
public sealed class Sprite
{
    /// <summary>Cuts a sprite from a texture.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="name"/> or <paramref name="texture"/> is null.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The rectangle leaves the texture, or pixels per unit is not positive.</exception>
    /// <exception cref="ArgumentException">The borders do not fit inside the rectangle.</exception>
    public Sprite(string name, Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, SpriteBorder border = default)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(rect), rect, "Hareketli görüntü dikdörtgeni dokunun içinde olmalıdır.");
        }

        if (!(pixelsPerUnit > 0f) || float.IsInfinity(pixelsPerUnit))
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Birim başına piksel sıfırdan büyük olmalıdır.");
        }

        if (border.Left < 0 || border.Right < 0 || border.Top < 0 || border.Bottom < 0
            || border.Left + border.Right > rect.Width || border.Bottom + border.Top > rect.Height)
        {
            throw new ArgumentException("Kenarlıklar dikdörtgenin içine sığmalıdır.", nameof(border));
        }

        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    /// <summary>A sprite covering a whole texture, pivot at the centre, 100 pixels per unit, with optional borders.</summary>
    public static Sprite FromTexture(Texture texture, SpriteBorder border = default, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture.Name, texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit, border);
    }

    /// <summary>The sprite's name.</summary>
    public string Name { get; }

    /// <summary>The texture it is cut from.</summary>
    public Texture Texture { get; }

    /// <summary>The rectangle in texture pixels, y up (row 0 at the bottom).</summary>
    public Rect Rect { get; }

    /// <summary>The pivot as fractions of the rectangle.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Texture pixels per 100 canvas units (at 100, one texture pixel covers one canvas unit; a 30 px border is drawn 30 units wide).</summary>
    public float PixelsPerUnit { get; }

    /// <summary>The nine-slice borders in texture pixels.</summary>
    public SpriteBorder Border { get; }

    /// <summary>Whether the sprite has nine-slice borders.</summary>
    public bool HasBorder => !Border.IsEmpty;

    /// <summary>Width over height of the rectangle.</summary>
    public float Aspect => Rect.Width / Rect.Height;

    /// <inheritdoc />
    public override string ToString() => $"Sprite {Name}";
}
