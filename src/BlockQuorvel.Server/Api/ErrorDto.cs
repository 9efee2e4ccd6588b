using System.Text.Json.Serialization;

namespace BlockQuorvel.Server.Api;

/// <summary>The body of every refused request.</summary>
internal sealed record ErrorDto([property: JsonPropertyName("error")] string Error);
