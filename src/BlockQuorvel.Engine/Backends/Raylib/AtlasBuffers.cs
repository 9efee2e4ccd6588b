using System.Runtime.InteropServices;

namespace BlockQuorvel.Engine;

/// <summary>
/// A block of native memory for pixels: outside the managed heap, so that a text atlas of several megabytes never
/// counts towards a garbage collection. Freed by <see cref="AtlasBuffers.Return"/> (kept for the next atlas, or freed).
/// </summary>
internal sealed unsafe class NativeBuffer
{
    public NativeBuffer(int length)
    {
        Length = length;
        Data = (byte*)NativeMemory.Alloc((nuint)length);
    }

    /// <summary>The first byte.</summary>
    public byte* Data { get; private set; }

    /// <summary>The size in bytes.</summary>
    public int Length { get; }

    /// <summary>The whole block.</summary>
    public Span<byte> Span => new(Data, Length);

    /// <summary>A whole file's bytes.</summary>
    /// <exception cref="IOException">The file cannot be read, or is larger than 2 GB.</exception>
    public static NativeBuffer ReadFile(string path)
    {
        using Microsoft.Win32.SafeHandles.SafeFileHandle handle = File.OpenHandle(path);
        long length = RandomAccess.GetLength(handle);
        if (length > int.MaxValue)
        {
            throw new IOException($"{path} is too large");
        }

        var file = new NativeBuffer((int)Math.Max(1, length));
        int read = 0;
        while (read < length)
        {
            int n = RandomAccess.Read(handle, file.Span[read..(int)length], read);
            if (n <= 0)
            {
                file.Free();
                throw new IOException($"{path} ended early");
            }

            read += n;
        }

        return file;
    }

    /// <summary>Gives the memory back (once; the buffer is not used again).</summary>
    public void Free()
    {
        if (Data != null)
        {
            NativeMemory.Free(Data);
            Data = null;
        }
    }
}

/// <summary>
/// The pixel buffers text atlases are built in, kept for the next atlas once uploaded: an outline or effects atlas
/// with its smaller levels is several megabytes, in native memory (never a collection); a buffer not kept is freed
/// at once. At most <see cref="Kept"/> buffers wait here; safe from any thread.
/// </summary>
internal static class AtlasBuffers
{
    /// <summary>Buffers kept for reuse; builds running at once beyond these get new ones.</summary>
    public const int Kept = 2;

    private static readonly List<NativeBuffer> Free = new(Kept);

    /// <summary>A buffer of at least <paramref name="length"/> bytes; its contents are left as they were.</summary>
    public static NativeBuffer Rent(int length)
    {
        lock (Free)
        {
            int best = -1;
            for (int i = 0; i < Free.Count; i++)
            {
                if (Free[i].Length >= length && (best < 0 || Free[i].Length < Free[best].Length))
                {
                    best = i;
                }
            }

            if (best >= 0)
            {
                NativeBuffer found = Free[best];
                Free.RemoveAt(best);
                return found;
            }
        }

        return new NativeBuffer(length);
    }

    /// <summary>Hands a buffer back once nothing reads it any more (the upload has copied it).</summary>
    public static void Return(NativeBuffer buffer)
    {
        NativeBuffer? dropped = buffer;
        lock (Free)
        {
            if (Free.Count < Kept)
            {
                Free.Add(buffer);
                dropped = null;
            }
            else
            {
                // Keep the largest ones: a smaller buffer fits fewer atlases.
                int smallest = 0;
                for (int i = 1; i < Free.Count; i++)
                {
                    if (Free[i].Length < Free[smallest].Length)
                    {
                        smallest = i;
                    }
                }

                if (Free[smallest].Length < buffer.Length)
                {
                    dropped = Free[smallest];
                    Free[smallest] = buffer;
                }
            }
        }

        dropped?.Free();
    }
}
