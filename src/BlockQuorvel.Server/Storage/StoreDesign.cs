namespace BlockQuorvel.Server.Storage;

/// <summary>How the store writes and ranks. The server uses <see cref="Batched"/>; the load command also measures <see cref="Straightforward"/>.</summary>
/// <param name="MaxBatch">Most writes committed in one transaction.</param>
/// <param name="RankInMemory">Whether ranks come from the in-memory index (else from SQL counts).</param>
internal sealed record StoreDesign(int MaxBatch, bool RankInMemory)
{
    /// <summary>Many writes per transaction, ranks from the in-memory index.</summary>
    public static readonly StoreDesign Batched = new(4096, true);

    /// <summary>One transaction per write, ranks counted in SQL.</summary>
    public static readonly StoreDesign Straightforward = new(1, false);
}
