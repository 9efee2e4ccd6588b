using System.Runtime.InteropServices;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;
using RlImage = Raylib_cs.Image;

namespace BlockQuorvel.Engine;

/// <summary>
/// GPU copies of run-time textures: uploaded on first use (premultiplied alpha, rows flipped to raylib's
/// top-first order), re-uploaded when a texture's version changes, and unloaded when the texture is collected
/// or the window closes. Small textures that are not mip-mapped share atlas pages (<see cref="AtlasPacker"/>),
/// so that consecutive draws of different sprites stay one draw call; a quad's texture coordinates are mapped
/// onto the page by <see cref="Entry.MapU"/> and <see cref="Entry.MapV"/>.
/// </summary>
internal sealed class RaylibTextures : IDisposable
{
    internal sealed class Entry
    {
        public RlTexture Gpu;
        public uint Id;
        public int Version;
        public int Generation;
        public int Page = -1;
        public AtlasPacker.Slot Slot;
        public float ScaleU = 1f, ScaleV = 1f, OffsetU, OffsetV;

        public float MapU(float u) => OffsetU + u * ScaleU;

        public float MapV(float v) => OffsetV + v * ScaleV;
    }

    private readonly List<(WeakReference<Texture> Owner, Entry Entry)> _uploaded = new();
    private readonly List<RlTexture> _pages = new();
    private readonly AtlasPacker _packer = new();
    private readonly int _generation;
    private Color32[] _block = Array.Empty<Color32>();
    private byte[] _bytes = Array.Empty<byte>();
    private int _framesSinceSweep;

    public RaylibTextures(int generation) => _generation = generation;

    /// <summary>The number of atlas pages on the GPU.</summary>
    public int PageCount => _pages.Count;

    public uint Get(Texture texture) => Resolve(texture).Id;

    /// <summary>The GPU texture (own or page) of a texture, uploaded or refreshed as needed.</summary>
    public Entry Resolve(Texture texture)
    {
        if (texture.BackendState is Entry e && e.Generation == _generation)
        {
            if (e.Version != texture.Version)
            {
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                if (e.Page >= 0)
                {
                    UploadToPage(texture, e.Slot);
                }
                else
                {
                    Raylib.UnloadTexture(e.Gpu);
                    e.Gpu = Upload(texture);
                    e.Id = e.Gpu.Id;
                }

                e.Version = texture.Version;
                FrameCosts.TextureUploaded(start);
            }

            return e;
        }

        long first = System.Diagnostics.Stopwatch.GetTimestamp();
        var entry = new Entry { Version = texture.Version, Generation = _generation };
        if (_packer.TryPlace(texture.Width, texture.Height, texture.Filter, out AtlasPacker.Slot slot, out bool newPage))
        {
            if (newPage)
            {
                _pages.Add(CreatePage(texture.Filter));
            }

            entry.Page = slot.Page;
            entry.Slot = slot;
            entry.Id = _pages[slot.Page].Id;
            float p = _packer.PageSize;
            entry.ScaleU = slot.Width / p;
            entry.ScaleV = slot.Height / p;
            entry.OffsetU = slot.X / p;
            entry.OffsetV = slot.Y / p;
            UploadToPage(texture, slot);
        }
        else
        {
            entry.Gpu = Upload(texture);
            entry.Id = entry.Gpu.Id;
        }

        texture.BackendState = entry;
        _uploaded.Add((new WeakReference<Texture>(texture), entry));
        FrameCosts.TextureUploaded(first);
        return entry;
    }

    private unsafe RlTexture CreatePage(TextureFilter filter)
    {
        int size = _packer.PageSize;
        RlImage blank = Raylib.GenImageColor(size, size, new Raylib_cs.Color(0, 0, 0, 0));
        RlTexture page = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.SetTextureFilter(page, filter == TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(page, TextureWrap.Clamp);
        return page;
    }

    /// <summary>Copies a texture with its repeated edge into its place on a page (premultiplied, top row first).</summary>
    private unsafe void UploadToPage(Texture texture, AtlasPacker.Slot slot)
    {
        int pad = AtlasPacker.Padding;
        int bw = slot.Width + 2 * pad, bh = slot.Height + 2 * pad;
        if (_block.Length < bw * bh)
        {
            _block = new Color32[bw * bh];
            _bytes = new byte[bw * bh * 4];
        }

        AtlasPacker.Extrude(texture.Pixels, slot.Width, slot.Height, _block);
        int dst = 0;
        for (int row = bh - 1; row >= 0; row--)
        {
            for (int x = 0; x < bw; x++)
            {
                Color32 c = _block[row * bw + x];
                int a = c.A;
                _bytes[dst++] = (byte)((c.R * a + 127) / 255);
                _bytes[dst++] = (byte)((c.G * a + 127) / 255);
                _bytes[dst++] = (byte)((c.B * a + 127) / 255);
                _bytes[dst++] = (byte)a;
            }
        }

        int size = _packer.PageSize;
        var rect = new Rectangle(slot.X - pad, size - (slot.Y - pad + bh), bw, bh);
        fixed (byte* data = _bytes)
        {
            Raylib.UpdateTextureRec(_pages[slot.Page], rect, data);
        }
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
                Entry dead = _uploaded[i].Entry;
                if (dead.Page >= 0)
                {
                    _packer.Release(dead.Page); // an emptied page is filled again from the start
                }
                else
                {
                    Raylib.UnloadTexture(dead.Gpu);
                }

                _uploaded.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        foreach (RlTexture page in _pages)
        {
            Raylib.UnloadTexture(page);
        }

        _pages.Clear();
        foreach ((WeakReference<Texture> owner, Entry entry) in _uploaded)
        {
            if (entry.Page < 0)
            {
                Raylib.UnloadTexture(entry.Gpu);
            }

            if (owner.TryGetTarget(out Texture? t) && t.BackendState == entry)
            {
                t.BackendState = null;
            }
        }

        _uploaded.Clear();
    }
}
