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
/// onto the page by <see cref="Entry.MapU"/> and <see cref="Entry.MapV"/>. A page already drawn from in this
/// frame is not written to: the software renderer would first have to finish drawing everything queued so far
/// from it (up to 19 ms for one small icon). A texture met then is drawn from a texture of its own for that
/// frame and copied into its place on the page when the next frame starts, before anything is drawn.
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

        /// <summary>Drawn from a texture of its own until the next frame copies it onto its page.</summary>
        public bool Moving;

        public float MapU(float u) => OffsetU + u * ScaleU;

        public float MapV(float v) => OffsetV + v * ScaleV;
    }

    private readonly List<(WeakReference<Texture> Owner, Entry Entry)> _uploaded = new();
    private readonly List<RlTexture> _pages = new();
    private readonly List<bool> _pageDrawn = new();
    private readonly List<(WeakReference<Texture> Owner, Entry Entry)> _moves = new();
    private readonly AtlasPacker _packer = new();
    private readonly int _generation;
    private Color32[] _block = Array.Empty<Color32>();
    private NativeBuffer _bytes = new(4);
    private NativeBuffer? _upload;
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
                if (e.Page >= 0 && _pageDrawn[e.Page])
                {
                    MoveOffPage(texture, e);
                }
                else if (e.Page >= 0)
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

            if (e.Page >= 0)
            {
                _pageDrawn[e.Page] = true;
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
                _pageDrawn.Add(false);
            }

            entry.Slot = slot;
            if (_pageDrawn[slot.Page])
            {
                MoveOffPage(texture, entry);
            }
            else
            {
                OnPage(entry);
                UploadToPage(texture, slot);
                _pageDrawn[slot.Page] = true;
            }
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

    /// <summary>Maps an entry onto its slot of its page.</summary>
    private void OnPage(Entry entry)
    {
        AtlasPacker.Slot slot = entry.Slot;
        entry.Page = slot.Page;
        entry.Id = _pages[slot.Page].Id;
        float p = _packer.PageSize;
        entry.ScaleU = slot.Width / p;
        entry.ScaleV = slot.Height / p;
        entry.OffsetU = slot.X / p;
        entry.OffsetV = slot.Y / p;
    }

    /// <summary>For this frame, a texture of its own (the same pixels, filter and edges); on the page from the next.</summary>
    private void MoveOffPage(Texture texture, Entry entry)
    {
        if (entry.Page < 0 && entry.Gpu.Id != 0)
        {
            Raylib.UnloadTexture(entry.Gpu); // changed again before its move: the newest pixels win
        }
        else
        {
            _moves.Add((new WeakReference<Texture>(texture), entry));
            entry.Moving = true;
        }

        entry.Page = -1;
        entry.Gpu = Upload(texture);
        entry.Id = entry.Gpu.Id;
        entry.ScaleU = entry.ScaleV = 1f;
        entry.OffsetU = entry.OffsetV = 0f;
    }

    /// <summary>
    /// Starts a frame, before anything is drawn: textures met on a page's busy frame are copied into their places
    /// (nothing is queued from the pages now, so the copies cost only themselves).
    /// </summary>
    public void NextFrame()
    {
        for (int i = 0; i < _pageDrawn.Count; i++)
        {
            _pageDrawn[i] = false;
        }

        if (_moves.Count == 0)
        {
            return;
        }

        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach ((WeakReference<Texture> owner, Entry entry) in _moves)
        {
            Raylib.UnloadTexture(entry.Gpu);
            entry.Gpu = default;
            entry.Moving = false;
            if (owner.TryGetTarget(out Texture? texture) && texture.BackendState == entry)
            {
                OnPage(entry);
                UploadToPage(texture, entry.Slot);
                entry.Version = texture.Version;
            }
            else
            {
                _packer.Release(entry.Slot.Page);
                entry.Page = -2; // gone: nothing left to unload
            }
        }

        _moves.Clear();
        FrameCosts.TextureUploaded(start);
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
            _bytes.Free();
            _bytes = new NativeBuffer(bw * bh * 4);
        }

        AtlasPacker.Extrude(texture.Pixels, slot.Width, slot.Height, _block);
        Span<byte> bytes = _bytes.Span;
        int dst = 0;
        for (int row = bh - 1; row >= 0; row--)
        {
            for (int x = 0; x < bw; x++)
            {
                Color32 c = _block[row * bw + x];
                int a = c.A;
                bytes[dst++] = (byte)((c.R * a + 127) / 255);
                bytes[dst++] = (byte)((c.G * a + 127) / 255);
                bytes[dst++] = (byte)((c.B * a + 127) / 255);
                bytes[dst++] = (byte)a;
            }
        }

        int size = _packer.PageSize;
        var rect = new Rectangle(slot.X - pad, size - (slot.Y - pad + bh), bw, bh);
        Raylib.UpdateTextureRec(_pages[slot.Page], rect, _bytes.Data);
    }

    private unsafe RlTexture Upload(Texture texture)
    {
        int w = texture.Width, h = texture.Height;
        if (_upload is null || _upload.Length < w * h * 4)
        {
            // Native and reused: a large texture's bytes never count towards a collection.
            _upload?.Free();
            _upload = new NativeBuffer(w * h * 4);
        }

        Span<byte> bytes = _upload.Span;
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

        var image = new RlImage { Data = _upload.Data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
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
                if (dead.Moving)
                {
                    continue; // the next frame's start lets it go
                }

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
        _moves.Clear();
        _upload?.Free();
        _upload = null;
    }
}
