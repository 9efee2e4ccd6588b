using System.Runtime.InteropServices;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace BlockQuorvel.Engine;

/// <summary>
/// Uploads a large RGBA texture with all its smaller levels: its storage is made at once (all levels in one call
/// where the driver has it), then the pixels are copied a slice at a time for at most
/// <see cref="MillisecondsPerFrame"/> a frame, so that no frame carries the whole upload (an 11 MB text atlas
/// took the software renderer 10 to 45 ms in one go, most of it in making the storage level by level). The driver's own entry points are taken from the loaded raylib
/// library (the function pointers its GL loader keeps); where they cannot be found, <see cref="Start"/> gives
/// null and the caller uploads the texture in one go as before. Only the loop thread (the one holding the GL
/// context) calls these.
/// </summary>
internal sealed unsafe class StagedUpload
{
    /// <summary>The most a frame spends copying, over every staged upload (at least one slice is copied).</summary>
    public const double MillisecondsPerFrame = 1.5;

    /// <summary>Bytes copied between two looks at the clock.</summary>
    public const int SliceBytes = 1 << 20;

    private const uint Texture2D = 0x0DE1, Rgba = 0x1908, Rgba8 = 0x8058, UnsignedByte = 0x1401;

    private static bool _looked;
    private static delegate* unmanaged<int, uint*, void> _genTextures;
    private static delegate* unmanaged<uint, uint, void> _bindTexture;
    private static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> _texImage2D;
    private static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> _texSubImage2D;
    private static delegate* unmanaged<uint, int, uint, int, int, void> _texStorage2D;

    private readonly NativeBuffer _pixels;
    private readonly int _width;
    private readonly int _height;
    private readonly int _levels;
    private readonly uint _id;
    private int _level;
    private int _row;
    private int _levelOffset;

    private StagedUpload(uint id, NativeBuffer pixels, int width, int height, int levels)
    {
        _id = id;
        _pixels = pixels;
        _width = width;
        _height = height;
        _levels = levels;
    }

    /// <summary>Whether every level has been copied.</summary>
    public bool Done => _level >= _levels;

    /// <summary>The texture (its levels complete once <see cref="Done"/>).</summary>
    public RlTexture Texture => new() { Id = _id, Width = _width, Height = _height, Mipmaps = _levels, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>The pixels being copied: the caller's buffer, free again once <see cref="Done"/>.</summary>
    public NativeBuffer Pixels => _pixels;

    /// <summary>
    /// A texture of <paramref name="levels"/> levels whose storage is made now (nothing copied yet); null when the
    /// driver's entry points are not available.
    /// </summary>
    public static StagedUpload? Start(NativeBuffer pixels, int width, int height, int levels)
    {
        if (!Find())
        {
            return null;
        }

        uint id;
        _genTextures(1, &id);
        if (id == 0)
        {
            return null;
        }

        _bindTexture(Texture2D, id);
        if (_texStorage2D != null)
        {
            // All levels in one allocation: giving them one by one makes the driver lay the texture out again
            // when the second level arrives (about as costly as the first).
            _texStorage2D(Texture2D, levels, Rgba8, width, height);
            _bindTexture(Texture2D, 0);
            return new StagedUpload(id, pixels, width, height, levels);
        }

        for (int level = 0, w = width, h = height; level < levels; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            _texImage2D(Texture2D, level, (int)Rgba8, w, h, 0, Rgba, UnsignedByte, null);
        }

        _bindTexture(Texture2D, 0);
        return new StagedUpload(id, pixels, width, height, levels);
    }

    /// <summary>Copies up to <paramref name="budget"/> bytes of rows (at least one row) and returns the bytes copied.</summary>
    public int Step(int budget)
    {
        if (Done)
        {
            return 0;
        }

        int copied = 0;
        _bindTexture(Texture2D, _id);
        byte* data = _pixels.Data;
        {
            while (!Done && (copied == 0 || copied < budget))
            {
                int w = Math.Max(1, _width >> _level), h = Math.Max(1, _height >> _level);
                int rowBytes = w * 4;
                int rows = Math.Clamp((budget - copied) / rowBytes, 1, h - _row);
                _texSubImage2D(Texture2D, _level, 0, _row, w, rows, Rgba, UnsignedByte, data + _levelOffset + (_row * rowBytes));
                copied += rows * rowBytes;
                _row += rows;
                if (_row >= h)
                {
                    _levelOffset += w * h * 4;
                    _level++;
                    _row = 0;
                }
            }
        }

        _bindTexture(Texture2D, 0);
        return copied;
    }

    private static bool Find()
    {
        if (_looked)
        {
            return _texSubImage2D != null;
        }

        _looked = true;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out IntPtr library))
            {
                return false;
            }

            IntPtr gen = Pointer(library, "glad_glGenTextures"), bind = Pointer(library, "glad_glBindTexture");
            IntPtr image = Pointer(library, "glad_glTexImage2D"), sub = Pointer(library, "glad_glTexSubImage2D");
            if (gen == IntPtr.Zero || bind == IntPtr.Zero || image == IntPtr.Zero || sub == IntPtr.Zero)
            {
                return false;
            }

            _genTextures = (delegate* unmanaged<int, uint*, void>)gen;
            _bindTexture = (delegate* unmanaged<uint, uint, void>)bind;
            _texImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)image;
            _texSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)sub;
            // Present from GL 4.2 on (and with ARB_texture_storage); without it the levels are made one by one.
            _texStorage2D = (delegate* unmanaged<uint, int, uint, int, int, void>)Pointer(library, "glad_glTexStorage2D");
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    // The loader keeps each entry point in an exported variable: read the pointer it holds (zero when unset).
    private static IntPtr Pointer(IntPtr library, string name) =>
        NativeLibrary.TryGetExport(library, name, out IntPtr variable) ? Marshal.ReadIntPtr(variable) : IntPtr.Zero;
}
