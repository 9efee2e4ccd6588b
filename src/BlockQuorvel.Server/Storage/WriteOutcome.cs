namespace BlockQuorvel.Server.Storage;

/// <summary>The answer to one write; <paramref name="Code"/> is the backup code of a committed backup.</summary>
internal sealed record WriteOutcome(WriteStatus Status, string? Code = null)
{
    public static readonly WriteOutcome Ok = new(WriteStatus.Ok);
    public static readonly WriteOutcome WrongSecret = new(WriteStatus.WrongSecret);
    public static readonly WriteOutcome Unavailable = new(WriteStatus.Unavailable);
}
