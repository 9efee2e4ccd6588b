namespace BlockQuorvel.Engine;

/// <summary>
/// The four nine-slice borders of a sprite, in texture pixels. They keep their size when the sprite is stretched.
/// </summary>
public readonly record struct SpriteBorder(float Left, float Bottom, float Right, float Top)
{
    /// <summary>No borders: the sprite stretches as a whole.</summary>
    public static readonly SpriteBorder None = default;

    /// <summary>The same border on all four sides.</summary>
    public static SpriteBorder All(float border) => new(border, border, border, border);

    /// <summary>Whether any border is above zero.</summary>
    public bool IsEmpty => Left <= 0f && Bottom <= 0f && Right <= 0f && Top <= 0f;
}
