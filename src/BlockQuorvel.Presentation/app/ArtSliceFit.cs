using System.Numerics;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>
/// Keeps the rounded ends of a stretched nine-slice image in proportion to its height: with borders of
/// <see cref="Border"/> pixels, each border is drawn <see cref="HeightShare"/> × height units wide, whatever the size.
/// </summary>
public sealed class ArtSliceFit : Component
{
    private Vector2 _appliedSize = new(float.NaN);
    private float _border = 128f;
    private float _heightShare = 0.5f;

    /// <summary>The sprite's border in pixels (128 unless set); setting it applies again.</summary>
    public float Border
    {
        get => _border;
        set
        {
            _border = value;
            ApplyIfAttached();
        }
    }

    /// <summary>The share of the height each border is drawn wide (0.5 unless set); setting it applies again.</summary>
    public float HeightShare
    {
        get => _heightShare;
        set
        {
            _heightShare = value;
            ApplyIfAttached();
        }
    }

    /// <summary>Sets the image's pixels-per-unit multiplier from the rectangle's current height.</summary>
    public void Apply()
    {
        Vector2 size = Node.Size;
        _appliedSize = size;
        var image = Node.GetComponent<Image>();
        if (image is null || !(size.Y > 1f))
        {
            return;
        }

        image.PixelsPerUnitMultiplier = Border / MathF.Max(1f, size.Y * HeightShare);
    }

    /// <inheritdoc />
    protected override void OnEnable() => Apply();

    private void ApplyIfAttached()
    {
        if (Node is not null && !Node.IsDestroyed)
        {
            Apply();
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (Node.Size != _appliedSize)
        {
            Apply();
        }
    }
}
