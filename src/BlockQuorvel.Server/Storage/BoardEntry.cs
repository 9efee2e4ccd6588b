namespace BlockQuorvel.Server.Storage;

/// <summary>One player's place on the leaderboard as the server keeps it.</summary>
/// <param name="Id">The player id.</param>
/// <param name="Name">The cleaned display name.</param>
/// <param name="Points">Total points.</param>
/// <param name="Frame">The name-frame id.</param>
/// <param name="Seq">When the player reached these points: lower is earlier; breaks ties in points.</param>
internal sealed record BoardEntry(UInt128 Id, string Name, long Points, string Frame, long Seq);
