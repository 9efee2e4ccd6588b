using System.Text.Json.Serialization;

namespace BlockQuorvel.Server.Api;

/// <summary>A backup code and snapshot: the answer to a backup, and both the request and answer of a restore.</summary>
internal sealed class CodeDto
{
    [JsonPropertyName("code")]
    public string? Code { get; set; } = string.Empty;

    [JsonPropertyName("data")]
    public string? Data { get; set; } = string.Empty;
}
