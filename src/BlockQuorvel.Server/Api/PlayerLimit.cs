namespace BlockQuorvel.Server.Api;

/// <summary>Which of the request limits an endpoint of signed player requests counts against (endpoint metadata).</summary>
/// <param name="Kind">Submissions or backups (deletions count as backups).</param>
/// <param name="Message">The refusal past the limit.</param>
internal sealed record PlayerLimit(PlayerLimitKind Kind, string Message)
{
    public static readonly PlayerLimit Submissions = new(PlayerLimitKind.Submissions, "too many submissions, try again later");

    public static readonly PlayerLimit Backups = new(PlayerLimitKind.Backups, "too many backups, try again later");

    public static readonly PlayerLimit Deletions = new(PlayerLimitKind.Backups, "too many requests, try again later");
}

internal enum PlayerLimitKind
{
    Submissions,
    Backups,
}
