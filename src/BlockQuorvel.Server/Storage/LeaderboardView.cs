namespace BlockQuorvel.Server.Storage;

/// <summary>The top of the leaderboard, the number of players on it and the caller's own entry.</summary>
internal sealed record LeaderboardView(IReadOnlyList<RankedEntry> Entries, int Total, RankedEntry? Me);
