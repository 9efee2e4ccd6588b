using System.Text.Json.Serialization;

namespace BlockQuorvel.Server.Api;

/// <summary>A score submission as the game sends it.</summary>
internal sealed class SubmitDto
{
    [JsonPropertyName("id")]
    public string? Id { get; set; }

    [JsonPropertyName("secret")]
    public string? Secret { get; set; }

    [JsonPropertyName("name")]
    public string? Name { get; set; }

    [JsonPropertyName("points")]
    public long Points { get; set; }

    [JsonPropertyName("frame")]
    public string? Frame { get; set; }

    [JsonPropertyName("ts")]
    public long Ts { get; set; }

    [JsonPropertyName("sig")]
    public string? Sig { get; set; }
}
