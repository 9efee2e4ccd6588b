using System.Text.Json.Serialization;

namespace BlockQuorvel.Server.Api;

/// <summary>The leaderboard answer: the top entries, the caller's entry and the number of players.</summary>
internal sealed record ListDto(
    [property: JsonPropertyName("entries")] IReadOnlyList<EntryDto> Entries,
    [property: JsonPropertyName("me")] EntryDto Me,
    [property: JsonPropertyName("total")] int Total);
