namespace BlockQuorvel.Presentation;

/// <summary>
/// What the self-play bots' own choices of move cost the main thread: the moves chosen and the managed bytes the
/// choosing allocated (the search, not the game's handling of the move). The frame figures report it apart, so
/// that the game's own per-frame allocation can be read without it.
/// </summary>
public static class AutoplayCost
{
    private static long _moves;
    private static long _bytes;

    /// <summary>Moves chosen so far in this process.</summary>
    public static long Moves => Interlocked.Read(ref _moves);

    /// <summary>Managed bytes allocated choosing them.</summary>
    public static long Bytes => Interlocked.Read(ref _bytes);

    /// <summary>Counts one choice that allocated <paramref name="bytes"/>.</summary>
    public static void Record(long bytes)
    {
        Interlocked.Increment(ref _moves);
        Interlocked.Add(ref _bytes, bytes);
    }
}
