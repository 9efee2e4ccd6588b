using System.Runtime.InteropServices;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace BlockQuorvel.Engine;

/// <summary>
/// Files shipped with the game, looked up by name (a path relative to the resources folder, with '/' between
/// folders and without extension, such as "Levels/adventure" or "Art/btn_blue"). The default store reads the
/// "resources" folder next to the executable. A missing resource is never an error: the lookups return null.
/// Names with "..", a leading '/', a backslash or a drive are refused (they return null too).
/// </summary>
public sealed class ResourceFiles
{
    private static readonly Lazy<ResourceFiles> DefaultStore = new(() => new ResourceFiles(Path.Combine(AppContext.BaseDirectory, "resources")));

    /// <summary>A store over a folder (which need not exist).</summary>
    /// <exception cref="ArgumentNullException"><paramref name="root"/> is null.</exception>
    public ResourceFiles(string root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Root = Path.GetFullPath(root);
    }

    /// <summary>The store over "resources" next to the executable.</summary>
    public static ResourceFiles Default => DefaultStore.Value;

    /// <summary>The resources folder.</summary>
    public string Root { get; }

    /// <summary>
    /// The file of a resource with the first of the extensions that exists, or null.
    /// </summary>
    public string? FindFile(string name, params string[] extensions)
    {
        if (!IsSafeName(name))
        {
            return null;
        }

        string basePath = Path.Combine(Root, name.Replace('/', Path.DirectorySeparatorChar));
        if (!Path.GetFullPath(basePath).StartsWith(Root, StringComparison.Ordinal))
        {
            return null;
        }

        if (extensions.Length == 0 && File.Exists(basePath))
        {
            return basePath;
        }

        foreach (string ext in extensions)
        {
            string candidate = basePath + ext;
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>A text resource (".txt", or the exact name), read as UTF-8; null when missing or unreadable.</summary>
    public string? LoadText(string name)
    {
        string? path = FindFile(name, ".txt") ?? FindFile(name);
        if (path is null)
        {
            return null;
        }

        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning($"BlockQuorvel: resource {name} could not be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// A PNG image resource as a texture (row 0 at the bottom, bilinear), or null when it is missing or not a
    /// readable image.
    /// </summary>
    public Texture? LoadTexture(string name)
    {
        string? path = FindFile(name, ".png");
        return path is null ? null : DecodeImage(path, name);
    }

    /// <summary>A sound resource (".wav", then ".ogg") mixed down to mono, or null when missing or unreadable.</summary>
    public AudioClip? LoadClip(string name)
    {
        string? path = FindFile(name, ".wav", ".ogg");
        return path is null ? null : DecodeSound(path, name);
    }

    /// <summary>A font resource (".ttf", then ".otf"), or null when missing.</summary>
    public Font? LoadFont(string name)
    {
        string? path = FindFile(name, ".ttf", ".otf");
        return path is null ? null : Font.FromFile(path);
    }

    /// <summary>The name of the font shipped with the game, under the resources folder.</summary>
    public const string GameFontName = "Fonts/Montserrat-Bold";

    private int _missingFontWarned;

    /// <summary>
    /// The game's font: the shipped resource <see cref="GameFontName"/> on every system; only when it is missing,
    /// a bold system font with the Turkish letters, else the built-in font. A missing shipped font is said in one
    /// warning line per store, so once in a run of the game (naming what is used instead). <paramref name="isBrandFont"/> tells whether the
    /// shipped font was found.
    /// </summary>
    public Font LoadGameFont(out bool isBrandFont)
    {
        Font? brand = LoadFont(GameFontName);
        isBrandFont = brand is not null;
        if (brand is not null)
        {
            return brand;
        }

        Font fallback = Font.SystemFallback ?? Font.Builtin;
        if (Interlocked.Exchange(ref _missingFontWarned, 1) == 0)
        {
            string instead = fallback.IsBuiltin
                ? "the built-in pixel font, which draws letters outside English as '?'"
                : "the system font " + fallback.FilePath;
            PlatformLog.Warning($"BlockQuorvel: the game's font {GameFontName}.ttf is missing from {Root}; using {instead}.");
        }

        return fallback;
    }

    private static bool IsSafeName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains('\\') || name.Contains(':') || name.StartsWith('/') || name.Contains('\0'))
        {
            return false;
        }

        foreach (string part in name.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
            {
                return false;
            }
        }

        return true;
    }

    internal static unsafe Texture? DecodeImage(string path, string name)
    {
        // A PNG says its size in its header: refuse a huge one before decoding it into memory.
        if (PngSize(path) is (int pw, int ph) && (pw > Texture.MaxSize || ph > Texture.MaxSize))
        {
            WarnTooLarge(name, pw, ph);
            return null;
        }

        RlImage image = Raylib.LoadImage(path);
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                PlatformLog.Warning($"BlockQuorvel: image {name} could not be decoded.");
                return null;
            }

            if (image.Width > Texture.MaxSize || image.Height > Texture.MaxSize)
            {
                WarnTooLarge(name, image.Width, image.Height);
                return null;
            }

            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            int w = image.Width, h = image.Height;
            var pixels = new Color32[w * h];
            byte* src = (byte*)image.Data;
            for (int row = 0; row < h; row++)
            {
                // raylib's row 0 is the top row; ours is the bottom row.
                byte* line = src + (long)(h - 1 - row) * w * 4;
                for (int x = 0; x < w; x++)
                {
                    pixels[row * w + x] = new Color32(line[x * 4], line[x * 4 + 1], line[x * 4 + 2], line[x * 4 + 3]);
                }
            }

            return new Texture(name, w, h, pixels);
        }
        finally
        {
            if (image.Data != null)
            {
                Raylib.UnloadImage(image);
            }
        }
    }

