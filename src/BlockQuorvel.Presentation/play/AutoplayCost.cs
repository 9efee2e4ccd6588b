namespace BlockQuorvel.Presentation;

/// <summary>
/// What the self-play bots' own choices of move cost the main thread: the moves chosen and the managed bytes the
/// choosing allocated (the search, not the game's handling of the move). The frame figures report it apart, so
/// that the game's own per-frame allocation can be read without it. It also keeps when a bot last touched the
/// input, so that the figures can tell the bot's drags from a player's and a self-played game from an idle one.
/// </summary>
public static class AutoplayCost
{
    private static long _moves;
    private static long _bytes;

    /// <summary>Moves chosen so far in this process.</summary>
    public static long Moves => Interlocked.Read(ref _moves);

    /// <summary>Managed bytes allocated choosing them.</summary>
    public static long Bytes => Interlocked.Read(ref _bytes);

    private static long _lastActedBits = BitConverter.DoubleToInt64Bits(double.NegativeInfinity);

    /// <summary>The host's real time (seconds) at which a bot last chose a move or sent input; negative infinity before.</summary>
    public static double LastActedAt => BitConverter.Int64BitsToDouble(Interlocked.Read(ref _lastActedBits));

    /// <summary>Notes that a bot chose a move or sent input at the host's real time <paramref name="realSeconds"/>.</summary>
    public static void Acted(double realSeconds) => Interlocked.Exchange(ref _lastActedBits, BitConverter.DoubleToInt64Bits(realSeconds));

    /// <summary>Counts one choice that allocated <paramref name="bytes"/>.</summary>
    public static void Record(long bytes)
    {
        Interlocked.Increment(ref _moves);
        Interlocked.Add(ref _bytes, bytes);
    }
}
