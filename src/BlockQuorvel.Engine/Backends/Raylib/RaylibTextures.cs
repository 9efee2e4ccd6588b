using System.Runtime.InteropServices;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;
using RlImage = Raylib_cs.Image;

namespace BlockQuorvel.Engine;

/// <summary>
/// GPU copies of run-time textures: uploaded on first use (premultiplied alpha, rows flipped to raylib's
/// top-first order), re-uploaded when a texture's version changes, and unloaded when the texture is collected
/// or the window closes.
/// </summary>
internal sealed class RaylibTextures : IDisposable
{
    private sealed class Entry
    {
        public RlTexture Gpu;
        public int Version;
        public int Generation;
    }

    private readonly List<(WeakReference<Texture> Owner, Entry Entry)> _uploaded = new();
    private readonly int _generation;
    private int _framesSinceSweep;

    public RaylibTextures(int generation) => _generation = generation;

    public uint Get(Texture texture)
    {
        if (texture.BackendState is Entry e && e.Generation == _generation)
        {
            if (e.Version != texture.Version)
            {
                Raylib.UnloadTexture(e.Gpu);
                e.Gpu = Upload(texture);
                e.Version = texture.Version;
            }

            return e.Gpu.Id;
        }

        var entry = new Entry { Gpu = Upload(texture), Version = texture.Version, Generation = _generation };
        texture.BackendState = entry;
        _uploaded.Add((new WeakReference<Texture>(texture), entry));
        return entry.Gpu.Id;
    }

    private static unsafe RlTexture Upload(Texture texture)
    {
        int w = texture.Width, h = texture.Height;
        byte[] bytes = new byte[w * h * 4];
        ReadOnlySpan<Color32> pixels = texture.Pixels;
        for (int row = 0; row < h; row++)
        {
            int dst = (h - 1 - row) * w * 4;
            for (int x = 0; x < w; x++)
            {
                Color32 c = pixels[row * w + x];
                int a = c.A;
                bytes[dst++] = (byte)((c.R * a + 127) / 255);
                bytes[dst++] = (byte)((c.G * a + 127) / 255);
                bytes[dst++] = (byte)((c.B * a + 127) / 255);
                bytes[dst++] = (byte)a;
            }
        }

        fixed (byte* data = bytes)
        {
            var image = new RlImage { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            RlTexture gpu = Raylib.LoadTextureFromImage(image);
            if (texture.Filter == TextureFilter.Trilinear)
            {
                Raylib.GenTextureMipmaps(ref gpu);
            }

            Raylib.SetTextureFilter(gpu, texture.Filter switch
            {
                TextureFilter.Point => Raylib_cs.TextureFilter.Point,
                TextureFilter.Trilinear => Raylib_cs.TextureFilter.Trilinear,
                _ => Raylib_cs.TextureFilter.Bilinear,
            });
            Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
            return gpu;
        }
    }

    /// <summary>Once in a while, unloads the GPU copies of textures nobody holds any more.</summary>
    public void Sweep()
    {
        if (++_framesSinceSweep < 600)
        {
            return;
        }

        _framesSinceSweep = 0;
        for (int i = _uploaded.Count - 1; i >= 0; i--)
        {
            if (!_uploaded[i].Owner.TryGetTarget(out _))
            {
                Raylib.UnloadTexture(_uploaded[i].Entry.Gpu);
                _uploaded.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        foreach ((WeakReference<Texture> owner, Entry entry) in _uploaded)
        {
            Raylib.UnloadTexture(entry.Gpu);
            if (owner.TryGetTarget(out Texture? t) && t.BackendState == entry)
            {
                t.BackendState = null;
            }
        }

        _uploaded.Clear();
    }
}
