using System.Text.Json.Serialization;

namespace BlockQuorvel.Server.Api;

/// <summary>A backup (with the snapshot in "data") or a deletion (with "data" empty) as the game sends it.</summary>
internal sealed class SaveDto
{
    [JsonPropertyName("id")]
    public string? Id { get; set; }

    [JsonPropertyName("secret")]
    public string? Secret { get; set; }

    [JsonPropertyName("data")]
    public string? Data { get; set; }

    [JsonPropertyName("ts")]
    public long Ts { get; set; }

    [JsonPropertyName("sig")]
    public string? Sig { get; set; }
}
