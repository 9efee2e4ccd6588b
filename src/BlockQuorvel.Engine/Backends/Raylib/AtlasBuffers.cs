namespace BlockQuorvel.Engine;

/// <summary>
/// The pixel buffers text atlases are built in, kept for the next atlas once uploaded: an outline or effects atlas
/// with its smaller levels is about 11 MB, and a fresh array of that size for every style costs a full collection
/// sooner or later. At most <see cref="Kept"/> buffers wait here; safe from any thread.
/// </summary>
internal static class AtlasBuffers
{
    /// <summary>Buffers kept for reuse; builds running at once beyond these get new ones.</summary>
    public const int Kept = 2;

    private static readonly List<byte[]> Free = new(Kept);

    /// <summary>A buffer of at least <paramref name="length"/> bytes; its contents are left as they were.</summary>
    public static byte[] Rent(int length)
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
                byte[] found = Free[best];
                Free.RemoveAt(best);
                return found;
            }
        }

        return new byte[length];
    }

    /// <summary>Hands a buffer back once nothing reads it any more (the upload has copied it).</summary>
    public static void Return(byte[] buffer)
    {
        lock (Free)
        {
            if (Free.Count < Kept)
            {
                Free.Add(buffer);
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
                    Free[smallest] = buffer;
                }
            }
        }
    }
}
