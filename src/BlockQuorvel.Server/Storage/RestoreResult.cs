namespace BlockQuorvel.Server.Storage;

/// <summary>The answer to a restore: the snapshot, or why there is none.</summary>
/// <param name="Data">The snapshot; null when the code is unknown or the lookup was put off.</param>
/// <param name="Busy">Whether the lookup was put off because too many slow lookups ran lately.</param>
internal sealed record RestoreResult(string? Data, bool Busy)
{
    public static readonly RestoreResult NotFound = new(null, false);
    public static readonly RestoreResult TryLater = new(null, true);
}
