namespace BlockQuorvel.Server.Storage;

/// <summary>A leaderboard entry with its rank: 1 + the number of players with more points.</summary>
internal sealed record RankedEntry(int Rank, BoardEntry Entry);