    private static void WarnTooLarge(string name, long width, long height) =>
        PlatformLog.Warning($"BlockQuorvel: image {name} is {width} × {height} pixels, more than {Texture.MaxSize} on a side; it is left out.");

    /// <summary>The width and height in a PNG file's header, or null when the file does not start like a PNG.</summary>
    private static (int Width, int Height)? PngSize(string path)
    {
        Span<byte> head = stackalloc byte[24];
        try
        {
            using FileStream file = File.OpenRead(path);
            if (file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length)
            {
                return null;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        // The signature, then the IHDR chunk: length, "IHDR", width and height as big-endian numbers.
        if (!head[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A])
            || !head[12..16].SequenceEqual("IHDR"u8))
        {
            return null;
        }

        uint w = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(head[16..]);
        uint h = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(head[20..]);
        return ((int)Math.Min(w, int.MaxValue), (int)Math.Min(h, int.MaxValue));
    }

    internal static unsafe AudioClip? DecodeSound(string path, string name)
    {
        Wave wave = Raylib.LoadWave(path);
        if (wave.Data == null || wave.SampleCount == 0 || wave.Channels == 0)
        {
            if (wave.Data != null)
            {
                Raylib.UnloadWave(wave);
            }

            PlatformLog.Warning($"BlockQuorvel: sound {name} could not be decoded.");
            return null;
        }

        try
        {
            float* samples = Raylib.LoadWaveSamples(wave);
            try
            {
                int frames = (int)wave.SampleCount;
                int channels = (int)wave.Channels;
                int rate = (int)wave.SampleRate;
                if (frames <= 0 || channels <= 0)
                {
                    PlatformLog.Warning($"BlockQuorvel: sound {name} has no samples.");
                    return null;
                }

                // Mixed straight into the clip's own (native) samples: a long sound makes no managed copy.
                return new AudioClip(name, frames, rate is >= 8000 and <= 192000 ? rate : 44100, mono =>
                {
                    for (int f = 0; f < mono.Length; f++)
                    {
                        float sum = 0;
                        for (int c = 0; c < channels; c++)
                        {
                            sum += samples[(long)f * channels + c];
                        }

                        mono[f] = sum / channels;
                    }
                });
            }
            finally
            {
                Raylib.UnloadWaveSamples(samples);
            }
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }
}
