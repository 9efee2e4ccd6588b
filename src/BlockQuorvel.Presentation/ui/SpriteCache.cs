using System.Globalization;
using System.Numerics;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>
/// The caches behind <see cref="SpriteFactory"/>: every fixed image is drawn on first request and kept; art images
/// are looked up once by name, and their absence is remembered too.
/// </summary>
internal sealed class SpriteCache
{
    /// <summary>Pixels per interface unit of every drawn image.</summary>
    public const float PixelsPerUnit = 100f;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private readonly object _gate = new();
    private Func<string, Texture?> _loadImage;
    private readonly Dictionary<string, Sprite?> _art = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite?> _sliced = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _skins = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _fixed = new(StringComparer.Ordinal);
    private string _currentSkin = SpriteFactory.DefaultSkin;

    /// <param name="loadImage">Loads an image resource by name ("Art/…"), or gives null when there is none.</param>
    public SpriteCache(Func<string, Texture?> loadImage)
    {
        ArgumentNullException.ThrowIfNull(loadImage);
        _loadImage = loadImage;
    }

    /// <summary>Replaces where art images come from and forgets the art looked up so far.</summary>
    public void UseLoader(Func<string, Texture?> loadImage)
    {
        ArgumentNullException.ThrowIfNull(loadImage);
        lock (_gate)
        {
            if (_loadImage.Equals(loadImage))
            {
                return; // the same source again (a rebuild or restart): keep what is known
            }

            _loadImage = loadImage;
            _art.Clear();
            _sliced.Clear();
        }
    }

    /// <summary>How many times an image resource was asked for (for diagnostics and tests).</summary>
    public int ResourceLookups { get; private set; }

    public string CurrentSkin
    {
        get => _currentSkin;
        set => _currentSkin = string.IsNullOrEmpty(value) ? SpriteFactory.DefaultSkin : value;
    }

    public Sprite Fixed(string name, Func<PixelImage> draw, float border, Vector2 pivot)
    {
        lock (_gate)
        {
            if (!_fixed.TryGetValue(name, out var sprite))
            {
                sprite = Make(name, draw(), border, pivot);
                _fixed.Add(name, sprite);
            }

            return sprite;
        }
    }

    public Sprite Icon(string name, Func<double, double, bool> coverage)
    {
        lock (_gate)
        {
            if (!_fixed.TryGetValue(name, out var sprite))
            {
                sprite = Make(name, SpriteImages.CreateIcon(coverage), 0, Centre);
                _fixed.Add(name, sprite);
            }

            return sprite;
        }
    }

    public Sprite Block(string? skinId)
    {
        string id = string.IsNullOrEmpty(skinId) ? SpriteFactory.DefaultSkin : skinId;
        lock (_gate)
        {
            if (!_skins.TryGetValue(id, out var sprite))
            {
                sprite = id == SpriteFactory.DefaultSkin
                    ? Make("QV_Block3D", SpriteImages.CreateGlossyBlock(), SpriteImages.BlockRadius, Centre)
                    : Make("QV_Skin_" + id, SpriteImages.CreateSkin(id), SpriteImages.SkinRadius(id), Centre);
                _skins.Add(id, sprite);
            }

            return sprite;
        }
    }

    public Sprite? Art(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        lock (_gate)
        {
            if (_art.TryGetValue(name, out var known))
            {
                return known;
            }

            ResourceLookups++;
            Texture? texture;
            try
            {
                texture = _loadImage("Art/" + name);
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                PlatformLog.Warning($"BlockQuorvel: art image '{name}' could not be read: {ex.Message}");
                texture = null;
            }

            Sprite? sprite = texture is null
                ? null
                : new Sprite("QV_Art_" + name, texture, new Rect(0, 0, texture.Width, texture.Height), Centre, PixelsPerUnit);
            _art.Add(name, sprite);
            return sprite;
        }
    }

    public Sprite? SlicedArt(string? name, float border)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        string key = name + "#" + border.ToString(CultureInfo.InvariantCulture);
        lock (_gate)
        {
            if (_sliced.TryGetValue(key, out var known))
            {
                return known;
            }
        }

        var art = Art(name);
        Sprite? sliced = null;
        if (art is not null)
        {
            // An art image too small for the border keeps its borders inside itself instead of failing.
            var texture = art.Texture;
            float side = Math.Clamp(border, 0f, texture.Width / 2f);
            float cap = Math.Clamp(border, 0f, texture.Height / 2f);
            sliced = new Sprite("QV_Sliced_" + name, texture, art.Rect, Centre, PixelsPerUnit, new SpriteBorder(side, cap, side, cap));
        }

        lock (_gate)
        {
            _sliced[key] = sliced;
        }

        return sliced;
    }

    public static Sprite Make(string name, PixelImage image, float border, Vector2 pivot) =>
        new(name, image.ToTexture(name), new Rect(0, 0, image.Width, image.Height), pivot, PixelsPerUnit, SpriteBorder.All(border));
}
