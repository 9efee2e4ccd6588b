namespace BlockQuorvel.Server.Api;

/// <summary>Which of the request limits an endpoint of signed player requests counts against (endpoint metadata).</summary>
/// <param name="Kind">Submissions or backups (deletions count as backups).</param>
/// <param name="Message">The refusal past the limit.</param>
/// <param name="AddressFirst">
/// Whether the address's permit is taken before the body is read, so an address past its limit costs
/// nothing more: for large bodies. Otherwise the small body is read first and a genuine request takes
/// the address's permit together with the player's, in one exchange; a refused one takes it alone.
/// </param>
internal sealed record PlayerLimit(PlayerLimitKind Kind, string Message, bool AddressFirst)
{
    public static readonly PlayerLimit Submissions = new(PlayerLimitKind.Submissions, "too many submissions, try again later", AddressFirst: false);

    public static readonly PlayerLimit Backups = new(PlayerLimitKind.Backups, "too many backups, try again later", AddressFirst: true);

    public static readonly PlayerLimit Deletions = new(PlayerLimitKind.Backups, "too many requests, try again later", AddressFirst: false);
}

internal enum PlayerLimitKind
{
    Submissions,
    Backups,
}
