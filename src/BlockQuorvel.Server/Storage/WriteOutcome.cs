/*
 * Gives each write status one shared answer, so callers return a ready instance instead of
 * allocating one per write. Because this is a record, answers compare by their status, and a
 * separately built one equals the shared one.
 */
namespace BlockQuorvel.Server.Storage;

/// <summary>The answer to one write.</summary>
internal sealed record WriteOutcome(WriteStatus Status)
{
    public static readonly WriteOutcome Ok = new(WriteStatus.Ok);
    public static readonly WriteOutcome WrongSecret = new(WriteStatus.WrongSecret);
    public static readonly WriteOutcome CodeTaken = new(WriteStatus.CodeTaken);
    public static readonly WriteOutcome Replayed = new(WriteStatus.Replayed);
    public static readonly WriteOutcome TooManyNewPlayers = new(WriteStatus.TooManyNewPlayers);
    public static readonly WriteOutcome Implausible = new(WriteStatus.Implausible);
    public static readonly WriteOutcome Full = new(WriteStatus.Full);
    public static readonly WriteOutcome Unavailable = new(WriteStatus.Unavailable);
}
