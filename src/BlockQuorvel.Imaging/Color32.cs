namespace BlockQuorvel.Imaging;

/// <summary>
/// A colour as four bytes, red, green, blue and alpha, 0–255 each (straight, not premultiplied alpha).
/// </summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    /// <summary>Opaque white (255, 255, 255, 255), the neutral tint.</summary>
    public static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>Opaque black.</summary>
    public static readonly Color32 Black = new(0, 0, 0, 255);

    /// <summary>Fully transparent black (0, 0, 0, 0).</summary>
    public static readonly Color32 Clear = new(0, 0, 0, 0);

    /// <summary>
    /// A colour from four fractions in 0..1; each is clamped, multiplied by 255 and rounded to the nearest
    /// integer with halves to even.
    /// </summary>
    public static Color32 FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>Converts one fraction in 0..1 to a byte (clamped, halves rounded to even); NaN gives 0.</summary>
    public static byte ToByte(float fraction)
    {
        if (float.IsNaN(fraction) || fraction <= 0f)
        {
            return 0;
        }

        if (fraction >= 1f)
        {
            return 255;
        }

        return (byte)MathF.Round(fraction * 255f, MidpointRounding.ToEven);
    }

    /// <summary>The same colour with another alpha.</summary>
    public Color32 WithAlpha(byte alpha) => new(R, G, B, alpha);

    /// <summary>The same colour with its alpha multiplied by a fraction (clamped to 0..1).</summary>
    public Color32 WithAlphaScaled(float factor) => new(R, G, B, ToByte(A / 255f * factor));

    /// <summary>Channel-wise product, as a tint multiplies the pixels it is applied to.</summary>
    public static Color32 operator *(Color32 left, Color32 right) => new(
        (byte)((left.R * right.R + 127) / 255),
        (byte)((left.G * right.G + 127) / 255),
        (byte)((left.B * right.B + 127) / 255),
        (byte)((left.A * right.A + 127) / 255));

    /// <summary>Linear blend from <paramref name="from"/> (t = 0) to <paramref name="to"/> (t = 1); t is clamped.</summary>
    public static Color32 Lerp(Color32 from, Color32 to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(
            (byte)MathF.Round(from.R + (to.R - from.R) * t),
            (byte)MathF.Round(from.G + (to.G - from.G) * t),
            (byte)MathF.Round(from.B + (to.B - from.B) * t),
            (byte)MathF.Round(from.A + (to.A - from.A) * t));
    }

    /// <summary>The red fraction, 0..1.</summary>
    public float RedF => R / 255f;

    /// <summary>The green fraction, 0..1.</summary>
    public float GreenF => G / 255f;

    /// <summary>The blue fraction, 0..1.</summary>
    public float BlueF => B / 255f;

    /// <summary>The alpha fraction, 0..1.</summary>
    public float AlphaF => A / 255f;

    /// <inheritdoc />
    public override string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}
