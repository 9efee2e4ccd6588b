using System.Text.Json.Serialization;

namespace BlockQuorvel.Server.Api;

/// <summary>One leaderboard entry as the game reads it.</summary>
internal sealed record EntryDto(
    [property: JsonPropertyName("rank")] int Rank,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("points")] long Points,
    [property: JsonPropertyName("frame")] string Frame,
    [property: JsonPropertyName("me")] bool Me)
{
    /// <summary>The "me" of a caller who is not on the board: rank 0.</summary>
    public static readonly EntryDto Nobody = new(0, string.Empty, 0, string.Empty, false);
}
